using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The background loop: the current theme's mood, quiet under the effects, following the sound switch, and slowing
/// and muffling with held time (the mix itself is muffled by <see cref="SlowMotionSound"/>). Tracks are made on a
/// worker the first time a theme needs one and kept for the process; a frame only compares and forwards numbers.
/// </summary>
public sealed class GameMusic : Behaviour
{
    public const float Volume = 0.2f;
    /// <summary>The loop's pitch at a full hold of time.</summary>
    public const float HeldPitch = 0.82f;

    static readonly Task<short[]>?[] tracks = new Task<short[]>?[MusicRecipes.Moods.Length];
    static readonly object gate = new();

    // Across scene loads: TRY AGAIN keeps the music going rather than starting it over.
    static AudioSystem? playingOn;
    static int playing = -1;

    /// <summary>The track of a mood, started on a worker if it is not made yet; null until it is ready.</summary>
    static short[]? Track(int mood)
    {
        Task<short[]>? t;
        lock (gate)
        {
            t = tracks[mood];
            if (t == null)
            {
                MusicRecipes.Mood m = MusicRecipes.Moods[mood];
                tracks[mood] = t = Task.Run(() => MusicRecipes.Make(m));
            }
        }
        return t.IsCompletedSuccessfully ? t.Result : null;
    }

    // After the slow-motion look has taken this frame's hold.
    protected override void LateUpdate()
    {
        AudioSystem? audio = AudioSystem.Current;
        if (audio == null) return;
        bool on = AudioManager.Instance?.isAudio == true;
        if (!on)
        {
            if (audio.LoopPlaying) audio.StopLoop();
            return;
        }
        int theme = ColorManager.Instance?.ThemeIndex() ?? 0;
        int mood = MusicRecipes.MoodIndex(theme);
        float held = SlowMotionLook.Instance?.Muffle ?? 0f;
        float volume = Volume * (1f - 0.3f * held), pitch = 1f + (HeldPitch - 1f) * held;
        if (mood != playing || playingOn != audio || !audio.LoopPlaying)
        {
            short[]? track = Track(mood);
            if (track == null) return;
            audio.PlayLoop(track, SoundSynth.SampleRate, volume, pitch);
            playing = mood;
            playingOn = audio;
        }
        else audio.SetLoop(volume, pitch);
    }
}
