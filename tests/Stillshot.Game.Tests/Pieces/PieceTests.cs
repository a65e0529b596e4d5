/*
 * Pins the measurements and behaviour of level pieces: glass panes, sliding panes, crates and
 * flying gems. The pane and crate tests give an Arena one or more piece lines in level file
 * syntax, find the built components and step the host frame by frame. Crate tests also set
 * LevelPowerUp and usually call UpdateLayerOCube before looking, because the crate's layer decides
 * whether it blocks or breaks. The gem test builds its objects by hand on a bare host. Ranges in
 * the asserts allow for frame steps and random draws.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Game.Tests.Armed;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Pieces;

public class PieceTests
{
    [Fact]
    public void A_pane_of_size_4_and_number_3_is_4_wide_with_posts_at_plus_minus_2_and_reads_x3()
    {
        using var arena = new Arena(26, "glass x=0 z=16 number=3 size=4");
        var glass = arena.Find<GrassItem>();
        Assert.Equal(4f, glass.model.localScale.X);
        Assert.Equal(-2f, glass.cyl_L.localPosition.X);
        Assert.Equal(2f, glass.cyl_R.localPosition.X);
        Assert.Equal("x3", glass.textNumber.text);
    }

    [Fact]
    public void A_sliding_pane_turns_one_unit_before_points_half_a_pane_beyond_its_anchors()
    {
        using var arena = new Arena(26, "slider x=0 z=16 number=2 size=4 travel=8 right=yes");
        var move = arena.Find<AutoMove>();
        // With travel=8 the anchors lie at −4 and 4, and half of the 4-wide pane adds 2 beyond
        // each, giving −6 and 6.
        Assert.Equal(new Vector3(-6, 0, 16), move.TurnA);   // anchor A at −4, less half the pane
        Assert.Equal(new Vector3(6, 0, 16), move.TurnB);
        // right=yes heads for the right-hand point first, without the waiting time that the next
        // test measures.
        Assert.Equal(move.TurnB, move.Destination);
        Assert.False(move.Delaying);

        float minX = float.MaxValue, maxX = float.MinValue;
        // 240 frames are 4 seconds; at 10 units a second that is about 40 units, enough to turn at
        // both ends more than once.
        for (int i = 0; i < 240; i++)
        {
            arena.Host.Step();
            float x = move.transform.position.X;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
        }
        // Within one frame's step (10 × 1/60) of 1 unit short of each turning point.
        Assert.InRange(maxX, 4.8f, 5.17f);
        // The pane turns once it is within 1 unit of −6, so near −5. One frame moves it 0.17,
        // which puts the furthest point between about −4.83 and −5.17.
        Assert.InRange(minX, -5.17f, -4.8f);
    }

    [Fact]
    public void A_pane_starting_left_waits_up_to_1_4_s_of_real_time_whatever_the_time_scale()
    {
        // Several panes, so that at least one draws a delay of some length.
        using var arena = new Arena(26,
            "slider x=0 z=10 right=no", "slider x=0 z=14 right=no", "slider x=0 z=18 right=no",
            "slider x=0 z=22 right=no", "slider x=0 z=26 right=no");
        var panes = arena.All<AutoMove>();
        arena.FreezeArcher();
        // At a tenth of normal speed, a delay counted in game time could last up to 14 real
        // seconds and would break the limit below.
        Arena.SetTimeScale(0.1f);
        float longest = arena.RealSecondsUntil(() => panes.TrueForAll(p => !p.Delaying), 3f);
        Assert.InRange(longest, 0.05f, 1.45f);
        // Once the wait is over, right=no sends each pane to the left-hand point.
        foreach (AutoMove p in panes) Assert.Equal(p.TurnA, p.Destination);
    }

    [Fact]
    public void Raising_power_to_Lv5_moves_every_crate_of_the_level_to_the_breakable_layer_at_once()
    {
        using var arena = new Arena(26, "block x=-4 z=16", "block x=4 z=16");
        var crates = arena.All<OCube>();
        Assert.Equal(2, arena.Game.listOCube.Count);
        // The stored level counts from 0, so 3 is Lv4 and 4 is Lv5. Layer 17 is the solid crate
        // and layer 20 the breakable one.
        DataManager.Instance.LevelPowerUp = 3;
        arena.Game.UpdateLayerOCube();
        Assert.All(crates, c => Assert.Equal(17, c.gameObject.layer));

        DataManager.Instance.LevelPowerUp = 4;
        arena.Game.UpdateLayerOCube();
        Assert.All(crates, c => Assert.Equal(20, c.gameObject.layer));
        // The layer must be right as soon as the call returns; the cracks are checked only after
        // one more frame.
        arena.Host.Step();
        Assert.All(crates, c => Assert.True(c.transform.Find("Crate")!.Find("Cracks")!.gameObject.activeSelf));
    }

    /// <summary>
    /// The test never calls UpdateLayerOCube itself, so generating the level must already give its
    /// crates layer 20 at this power.
    /// </summary>
    [Fact]
    public void Crates_of_a_later_level_start_on_the_layer_of_the_current_power()
    {
        using var arena = new Arena(26, "block x=0 z=16");
        DataManager.Instance.LevelPowerUp = 4;
        arena.Game.GenerateLevel();
        arena.Host.Step(2);
        Assert.All(arena.All<OCube>(), c => Assert.Equal(20, c.gameObject.layer));
    }

    // The archer walks into a crate straight ahead: stopped by it at low power, breaks it at high power.
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, false)]
    public void The_archer_is_stopped_by_a_solid_crate_and_breaks_a_breakable_one(int power, bool stands)
    {
        using var arena = new Arena(26, "block x=0 z=9");
        DataManager.Instance.LevelPowerUp = power;
        arena.Game.UpdateLayerOCube();
        OCube crate = arena.Find<OCube>();
        arena.Play();
        arena.Host.Step(2);
        // Pushes straight ahead for 90 frames, 1.5 seconds. The crate stands at z = 9: a solid one
        // must hold the archer at 8.2 or less, while a broken one must let him get past 10.
        for (int i = 0; i < 90; i++)
        {
            arena.Game.joystick.SetInput(new Vector2(0, 1));
            arena.Host.Step();
        }
        Assert.Equal(stands, crate.gameObject.activeSelf);
        if (stands) Assert.InRange(arena.Player.playerRigidbody.position.Z, 6f, 8.2f);
        else Assert.True(arena.Player.playerRigidbody.position.Z > 10f);
    }

    [Theory]
    [InlineData(0, true)]    // a solid crate catches the arrow
    [InlineData(4, false)]   // a breakable one lets it through
    public void Arrows_stick_in_solid_crates_and_pass_breakable_ones(int power, bool sticks)
    {
        using var arena = new Arena(26, "block x=0 z=24");
        DataManager.Instance.LevelPowerUp = power;
        arena.Game.UpdateLayerOCube();
        OCube crate = arena.Find<OCube>();
        arena.Play();
        arena.Host.Step();
        // The arrow starts 12 units short of the crate and flies along z, so it has to cover that
        // distance within the half second stepped below.
        ArrowPool.Instance.GenerateArrow(new Vector3(0, 1, 12), Vector3.UnitZ, true);
        arena.Host.StepSeconds(0.5f);
        // A stuck arrow is one that has hit and now hangs under the crate's transform; having hit
        // something else does not count.
        bool stuck = arena.Fixture.FlyingArrows().Exists(a => a.isHit && a.transform.parent == crate.transform);
        Assert.Equal(sticks, stuck);
    }

    [Fact]
    public void A_gem_shown_again_replays_its_first_path_from_its_first_start_point()
    {
        using var host = new HeadlessHost(3);
        Gem gem = null!;
        Transform target = null!;
        host.Load(() =>
        {
            target = new GameObject("Target").transform;
            target.position = new Vector3(5, 2, 20);
            var go = new GameObject("Gem");
            go.transform.position = new Vector3(1, 1, 1);
            gem = go.AddComponent<Gem>();
            gem.targets = target;
        });
        host.Step(2);
        // A copy, so that the later comparison still means something if the gem rewrites its
        // array. Paths[1] is the target, and Paths[0] is a random point offset from the gem's own
        // position in x and y only.
        Vector3[] first = (Vector3[])gem.Paths.Clone();
        Assert.Equal(target.position, first[1]);
        Assert.InRange(first[0].X - 1, -14f, 13.99f);
        Assert.InRange(first[0].Y - 1, -7f, 3f);
        Assert.Equal(0f, first[0].Z - 1);
        Assert.Equal(0f, (first[0].X - 1) * 100 % 1, 2);   // whole hundredths
        host.StepSeconds(0.05f);
        Assert.InRange(gem.FlightTime, 1.2f, 1.59f);
        // A scale of zero marks the end of the flight, when the gem must be at the target.
        Assert.True(host.StepUntil(() => gem.transform.localScale == Vector3.Zero, 3f));
        Assert.Equal(first[1], gem.transform.position);

        // Moved away, target moved too: the next showing starts over from the first start point.
        gem.transform.position = new Vector3(-30, 0, -30);
        target.position = new Vector3(-9, 9, -9);
        // Switching the object off and on is what starts the second showing.
        gem.gameObject.SetActive(false);
        gem.gameObject.SetActive(true);
        host.StepSeconds(0.03f);
        Assert.Equal(first, gem.Paths);
        // After 0.03 seconds the gem must be near (1, 1, 1), where it first stood, and not near
        // (-30, 0, -30), where it was just moved. Its scale must also have come back from zero.
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), gem.transform.position) < 1.5f);
        Assert.InRange(gem.transform.localScale.X, 0.3f, 1.09f);
        Assert.True(host.StepUntil(() => gem.transform.localScale == Vector3.Zero, 3f));
        // It lands at the old target (5, 2, 20), although the target has since moved to (-9, 9,
        // -9).
        Assert.Equal(first[1], gem.transform.position);
    }
}
