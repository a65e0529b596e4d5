/*
 * Drives bosses in a headless arena built from short level lines and checks their health bars, hit
 * limits, stuck arrows, wall turns, deaths and the routing of hits. A test builds an Arena, finds
 * the boss, then calls HitDamage on its champ_Common link or HitBoss on an arrow, so damage needs
 * no aimed shot. Results are read back from the boss and from arena.Game, whose gauge and BossLeft
 * cover the bosses together. Nothing advances until arena.Host steps, so hits made between two
 * steps fall at the same instant. Waits are given in real seconds, which part from game seconds
 * once the time scale changes.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Game.Tests.Armed;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Bosses;

public class BossTests
{
    static ChampBase Boss(Arena arena) => arena.Find<ChampBase>();

    [Theory]
    [InlineData("sword", 0f, 40f, false)]   // far up the road, waiting: its bar stood behind the top strip
    [InlineData("dog", 9f, 30f, false)]     // at the road's edge: the wide bar ran off the side
    [InlineData("mage", -9f, 16f, true)]    // near and walking
    public void A_boss_bar_shows_whole_between_the_top_strip_and_the_screen_sides_and_not_over_the_menu(string kind, float x, float z, bool walk)
    {
        using var arena = new Arena(26, $"boss kind={kind} x={x} z={z}");
        arena.Host.StepSeconds(0.5f);
        ChampBase boss = Boss(arena);
        Transform holder = boss.healthBar.transform.parent!;
        Assert.False(holder.gameObject.activeInHierarchy, "a bar shows over the menu");
        arena.Play();
        // The walking case gets half a second so the bar is measured after the boss has moved; the
        // others are measured almost at once, near their starting place.
        arena.Host.StepSeconds(walk ? 0.5f : 0.05f);
        Camera cam = Camera.main!;
        Assert.True(holder.gameObject.activeInHierarchy);
        // Half the bar's width plus 6 canvas units on each side, turned into world units by the
        // canvas scale. A width of 100 would give (50 + 6) times worldScale. Both ends are then
        // projected, since perspective decides how many pixels that width takes.
        float half = (holder.GetComponent<RectTransform>()!.sizeDelta.X * 0.5f + 6f) * holder.GetComponent<Canvas>()!.worldScale;
        Vector3 left = cam.WorldToScreenPoint(holder.position - new Vector3(half, 0, 0));
        Vector3 right = cam.WorldToScreenPoint(holder.position + new Vector3(half, 0, 0));
        Assert.True(left.X >= 0f && right.X <= cam.pixelWidth, $"bar from {left.X:F0} to {right.X:F0} px");
        // The subtracted 1 allows one pixel of rounding.
        Assert.True(left.Y >= TopStrip.ClearFraction * cam.pixelHeight - 1f, $"bar at {left.Y:F0} px");
    }

    [Theory]
    [InlineData("sword", typeof(Champ_2H), 40f)]
    [InlineData("dog", typeof(Champ_K9), 40f)]
    [InlineData("bow", typeof(Champ_Archer), 20f)]
    [InlineData("mage", typeof(Champ_Mage), 20f)]
    public void Each_kind_starts_at_full_health_and_fills_the_gauge(string kind, Type type, float full)
    {
        using var arena = new Arena(26, $"boss kind={kind} x=0 z=40");
        ChampBase boss = Boss(arena);
        Assert.IsType(type, boss);
        Assert.Equal(full, boss.health);
        Assert.Equal(full, boss.MaxHealth);
        Assert.Equal(1f, boss.healthBar.fillAmount);
        Assert.Equal(GameManager.LevelType.Boss, arena.Game.levelType);
        // With a single boss the game's totals must equal that boss's own health. They are sums,
        // as the two-boss test shows with 60.
        Assert.Equal(1, arena.Game.BossLeft);
        Assert.Equal(full, arena.Game.MaxHealIndex);
        Assert.Equal(full, arena.Game.CurrentHealthIndex);
        Assert.Equal(1f, arena.Game.percentImg.fillAmount);
        Assert.Same(boss.champ_Common, boss.GetComponent<Champ_Common>());
    }

    // Gaps are real seconds between hits; the archer's aim may slow the game meanwhile, which must not matter.
    [Theory]
    [InlineData(12, 0.05f, 1f, 10)]       // a quick burst: the first ten count
    [InlineData(12, 0.05f, 0.12f, 10)]    // the same in slow motion: the window is real time
    [InlineData(15, 0.9f, 1f, 14)]        // one long burst: 10th at 8.1 s, the 11th (9.0) refused, from 9.9 on it counts again
    [InlineData(15, 1.1f, 1f, 15)]        // gaps over a second: every hit starts a new burst
    public void Hits_in_quick_succession_are_limited_to_ten_per_real_second(int hits, float gap, float timeScale, int accepted)
    {
        using var arena = new Arena(26, "boss kind=sword x=0 z=44");
        ChampBase boss = Boss(arena);
        arena.FreezeArcher();
        Arena.SetTimeScale(timeScale);
        float full = boss.health;

        for (int i = 0; i < hits; i++)
        {
            // No wait before the first hit, so hit number i lands at i times gap. With 15 hits 0.9
            // s apart the tenth lands at 8.1 s; the eleventh, at 9.0, is under a second later and
            // is refused, and the twelfth, at 9.9, counts, which makes 14.
            if (i > 0) arena.Host.StepSeconds(gap);
            boss.champ_Common!.HitDamage();
        }

        // An accepted hit takes one point and a refused one takes nothing. From 40, ten accepted
        // hits leave 30 and a fill of 0.75; fourteen leave 26 and 0.65. The boss, its bar and the
        // game's gauge must agree.
        Assert.Equal(full - accepted, boss.health);
        Assert.Equal((full - accepted) / full, boss.healthBar.fillAmount, 4);
        Assert.Equal(full - accepted, arena.Game.CurrentHealthIndex);
    }

    [Fact]
    public void A_boss_keeps_only_its_latest_arrows_so_a_long_fight_does_not_grow_the_arrow_pool()
    {
        using var arena = new Arena(26, "boss kind=sword x=0 z=20");
        ChampBase boss = Boss(arena);
        Transform hurt = boss.GetComponentInChildren<Boss_Trigger_Body>()!.transform;
        ArrowPool pool = ArrowPool.Instance;
        int size = pool.listObject.Count;
        // Precondition: if the pool were no larger than the number kept, the loop below could not
        // tell arrows being recycled from arrows being kept.
        Assert.True(size > ArrowCatcher.Kept);

        // Most of these are refused by the burst limit, and stick all the same.
        var fired = new List<ArrowArcher>();
        // Three times the pool's size forces reuse: unless old arrows are given back, the pool has
        // to grow and the count check below fails.
        for (int i = 0; i < 3 * size; i++)
        {
            ArrowArcher a = pool.GetObject();
            a.gameObject.SetActive(true);
            a.HitBoss(hurt, boss.champ_Common!);
            fired.Add(a);
        }

        Assert.Equal(size, pool.listObject.Count);
        var stuck = pool.listObject.FindAll(a => a.gameObject.activeInHierarchy);
        var latest = fired.GetRange(fired.Count - ArrowCatcher.Kept, ArrowCatcher.Kept);
        // Compared as sets, because the pool's list order says nothing about the order in which
        // the arrows were fired.
        Assert.True(new HashSet<ArrowArcher>(stuck).SetEquals(latest), $"{stuck.Count} arrows still stuck");
        Assert.All(stuck, a => Assert.Same(hurt, a.transform.parent));
        // No frame passes during the loop, so the hits form one burst and at most ten count: 40
        // health cannot fall below 30.
        Assert.True(boss.health > 0f);

        // Arrows that left meanwhile (past the archer's range, each puts itself away) make room: none still in it goes.
        var flying = new List<ArrowArcher>();
        for (int i = 0; i < 6; i++)
        {
            flying.Add(pool.GetObject());
            flying[^1].gameObject.SetActive(true);
        }
        // The first six of the latest stay stuck and the others leave, so the six new hits bring
        // the number to twelve. If departed arrows still took up places, the oldest ones,
        // latest[0] onward, would be pushed out and lose their parent.
        for (int i = 6; i < latest.Count; i++) latest[i].DisableArrow();
        foreach (ArrowArcher a in flying) a.HitBoss(hurt, boss.champ_Common!);
        Assert.All(latest.GetRange(0, 6).Concat(flying), a => Assert.Same(hurt, a.transform.parent));
    }

    [Fact]
    public void After_the_tenth_hit_the_next_counts_once_a_real_second_has_passed()
    {
        using var arena = new Arena(26, "boss kind=bow x=0 z=44");
        ChampBase boss = Boss(arena);
        for (int i = 0; i < 10; i++) boss.champ_Common!.HitDamage();
        Assert.True(boss.LimitHit);
        // 0.95 s is still inside the wait, so this hit is refused and health stays at 10. The
        // refused hit must not restart the wait either: 0.1 s later, 1.05 s after the tenth hit,
        // the limit has to be gone.
        arena.Host.StepSeconds(0.95f);
        boss.champ_Common!.HitDamage();
        Assert.Equal(10f, boss.health);
        arena.Host.StepSeconds(0.1f);
        Assert.False(boss.LimitHit);
        boss.champ_Common.HitDamage();
        Assert.Equal(9f, boss.health);
        // The accepted hit opens a new burst, so the count restarts at 1 instead of going on from
        // ten.
        Assert.Equal(1, boss.BurstHits);
    }

    [Fact]
    public void A_wall_ahead_turns_the_boss_away_and_it_waits_a_real_second_before_turning_to_the_archer()
    {
        // The archer 24 away (awake, out of reach), a wall right in front of the boss.
        using var arena = new Arena(26, "boss kind=sword x=0 z=28");
        ChampBase boss = Boss(arena);
        arena.FreezeArcher();
        arena.AddObstacle(new Vector3(0, 2, 24.5f), new Vector3(6, 6, 1));
        arena.Host.Step(2);
        // A quarter of normal speed separates the two clocks: a wait counted in game time would
        // last about four real seconds and miss the range checked below.
        Arena.SetTimeScale(0.25f);
        arena.Play();

        Assert.True(arena.Host.StepUntil(() => boss.WaitingAfterWallTurn, 2f));
        // Taken after the turn away from the wall, so a different yaw at the end means the boss
        // has started to turn again.
        float yawBefore = SpaceMath.ToEuler(boss.transform.rotation).Y;
        // Find the last frame on which the wall was still ahead.
        float lastWall = arena.RealTime;
        arena.Host.StepUntil(() =>
        {
            // A sphere of radius 2 is cast 2 units ahead on the boss's own wall layers. Each frame
            // that still finds a wall moves lastWall forward, so the wait is measured from the
            // last sight of the wall and not from the start of the turn.
            if (Physics.SphereCastAll(boss.transform.position, 2f, boss.transform.forward, 2f, boss.layerWall, new List<RaycastHit>()) > 0)
                lastWall = arena.RealTime;
            return !boss.WaitingAfterWallTurn;
        }, 10f);
        float waited = arena.RealTime - lastWall;

        Assert.InRange(waited, 0.95f, 1.1f);
        Assert.NotEqual(yawBefore, SpaceMath.ToEuler(boss.transform.rotation).Y);
    }

    [Theory]
    [InlineData("sword")]
    [InlineData("bow")]
    public void Death_lowers_BossLeft_and_sets_isClear_at_once_completes_a_second_later_and_hides_after_two(string kind)
    {
        using var arena = new Arena(26, $"boss kind={kind} x=0 z=44");
        ChampBase boss = Boss(arena);
        arena.Play();
        // Kill returns right after the fatal hit without stepping a frame, so the checks below see
        // what death changes at once. isComplete must still be false here.
        Kill(arena, boss);

        Assert.True(boss.isDie);
        Assert.Equal(0, arena.Game.BossLeft);
        Assert.True(arena.Game.isClear);
        Assert.True(boss.champ_Common!.isDead);
        Assert.False(arena.Game.isComplete);
        GameObject root = boss.transform.parent!.gameObject;

        // While the finisher runs, a real second is worth only FinisherTimeScale game seconds. One
        // game second therefore takes FinisherSeconds * (1 - FinisherTimeScale) longer in real
        // time, and the remaining 0.05 is margin. The root stays active until a second game second
        // has passed.
        arena.Host.StepSeconds(FinisherAndOneSecond);
        Assert.True(arena.Game.isComplete);
        Assert.True(root.activeSelf);
        arena.Host.StepSeconds(1.0f);
        Assert.False(root.activeSelf);
    }

    [Fact]
    public void The_last_boss_falls_in_a_slow_motion_finisher_framed_with_the_archer()
    {
        using var arena = new Arena(26, "boss kind=sword x=0 z=44");
        ChampBase boss = Boss(arena);
        arena.Play();
        Kill(arena, boss);
        // Two frames let the finisher take hold; they also count toward its length, so stepping
        // FinisherSeconds more is enough to see it end.
        arena.Host.Step(2);
        Assert.True(arena.Game.isFinisher);
        Assert.Equal(GameManager.FinisherTimeScale, Time.timeScale, 3);
        Assert.Equal(boss.ghostModelTrasnform.position.Z, arena.Game.cameraFocus!.Value.Z, 1);
        arena.Host.StepSeconds(GameManager.FinisherSeconds);
        Assert.False(arena.Game.isFinisher);
        Assert.Equal(1f, Time.timeScale, 3);
    }

    // The completion comes a second of game time after the last boss falls; the finisher's slow motion stretches
    // the first part of that second.
    const float FinisherAndOneSecond = GameManager.FinisherSeconds * (1f - GameManager.FinisherTimeScale) + 1.05f;

    // Hits a real second apart never meet the burst limit; the last one kills.
    static void Kill(Arena arena, ChampBase boss)
    {
        // Nine hits land at one instant, one short of the limit, and the pause of 1.02 s then ends
        // the burst. The loop stops at 1 health: 40 takes 39 hits in rounds of 9, 9, 9, 9 and 3.
        while (boss.health > 1f)
        {
            for (int i = 0; i < 9 && boss.health > 1f; i++) boss.champ_Common!.HitDamage();
            arena.Host.StepSeconds(1.02f);
        }
        // The fatal hit comes after a pause, so it is not refused, and no frame follows it:
        // callers see the moment of death.
        boss.champ_Common!.HitDamage();
    }

    [Fact]
    public void With_two_bosses_the_first_death_does_not_complete_and_the_gauge_sums_both()
    {
        using var arena = new Arena(26, "boss kind=sword x=-5 z=44", "boss kind=mage x=5 z=44");
        var bosses = arena.All<ChampBase>();
        Assert.Equal(2, arena.Game.BossLeft);
        // 40 for the sword and 20 for the mage. Once the mage is dead the gauge shows 40 / 60,
        // about 0.667.
        Assert.Equal(60f, arena.Game.MaxHealIndex);
        arena.Play();

        ChampBase mage = bosses.Find(b => b is Champ_Mage)!, sword = bosses.Find(b => b is Champ_2H)!;
        Kill(arena, mage);
        Assert.Equal(1, arena.Game.BossLeft);
        Assert.False(arena.Game.isClear);
        Assert.Equal(40f / 60f, arena.Game.percentImg.fillAmount, 3);
        // Longer than the second a completion takes, so one wrongly started by the first death
        // would show by now.
        arena.Host.StepSeconds(2.2f);
        Assert.False(arena.Game.isComplete);

        Kill(arena, sword);
        Assert.True(arena.Game.isClear);
        arena.Host.StepSeconds(FinisherAndOneSecond);
        Assert.True(arena.Game.isComplete);
    }

    [Fact]
    public void Hits_during_the_death_sequence_still_lower_the_gauge_and_start_no_second_death()
    {
        // The mage stays alive so that BossLeft rests at 1 after the kill; a second death of the
        // archer would lower it to 0 and be seen.
        using var arena = new Arena(26, "boss kind=bow x=0 z=44", "boss kind=mage x=8 z=44");
        ChampBase boss = arena.All<ChampBase>().Find(b => b is Champ_Archer)!;
        Kill(arena, boss);
        float gauge = arena.Game.CurrentHealthIndex;

        boss.champ_Common!.HitDamage();
        boss.champ_Common.HitDamage();

        Assert.Equal(0f, boss.health);
        // The fill is set from −1 before the health is put back to 0; the bar draws it as empty.
        Assert.Equal(0f, boss.healthBar.fillAmountClamped);
        // The boss's health is held at 0 while the gauge keeps falling, by one for each late hit.
        Assert.Equal(gauge - 2f, arena.Game.CurrentHealthIndex);
        Assert.Equal(1, arena.Game.BossLeft);   // not lowered again
    }

    [Theory]
    [InlineData(true, true, false, false, "dog")]     // dog and sword set: the dog wins
    [InlineData(false, true, true, false, "mage")]    // mage before sword
    [InlineData(false, true, false, true, "sword")]   // sword before archer
    [InlineData(false, false, false, true, "bow")]
    public void The_link_routes_each_hit_to_one_boss_in_a_fixed_order(bool k9, bool twoHanded, bool mage, bool archer, string expected)
    {
        using var arena = new Arena(26, "boss kind=dog x=-9 z=44", "boss kind=sword x=-3 z=44", "boss kind=mage x=3 z=44", "boss kind=bow x=9 z=44");
        var all = arena.All<ChampBase>();
        var dog = (Champ_K9)all.Find(b => b is Champ_K9)!;
        var sword = (Champ_2H)all.Find(b => b is Champ_2H)!;
        var theMage = (Champ_Mage)all.Find(b => b is Champ_Mage)!;
        var bow = (Champ_Archer)all.Find(b => b is Champ_Archer)!;
        // One link serves all the cases, even those where the dog is not set on it, so only the
        // four references decide who is hit.
        var link = dog.champ_Common!;
        link.champ_k9 = k9 ? dog : null;
        link.champ_2H = twoHanded ? sword : null;
        link.champ_mage = mage ? theMage : null;
        link.champ_Archer = archer ? bow : null;

        link.HitDamage();

        ChampBase hit = expected switch { "dog" => dog, "mage" => theMage, "sword" => sword, _ => bow };
        // Checks all four bosses: the expected one loses a single point and the rest stay full, so
        // a hit passed on to two bosses fails.
        foreach (ChampBase b in all) Assert.Equal(b == hit ? b.MaxHealth - 1 : b.MaxHealth, b.health);
    }
}
