/*
 * Checks the timing, reach and targets of the boss attacks by running one boss at a time in an
 * Arena and watching its state flags. The usual order is to build the arena, freeze the archer,
 * change the scene or the time scale, and only then call Play, because an attack can begin inside
 * that call. After that a test steps the host until isAttack or isDelayAttack changes and measures
 * the time or the positions in between. The helpers at the end read the scene and the object pools
 * to count arrows, floor tiles and red zones.
 */
using System.Numerics;
using Stillshot.Game.Tests.Armed;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Bosses;

public class BossAttackTests
{
    // At half speed: the attack proper takes twice its game time in real time, the cool-down does not stretch.
    [Theory]
    [InlineData("sword", 6.0f, 1f, 2f)]      // 3 s scaled
    [InlineData("bow", 4.0f, 3f, 4f)]        // 1 s, volley, 1 s scaled
    [InlineData("dog", 2.2f, 1f, 2f)]        // 0.5 s back-step, 0.6 s over the dash
    [InlineData("mage", 4.6f, 4.5f, 6.5f)]   // 1 s scaled, then 2.6 s real
    public void The_attack_runs_in_game_time_and_the_cool_down_in_real_time(string kind, float activeReal, float coolMin, float coolMax)
    {
        using var arena = new Arena(26, $"boss kind={kind} x=0 z=18");
        ChampBase boss = arena.Find<ChampBase>();
        arena.FreezeArcher();
        // A dash or a swing that reaches the archer would kill it, and its death resets the time scale.
        arena.Game.isComplete = true;
        // Half speed stretches only the scaled parts. The sword takes 3 / 0.5 = 6 s and the dog
        // (0.5 + 0.6) / 0.5 = 2.2 s, but the mage takes 1 / 0.5 + 2.6 = 4.6 s because its second
        // part runs in real time.
        Arena.SetTimeScale(0.5f);
        arena.Play();
        Assert.True(arena.Host.StepUntil(() => boss.isAttack, 2f));
        Assert.True(boss.rigid.isKinematic);
        Assert.False(boss.rigid.useGravity);
        Assert.False(boss.isMoving);

        float active = arena.RealSecondsUntil(() => !boss.isAttack);
        Assert.InRange(active, activeReal - 0.05f, activeReal + 0.05f);
        // The cool-down flag must already be up when the attack flag drops, and the body is handed
        // back to physics at that same moment.
        Assert.True(boss.isDelayAttack);
        Assert.False(boss.rigid.isKinematic);

        float cool = arena.RealSecondsUntil(() => !boss.isDelayAttack);
        // The cool-down has no fixed length, so it is checked against a range with a little slack
        // for the frame step.
        Assert.InRange(cool, coolMin - 0.03f, coolMax + 0.03f);
    }

    [Fact]
    public void The_sword_boss_opens_its_hit_box_for_a_scaled_1_2_s_where_the_swing_starts()
    {
        using var arena = new Arena(26, "boss kind=sword x=0 z=18");
        var boss = arena.Find<Champ_2H>();
        arena.FreezeArcher();
        Arena.SetTimeScale(0.5f);
        arena.Play();
        arena.Host.StepUntil(() => boss.isAttack, 2f);
        Transform box = boss.hitBox!.transform;
        Assert.True(box.gameObject.activeSelf);
        Assert.Equal("Sword", box.gameObject.tag);
        // Only the ground position is compared, so the box may sit at another height than the
        // boss.
        Assert.Equal(boss.transform.position.X, box.position.X, 3);
        Assert.Equal(boss.transform.position.Z, box.position.Z, 3);
        // 1.2 s of game time at half speed is 1.2 / 0.5 = 2.4 s of real time.
        Assert.Equal(2.4f, arena.RealSecondsUntil(() => !box.gameObject.activeSelf), 1);
    }

