/*
 * Covers which enemy the archer aims at, and how a target together with a held finger slows time.
 * Targets are placed in a running fixture and found by a sweep tied to physics steps, so the tests
 * wait on conditions or compare step counts rather than assume a result in the next frame. The
 * time tests watch Time.timeScale and Time.fixedDeltaTime together, because the step length has to
 * follow the scale for physics to keep its rate in real time.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Player;

public class TargetingTests
{
    /// <summary>
    /// Turns a timeout into a failed assertion, so the lines after a call can rely on the condition
    /// having been reached.
    /// </summary>
    static void StepUntil(GameFixture f, Func<bool> condition, float seconds = 3f) =>
        Assert.True(f.Host.StepUntil(condition, seconds), "condition not reached");

    [Fact]
    public void The_nearest_enemy_in_reach_is_the_target_and_the_model_turns_to_it()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(-8, 0.5f, 12), "Far");
        // The expected direction (6, 0, 4) below puts the archer at about z = 4. From there this
        // enemy is about 7.2 units away and the other about 11.3.
        GameObject near = f.AddTarget(new Vector3(6, 0.5f, 8), "Near");
        StepUntil(f, () => f.Player.isTarget);
        Assert.Same(near.transform, f.Player.targetEnemy);
        f.Host.StepSeconds(1f);
        Vector3 facing = f.Player.witch.forward;
        Vector3 toNear = Vector3.Normalize(new Vector3(6, 0, 4));
        Assert.True(Vector3.Dot(facing, toNear) > 0.99f, $"facing {facing}");
        // The player's own transform has to turn with the visible model. A dot product near 1
        // means that the two rotations agree.
        Assert.True(Quaternion.Dot(f.Player.transform.rotation, f.Player.witch.rotation) > 0.999f);
    }

    [Fact]
    public void Of_two_enemies_at_the_same_distance_the_first_reported_stays_the_target()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(-5, 0.5f, 4));
        f.AddTarget(new Vector3(5, 0.5f, 4));
        StepUntil(f, () => f.Player.isTarget);
        var hits = new List<RaycastHit>();
        // Repeats a sweep over the enemy layer from the archer's position to learn the order in
        // which the hits are reported. With both enemies 5 units to the side, a later hit at equal
        // distance must not replace the first.
        Physics.SphereCastAll(f.PlayerPosition, 24, new Vector3(0, -1, 0), 0.1f, GameLayers.EnemyMask, hits);
        Assert.Equal(2, hits.Count);
        Assert.Same(hits[0].transform, f.Player.targetEnemy);
    }

    [Theory]
    [InlineData(false, 22f, true)]    // normal reach 24
    [InlineData(true, 22f, false)]    // boss levels reach 20
    [InlineData(true, 18f, true)]
    [InlineData(false, 26f, false)]
    public void The_reach_is_24_or_20_in_boss_levels(bool bossLevel, float distance, bool targeted)
    {
        using var f = new GameFixture();
        f.Play();
        // Set before the target exists, so no sweep can find it with the longer reach. The 22 unit
        // cases lie between the two reaches and tell them apart.
        if (bossLevel) f.Game.levelType = GameManager.LevelType.Boss;
        f.Player.GetComponent<Rigidbody>()!.isKinematic = true;   // stays exactly where it is
        f.AddTarget(f.PlayerPosition + new Vector3(0, 0.5f, distance));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(targeted, f.Player.targetEnemy != null);
        Assert.Equal(targeted, f.Player.isTarget);
    }

    [Fact]
    public void Armed_enemy_and_boss_layers_are_aimed_at_too()
    {
        using var f = new GameFixture();
        f.Play();
        GameObject boss = f.AddTarget(new Vector3(0, 1, 14), "Boss", GameLayers.Boss);
        StepUntil(f, () => f.Player.isTarget);
        Assert.Same(boss.transform, f.Player.targetEnemy);
        // About 4.5 units from the archer against 10 for the boss, so the aim must switch although
        // the old target is still there.
        f.AddTarget(new Vector3(2, 1, 8), "Armed", GameLayers.ArmedEnemy);
        StepUntil(f, () => f.Player.targetEnemy?.name == "Armed");
    }

    [Fact]
    public void A_lost_target_is_held_for_one_frame()
    {
        using var f = new GameFixture();
        f.Play();
        f.Game.joystick.SetInput(new Vector2(1, 0));
        GameObject target = f.AddTarget(new Vector3(0, 0.5f, 12));
        GameClock clock = f.Engine.Time;
        long before;
        do
        {
            // Frames come at 60 a second and physics steps at about 50, so some frames have no
            // step. The loop ends on a frame that ran a step and has a target, which makes the
            // find fresh when the target is switched off.
            before = clock.physicsSteps;
            f.Host.Step();
        } while (!(clock.physicsSteps > before && f.Player.targetEnemy != null));
        Assert.True(f.Player.isRotateToEnemy);

        target.SetActive(false);
        before = clock.physicsSteps;
        f.Host.Step();
        // Without a physics step in this frame no new sweep has run and the last result still
        // stands, so these two checks would not apply.
        if (clock.physicsSteps > before)
        {
            Assert.Null(f.Player.targetEnemy);
            Assert.True(f.Player.isTarget);        // held: no arrow can be made, but nothing is released either
        }
        Assert.False(f.Player.isRotateToEnemy);    // the hold ends with the frame after the last find
        StepUntil(f, () => !f.Player.isTarget, 0.2f);
    }

    [Fact]
    public void No_target_before_the_play_tap()
    {
        using var f = new GameFixture();
        f.AddTarget(new Vector3(0, 0.5f, 10));
        f.Host.StepSeconds(1f);
        Assert.Null(f.Player.targetEnemy);
        Assert.False(f.Player.isTarget);
    }

    [Fact]
    public void Holding_on_a_target_freezes_time_and_releasing_restores_it()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(0, 0.5f, 14));
        StepUntil(f, () => f.Player.isTarget);
        f.Press();
        // Every step starts a new 0.1 s eased tween from the value reached so far (and unfreezing kills and restarts
        // its tween every step): a chain that closes in on the target values, then holds them.
        float previous = 1f;
        // 150 frames are 2.5 s, enough for the chain of tweens to settle.
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            Assert.True(Time.timeScale <= previous + 1e-6f, "the freeze only ever goes down");
            Assert.True(Time.timeScale >= PlayerMove.FrozenTimeScale - 1e-6f);
            previous = Time.timeScale;
        }
        Assert.True(f.Player.isFreezing);
        Assert.Equal(PlayerMove.FrozenTimeScale, Time.timeScale, 4);
        Assert.Equal(0.12f * 0.02f, Time.fixedDeltaTime, 6);
        // The step length follows the scale: still about 50 physics steps per real second.
        long steps = f.Engine.Time.physicsSteps;
        f.Host.StepSeconds(1f);
        // A real second holds 0.12 s of game time, and 0.12 / 0.0024 = 50 steps.
        Assert.InRange(f.Engine.Time.physicsSteps - steps, 45, 55);

        f.Release();
        f.Host.StepSeconds(0.6f);
        Assert.False(f.Player.isFreezing);
        Assert.True(Time.timeScale > 0.95f, $"time scale {Time.timeScale}");
        f.Host.StepSeconds(1f);
        Assert.Equal(1f, Time.timeScale, 3);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 5);
    }

    [Fact]
    public void A_tap_inside_one_frame_leaves_the_finger_lifted()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(0, 0.5f, 14));
        StepUntil(f, () => f.Player.isTarget);
        // Press and release come with no step between them. If the release were lost or handled
        // first, the archer would go on believing the finger is down and freeze time.
        f.Press();
        f.Release();
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Player.isTouching);
        Assert.False(f.Player.isFreezing);
        Assert.Equal(1f, Time.timeScale, 3);
    }

    [Fact]
    public void Without_a_target_the_finger_does_not_slow_anything()
    {
        using var f = new GameFixture();
        f.Play();
        f.Press();
        f.Host.StepSeconds(1f);
        // The finger is registered, yet the scale stays at exactly 1 because the freeze needs a
        // target as well.
        Assert.True(f.Player.isTouching);
        Assert.False(f.Player.isTarget);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 6);
    }

    [Fact]
    public void A_hard_reset_sets_the_scale_at_once_and_the_next_step_restores_the_step_length()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(0, 0.5f, 14));
        StepUntil(f, () => f.Player.isTarget);
        f.Press();
        f.Host.StepSeconds(1f);
        float frozenStep = Time.fixedDeltaTime;
        // Only the scale is reset here. The step length keeps its frozen value until later steps
        // bring it back.
        f.Player.ResetTimeScale();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(frozenStep, Time.fixedDeltaTime);
        // Released before stepping on, since the target is still there and a held finger would
        // start the freeze again.
        f.Release();
        f.Host.Step(2);
        Assert.True(Time.fixedDeltaTime > frozenStep);           // restoring
        f.Host.StepSeconds(2f);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 4);
    }
}
