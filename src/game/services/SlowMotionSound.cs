using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// What holding time sounds like: the whole mix muffled (a low-pass) and a little lower while time is held, and the
/// release of a held volley one whoosh, whatever its size.
/// </summary>
public static class SlowMotionSound
{
    /// <summary>The low-pass cutoff at a full hold; the mix opens toward <see cref="OpenHz"/> as the hold lifts.</summary>
    public const float HeldHz = 650f;
    public const float OpenHz = 9000f;
    public const float HeldGain = 0.72f;

    /// <summary>Applies a hold of <paramref name="muffle"/> (0..1) to the mix; 0 leaves it open. Every frame, no allocation.</summary>
    public static void Mix(float muffle)
    {
        AudioSystem? audio = AudioSystem.Current;
        if (audio == null) return;
        float m = Math.Clamp(muffle, 0f, 1f);
        // Geometric between the two cutoffs, so the sweep sounds even.
        audio.SetMix(1f - (1f - HeldGain) * m, m < 0.01f ? 0f : OpenHz * MathF.Pow(HeldHz / OpenHz, m));
    }

    public static void Release(int volley)
    {
        // A bigger volley is a little louder, never a stack of sounds.
        float volume = Math.Min(1f, 0.7f + 0.03f * volley);
        SoundEffects.Play(GameSounds.Whoosh, volume);
    }
}
