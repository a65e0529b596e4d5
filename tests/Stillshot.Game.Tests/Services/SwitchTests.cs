/*
 * Checks the sound and vibration switches: their first-launch default, how a press changes state,
 * picture and store, and what a restart reads back. Each switch uses two keys, one for its state
 * and one with the prefix f_ that marks the first launch as done. The second class checks that the
 * vibration switch really gates the haptic impacts the game asks for.
 */
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Services;

public class SwitchTests
{
    [Fact]
    public void First_launch_turns_both_switches_on_and_shows_their_on_pictures()
    {
        using var f = new ScreensFixture();
        foreach (string key in new[] { "audio", "f_audio", "vibration", "f_vibration" }) Assert.Equal(1, f.Prefs.GetInt(key));
        AudioManager audio = AudioManager.Instance;
        VibrationManager vibration = VibrationManager.Instance;
        Assert.True(audio.isAudio);
        Assert.True(vibration.isVibration);
        Assert.Same(audio.audioSpr, audio.audioBtn!.sprite);
        Assert.Same(vibration.vibrationSpr, vibration.vibrationBtn!.sprite);
    }

    [Fact]
    public void A_press_turns_a_switch_off_and_a_restart_keeps_it_off()
    {
        using var f = new ScreensFixture();
        AudioManager.Instance.SetAudio();
        VibrationManager.Instance.SetVibration();
        Assert.Equal(0, f.Prefs.GetInt("audio"));
        Assert.Equal(0, f.Prefs.GetInt("vibration"));
        Assert.Same(AudioManager.Instance.notaudioSpr, AudioManager.Instance.audioBtn!.sprite);
        Assert.Same(VibrationManager.Instance.notvibrationSpr, VibrationManager.Instance.vibrationBtn!.sprite);

        // The managers are fetched through Instance again after the reload instead of being held
        // in variables, so the assertions look at the reloaded scene.
        f.Reload();
        Assert.False(AudioManager.Instance.isAudio);
        Assert.False(VibrationManager.Instance.isVibration);
        Assert.Same(AudioManager.Instance.notaudioSpr, AudioManager.Instance.audioBtn!.sprite);

        AudioManager.Instance.SetAudio();
        Assert.Equal(1, f.Prefs.GetInt("audio"));
        Assert.Same(AudioManager.Instance.audioSpr, AudioManager.Instance.audioBtn!.sprite);
    }

    [Fact]
    public void A_store_with_the_first_launch_done_and_no_state_starts_off()
    {
        // With the first launch marked as done the default of on no longer applies, and a missing
        // state counts as off. Reading it must not write the key either.
        using var f = new ScreensFixture(p => { p.SetInt("f_audio", 1); p.SetInt("f_vibration", 1); });
        Assert.False(AudioManager.Instance.isAudio);
        Assert.False(VibrationManager.Instance.isVibration);
        Assert.False(f.Prefs.HasKey("audio"));
    }

    [Fact]
    public void The_menu_buttons_are_the_switches()
    {
        using var f = new ScreensFixture();
        // The picture sits on a child of the clickable object, so the button is found on its
        // parent.
        Button sound = AudioManager.Instance.audioBtn!.transform.parent!.GetComponent<Button>()!;
        Button vibration = VibrationManager.Instance.vibrationBtn!.transform.parent!.GetComponent<Button>()!;
        sound.Click();
        vibration.Click();
        Assert.False(AudioManager.Instance.isAudio);
        Assert.False(VibrationManager.Instance.isVibration);
    }
}

public class HapticSwitchTests
{
    [Fact]
    public void Haptic_impacts_follow_the_vibration_switch()
    {
        using var f = new ScreensFixture();
        int before = f.Engine.Haptics.LightImpacts;
        f.Game.VibrationUpgrade();
        Assert.Equal(before + 1, f.Engine.Haptics.LightImpacts);

        VibrationManager.Instance.SetVibration();
        Assert.False(VibrationManager.Allows);
        f.Game.VibrationUpgrade();
        f.Game.Vibration();
        // Still one above the baseline: both requests made after switching off must add nothing.
        Assert.Equal(before + 1, f.Engine.Haptics.LightImpacts);
    }
}
