/*
 * Runs armed enemies through stepped frames in a headless arena and checks how they wake, walk,
 * turn, attack, take hits and die. Each test builds its own Arena from level-file lines, fetches
 * components with Find or All, and steps the host before reading state. Behaviour that belongs to
 * play needs Play first; the menu checks rely on it not having been called yet. Tests that measure
 * timing or position call FreezeArcher before Play, so the archer neither moves nor changes the
 * time scale. Durations come from the arena's game clock or real clock, depending on which one the
 * behaviour follows.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Armed;

public class ArmedEnemyTests
{
    /// <summary>
    /// Heading in degrees about the vertical axis; pitch and roll are dropped, so a tilted body
    /// still compares by where it faces.
    /// </summary>
    static float Yaw(Quaternion q) => SpaceMath.ToEuler(q).Y;

    /// <summary>
    /// Takes x before z in Atan2, so 0 points along +z and a target straight along +x gives 90, the
    /// same convention as the enemies' yaw.
    /// </summary>
    static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * SpaceMath.Rad2Deg;

    /// <summary>
    /// Smallest turn between two headings, from 0 to 180, whatever range each is given in. For 350
    /// and 10 the remainder is 340, which folds to 20; for -170 and 190 it is 0.
    /// </summary>
    static float AngleBetween(float a, float b)
    {
        float d = MathF.Abs((a - b) % 360f);
        return d > 180f ? 360f - d : d;
    }

    [Theory]
    [InlineData(25f, true)]    // within 30: wakes in the menu already
    [InlineData(34f, false)]   // beyond 30: stays kinematic
    public void Wakes_before_play_but_neither_walks_nor_turns(float distance, bool wakes)
    {
        // The archer stands at z = 4, so the distance is added to that. The 6 units sideways
        // lengthen it only a little (25 becomes about 25.7, 34 about 34.5), which keeps each case
        // on its own side of 30.
        using var arena = new Arena(26, $"armed kind=fists x=6 z={4 + distance:0.##}");
        var enemy = arena.Find<Enemy_None>();
        Vector3 start = enemy.transform.position;
        Quaternion facing = enemy.transform.rotation;

        arena.Host.Step(90);

        Assert.Equal(wakes, enemy.isActive);
        Assert.Equal(!wakes, enemy.rigid.isKinematic);
        Assert.False(enemy.isMoving);
        // Only x and z are compared, so a body that settles in height after waking does not count
        // as walking.
        Assert.InRange(Vector2.Distance(new(start.X, start.Z), new(enemy.transform.position.X, enemy.transform.position.Z)), 0f, 0.05f);
        Assert.True(AngleBetween(Yaw(facing), Yaw(enemy.transform.rotation)) < 0.5f);
    }

    /// <summary>
    /// The enemy starts facing +x while the archer is behind and to its side, so a correct heading
    /// after half a second can only come from turning.
    /// </summary>
    [Fact]
    public void After_play_it_walks_at_twelve_and_turns_toward_the_archer()
    {
        // Off to the side and facing away from the archer's lane: it must swing round.
        using var arena = new Arena(26, "armed kind=fists x=8 z=30 rot=90");
        var enemy = arena.Find<Enemy_None>();
        arena.FreezeArcher();
        arena.Play();
        arena.Host.StepSeconds(0.5f);

        Assert.True(enemy.isMoving);
        Vector3 v = enemy.rigid.velocity;
        // Height is left out of the speed, so falling or settling cannot hide a wrong walking
        // pace.
        Assert.InRange(new Vector2(v.X, v.Z).Length(), 11.5f, 12.5f);
        float toPlayer = YawTo(enemy.transform.position, arena.Player.playerRigidbody.position);
        Assert.True(AngleBetween(Yaw(enemy.transform.rotation), toPlayer) < 10f);
        // The model follows the body, 2 lower, facing the same way.
        Vector3 body = enemy.transform.localPosition, model = enemy.ghostModelTrasnform.localPosition;
        Assert.Equal(body.Y - 2f, model.Y, 3);
        Assert.True(AngleBetween(Yaw(enemy.transform.rotation), Yaw(enemy.ghostModelTrasnform.rotation)) < 0.5f);
        Assert.True(enemy.bossAnimatior.GetBool("IsMoving"));
    }

    /// <summary>
    /// The archer is held on the −z side of an enemy that starts out facing +x. If turning still
    /// ran, the yaw would swing toward 180, which the comparison of headings would catch.
    /// </summary>
    [Fact]
    public void Within_two_units_it_stops_turning_and_walks_straight_on()
    {
        using var arena = new Arena(26, "armed kind=fists x=0 z=12 rot=90");
        var enemy = arena.Find<Enemy_None>();
        arena.FreezeArcher();
        arena.Play();
        // The archer kept beside it, off its heading: 1.2 across and 1 below the body is within 2, so no turn.
        void KeepBeside()
        {
            // Worked out from the enemy's present position on each call, because the enemy walks
            // on and would otherwise leave the two-unit range. The distance is √(1.2² + 1²), about
            // 1.56.
            Vector3 q = enemy.transform.position;
            arena.PlacePlayer(new Vector3(q.X, 0, q.Z - 1.2f));
        }
        // Two steps of play pass before the reference heading is read, so a turn made as play
        // starts is not held against the enemy.
        KeepBeside();
        arena.Host.Step();
        KeepBeside();
        arena.Host.Step();
        float yaw = Yaw(enemy.transform.rotation);

        for (int i = 0; i < 6; i++)
        {
            KeepBeside();
            arena.Host.Step();
        }

        Assert.True(AngleBetween(yaw, Yaw(enemy.transform.rotation)) < 0.5f);
        Assert.True(enemy.isMoving);
        Vector3 v = enemy.rigid.velocity;
        // A dot product above 0.99 allows about 8 degrees between the movement and the facing.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(v.X, 0, v.Z)), enemy.transform.forward) > 0.99f);
        Assert.InRange(new Vector2(v.X, v.Z).Length(), 11f, 12.5f);
    }

    /// <summary>
    /// One second is roughly what a walk of 12 units a second needs for the 10 units to the archer,
    /// so the enemy gets close enough for an armed kind to strike.
    /// </summary>
    [Fact]
    public void The_bare_handed_kind_never_opens_a_hit_box()
    {
        using var arena = new Arena(26, "armed kind=fists x=0 z=14");
        var enemy = arena.Find<Enemy_None>();
        arena.Play();
        arena.Host.StepSeconds(1f);
        Assert.Null(enemy.hitBox);
        Assert.False(enemy.isAttack);
        Assert.False(enemy.isDelayAttack);
    }

    [Fact]
    public void PositionFixed_stops_two_short_of_an_obstacle_and_goes_the_full_way_over_open_ground()
    {
        using var arena = new Arena(26, "armed kind=dog x=0 z=30");
        var dog = arena.Find<Enemy_K9>();
        arena.Host.Step();
        var origin = new Vector3(0, 2, 30);
        arena.AddObstacle(new Vector3(0, 2, 30 + 3.5f), new Vector3(6, 6, 1));   // near face 3 units ahead
        // One step passes with the box in the scene before PositionFixed looks for it.
        arena.Host.Step();

        // A reach of 4 from z = 30 would end at 34, beyond the face at 33, so the obstacle decides
        // the result. The second call goes the other way, where nothing stands within 18.
        Vector3 blocked = dog.PositionFixed(origin, Vector3.UnitZ, 4f);
        Vector3 open = dog.PositionFixed(origin, -Vector3.UnitZ, 18f);

        Assert.Equal(31f, blocked.Z, 2);           // hit at 33, minus 2
        Assert.Equal(2f, blocked.Y, 2);            // at the origin's height: a blocked leap never lifts the dog
        Assert.Equal(new Vector3(0, 2, 12), open); // origin + direction × 18
    }

    /// <summary>
    /// The dog retreats along +z and then leaps along −z. The test recovers the attack's starting
    /// point from the farthest retreat and checks that the leap ends 2 short of the wall, at 14.25
    /// + 2 = 16.25, rather than at the archer.
    /// </summary>
    [Fact]
    public void The_dog_backs_off_then_leaps_stopping_short_of_what_is_ahead()
    {
        using var arena = new Arena(30, "armed kind=dog x=0 z=24");
        var dog = arena.Find<Enemy_K9>();
        arena.FreezeArcher();
        arena.PlacePlayer(new Vector3(0, 0, 10));
        // A wall in front of the dog (it faces −z, toward the archer), its near face at z = 14.25.
        arena.AddObstacle(new Vector3(0, 2, 14), new Vector3(8, 6, 0.5f));
        arena.Host.Step(2);
        arena.Play();
        Assert.True(arena.Host.StepUntil(() => dog.isAttack, 5f));

        // Starts at 0, below any z the dog reaches here, so the maximum ends up as the far end of
        // the retreat.
        float farthestBack = 0f;
        for (int i = 0; i < 30; i++)
        {
            arena.Host.Step();
            farthestBack = MathF.Max(farthestBack, dog.transform.position.Z);
        }
        arena.Host.StepSeconds(0.6f);
        Vector3 leap = dog.transform.position;

        // Both ends are worked out from where the attack began: 4 back, then up to the wall less 2.
        float origin = farthestBack - 4f;
        // The dog was placed at z = 24 and may walk up to a unit toward the archer before it
        // attacks.
        Assert.InRange(origin, 23f, 24.1f);
        Assert.Equal(16.25f, leap.Z, 1);
        Assert.True(dog.hitBox!.gameObject.activeSelf);     // open 1.2 s, and carried along by the leap
        Assert.Equal(leap.Z, dog.hitBox.transform.position.Z, 2);
    }

    [Fact]
    public void An_archer_with_three_muzzles_fires_three_arrows_at_once_each_gone_six_seconds_later()
    {
        using var arena = new Arena(26, "armed kind=bow x=0 z=18");
        var archer = arena.Find<Enemy_Archer>();
        Assert.Equal(3, archer.pointSkill.Length);
        arena.FreezeArcher();
        arena.Play();
        arena.Host.StepUntil(() => archer.isAttack, 3f);
        // Game time at the start of the wind-up; the arrows are expected one second after it.
        float attackAt = arena.GameTime;

        arena.Host.StepUntil(() => ArrowsIn(arena).Count > 0, 2f);
        List<GameObject> shots = ArrowsIn(arena);
        Assert.Equal(3, shots.Count);
        Assert.Equal(1f, arena.GameTime - attackAt, 1);
        foreach (GameObject s in shots) Assert.Equal("Sword", s.tag);

        // Lets the launch force act on the bodies before their velocities are read.
        arena.Host.Step(3);
        // A one-off force of 1000 over one 0.02 s step: 20 units per second per unit of mass.
        for (int i = 0; i < 3; i++)
        {
            Rigidbody rb = shots[i].GetComponent<Rigidbody>()!;
            Assert.Equal(20f / rb.mass, rb.velocity.Length(), 1);
            // Pairs shot i with muzzle i, so it relies on the scene listing the arrows in the
            // order of pointSkill.
            Assert.True(Vector3.Dot(Vector3.Normalize(rb.velocity), archer.pointSkill[i].forward) > 0.99f);
        }

        float fired = arena.GameTime;
        // Watches the list captured at launch, since ArrowsIn leaves destroyed arrows out and
        // could not show which ones have gone.
        arena.Host.StepUntil(() => shots.TrueForAll(s => s.IsDestroyed), 8f);
        Assert.Equal(6f, arena.GameTime - fired, 1);
    }

    /// <summary>
    /// Builds a new list on each call from the rigid bodies in the scene, picking enemy arrows by
    /// the name an instantiated copy gets. Renaming the prefab would make it come back empty.
    /// </summary>
    static List<GameObject> ArrowsIn(Arena arena)
    {
        var list = new List<GameObject>();
        foreach (Rigidbody rb in arena.All<Rigidbody>())
            if (rb.gameObject.name == "ArrowEnemy(Clone)" && !rb.IsDestroyed) list.Add(rb.gameObject);
        return list;
    }

    [Fact]
    public void An_archer_that_dies_during_its_wind_up_still_fires()
    {
        using var arena = new Arena(26, "armed kind=bow x=0 z=18");
        var archer = arena.Find<Enemy_Archer>();
        var common = arena.Find<EnemyCommon>();
        arena.FreezeArcher();
        arena.Play();
        arena.Host.StepUntil(() => archer.isAttack, 3f);
        // All twelve hits land with no step between them, so the death falls inside the wind-up
        // and uses up no game time.
        for (int i = 0; i < 12; i++) common.HitDamage();
        Assert.True(archer.isDie);

        // Just over the one-second wind-up, counted from the start of the attack.
        arena.Host.StepSeconds(1.05f);
        Assert.Equal(3, ArrowsIn(arena).Count);
    }

    /// <summary>
    /// Two enemies are placed so that one kill leaves the level incomplete. Play is not called:
    /// damage and the kill count work without it.
    /// </summary>
    [Fact]
    public void Twelve_hits_kill_the_kill_counts_at_once_and_the_enemy_goes_a_second_later()
    {
        using var arena = new Arena(26, "armed kind=sword x=0 z=40", "armed kind=sword x=6 z=40");
        var commons = arena.All<EnemyCommon>();
        Assert.Equal(2, arena.Game.TargetEnemy);
        EnemyCommon common = commons[0];
        var sword = common.enemy_2H!;

        common.HitDamage();
        Assert.Equal(11f / 12f, common.healthBar.fillAmount, 4);
        // With the first hit this makes eleven of twelve points, leaving the enemy alive for the
        // checks on the last one.
        for (int i = 0; i < 10; i++) common.HitDamage();
        Assert.False(sword.isDie);
        Assert.Equal(0, arena.Game.CurrentEnemy);

        common.HitDamage();
        Assert.True(sword.isDie);
        Assert.Equal(0f, common.health);
        Assert.Equal(0f, common.healthBar.fillAmount);
        Assert.Equal(1, arena.Game.CurrentEnemy);
        Assert.All(common.cols, c => Assert.False(c.enabled));
        Assert.False(sword.col.enabled);
        // No frame has run since the last hit, so the trigger may still be waiting; a state
        // already entered is accepted too.
        Assert.True(sword.bossAnimatior.IsTriggerSet("Dead") || sword.bossAnimatior.CurrentStateName == "Dead");

        GameObject root = sword.transform.parent!.gameObject;
        // 0.9 s and then 1.1 s in total bracket the one second between death and the root being
        // switched off.
        arena.Host.StepSeconds(0.9f);
        Assert.True(root.activeSelf);
        arena.Host.StepSeconds(0.2f);
        Assert.False(root.activeSelf);
        Assert.False(arena.Game.isComplete);   // the second enemy is still alive
    }

    /// <summary>
    /// The archer is at z = 4, so the three cases stand 10, 20 and 27 units away. Lowering is
    /// checked in the hidden case as well, because the bar is moved before it is given up.
    /// </summary>
    [Theory]
    [InlineData(14f, true, false)]   // near: at its built height
    [InlineData(24f, true, true)]    // farther: lowered under the strip
    [InlineData(31f, false, true)]   // beyond reach: even lowered it would cross the strip's text
    public void The_bar_never_shows_behind_the_top_strip_or_over_the_menu_and_goes_when_the_enemy_dies(float z, bool shown, bool lowered)
    {
        using var arena = new Arena(26, $"armed kind=sword x=0 z={z}");
        var common = arena.Find<EnemyCommon>();
        arena.Host.StepSeconds(0.5f);
        Transform holder = common.healthBar.transform.parent!;
        Assert.False(holder.gameObject.activeInHierarchy, "a bar shows over the menu");

        // Two steps of play: the enemy has barely moved from where it stood.
        arena.Play();
        arena.Host.Step(2);
        Camera cam = Camera.main!;
        float limit = TopStrip.ClearFraction * cam.pixelHeight;
        Assert.Equal(shown, holder.gameObject.activeInHierarchy);
        // A smaller screen Y would put the bar behind the strip; one pixel is allowed for
        // rounding.
        if (shown) Assert.True(cam.WorldToScreenPoint(holder.position).Y >= limit - 1f, "the bar shows behind the strip");
        Assert.Equal(lowered, holder.localPosition.Y < common.barHeight - 0.01f);

        for (int i = 0; i < 12; i++) common.HitDamage();
        // Short enough that the body, which stays for about a second after death, is still there
        // for the last check.
        arena.Host.StepSeconds(0.2f);
        Assert.False(holder.gameObject.activeInHierarchy, "an empty bar is left over the dying body");
        Assert.True(common.enemy_2H!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void An_arrow_in_the_body_trigger_costs_one_point_and_stays_stuck_in_the_body()
    {
        using var arena = new Arena(26, "armed kind=sword x=0 z=40");
        var common = arena.Find<EnemyCommon>();
        arena.Play();
        Transform hurt = common.enemy_2H!.transform.Find("Hurt")!;
        // Far enough that the arrow's first 0.2 s, when it ignores contacts, are over before it arrives.
        Vector3 at = hurt.position + new Vector3(0, 0.5f, -12f);

        ArrowPool.Instance.GenerateArrow(at, Vector3.UnitZ, true);
        // The arrow covers the 12 units in about 0.3 s at 40 units a second, which leaves time for
        // it to stick.
        arena.Host.StepSeconds(0.6f);

        Assert.Equal(11f, common.health);
        // A stuck arrow still counts among FlyingArrows; being a child of the hurt trigger is what
        // makes it travel with the body.
        Assert.Contains(arena.Fixture.FlyingArrows(), a => a.transform.parent == hurt && a.isHit);
    }

    [Fact]
    public void The_sword_strike_opens_its_hit_box_for_a_scaled_1_2_s_and_rests_in_real_time()
    {
        using var arena = new Arena(26, "armed kind=sword x=0 z=16");
        var sword = arena.Find<Enemy_2H>();
        arena.FreezeArcher();
        // Set after FreezeArcher, so the archer's own steps cannot put the scale back while the
        // attack is timed.
        Arena.SetTimeScale(0.5f);
        arena.Play();
        arena.Host.StepUntil(() => sword.isAttack, 3f);
        Transform box = sword.hitBox!.transform;
        Assert.True(box.gameObject.activeSelf);
        Assert.Equal(sword.transform.position.X, box.position.X, 3);
        Assert.Equal(sword.transform.position.Z, box.position.Z, 3);
        Assert.Equal(0f, box.position.Y, 3);   // keeps its own height
        Assert.True(AngleBetween(Yaw(sword.ghostModelTrasnform.rotation), Yaw(box.rotation)) < 0.5f);

        float open = arena.RealSecondsUntil(() => !box.gameObject.activeSelf);
        Assert.Equal(2.4f, open, 1);                      // 1.2 s of game time at half speed
        // The second wait begins where the first ended, so their sum is the whole attack: 3 / 0.5
        // = 6 real seconds.
        float active = open + arena.RealSecondsUntil(() => !sword.isAttack);
        Assert.Equal(6f, active, 1);                      // 3 s of game time
        float rest = arena.RealSecondsUntil(() => !sword.isDelayAttack);
        // If the rest followed game time it would last 2 to 4 s at this scale; the narrow margins
        // allow for whole frames.
        Assert.InRange(rest, 0.98f, 2.05f);               // 1–2 s of real time
        Assert.False(sword.rigid.isKinematic);
    }
}
