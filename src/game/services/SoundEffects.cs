using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The game's sounds, one line per event: <c>SoundEffects.Play(GameSounds.Release)</c>. They follow the sound switch
/// of the main menu (<see cref="AudioManager.isAudio"/>; without the switch in the scene nothing plays).
/// </summary>
public static class SoundEffects
{
    public static void Play(SoundId id, float volume = 1f)
    {
        bool on = AudioManager.Instance?.isAudio == true;
        Audio.enabled = on;
        if (!on) return;
        Audio.Play(id, volume);
    }

    public static void Tap() => Play(GameSounds.Tap);

    static readonly Action<Button> tapSound = static _ => Tap();

    /// <summary>Every button a player taps clicks audibly. Safe to call on every scene load: it subscribes once per engine.</summary>
    public static void HookButtonTaps()
    {
        UiSystem ui = Engine.Current.Ui;
        ui.ButtonTapped -= tapSound;
        ui.ButtonTapped += tapSound;
    }
}