    [Fact]
    public void The_dog_boss_steps_back_4_and_dashes_18_from_where_it_began_flying_at_height_2()
    {
        using var arena = new Arena(30, "boss kind=dog x=0 z=26");
        var dog = arena.Find<Champ_K9>();
        arena.FreezeArcher();
        arena.PlacePlayer(new Vector3(0, 0, 10));
        // The dash reaches the archer; its death would hold the world still for a moment mid-dash.
        arena.Game.isComplete = true;
        arena.Play();
        Assert.True(arena.Host.StepUntil(() => dog.isAttack, 2f));
        // The archer stands at a lower z than the dog, so stepping back raises z and the largest
        // value seen is the end of the back-step.
        float farthest = 0f;
        for (int i = 0; i < 30; i++)
        {
            arena.Host.Step();
            farthest = MathF.Max(farthest, dog.transform.position.Z);
            Assert.Equal(2f, dog.transform.position.Y, 1);
        }
        arena.Host.StepSeconds(0.6f);
        // The starting point is worked out rather than recorded: 4 less than the farthest point.
        // The dash then ends 18 beyond it toward the archer, 4 + 18 = 22 from the farthest point.
        float origin = farthest - 4f;
        Assert.Equal(origin - 18f, dog.transform.position.Z, 1);
        Assert.Equal(22f, farthest - dog.transform.position.Z, 1);
    }

    [Fact]
    public void The_dog_boss_does_not_attack_with_a_wall_within_three_ahead()
    {
        using var arena = new Arena(30, "boss kind=dog x=0 z=20");
        var dog = arena.Find<Champ_K9>();
        arena.FreezeArcher();
        arena.PlacePlayer(new Vector3(0, 0, 10));
        // Between the dog and the archer, 2.5 in front of the body (inside the 2-radius sweep of length 3).
        arena.AddObstacle(new Vector3(0, 2, 15.5f), new Vector3(1, 6, 1));
        // The obstacle has to be in place before Play, since the boss may decide to attack on the
        // first frames.
        arena.Host.Step(2);
        arena.Play();
        arena.Host.Step(3);
        Assert.False(dog.isAttack);
    }

    [Fact]
    public void The_archer_boss_fires_one_arrow_per_spawn_point_after_a_scaled_second()
    {
        using var arena = new Arena(26, "boss kind=bow x=0 z=18");
        var archer = arena.Find<Champ_Archer>();
        arena.FreezeArcher();
        arena.Play();
        arena.Host.StepUntil(() => archer.isAttack, 2f);
        float start = arena.GameTime;
        // Stepping stops as soon as one arrow exists, so the count below holds only if the whole
        // volley appears in the same step.
        arena.Host.StepUntil(() => Shots(arena).Count > 0, 2f);
        Assert.Equal(1f, arena.GameTime - start, 1);
        Assert.Equal(archer.pointSkill.Length, Shots(arena).Count);
    }

    [Fact]
    public void An_archer_boss_that_dies_mid_volley_stops_its_attack_and_stays_kinematic()
    {
        using var arena = new Arena(26, "boss kind=bow x=0 z=18", "boss kind=sword x=9 z=50");
        var archer = arena.Find<Champ_Archer>();
        arena.FreezeArcher();
        arena.Play();
        arena.Host.StepUntil(() => archer.isAttack, 2f);
        // Two full bursts, a real second apart, inside the 2 s attack.
        for (int i = 0; i < 10; i++) archer.champ_Common!.HitDamage();
        arena.Host.StepSeconds(1.02f);
        // The first burst must leave the boss alive and still attacking, so that the second one
        // kills it inside the attack.
        Assert.True(archer.isAttack);
        for (int i = 0; i < 10; i++) archer.champ_Common!.HitDamage();
        Assert.True(archer.isDie);
        Assert.False(archer.C2_Attack.IsRunning);
        // 1.02 + 1.5 s goes past the 2 s the attack would have lasted. An attack that ran to its
        // end would make the body non-kinematic again, so a body still kinematic here shows that
        // the ending never ran.
        arena.Host.StepSeconds(1.5f);
        Assert.True(archer.rigid.isKinematic);
    }

    /// <summary>
    /// Finds arrows by the name Instantiate gives a copy, and leaves out those already destroyed.
    /// </summary>
    static List<GameObject> Shots(Arena arena)
    {
        var list = new List<GameObject>();
        foreach (Rigidbody rb in arena.All<Rigidbody>())
            if (rb.gameObject.name == "ArrowBoss(Clone)" && !rb.IsDestroyed) list.Add(rb.gameObject);
        return list;
    }

