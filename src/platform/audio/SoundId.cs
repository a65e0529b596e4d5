namespace Stillshot.Platform;

/// <summary>
/// A short effect the audio system can play: a handle given out by <see cref="SoundBank.Register"/>. The engine
/// knows no effect by name; whoever registers a recipe keeps its id.
/// </summary>
public readonly record struct SoundId(int Index)
{
    /// <summary>The recipe's name, for logs and test messages.</summary>
    public string Name => SoundBank.TryGet(this, out SoundRecipe? r) ? r.Name : $"sound #{Index}";

    public override string ToString() => Name;
}
