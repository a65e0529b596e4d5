/*
 * Checks how the joystick turns a drag into a direction no longer than 1, and what clears that
 * direction. Each test gets a fresh host and joystick from Make, queues pointer events on
 * host.Input and runs a frame to have them handled before asserting. Hide and SetInput differ:
 * their effect on Direction is read without a frame in between.
 */
using System.Numerics;
using static Stillshot.Platform.Tests.Ui.UiFixture;

namespace Stillshot.Platform.Tests.Ui;

public class JoystickTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which each test does through its
    /// using variable.
    /// </summary>
    static (HeadlessHost host, Joystick joy) Make()
    {
        var host = new HeadlessHost();
        Joystick? joy = null;
        host.Load(() => joy = Joystick(Canvas()));
        return (host, joy!);
    }

    /// <summary>
    /// Beyond the ring the drag vector is shortened as a whole: (300, 300) is about 424 long,
    /// giving 300 / 424 = 0.7071 on each axis.
    /// </summary>
    [Theory]
    // drag from the press point in reference pixels (+y up) → direction (radius 140)
    [InlineData(70, 0, 0.5f, 0f)]
    [InlineData(0, 140, 0f, 1f)]                 // up on screen is +y
    [InlineData(-420, 0, -1f, 0f)]               // beyond the ring: clamped to full deflection
    [InlineData(300, 300, 0.7071f, 0.7071f)]     // diagonals keep length 1, not 1 per axis
    [InlineData(0, -35, 0f, -0.25f)]
    public void DirectionFollowsTheKnobWithinTheRadius(float dx, float dy, float ex, float ey)
    {
        var (host, joy) = Make();
        using var _ = host;
        Vector2 start = FromCentre(0, -300);
        host.Input.PointerDown(start);
        host.Step();
        Assert.True(joy.IsDragging);
        Assert.Equal(Vector2.Zero, joy.Direction);
        // The pointer takes window pixels with y down, so the reference drag is halved for the
        // default window and dy changes sign.
        host.Input.PointerMove(start + new Vector2(dx, -dy) * 0.5f);
        host.Step();
        Assert.Equal(ex, joy.Horizontal, 3);
        Assert.Equal(ey, joy.Vertical, 3);
        Assert.True(joy.Direction.Length() <= 1.0001f);
        Assert.InRange(joy.Horizontal, -1f, 1f);
        Assert.InRange(joy.Vertical, -1f, 1f);

        host.Input.PointerUp();
        host.Step();
        Assert.False(joy.IsDragging);
        Assert.Equal(Vector2.Zero, joy.Direction);
    }

    [Fact]
    public void HiddenJoystickTakesNoInputAndShowingItAgainWorks()
    {
        var (host, joy) = Make();
        using var _ = host;
        host.Input.PointerDown(FromCentre(0, 0));
        host.Step();
        host.Input.PointerMove(FromCentre(140, 0));
        host.Step();
        Assert.Equal(1f, joy.Horizontal, 3);

        joy.Hide();                                   // mid-drag, as completion does
        Assert.Equal(Vector2.Zero, joy.Direction);
        host.Input.PointerMove(FromCentre(0, 140));
        host.Step();
        Assert.Equal(Vector2.Zero, joy.Direction);
        host.Input.PointerUp();
        host.Step();

        // The release above ended the old press, so this is a new one made while hidden, and it
        // must not start a drag either.
        host.Input.PointerDown(FromCentre(0, 0));
        host.Step();
        Assert.False(joy.IsDragging);
        host.Input.PointerUp();
        host.Step();

        joy.Show();
        host.Input.PointerDown(FromCentre(0, 0));
        host.Step();
        host.Input.PointerMove(FromCentre(-70, 0));
        host.Step();
        Assert.Equal(-0.5f, joy.Horizontal, 3);
    }

    [Fact]
    public void KeyboardInputDrivesTheSameDirectionUntilAFingerDrags()
    {
        var (host, joy) = Make();
        using var _ = host;
        joy.SetInput(new Vector2(3, 4));              // clamped to length 1
        Assert.Equal(new Vector2(0.6f, 0.8f), joy.Direction);

        host.Input.PointerDown(FromCentre(0, 0));
        host.Step();
        host.Input.PointerMove(FromCentre(-70, 0));
        host.Step();
        Assert.Equal(new Vector2(-0.5f, 0), joy.Direction); // the finger wins while it drags
        // The value given to SetInput outlives the drag and takes over again once the finger
        // lifts.
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(new Vector2(0.6f, 0.8f), joy.Direction);

        joy.SetInput(Vector2.Zero);
        Assert.Equal(Vector2.Zero, joy.Direction);
        // One NaN component makes the whole input count as zero; the valid y of 1 is dropped with
        // it.
        joy.SetInput(new Vector2(float.NaN, 1));
        Assert.Equal(Vector2.Zero, joy.Direction);
    }

    [Fact]
    public void LosingFocusReleasesTheKnob()
    {
        var (host, joy) = Make();
        using var _ = host;
        host.Input.PointerDown(FromCentre(0, 0));
        host.Step();
        host.Input.PointerMove(FromCentre(140, 0));
        host.Step();
        // No PointerUp is sent, so the focus flag and a single frame have to end the drag by
        // themselves.
        host.Engine.InputState.FocusLost = true;
        host.Engine.Frame(HeadlessHost.FrameTime);
        Assert.False(joy.IsDragging);
        Assert.Equal(Vector2.Zero, joy.Direction);
    }
}
