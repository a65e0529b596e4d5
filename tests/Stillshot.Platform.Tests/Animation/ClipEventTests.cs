using System.Numerics;

namespace Stillshot.Platform.Tests.Animation;

public class ClipEventTests
{
    static AnimatorController Looping(float length, float eventAt, bool loop = true)
    {
        var c = new AnimatorController("events");
        c.AddState("Loop", Clips.ArmSlide("loop", 0, 10, length, loop).AddEvent(eventAt, "OnRelease"));
        return c;
    }

    static (HeadlessHost, Rig) Fixture(AnimatorController c, AnimatorUpdateMode mode)
    {
        var (host, rig) = Helper.Scene(() => Rig.Build(c, mode));
        return (host, rig);
    }

    [Theory]
    // mode, time scale, clip length, event time, real seconds stepped, expected passes
    [InlineData(AnimatorUpdateMode.Scaled, 1f, 0.25f, 0.1f, 2f, 8)]
    [InlineData(AnimatorUpdateMode.Scaled, 0.5f, 0.25f, 0.1f, 2f, 4)]      // game time runs at half speed
    [InlineData(AnimatorUpdateMode.Unscaled, 0.12f, 0.25f, 0.1f, 2f, 8)]   // real time ignores the slow motion
    [InlineData(AnimatorUpdateMode.Scaled, 0f, 0.25f, 0.1f, 1f, 0)]        // paused game time: nothing passes
    [InlineData(AnimatorUpdateMode.Unscaled, 0f, 0.25f, 0.1f, 1f, 4)]
    [InlineData(AnimatorUpdateMode.Scaled, 1f, 0.25f, 0f, 1f, 4)]          // an event at the very start fires on entry and on each loop
    [InlineData(AnimatorUpdateMode.Scaled, 1f, 0.01f, 0.005f, 0.5f, 50)]   // a clip shorter than a frame: several passes a frame, one event each
    [InlineData(AnimatorUpdateMode.Scaled, 1f, 0.5f, 0.25f, 3f, 6)]        // event time on a frame boundary fires once, not twice
    public void LoopingClipFiresItsEventOncePerPass(AnimatorUpdateMode mode, float timeScale, float length, float at, float seconds, int expected)
    {
        var (host, rig) = Fixture(Looping(length, at), mode);
        using var _ = host;
        Time.timeScale = timeScale;
        host.StepSeconds(seconds);
        Assert.InRange(rig.counter.hits, expected - 1, expected + 1);
        if (expected >= 4 && length > HeadlessHost.FrameTime)
        {
            // Passes are evenly spaced in real time: one per length / rate.
            float rate = mode == AnimatorUpdateMode.Unscaled ? 1 : timeScale;
            var t = rig.counter.realTimeAtHit;
            for (int i = 2; i < t.Count; i++) Assert.InRange(t[i] - t[i - 1], length / rate - 0.02f, length / rate + 0.02f);
        }
    }

    [Fact]
    public void EventFiresAfterPosingSoTheHandlerSeesThePoseOfItsFrame()
    {
        var (host, rig) = Fixture(Looping(1f, 0.5f), AnimatorUpdateMode.Scaled);
        using var _ = host;
        host.StepSeconds(0.6f);
        Assert.Equal(1, rig.counter.hits);
        // The slide reaches 5 at 0.5 s; the event's frame is the first at or after it, already posed.
        Assert.InRange(rig.counter.armXAtHit[0], 5f, 5.2f);
    }

    [Fact]
    public void NonLoopingClipFiresOnceWhileItsStateHolds()
    {
        var (host, rig) = Fixture(Looping(0.3f, 0.3f, loop: false), AnimatorUpdateMode.Scaled);
        using var _ = host;
        host.StepSeconds(2f);
        Assert.Equal(1, rig.counter.hits);                    // an event at the very end fires too
        Assert.Equal(10, rig.arm.localPosition.X, 3);         // held on its last pose
    }

    [Fact]
    public void EventWithoutAReceiverIsLoggedOnceAndHandlerErrorsDoNotStopTheFrame()
    {
        var c = new AnimatorController("noreceiver");
        c.AddState("Loop", Clips.ArmSlide("loop", 0, 1, 0.1f).AddEvent(0.05f, "NobodyListens").AddEvent(0.06f, "Explode"));
        using var host = new HeadlessHost();
        Rig? rig = null;
        host.Load(() => { rig = Rig.Build(c, AnimatorUpdateMode.Scaled); rig.root.AddComponent<Exploder>(); });
        host.StepSeconds(1f);
        Assert.Single(Log.Recent(), l => l.Contains("NobodyListens"));
        Assert.InRange(host.Engine.ExceptionCount, 9, 10);
        Assert.True(rig!.arm.localPosition.X > 0);
    }

    [Fact]
    public void EventOfAnObjectDeactivatedByAnEarlierHandlerIsDropped()
    {
        var c = new AnimatorController("deact");
        c.AddState("Loop", Clips.ArmSlide("loop", 0, 1, 1f).AddEvent(0f, "OnRelease"));
        using var host = new HeadlessHost();
        Rig? a = null, b = null;
        host.Load(() =>
        {
            a = Rig.Build(c);
            b = Rig.Build(c);
            a.root.AddComponent<Switcher>().other = b.root;
        });
        host.Step();
        Assert.Equal(1, a!.counter.hits);
        Assert.Equal(0, b!.counter.hits);
    }
}

public sealed class Exploder : Behaviour
{
    void Explode() => throw new InvalidOperationException("boom");
}

public sealed class Switcher : Behaviour
{
    public GameObject? other;
    void OnRelease() => other?.SetActive(false);
}
