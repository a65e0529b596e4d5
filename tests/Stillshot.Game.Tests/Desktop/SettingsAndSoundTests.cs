/*
 * Checks the player's settings and the game's sounds. The settings tests go through GameSettings
 * and SettingsPanel: fallbacks, storage across two hosts that share a directory, and the palette's
 * effect on enemy looks and on the scene. The sound tests first generate each effect and measure
 * its samples, then play the game with a recording backend and count which sounds were asked for.
 * Changes are checked after a host step where the frame has work to do, such as writing the store
 * or reloading the scene.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Desktop;

public class SettingsTests
{
    [Fact]
    public void Missing_settings_read_as_normal_shake_and_the_standard_palette()
    {
        using var f = new GameFixture();
        Assert.Equal(GameSettings.ShakeStrength.Normal, GameSettings.Shake);
        Assert.Equal(1f, GameSettings.ShakeScale);
        Assert.False(GameSettings.FriendlyColours);
        Assert.False(GameSettings.ReduceMotion);
        Assert.Equal(EnemyTemplates.Looks[3], GameSettings.EnemyLook(3));

        // 42 matches no shake strength; reading it must fall back to Normal and not hand out an
        // undefined value.
        f.Engine.Prefs.SetInt(GameSettings.KeyShake, 42);   // a damaged value
        Assert.Equal(GameSettings.ShakeStrength.Normal, GameSettings.Shake);
    }

    [Fact]
    public void Settings_chosen_in_the_panel_survive_a_restart()
    {
        // A fresh name for each run keeps stored values from an earlier or parallel run out of the
        // test.
        string dir = Path.Combine(Path.GetTempPath(), "stillshot-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(1, dir))
            {
                host.Load(() => SettingsPanel.Build());
                SettingsPanel panel = SettingsPanel.Instance!;
                panel.Open();
                host.Step();
                // normal → strong → off
                panel.shakeButton.Click();
                panel.shakeButton.Click();
                panel.paletteButton.Click();
                panel.motionButton.Click();
                Assert.Equal("OFF", panel.shakeValue.text);
                Assert.Equal("ON", panel.motionValue.text);
                Assert.Equal("COLOUR-SAFE", panel.paletteValue.text);
                // The swatch must follow the palette as soon as the button is clicked, before any
                // frame runs.
                Assert.Equal(Color.FromHex(GameSettings.EnemyLook(0).body), panel.swatches[0].color);
                host.Step();                      // the store is written at the end of the frame
            }
            // The first host is disposed by now, so these values can only have come through the
            // shared directory. No panel is built here: GameSettings reads the store by itself.
            using (var host = new HeadlessHost(2, dir))
            {
                Assert.Equal(GameSettings.ShakeStrength.Off, GameSettings.Shake);
                Assert.Equal(0f, GameSettings.ShakeScale);
                Assert.True(GameSettings.FriendlyColours);
                Assert.True(GameSettings.ReduceMotion);
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_friendly_palette_changes_only_the_colours_of_every_enemy_look()
    {
        using var f = new GameFixture();
        GameSettings.FriendlyColours = true;
        var bodies = new HashSet<string>();
        for (int kind = 0; kind < EnemyTemplates.Looks.Length; kind++)
        {
            EnemyTemplates.Look normal = EnemyTemplates.Looks[kind], friendly = GameSettings.EnemyLook(kind);
            // Size, gear and extra must match the standard look, so the palette cannot change how
            // an enemy is built; only the body colour has to differ.
            Assert.Equal((normal.size, normal.gear, normal.extra), (friendly.size, friendly.gear, friendly.extra));
            Assert.NotEqual(normal.body, friendly.body);
            bodies.Add(friendly.body);
        }
        // The friendly bodies may repeat between kinds, but at least four different colours must
        // remain.
        Assert.True(bodies.Count >= 4, "the kinds keep several hues");
    }

    [Fact]
    public void Closing_the_panel_after_a_palette_change_rebuilds_the_scene_so_enemies_wear_it()
    {
        using var f = new GameFixture();
        SettingsPanel panel = SettingsPanel.Build();
        panel.Open();
        // Opening and closing without a change must leave the scene alone; a reload would replace
        // the panel and fail the Same check below.
        panel.Close();                            // nothing changed: no reload
        f.Host.Step();
        Assert.Same(panel, SettingsPanel.Instance);

        panel.Open();
        panel.paletteButton.Click();
        panel.Close();
        // Taken before the step, because the rebuilt scene with its new GameManager is expected by
        // the end of the next frame.
        GameManager before = f.Game;
        f.Host.Step();
        Assert.NotSame(before, GameManager.Instance);
    }
}

public class SoundTests
{
    /// <summary>
    /// Passes plain indexes, which the test runner can list as separate cases; the test wraps each
    /// one in a SoundId again.
    /// </summary>
    public static IEnumerable<object[]> AllSounds() => GameSounds.All.Select(id => new object[] { id.Index });

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_effect_is_a_short_clean_buffer(int index)
    {
        Assert.True(SoundBank.TryGet(new SoundId(index), out SoundRecipe? recipe));
        float[] s = SoundSynth.Generate(recipe);
        float seconds = s.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03f, 1.2f);
        // The largest absolute sample: at least 0.5 so the effect is not faint, at most 1 so it
        // stays within full scale.
        Assert.InRange(s.Max(MathF.Abs), 0.5f, 1f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        // Starts and ends at silence, so a voice cut or restarted never clicks.
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{recipe.Name}: edges {s[0]} {s[^1]}");
        // Not a lone spike: there is sound over a good part of it.
        double rms = System.Math.Sqrt(s.Average(v => (double)v * v));
        // A single full-scale sample among 10,000 silent ones has an rms of 0.01 and fails, though
        // it passes the peak check.
        Assert.True(rms > 0.03, $"{recipe.Name}: rms {rms}");
    }

    /// <summary>
    /// Turns pitch jitter off so a pitch can be compared with a fixed value, and clears what was
    /// recorded during start-up so counts begin at zero.
    /// </summary>
    static RecordingAudioBackend Recording(GameFixture f)
    {
        AudioSystem audio = AudioSystem.Of(f.Engine);
        audio.PitchJitter = 0;
        audio.Recording.Clear();
        return audio.Recording;
    }

    [Fact]
    public void Shots_sound_while_the_switch_is_on_and_stop_when_it_is_turned_off()
    {
        using var f = new GameFixture();
        Assert.True(AudioManager.Instance.isAudio);       // on at first launch
        RecordingAudioBackend rec = Recording(f);
        f.Play();
        f.AddTarget(new Vector3(0, 0.5f, 10));
        f.Press();
        Assert.True(f.Host.StepUntil(() => rec.CountOf(GameSounds.Release) > 0, 5f), "no bow sound");
        // Aiming slows the world, and the bow with it.
        f.Host.StepSeconds(1f);
        // The latest release is used because earlier ones may have sounded before time had slowed
        // down.
        PlayedSound last = rec.Recorded().Last(p => p.Id == GameSounds.Release);
        Assert.True(Time.timeScale < 0.2f);
        Assert.Equal(AudioSystem.SlowPitch, last.Pitch, 2);

        AudioManager.Instance.SetAudio();                // the menu's switch, off
        // Counted after the switch is off, so any later sound raises the total. The flying arrows
        // checked below show that the silence is not just a lack of shots.
        int before = rec.TotalPlayed;
        f.Host.StepSeconds(2f);
        Assert.True(f.FlyingArrows().Count > 0, "the archer kept shooting");
        Assert.Equal(before, rec.TotalPlayed);
        Assert.False(Audio.enabled);
    }

    [Fact]
    public void An_arrow_into_an_enemy_hits_and_the_level_ends_with_its_jingle()
    {
        using var f = new GameFixture();
        RecordingAudioBackend rec = Recording(f);
        f.Play();
        GameObject target = f.AddTarget(new Vector3(0, 0.5f, 10));
        target.tag = "Shield";                         // an arrow sticks in it
        f.Press();
        f.Host.StepSeconds(1f);
        f.Release();
        Assert.True(f.Host.StepUntil(() => rec.CountOf(GameSounds.Hit) > 0, 3f), "no hit sound");

        f.Game.Fail();
        // Waits for a count of exactly one, and the win jingle must stay at zero.
        Assert.True(f.Host.StepUntil(() => rec.CountOf(GameSounds.Lose) == 1, 3f), "no fail jingle");
        Assert.Equal(0, rec.CountOf(GameSounds.Win));
    }

    [Fact]
    public void Tapping_a_button_clicks_audibly_and_a_button_pressed_by_code_does_not()
    {
        using var f = new GameFixture();
        RecordingAudioBackend rec = Recording(f);
        // Goes through the input, as a finger would, so the click is heard. The direct call to
        // OnClick_Next skips that path, and the count must stay at 1.
        f.Host.Tap(new Vector2(270, 600));            // the main menu's tap to play
        Assert.True(f.Game.isStart);
        Assert.Equal(1, rec.CountOf(GameSounds.Tap));
        UIManager.Instance.OnClick_Next();            // what code does is silent
        f.Host.Step();
        Assert.Equal(1, rec.CountOf(GameSounds.Tap));
    }
}
