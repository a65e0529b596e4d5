/*
 * Checks the pop and bubble UI controllers by the scale, tilt and state they give a bare object.
 * Fixture attaches the controller during the host's load and steps once, so a test begins with the
 * resting pose applied, then sends triggers and steps.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Rigs;

public class UiControllerTests
{
    static (HeadlessHost, Animator) Fixture(AnimatorController c)
    {
        var host = new HeadlessHost();
        Animator? a = null;
        host.Load(() => { a = new GameObject("ui").AddComponent<Animator>(); a.controller = c; });
        host.Step();
        return (host, a!);
    }

    [Fact]
    public void PopIsHiddenAtRestOvershootsThenHidesAgain()
    {
        var (host, a) = Fixture(RigControllers.UiPop(holdSeconds: 1f, tiltDegrees: -6));
        using var _ = host;
        Assert.Equal(Vector3.Zero, a.transform.localScale);
        a.SetTrigger("Active");
        float peak = 0;
        // The peak is sampled at each step because the overshoot is over before the last one.
        for (int f = 0; f < 30; f++) { host.Step(); peak = Math.Max(peak, a.transform.localScale.X); }
        Assert.InRange(peak, 1.1f, 1.3f);                             // overshoot
        Assert.Equal(1, a.transform.localScale.X, 2);                 // settled
        // The angle is read as 0 to 360, so a tilt of -6 arrives as 354.
        Assert.InRange(a.transform.localEulerAngles.Z - 360, -6.5f, -5.5f);   // at its tilt
        host.StepSeconds(1.2f);
        Assert.Equal("Hidden", a.CurrentStateName);
        Assert.Equal(0, a.transform.localScale.X, 3);
    }

    [Fact]
    public void BubbleSquashesOnEveryPressAndReturnsToSize()
    {
        var (host, a) = Fixture(RigControllers.UiBubble());
        using var _ = host;
        a.SetTrigger("Bubble");
        host.Step(5);
        Vector3 squashed = a.transform.localScale;
        Assert.True(squashed.X > 1.05f && squashed.Y < 0.95f);
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, a.transform.localScale);
        a.SetTrigger("Bubble");
        host.Step(5);
        a.SetTrigger("Bubble");                                       // pressed again mid-squash: starts over
        host.Step(1);
        // Time near the start proves that the second press restarted the squash.
        Assert.True(a.GetNormalizedTime() < 0.1f);
    }
}
