/*
 * Checks what the player sees and hears while time is held and after it is released. Holding
 * brings a full game to one second into a hold, and the tests go on from there by releasing,
 * pressing again and reading render settings, camera zoom, audio state and the arrow counter. The
 * last test needs no hold and follows the music loop through the sound switch and a scene reload.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests;

public class SlowMotionLookTests
{
    static (GameFixture f, Camera cam) Holding(bool reduceMotion)
    {
        var f = new GameFixture();
        GameSettings.ReduceMotion = reduceMotion;
        f.Play();
        f.AddTarget(new Vector3(0, 1, 16));
        // The press only comes once the player has a target, and a failure here points at the
        // setup rather than at the look being tested.
        Assert.True(f.Host.StepUntil(() => f.Player.isTarget, 2f));
        f.Press();
        f.Host.StepSeconds(1f);
        return (f, Camera.main!);
    }

    [Theory]
    [InlineData(false, true)]    // the camera leans in while time is held
    [InlineData(true, false)]    // reduce motion: colour and vignette only
    public void Holding_time_greys_the_world_and_release_lifts_it_within_a_few_frames(bool reduceMotion, bool leans)
    {
        var (f, cam) = Holding(reduceMotion);
        // The fixture arrives inside a tuple, which can't be declared with using, so it is
        // disposed through this block.
        using (f)
        {
            Assert.True(RenderSettings.desaturation > 0.3f);
            Assert.True(RenderSettings.vignette > 0.5f);
            Assert.Equal(leans, cam.zoom > 1.03f);
            // Reduce motion also takes the shake scale to zero, while the grey and the vignette
            // above apply in both cases.
            Assert.Equal(leans, GameSettings.ShakeScale > 0f);
            Assert.True(f.Player.loadedArrows > 0, "arrows loosed while held are counted");
            // The sound holds its breath too: muffled, lower, the music slowed.
            AudioSystem audio = AudioSystem.Of(f.Engine);
            // Zero is the value after release, so the lower bound also proves that the filter is
            // on.
            Assert.InRange(audio.LowPassHz, 100f, 1000f);
            Assert.True(audio.MixGain < 0.8f);
            Assert.True(f.Host.StepUntil(() => audio.LoopPlaying, 5f), "the music never started");
            // The music may have only just started, so one more frame lets the slowed pitch reach
            // it.
            f.Host.Step();
            Assert.True(audio.Recording.LoopPitch < 0.9f);
            // Counted just before release, so that exactly one more whoosh can be tied to letting
            // go.
            int whooshes = audio.Recording.CountOf(GameSounds.Whoosh);

            f.Release();
            f.Host.Step(5);
            Assert.Equal(0f, RenderSettings.desaturation);
            Assert.Equal(0f, RenderSettings.vignette);
            Assert.Equal(1f, cam.zoom);
            Assert.Equal(0f, audio.LowPassHz);
            Assert.Equal(1f, audio.MixGain);
            Assert.Equal(1f, audio.Recording.LoopPitch, 2);
            Assert.Equal(whooshes + 1, audio.Recording.CountOf(GameSounds.Whoosh));
        }
    }

    [Fact]
    public void A_new_hold_counts_its_own_volley()
    {
        var (f, _) = Holding(false);
        using (f)
        {
            int first = f.Player.loadedArrows;
            f.Release();
            f.Host.StepSeconds(0.3f);
            Assert.Equal(first, f.Player.loadedArrows);    // the count stays for the release pop
            f.Press();
            // A hold of 0.05 s can't have loosed as many arrows as the first one, which lasted a
            // full second, so a smaller number means the count started afresh.
            f.Host.StepSeconds(0.05f);
            Assert.True(f.Player.loadedArrows < first);
        }
    }

    [Fact]
    public void A_hold_begun_during_the_release_pop_never_shows_a_zero_count()
    {
        var (f, _) = Holding(false);
        using (f)
        {
            SlowMotionLook look = SlowMotionLook.Instance!;
            int first = f.Player.loadedArrows;
            f.Release();
            // Three frames leave the release pop still on screen when the next hold begins.
            f.Host.Step(3);
            f.Press();
            for (int i = 0; i < 90; i++)
            {
                f.Host.Step();
                // Checked only while the counter is visible; its text may read anything while
                // hidden.
                if (look.counter.gameObject.activeInHierarchy) Assert.NotEqual("×0", look.counterText.text);
            }
            Assert.True(f.Player.loadedArrows > 0);
            Assert.Equal("×" + f.Player.loadedArrows, look.counterText.text);
            Assert.True(first > 0);
        }
    }

    [Fact]
    public void The_music_follows_the_sound_switch_and_the_theme()
    {
        using var f = new GameFixture();
        AudioSystem audio = AudioSystem.Of(f.Engine);
        Assert.True(f.Host.StepUntil(() => audio.LoopPlaying, 5f), "the music never started");
        Assert.Equal(GameMusic.Volume, audio.Recording.LoopVolume, 3);
        // Loop starts are counted because a playing loop alone can't tell music that went on from
        // music that was restarted.
        int started = audio.Recording.LoopsStarted;

        // The same call switches the sound off and on, so the order of the two calls matters.
        AudioManager.Instance.SetAudio();                 // off
        f.Host.Step();
        Assert.False(audio.LoopPlaying);
        AudioManager.Instance.SetAudio();                 // on again
        Assert.True(f.Host.StepUntil(() => audio.LoopPlaying, 1f));
        Assert.Equal(started + 1, audio.Recording.LoopsStarted);

        SceneManager.LoadScene(0);                         // TRY AGAIN: the music goes on, not over
        f.Host.Step(3);
        Assert.True(audio.LoopPlaying);
        // The count hasn't moved since before the reload, so the loop carried on without a
        // restart.
        Assert.Equal(started + 1, audio.Recording.LoopsStarted);
    }
}
