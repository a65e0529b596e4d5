/*
 * Covers how joystick input becomes movement, how the camera rig follows the archer, and what the
 * camera then shows. Each scene test builds its own GameFixture, starts play where needed, and
 * steps the host long enough for smoothing to settle before it measures. Movement is measured as
 * distance over real time, so the same speed is expected at full and at slowed time. Framing is
 * measured by projecting world points to pixels, where Y grows downward.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Player;

public class MovementTests
{
    /// <summary>
    /// Comes to 6 units per real second, the figure both speed tests measure against.
    /// </summary>
    const float Speed = 4f * 1.5f;   // moveSpeed × moveAim of the template

    // Drags the floating joystick straight up the screen: full deflection forward (+Z).
    static void DragForward(GameFixture f)
    {
        // Press and move each get a frame of their own, so the stick has its origin before it is
        // deflected. The pointer stays down afterwards, which also counts as holding the finger on
        // the screen.
        f.Host.Input.PointerDown(new Vector2(270, 700));
        f.Host.Step();
        f.Host.Input.PointerMove(new Vector2(270, 500));
        f.Host.Step();
    }

    [Fact]
    public void The_joystick_moves_the_archer_at_its_speed()
    {
        using var f = new GameFixture();
        f.Play();
        DragForward(f);
        // The first half second lets the archer get up to speed. The next full second must then
        // cover 5.4 to 6.6 units.
        f.Host.StepSeconds(0.5f);
        float z0 = f.PlayerPosition.Z;
        f.Host.StepSeconds(1f);
        Assert.InRange(f.PlayerPosition.Z - z0, Speed * 0.9f, Speed * 1.1f);
        Assert.InRange(MathF.Abs(f.PlayerPosition.X), 0, 0.05f);
        Assert.True(f.Player.isMoving);
        Assert.Equal(1f, f.Player.anim.GetFloat("Velocity Z"), 2);
        Assert.True(f.Player.anim.GetBool("IsMoving"));
    }

    [Fact]
    public void Slowed_to_0_12_the_archer_keeps_its_real_time_speed()
    {
        using var f = new GameFixture();
        f.Play();
        // Time slows only with both a target and a held finger, so the target is placed and found
        // first. DragForward then supplies the finger.
        f.AddTarget(new Vector3(12, 0.5f, 6));
        Assert.True(f.Host.StepUntil(() => f.Player.isTarget, 2f));
        DragForward(f);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(PlayerMove.FrozenTimeScale, Time.timeScale, 2);
        Vector3 v = f.Player.playerRigidbody.velocity;
        // Rigidbody velocity is in units per game second. At scale 0.12 it has to be about 6 /
        // 0.12 = 50 for the archer to cover 6 units per real second.
        Assert.Equal(Speed / Time.timeScale, v.Z, 0);
        float z0 = f.PlayerPosition.Z;
        f.Host.StepSeconds(1f);
        Assert.InRange(f.PlayerPosition.Z - z0, Speed * 0.85f, Speed * 1.15f);
    }

    [Fact]
    public void Released_or_before_the_tap_the_archer_stands_still()
    {
        using var f = new GameFixture();
        Vector3 start = f.PlayerPosition;
        f.Game.joystick.SetInput(new Vector2(0, 1));   // no effect before the play tap
        f.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(start, f.PlayerPosition) < 0.01f);
        // Without this the forward input set above would still be there when play starts, and the
        // archer would walk off.
        f.Game.joystick.SetInput(Vector2.Zero);
        f.Play();
        f.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, f.Player.SwipeDirection);
        Assert.False(f.Player.isMoving);
        Assert.Equal(0f, f.Player.anim.GetFloat("Velocity X"));
        Assert.Equal(0f, f.Player.anim.GetFloat("Velocity Z"));
    }

    [Fact]
    public void The_camera_rig_glides_to_the_archer_and_leans_a_quarter_toward_a_target()
    {
        using var f = new GameFixture();
        Transform rig = f.Game.offsetCamera;
        f.Host.StepSeconds(3f);                        // glides before the play tap too
        Assert.True(Vector3.Distance(rig.position, f.PlayerPosition) < 0.05f);

        f.Play();
        // The offset (8, 0.5, 12) should put the rig about (2, 0.125, 3) from the archer.
        GameObject target = f.AddTarget(f.PlayerPosition + new Vector3(8, 0.5f, 12));
        f.Host.StepSeconds(3f);
        Vector3 b = f.PlayerPosition;
        Vector3 lean = b + (target.transform.position - b) / 4f;
        Assert.True(Vector3.Distance(rig.position, lean) < 0.1f, $"rig at {rig.position}, expected {lean}");
    }

    [Theory]
    [InlineData(9f, 16f, 60f)]
    [InlineData(9f, 19.5f, 70f)]
    [InlineData(9f, 21f, 45f)]      // very tall screens keep the configured angle
    [InlineData(3f, 4f, 60f)]
    public void The_field_of_view_follows_the_screen_shape(float w, float h, float expected)
    {
        // The first argument is width over height: 9/16 ≈ 0.56 and 3/4 = 0.75 give 60, 9/19.5 ≈
        // 0.46 gives 70, and 9/21 ≈ 0.43 returns the 45 passed in.
        Assert.Equal(expected, CameraControl.FieldOfViewFor(w / h, 45f));
    }

    [Fact]
    public void The_main_camera_looks_down_on_the_archer_with_plus_x_on_the_right()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(2f);
        Camera cam = Camera.main!;
        Assert.Equal("MainCamera", cam.gameObject.tag);
        Assert.Equal(60f, cam.fieldOfView);
        Vector3 p = f.PlayerPosition;
        Vector3 centre = cam.WorldToScreenPoint(p);
        Vector3 right = cam.WorldToScreenPoint(p + new Vector3(2, 0, 0));
        Vector3 ahead = cam.WorldToScreenPoint(p + new Vector3(0, 0, 10));
        Assert.InRange(centre.X, 200, 340);
        Assert.InRange(centre.Y, 300, 800);
        Assert.True(right.X > centre.X);
        Assert.True(ahead.Y < centre.Y);               // farther along +Z is higher on the screen
        // 24 units is the archer's reach outside boss levels, so an enemy it can aim at straight
        // ahead must be on screen.
        Vector3 reach = cam.WorldToScreenPoint(p + new Vector3(0, 0, 24));
        Assert.InRange(reach.Y, 0, 960);               // the whole reach ahead is in view
    }

    [Fact]
    public void The_start_framing_makes_the_archer_read_and_keeps_the_reach_under_the_top_strip()
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(2f);
        Camera cam = Camera.main!;
        Transform rig = GameManager.Instance.offsetCamera;
        Vector3 p = f.PlayerPosition with { Y = 0 };
        // The rig is placed by hand and no step follows, so its glide cannot move it before the
        // points are projected. The measurement is of the framing alone.
        rig.position = p;
        // StripHeight is measured on a layout 1920 high. Scaled this way, a 960 pixel screen gets
        // half of it.
        float strip = GameScreens.StripHeight / 1920f * cam.pixelHeight;

        float feet = cam.WorldToScreenPoint(p).Y;
        float head = cam.WorldToScreenPoint(p + new Vector3(0, 1.8f, 0)).Y;
        Assert.True(feet - head >= 50f, $"archer {feet - head:F0} px tall");
        Assert.True(feet > cam.pixelHeight * 0.6f, $"feet at {feet:F0} px");
        float reachHead = cam.WorldToScreenPoint(p + new Vector3(0, 1.8f, 24)).Y;
        Assert.True(reachHead > strip, $"an enemy at reach tops out at {reachHead:F0} px, the strip ends at {strip:F0}");

        // Leaning a quarter of the way toward a target at full reach keeps both on screen.
        rig.position = p + new Vector3(0, 0, 6);
        // The rig now stands 6 units ahead, a quarter of 24, so the archer sits lower on the
        // screen than before and its feet are what could drop off the bottom edge.
        Assert.True(cam.WorldToScreenPoint(p).Y < cam.pixelHeight, "the archer leaves the screen in the lean");
        Assert.True(cam.WorldToScreenPoint(p + new Vector3(0, 1.8f, 24)).Y > strip);
    }
    [Theory]
    [InlineData(0f, 22f, false)]    // straight ahead near full reach: the lean that put the archer under the thumb
    [InlineData(0f, 12f, false)]
    [InlineData(0f, 22f, true)]     // time held: the camera leans in as well
    [InlineData(7f, 16f, true)]
    [InlineData(-5f, 4f, false)]    // off to the side: the lean passes unchanged
    public void Leaning_toward_a_target_keeps_the_archer_clear_of_the_thumb_and_the_target_under_the_strip(float x, float z, bool hold)
    {
        using var f = new GameFixture();
        f.Host.StepSeconds(2f);
        f.Play();
        Camera cam = Camera.main!;
        Vector3 start = f.PlayerPosition;
        GameObject target = f.AddTarget(start + new Vector3(x, 0.5f, z));
        f.Host.StepSeconds(3f);
        if (hold)
        {
            // Holding on a target also zooms the camera in, which spreads points away from the
            // centre. The zoom is asserted first so that the limits below are known to be tested
            // in the tighter view.
            f.Press();
            f.Host.StepSeconds(1f);
            Assert.True(cam.zoom > 1.03f);
        }
        Vector3 feet = f.PlayerPosition with { Y = 0 };
        Transform rig = GameManager.Instance.offsetCamera;
        // Heights are flattened to compare positions on the ground only. A target at (7, 16) puts
        // the rig near (1.75, 4) from the archer. As the rig must keep this plain quarter,
        // clearance for the feet cannot come from moving it elsewhere.
        Assert.True(Vector3.Distance(rig.position, feet + (target.transform.position with { Y = 0 } - feet) / 4f) < 0.2f,
            "the rig still leans a quarter of the way");

        float strip = GameScreens.StripHeight / 1920f * cam.pixelHeight;
        Vector3 archer = cam.WorldToScreenPoint(feet);
        // LowestFeet is a fraction of the screen height, with one pixel allowed for rounding. A
        // smaller Y than the strip would put the feet beneath it.
        Assert.InRange(archer.Y, strip, CameraFraming.LowestFeet * cam.pixelHeight + 1f);
        Assert.InRange(archer.X, 0, cam.pixelWidth);
        Vector3 head = cam.WorldToScreenPoint(target.transform.position with { Y = 1.8f });
        Assert.InRange(head.Y, strip, cam.pixelHeight);
        Assert.InRange(head.X, 0, cam.pixelWidth);
    }
}
