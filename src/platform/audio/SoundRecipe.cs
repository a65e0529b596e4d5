namespace Stillshot.Platform;

/// <summary>
/// How to make one effect: its voices mixed into a buffer of <see cref="Duration"/> seconds, the level it plays at
/// before the caller's volume, and whether it belongs to the world, so that its pitch follows the time scale.
/// </summary>
public sealed class SoundRecipe
{
    public string Name { get; }
    public float Duration { get; }
    /// <summary>The effect's level before the caller's volume (0..1).</summary>
    public float BaseVolume { get; }
    /// <summary>A world effect slows with the world; an interface effect keeps its pitch.</summary>
    public bool FollowsTimeScale { get; }
    public IReadOnlyList<SynthVoice> Voices { get; }

    public SoundRecipe(string name, float duration, float baseVolume, bool followsTimeScale, params SynthVoice[] voices)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(duration > 0) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a sound lasts a while");
        Name = name;
        Duration = duration;
        BaseVolume = Math.Clamp(baseVolume, 0f, 1f);
        FollowsTimeScale = followsTimeScale;
        Voices = voices.ToArray();
    }
}
