/*
 * Checks the feedback a kill gives: haptics, camera shake, the praise banner, the slow-motion dip
 * and pooled effects. Tests call GameManager directly through FeedbackFixture, step the host for a
 * set time and read flags, counters and transforms. Durations are tested from both sides, just
 * before and just after the expected end. Much of the timing runs on scaled time, so
 * Time.timeScale decides how long it lasts on the clock.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Feedback;

public class HapticAndShakeGateTests
{
    [Theory]
    // seconds between two kills (scaled), impacts expected
    [InlineData(0.2f, 1)]
    [InlineData(0.45f, 1)]
    [InlineData(0.6f, 2)]
    public void TwoKillsGiveOneImpactPerHalfSecond(float apart, int impacts)
    {
        using var f = new FeedbackFixture();
        // The engine keeps a running total, so only the difference from this point belongs to the
        // test.
        int before = f.Impacts;
        f.Game.Vibration();
        // 0.45 s falls inside the half-second gate, so the second call is dropped; 0.6 s falls
        // outside it and gives a second impact.
        f.Host.StepSeconds(apart);
        f.Game.Vibration();
        Assert.Equal(impacts, f.Impacts - before);
    }

    [Fact]
    public void TheGateCountsScaledTimeSoItLastsLongerWhileAiming()
    {
        using var f = new FeedbackFixture();
        Time.timeScale = 0.12f;
        f.Game.Vibration();
        // 0.5 s of game time at 0.12 is about 4.2 s on the clock.
        f.Host.StepSeconds(4.0f);
        // 4.0 s × 0.12 is 0.48 s of game time, just short of the gate. The next 0.3 s brings it to
        // 4.3 × 0.12 = 0.516 s, just past it.
        Assert.True(f.Game.isVibration);
        f.Host.StepSeconds(0.3f);
        Assert.False(f.Game.isVibration);
    }

    [Fact]
    public void UpgradeImpactsAreNotGated()
    {
        using var f = new FeedbackFixture();
        int before = f.Impacts;
        // Three calls in the same frame must give three impacts, so this path can't share the gate
        // used by Vibration.
        f.Game.VibrationUpgrade();
        f.Game.VibrationUpgrade();
        f.Game.VibrationUpgrade();
        Assert.Equal(3, f.Impacts - before);
    }

    [Fact]
    public void ShakeIsGatedForHalfASecondAndReturnsTheCameraToRest()
    {
        using var f = new FeedbackFixture();
        Vector3 rest = f.Camera.transform.localPosition;
        // Taken as a baseline so that tweens already running don't upset the counts below.
        int tweens = Tween.ActiveCount;
        f.Game.ShakeCamera();
        Assert.True(f.Game.isShakeCamera);
        Assert.Equal(tweens + 1, Tween.ActiveCount);
        f.Host.StepSeconds(0.2f);
        Assert.NotEqual(rest, f.Camera.transform.localPosition);
        f.Game.ShakeCamera(); // dropped, not queued
        Assert.Equal(tweens + 1, Tween.ActiveCount);
        // 0.2 + 0.35 = 0.55 s since the shake began, so the gate has reopened while the tween is
        // still moving the camera.
        f.Host.StepSeconds(0.35f);
        Assert.False(f.Game.isShakeCamera);
        f.Host.StepSeconds(0.4f); // the shake outlasts the gate by 0.3 s
        Assert.Equal(tweens, Tween.ActiveCount);
        Assert.True(Vector3.Distance(rest, f.Camera.transform.localPosition) < 1e-3f);
    }
}

public class PraiseBannerTests
{
    /// <summary>
    /// Each kill starts its own run of the sequence, so many overlap and share congratulationIndex.
    /// </summary>
    static void Kill(FeedbackFixture f) => f.Game.StartSequence(f.Game.C_UpdateCongratulation());

    [Fact]
    public void TwentyKillsWithinASecondShowOneBanner()
    {
        using var f = new FeedbackFixture();
        // Two frames between kills keep all 19 inside one second, so none has dropped out of the
        // count when the twentieth arrives.
        for (int i = 0; i < 19; i++) { Kill(f); f.Host.Step(2); }
        Assert.False(f.Game.isCongratulation);
        Assert.Null(f.BannerPicture.sprite);
        Kill(f);
        // Read without stepping a frame: the twentieth kill must raise the banner within the call
        // itself.
        Assert.True(f.Game.isCongratulation);
        Assert.Contains(f.BannerPicture.sprite, f.Game.congratulationSprites);
        // The 21st kill while the banner shows is not counted.
        Kill(f);
        Assert.Equal(20, f.Game.congratulationIndex);
        // The banner has closed by 2.1 s, and the count starts again from zero rather than from
        // what was left.
        f.Host.StepSeconds(2.1f);
        Assert.False(f.Game.isCongratulation);
        Assert.Equal(0, f.Game.congratulationIndex);
    }

    [Fact]
    public void KillsSpreadOverMoreThanASecondNeverReachTwenty()
    {
        using var f = new FeedbackFixture();
        // One kill every 0.06 s: at most 17 are ever counted at once.
        for (int i = 0; i < 60; i++) { Kill(f); f.Host.StepSeconds(0.06f); }
        Assert.False(f.Game.isCongratulation);
        // Sixty kills would pass twenty easily if old ones didn't expire. The lower bound shows
        // that recent ones are still counted.
        Assert.InRange(f.Game.congratulationIndex, 1, 19);
    }
}

public class SlowMotionTests
{
    [Fact]
    public void DipFallsAtTwoRisesAtOneAndEndsAtOrAboveOne()
    {
        using var f = new FeedbackFixture();
        var scales = new List<(float real, float scale)>();
        // Measured on unscaled time, because the scale under test would distort its own
        // measurement.
        float t0 = Time.unscaledTime;
        f.Game.SlowMotion();
        f.Game.SlowMotion(); // gated
        // The 5 s limit turns a flag that never clears into a failed assertion instead of an
        // endless loop.
        while (f.Game.isSlowMotion && Time.unscaledTime - t0 < 5f)
        {
            f.Host.Step();
            scales.Add((Time.unscaledTime - t0, Time.timeScale));
        }
        Assert.False(f.Game.isSlowMotion);
        float low = scales.Min(s => s.scale);
        Assert.InRange(low, 0.4f - 1e-4f, 0.401f);
        // The rise may overshoot by less than one frame's step: at about 1 per second and 60
        // frames a second that is 0.017, under the 0.02 allowed.
        Assert.True(Time.timeScale >= 1f && Time.timeScale < 1.02f);
        // The first 0.1 s (scaled, at 1) leave the scale alone.
        Assert.All(scales.Where(s => s.real < 0.09f), s => Assert.Equal(1f, s.scale));
        // Falling: about 2 per real second; rising: about 1 per real second.
        var falling = scales.SkipWhile(s => s.scale >= 1f).TakeWhile(s => s.scale > 0.4f + 1e-4f).ToList();
        // Skips the fall first and then the hold at the bottom, leaving only samples that have
        // begun to climb.
        var rising = scales.SkipWhile(s => s.scale > low + 1e-4f).SkipWhile(s => s.scale <= low + 1e-4f).ToList();
        // Guards the slope check below, which would mean little over a few samples. Falling 0.6 at
        // 2 per second takes 0.3 s, roughly 18 frames.
        Assert.True(falling.Count >= 10);
        Assert.InRange((falling[0].scale - falling[^1].scale) / (falling[^1].real - falling[0].real), 1.9f, 2.1f);
        Assert.True(rising.Count >= 30);
        Assert.InRange((rising[^1].scale - rising[0].scale) / (rising[^1].real - rising[0].real), 0.95f, 1.05f);
        // The whole dip: 0.1 + 0.3 + about 0.15 + 0.6 s.
        Assert.InRange(scales[^1].real, 1.05f, 1.3f);
    }

    [Fact]
    public void ALongFrameNeverPushesTheScaleBelowTheBottom()
    {
        using var f = new FeedbackFixture();
        f.Game.SlowMotion();
        // 0.1 s of delay and 0.1 s of falling bring the scale to about 0.8. A single 0.3 s frame
        // at 2 per second would then take off 0.6 and land at 0.2 if the fall weren't clamped at
        // 0.4.
        f.Host.StepSeconds(0.2f);
        float lowest = 1f;
        for (int i = 0; i < 6; i++)
        {
            // Runs one long frame, where StepSeconds would spread the time over many short ones
            // and hide the problem.
            f.Host.Engine.Frame(0.3f); // hitches near the end of the fall
            lowest = MathF.Min(lowest, Time.timeScale);
        }
        Assert.True(lowest >= 0.4f - 1e-5f);
        Assert.True(f.Host.StepUntil(() => !f.Game.isSlowMotion, 3f));
        Assert.True(Time.timeScale >= 1f);
    }
}

public class PooledEffectTests
{
    [Theory]
    // effect, kind, height used (NaN: the given height), seconds shown
    [InlineData("RedZone", PoolManager.NameObject.RedZone, 0.08f, 5f)]
    [InlineData("RedExplosion", PoolManager.NameObject.RedExplosion, 0.75f, 2f)]
    [InlineData("Detruction", PoolManager.NameObject.DestructionEffect, 1f, 1.6f)]
    [InlineData("Coin", PoolManager.NameObject.CoinEffect, float.NaN, 2f)]
    public void EachCallShowsOneMoreEffectForItsTime(string effect, PoolManager.NameObject kind, float height, float seconds)
    {
        using var f = new FeedbackFixture(poolAmount: 1);
        // The height of 5 differs from each fixed height in the table, so an effect that ignored
        // its own height would be noticed.
        var at = new Vector3(3, 5, -2);
        Action<Vector3> show = effect switch
        {
            "RedZone" => f.Game.RedZoneEffect,
            "RedExplosion" => f.Game.RedExplosionEffect,
            "Detruction" => f.Game.DetructionEffect,
            _ => f.Game.CoinEffect,
        };
        show(at);
        show(at); // not gated: the pool grows by one
        var active = f.ActiveOf(kind);
        Assert.Equal(2, active.Count);
        // NaN is never equal to itself, so the marker has to be tested with IsNaN.
        Vector3 expected = float.IsNaN(height) ? at : new Vector3(at.X, height, at.Z);
        Assert.All(active, o => Assert.True(Vector3.Distance(expected, o.transform.position) < 1e-4f));
        // Both effects must still show 0.1 s before their time and be gone 0.05 s after it.
        f.Host.StepSeconds(seconds - 0.1f);
        Assert.Equal(2, f.ActiveOf(kind).Count);
        f.Host.StepSeconds(0.15f);
        Assert.Empty(f.ActiveOf(kind));
    }

    // The timers behind the effects are used again once they end or are stopped: a reused one must time only its
    // new effect, and leave the others it once served alone.
    [Fact]
    public void EffectTimersUsedAgainTimeOnlyTheirNewEffect()
    {
        using var f = new FeedbackFixture(poolAmount: 1);
        var at = new Vector3(1, 0, 1);
        f.Game.RedExplosionEffect(at);                     // 2 s
        f.Host.StepSeconds(2.1f);
        Assert.Empty(f.ActiveOf(PoolManager.NameObject.RedExplosion));
        f.Game.RedExplosionEffect(at);                     // takes the ended timer
        // Cuts the second explosion's timer short, so nothing is left to hide that effect and it
        // stays active to the end of the test.
        f.Game.StopAllSequences();                         // a stopped timer is handed back too
        Assert.Single(f.ActiveOf(PoolManager.NameObject.RedExplosion));   // stopping leaves what it showed
        f.Game.RedZoneEffect(at);                          // 5 s
        f.Game.RedExplosionEffect(at);                     // 2 s
        f.Game.CoinEffect(at);                             // 2 s
        f.Host.StepSeconds(1.9f);
        // One is the explosion left by the stopped timer, the other is the new one with 0.1 s to
        // go.
        Assert.Equal(2, f.ActiveOf(PoolManager.NameObject.RedExplosion).Count);
        Assert.Single(f.ActiveOf(PoolManager.NameObject.CoinEffect));
        f.Host.StepSeconds(0.2f);
        Assert.Single(f.ActiveOf(PoolManager.NameObject.RedExplosion));   // the stopped one's effect stays out
        Assert.Empty(f.ActiveOf(PoolManager.NameObject.CoinEffect));
        Assert.Single(f.ActiveOf(PoolManager.NameObject.RedZone));
        // 1.9 + 0.2 + 3 = 5.1 s since the zone appeared, just past its 5 s. A reused timer that
        // kept its earlier 2 s would have hidden it sooner.
        f.Host.StepSeconds(3f);
        Assert.Empty(f.ActiveOf(PoolManager.NameObject.RedZone));
    }

    [Fact]
    public void DestroyObjectAfterRemovesTheObjectForGood()
    {
        using var f = new FeedbackFixture();
        var projectile = new GameObject("projectile");
        f.Game.DestroyObjectAfter(projectile, 6f);
        f.Host.StepSeconds(5.9f);
        Assert.False(projectile.IsDestroyed);
        f.Host.StepSeconds(0.2f);
        // The object is destroyed rather than just deactivated, unlike the pooled effects above.
        Assert.True(projectile.IsDestroyed);
    }
}
