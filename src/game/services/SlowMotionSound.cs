using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>What holding time sounds like: the release of a held volley is one whoosh, whatever its size.</summary>
public static class SlowMotionSound
{
    public static void Release(int volley)
    {
        // A bigger volley is a little louder, never a stack of sounds.
        float volume = Math.Min(1f, 0.7f + 0.03f * volley);
        SoundEffects.Play(GameSounds.Whoosh, volume);
    }
}
