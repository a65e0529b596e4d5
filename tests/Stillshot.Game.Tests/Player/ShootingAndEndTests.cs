/*
 * Covers the shooting cycle, the choice of skin and bow, and the two ways a level ends for the
 * archer, by death or by completion. Shots are counted by watching the flying arrows frame by
 * frame, so rates come out per real second even with time slowed. The end tests call Dead or
 * Complete directly and then step past the delays, checking state on both sides of each one.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Player;

public class ShootingAndEndTests
{
    /// <summary>
    /// Counts an arrow when it is first seen initialised and forgets it once isInit is off again. A
    /// pooled arrow that is fired a second time therefore counts as a new launch. Sampling is once
    /// per frame at 60 frames a second, so 3 s means 180 looks.
    /// </summary>
    static int CountLaunches(GameFixture f, float seconds)
    {
        var seen = new HashSet<ArrowArcher>();
        int launches = 0;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            foreach (ArrowArcher a in f.FlyingArrows())
            {
                if (a.isInit && seen.Add(a)) launches++;
                if (!a.isInit) seen.Remove(a);
            }
        }
        return launches;
    }

    [Fact]
    public void With_a_target_the_archer_shoots_about_four_arrows_a_second()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(0, 1, 14));
        // Gives the archer time to find the target and begin shooting, so the start-up does not
        // lower the count.
        f.Host.StepSeconds(0.5f);
        int launches = CountLaunches(f, 3f);
        // 9 to 15 launches in 3 s is 3 to 5 a second.
        Assert.InRange(launches, 9, 15);
    }

    static int LaunchesAt(int speedLevel, bool holding, float seconds)
    {
        using var f = new GameFixture();
        // The level is stored before Play, so the whole run shoots at that level. Each call has
        // its own fixture, which is disposed before the next call begins.
        f.Engine.Prefs.SetInt("LevelSpeedUp", speedLevel);
        f.Play();
        f.AddTarget(new Vector3(0, 1, 14));
        f.Host.StepSeconds(0.5f);
        if (holding) f.Press();                       // the world slowed: shots are counted per real second all the same
        f.Host.StepSeconds(0.3f);
        return CountLaunches(f, seconds);
    }

    [Theory]
    // SPEED level, finger held → shots per real second against level 0. The draw is 5 % faster a level, at most
    // 50 %; the short blends around each shot do not speed up, so the shots gain a little less.
    [InlineData(4, false, 1.08f, 1.22f)]
    [InlineData(10, false, 1.28f, 1.5f)]
    [InlineData(10, true, 1.28f, 1.5f)]
    [InlineData(40, false, 1.28f, 1.5f)]              // past the cap it stops
    public void The_speed_upgrade_shoots_faster_up_to_its_cap(int level, bool holding, float least, float most)
    {
        const float seconds = 6f;
        int baseline = LaunchesAt(0, holding, seconds);
        int upgraded = LaunchesAt(level, holding, seconds);
        Assert.InRange(baseline / seconds, 3.5f, 5f);
        // With 24 baseline shots, level 10 must give 31 to 36. Uncapped, level 40 would triple the
        // rate and leave this range.
        Assert.InRange((float)upgraded / baseline, least, most);
        Assert.True(PlayerMove.ShootRate(level) <= 1.5f);
    }

    [Fact]
    public void Without_a_target_the_cycle_runs_but_no_arrow_leaves()
    {
        using var f = new GameFixture();
        f.Play();
        int cycles = 0;
        bool wasShooting = false;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            // Only the change from false to true counts, so a cycle lasting several frames is
            // counted once. The 120 frames are 2 s, which allows at most 20 cycles.
            if (f.Player.isShoot && !wasShooting) cycles++;
            wasShooting = f.Player.isShoot;
        }
        Assert.InRange(cycles, 12, 20);                // at most once per 0.1 s of real time
        Assert.Empty(f.FlyingArrows());
    }

    [Fact]
    public void Arrows_fly_level_from_the_spawn_point_toward_the_target()
    {
        using var f = new GameFixture();
        f.Play();
        // An arrow aimed straight at this target would climb, so level flight shows that the
        // height difference is ignored.
        f.AddTarget(new Vector3(5, 3, 14));            // above the spawn height
        Assert.True(f.Host.StepUntil(() => f.FlyingArrows().Count > 0, 3f));
        ArrowArcher a = f.FlyingArrows()[0];
        float y = a.transform.position.Y;
        f.Host.Step(3);
        Assert.Equal(y, a.transform.position.Y, 3);
        Assert.Equal(0f, a.transform.forward.Y, 3);
    }

    [Fact]
    public void Skins_switch_rig_and_bow()
    {
        using var f = new GameFixture();
        PlayerMove p = f.Player;
        // Skin 3 belongs to the second rig, so anim, arrow_jnt and witch must all move over
        // together. Code that reads those fields would otherwise act on the hidden rig.
        p.ChangeChar(3);
        Assert.False(p.anim_1.gameObject.activeSelf);
        Assert.True(p.anim_2.gameObject.activeSelf);
        Assert.Same(p.anim_2, p.anim);
        Assert.Same(p.arrow_jnt_2, p.arrow_jnt);
        Assert.Same(p.anim_2.transform, p.witch);
        Assert.Same(p.charactorMesh[3], p.char2_smr.mesh);
        Assert.Same(p.cloakMesh[3], p.cloak2_smr.mesh);

        p.ChangeChar(0);
        Assert.True(p.anim_1.gameObject.activeSelf);
        Assert.False(p.anim_2.gameObject.activeSelf);
        Assert.Same(p.arrow_jnt_1, p.arrow_jnt);
        Assert.Same(p.charactorMesh[3], p.char2_smr.mesh);   // rig 2 keeps skin 3's meshes

        Assert.Equal(p.bows_1.Length, p.bows_2.Length);
        Assert.True(p.bows_1.Length >= 2);
        // Choosing the same bow twice must leave it shown, not switch it off.
        p.ChangeBow(1);
        p.ChangeBow(1);
        Assert.Single(p.bows_1, b => b.activeSelf);
        // The bow changes on the second rig too, although the first is the one in use, so both
        // rigs agree after a later change of skin.
        Assert.Single(p.bows_2, b => b.activeSelf);
        Assert.True(p.bows_1[1].activeSelf && p.bows_2[1].activeSelf);
    }

    [Fact]
    public void A_saved_skin_the_player_lacks_falls_back_to_the_first()
    {
        using var f = new GameFixture();
        // Indexes past the end and below zero both lead to entry 0, and skin 0 stands on the first
        // rig.
        f.Player.ChangeBow(99);
        Assert.True(f.Player.bows_1[0].activeSelf);
        f.Player.ChangeChar(-4);
        Assert.Same(f.Player.anim_1, f.Player.anim);
    }

    [Fact]
    public void Death_plays_then_fails_the_level_1_7_s_later()
    {
        using var f = new GameFixture();
        f.Play();
        f.Player.Dead();
        f.Player.Dead();                                // refused at once
        Assert.True(f.Player.isDead);
        // The freeze-frame on the blow comes first; the 1.7 s count from there.
        f.Host.StepSeconds(PlayerMove.DeathFreezeSeconds + 1.6f);
        // The two checks bracket the delay: not complete at 1.6 s after the freeze, complete at
        // 1.8 s.
        Assert.False(f.Game.isComplete);
        f.Host.StepSeconds(0.2f);
        Assert.True(f.Game.isComplete);
        f.Host.StepSeconds(1.1f);
        Assert.True(UIManager.Instance.FailUI.activeSelf);
        // One failure is counted although Dead was called twice.
        Assert.Equal(1, GameStats.LevelsFailed);
    }

    [Fact]
    public void Dying_while_slowed_brings_the_time_scale_back()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(0, 1, 16));
        Assert.True(f.Host.StepUntil(() => f.Player.isTarget, 2f));
        f.Press();
        f.Host.StepSeconds(1f);
        Assert.InRange(Time.timeScale, 0.12f, 0.13f);
        f.Player.Dead();
        // After the freeze-frame on the blow.
        f.Host.StepSeconds(PlayerMove.DeathFreezeSeconds + 0.15f);
        Assert.Equal(1f, Time.timeScale, 3);
    }

    [Theory]
    [InlineData("complete")]
    [InlineData("bossCleared")]
    public void Death_is_ruled_out_after_the_end(string when)
    {
        using var f = new GameFixture();
        f.Play();
        if (when == "complete") f.Game.Complete();
        else
        {
            // A boss level counts as over once isClear is set, even though Complete has not been
            // called.
            f.Game.levelType = GameManager.LevelType.Boss;
            f.Game.isClear = true;
        }
        f.Player.Dead();
        Assert.False(f.Player.isDead);
    }

    [Fact]
    public void Completion_stops_the_archer_in_place()
    {
        using var f = new GameFixture();
        f.Play();
        // The stick stays pushed forward for the rest of the test, so standing still afterwards
        // comes from the completion and not from a released input.
        f.Game.joystick.SetInput(new Vector2(0, 1));
        f.Host.StepSeconds(0.5f);
        f.Game.Complete();
        Rigidbody body = f.Player.playerRigidbody;
        Assert.True(body.isKinematic);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.True(f.Player.isWin);
        Vector3 p = f.PlayerPosition;
        f.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(p, f.PlayerPosition) < 0.01f);
        Assert.Equal(PlayerMove.enumStatusWitch.Idle, f.Player.eStatusWitch);
    }
}
