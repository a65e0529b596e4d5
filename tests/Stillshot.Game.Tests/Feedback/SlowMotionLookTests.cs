using System.Numerics;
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
        using (f)
        {
            Assert.True(RenderSettings.desaturation > 0.3f);
            Assert.True(RenderSettings.vignette > 0.5f);
            Assert.Equal(leans, cam.zoom > 1.03f);
            Assert.Equal(leans, GameSettings.ShakeScale > 0f);
            Assert.True(f.Player.loadedArrows > 0, "arrows loosed while held are counted");

            f.Release();
            f.Host.Step(5);
            Assert.Equal(0f, RenderSettings.desaturation);
            Assert.Equal(0f, RenderSettings.vignette);
            Assert.Equal(1f, cam.zoom);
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
            f.Host.StepSeconds(0.05f);
            Assert.True(f.Player.loadedArrows < first);
        }
    }
}