    [Fact]
    public void The_mage_marks_and_summons_only_over_floor_tiles_testing_each_point_in_each_pass()
    {
        using var arena = new Arena(26, "boss kind=mage x=0 z=20");
        var mage = arena.Find<Champ_Mage>();
        arena.FreezeArcher();
        arena.Host.Step(2);
        Assert.Equal(6, mage.points.Length);
        Vector3 P(int i) => mage.points[i].position;

        // Point 0: a rock that is not a floor tile. Point 1: no tile until the first pass is over.
        // Point 2: its tile goes between the passes.
        var rock = new GameObject("Rock");
        rock.transform.position = P(0) + new Vector3(0, 0.5f, 0);
        rock.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        // Both lists are gathered while the tiles are still active, because they are switched off
        // and on again at different moments below.
        List<GameObject> underOne = TilesNear(arena, P(1));
        List<GameObject> underTwo = TilesNear(arena, P(2));
        foreach (GameObject t in underOne) t.SetActive(false);
        arena.Host.Step(2);
        // Counts before the attack, so that the checks below measure only what the mage adds.
        int enemiesBefore = arena.Game.listEnemy.Count;
        int targetBefore = arena.Game.TargetEnemy;

        arena.Play();
        // The attack begins within Play, with no step in between, so the marking pass is already
        // done and the tiles can now be changed before the summoning pass.
        Assert.True(mage.isAttack);
        Assert.Equal(4, ActiveRedZones(arena));     // points 2, 3, 4, 5
        foreach (GameObject t in underOne) t.SetActive(true);
        foreach (GameObject t in underTwo) t.SetActive(false);

        // Just past the scaled second after which the mage summons.
        arena.Host.StepSeconds(1.05f);
        Assert.Equal(enemiesBefore + 4, arena.Game.listEnemy.Count);   // points 1, 3, 4, 5
        Assert.Equal(targetBefore + 4, arena.Game.TargetEnemy);
        // The count alone could be right with the wrong points, so each enemy is matched to its
        // nearest point: 0 never had a tile and 2 has lost its own.
        foreach (Enemy e in arena.Game.listEnemy)
        {
            Vector3 at = e.transform.parent!.position;
            int nearest = Nearest(mage, at);
            Assert.NotEqual(0, nearest);
            Assert.NotEqual(2, nearest);
            Assert.True(e.isActive);
        }
    }

    /// <summary>
    /// Index of the point closest on the ground, ignoring height. On a tie the lower index wins,
    /// and with no points the result is -1.
    /// </summary>
    static int Nearest(Champ_Mage mage, Vector3 at)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < mage.points.Length; i++)
        {
            Vector3 p = mage.points[i].position;
            float d = new Vector2(p.X - at.X, p.Z - at.Z).Length();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    // Every floor tile a radius-2 sweep at the point could touch.
    static List<GameObject> TilesNear(Arena arena, Vector3 p)
    {
        var list = new List<GameObject>();
        foreach (Collider c in arena.All<Collider>())
        {
            GameObject g = c.gameObject;
            if (g.name != Champ_Mage.FloorTileName) continue;
            Vector3 q = g.transform.position;
            // The window is wider than the sweep's radius of 2 because a tile's centre can lie
            // outside the sweep while its edge is still inside.
            if (MathF.Abs(q.X - p.X) < 3.2f && MathF.Abs(q.Z - p.Z) < 3.2f) list.Add(g);
        }
        return list;
    }

    /// <summary>
    /// A pool's list also holds idle objects, so only those active in the hierarchy count as shown
    /// markers.
    /// </summary>
    static int ActiveRedZones(Arena arena)
    {
        int n = 0;
        foreach (PoolManager.ObjectPool pool in PoolManager.Instance.ObjectPools)
            if (pool.nameObject == PoolManager.NameObject.RedZone)
                foreach (GameObject o in pool.listObject)
                    if (o.activeInHierarchy) n++;
        return n;
    }
}
