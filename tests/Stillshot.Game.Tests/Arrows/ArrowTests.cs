/*
 * Checks the archer's arrows from launch to their return to the pool: speed, glass, shields, hits
 * on the archer, range and reuse. Tests build a GameFixture, with a lane of their own where
 * something must stand in the way, start play, and launch through the shared ArrowPool. They then
 * step in real seconds and read the arrow's flags, parent and position. Launch distances matter:
 * an arrow ignores contacts for its first 0.2 s, about 8 units at full speed, so a target meant to
 * be hit has to stand farther off than that.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Arrows;

public class ArrowTests
{
    // The glass panes stand 16 and 26 units ahead of the archer: beyond the 8 units a fast arrow covers in the
    // 0.2 s it ignores contacts.
    const string GlassLane = """
        map:
        ~.........~
        ~.........~
        ~....h....~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~....g....~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~....P....~
        ~.........~
        end
        player at=P
        glass at=g number=2 size=4
        glass at=h number=3 size=8
        """;

    // The shield stands 16 units ahead.
    const string ShieldLane = """
        map:
        ~.........~
        ~....s....~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~....P....~
        ~.........~
        end
        player at=P
        shield at=s width=4
        """;

    /// <summary>
    /// Notes which arrows are out, fires one, and returns the one that was not there before. Single
    /// throws if the launch added none or several, so a failed launch shows up here and not in a
    /// later assertion.
    /// </summary>
    static ArrowArcher Launch(GameFixture f, Vector3 from, Vector3 direction)
    {
        var before = new HashSet<ArrowArcher>(f.FlyingArrows());
        ArrowPool.Instance.GenerateArrow(from, direction, false);
        return f.FlyingArrows().Single(a => !before.Contains(a));
    }

    /// <summary>
    /// Half a second gives 20 units at full speed and 0.5 while touching, each with a 7% margin.
    /// The touch flag is set directly rather than through Press.
    /// </summary>
    [Theory]
    [InlineData(false, 40f)]
    [InlineData(true, 1f)]
    public void Arrows_fly_40_units_a_real_second_or_creep_1_while_the_finger_is_down(bool touching, float speed)
    {
        using var f = new GameFixture();
        f.Play();
        f.Player.isTouching = touching;
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 1), new Vector3(0, 0, 1));
        float z0 = a.transform.position.Z;
        f.Host.StepSeconds(0.5f);
        Assert.InRange(a.transform.position.Z - z0, speed * 0.5f * 0.93f, speed * 0.5f * 1.07f);
        Assert.Equal(Vector3.One, a.transform.localScale);      // grown in 0.1 s
    }

    /// <summary>
    /// Covers both sides of the release: 1 unit in a real second although game time is nearly
    /// stopped, then about 10 units in a quarter second.
    /// </summary>
    [Fact]
    public void While_slowed_a_held_arrow_creeps_in_real_time_and_speeds_off_on_release()
    {
        using var f = new GameFixture();
        f.Play();
        f.AddTarget(new Vector3(14, 1, 4));
        // The press comes only once the archer has a target, and the slowed time scale is
        // confirmed before the arrow is measured.
        Assert.True(f.Host.StepUntil(() => f.Player.isTarget, 2f));
        f.Press();
        f.Host.StepSeconds(1.5f);
        Assert.Equal(PlayerMove.FrozenTimeScale, Time.timeScale, 2);
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 1), new Vector3(0, 0, 1));
        float z0 = a.transform.position.Z;
        f.Host.StepSeconds(1f);
        Assert.InRange(a.transform.position.Z - z0, 0.9f, 1.1f);
        f.Release();
        f.Host.StepSeconds(0.2f);                               // the unfreeze takes about 0.1 s
        // Read after the unfreeze has ended, so its ramp does not lower the measured speed.
        float z1 = a.transform.position.Z;
        f.Host.StepSeconds(0.25f);
        Assert.InRange(a.transform.position.Z - z1, 40 * 0.25f * 0.9f, 40 * 0.25f * 1.1f);
    }

    /// <summary>
    /// Two panes stand in line, ×2 and then ×3. If glass could act twice on the same arrow there
    /// would be 6 at the end instead of 2.
    /// </summary>
    [Fact]
    public void Glass_multiplies_an_arrow_once()
    {
        using var f = new GameFixture(GlassLane);
        f.Play();
        f.Host.Step(2);
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 2), new Vector3(0, 0, 1));
        // From 2 ahead the arrow gets 20 units on, to about 22: beyond the pane at 16 and short of
        // the one at 26.
        f.Host.StepSeconds(0.5f);                               // past the x2 glass
        List<ArrowArcher> flying = f.FlyingArrows();
        Assert.Equal(2, flying.Count);
        // The copy is marked as well as the arrow that struck the glass, which is what lets both
        // pass the next pane unmultiplied.
        Assert.All(flying, x => Assert.True(x.isGlass));
        // Takes the arrows to about 38 ahead, past the second pane but not yet at the 40 units
        // where they would go back to the pool.
        f.Host.StepSeconds(0.4f);                               // through the x3 glass: no more
        Assert.Equal(2, f.FlyingArrows().Count);
        Assert.True(a.isFly);
    }

    [Fact]
    public void An_arrow_sticks_in_a_shield_and_moves_with_it()
    {
        using var f = new GameFixture(ShieldLane);
        f.Play();
        f.Host.Step(2);
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 1.5f), new Vector3(0, 0, 1));
        // The shield is about 14.5 units from the launch point, some 0.36 s of flight, so the
        // arrow has landed by now.
        f.Host.StepSeconds(0.6f);
        Assert.True(a.isHit);
        Assert.False(a.isFly);
        Assert.False(a.col.enabled);
        Transform shield = a.transform.parent!;
        Assert.Equal("Shield", shield.tag);
        Vector3 stuck = a.transform.position;
        f.Host.StepSeconds(0.2f);
        Assert.Equal(stuck, a.transform.position);
        // Moving only the shield shows that the arrow follows as its child, with no code of its
        // own.
        shield.position += new Vector3(1, 0, 0);
        Assert.Equal(stuck.X + 1, a.transform.position.X, 3);
    }

    /// <summary>
    /// Fires about three times as many arrows as the pool holds into one target. The pool can keep
    /// its size only if the target gives its older arrows back between volleys.
    /// </summary>
    [Theory]
    [InlineData("shield at=s width=4")]
    [InlineData("block at=s")]
    public void A_crate_or_a_shield_keeps_only_its_latest_arrows_so_volleys_into_it_do_not_grow_the_arrow_pool(string target)
    {
        // The replaced text must match the line in ShieldLane exactly, or both cases would
        // silently test the shield.
        using var f = new GameFixture(ShieldLane.Replace("shield at=s width=4", target));
        f.Play();
        f.Host.Step(2);
        ArrowPool pool = ArrowPool.Instance;
        int size = pool.listObject.Count;
        // At most half the pool, so a volley can fly while an equal number is still stuck. With a
        // pool of 20, batches are 8 and the loop runs 60 / 8 = 7 volleys.
        int batch = Math.Min(8, size / 2);
        var volleys = new List<List<ArrowArcher>>();
        for (int v = 0; v < 3 * size / batch; v++)
        {
            var volley = new List<ArrowArcher>();
            // Eight arrows spread from x = -1.2 to 0.9, inside the 4-unit width of the shield.
            for (int i = 0; i < batch; i++)
                volley.Add(Launch(f, f.PlayerPosition + new Vector3(-1.2f + 0.3f * i, 1, 1.5f), new Vector3(0, 0, 1)));
            f.Host.StepSeconds(0.6f);
            Assert.All(volley, a => Assert.True(a.isHit, "an arrow flew past the target"));
            volleys.Add(volley);
        }

        Assert.Equal(size, pool.listObject.Count);
        Transform into = volleys[^1][0].transform.parent!;
        Assert.Equal("Shield", into.tag);
        var stuck = pool.listObject.FindAll(a => a.gameObject.activeInHierarchy);
        // Everything in flight has landed by now, so the active arrows are exactly the ones the
        // target kept.
        Assert.Equal(ArrowCatcher.Kept, stuck.Count);
        Assert.All(stuck, a => Assert.Same(into, a.transform.parent));
        // The newest stay: the last volley whole, the rest from the one before.
        Assert.Subset(new HashSet<ArrowArcher>(volleys[^1].Concat(volleys[^2])), new HashSet<ArrowArcher>(stuck));
        // Assert.Subset takes the larger set first: this one demands that the whole last volley is
        // still stuck, the one before it that nothing older than the last two is. Both can hold
        // only while ArrowCatcher.Kept lies between one batch and two.
        Assert.Subset(new HashSet<ArrowArcher>(stuck), new HashSet<ArrowArcher>(volleys[^1]));
    }

    [Fact]
    public void An_arrow_launched_inside_a_shield_ignores_it()
    {
        using var f = new GameFixture(ShieldLane);
        f.Play();
        f.Host.Step(2);
        // The arrow's 3-unit box starts inside the shield.
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 15.5f), new Vector3(0, 0, 1));
        // Past the 0.2 s without contacts and about 12 units on, so the arrow has left the shield
        // behind.
        f.Host.StepSeconds(0.3f);
        Assert.False(a.isHit);
        Assert.True(a.isFly);
    }

    /// <summary>
    /// Launched 12 units out and flying back, it arrives after about 0.3 s, when contacts count
    /// again. The touch flag is left at its starting value, unlike in the next test.
    /// </summary>
    [Fact]
    public void An_arrow_coming_back_kills_the_archer_when_the_finger_is_up()
    {
        using var f = new GameFixture();
        f.Play();
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 12), new Vector3(0, 0, -1));
        f.Host.StepSeconds(0.6f);
        Assert.True(f.Player.isDead);
        Assert.True(a.isHit);
        Assert.Equal("BodyStickman", a.transform.parent!.tag);
    }

    [Fact]
    public void With_the_finger_down_it_drops_at_the_feet_and_returns_to_the_pool()
    {
        using var f = new GameFixture();
        f.Play();
        f.Player.isTouching = true;
        // Read beforehand because the counter keeps running; only the increase belongs to this
        // arrow.
        int impacts = f.Engine.Haptics.LightImpacts;
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 2.3f), new Vector3(0, 0, -1));
        // A touched arrow creeps at 1 unit a second, so from 2.3 units away it reaches the archer
        // within the 3 s allowed.
        Assert.True(f.Host.StepUntil(() => a.isDropDown, 3f));
        Assert.False(f.Player.isDead);
        Assert.Equal(impacts + 1, f.Engine.Haptics.LightImpacts);
        // Time for the fall to end near the floor; the following 0.2 s covers the return to the
        // pool, where the drop flag must be cleared for the next launch.
        f.Host.StepSeconds(0.65f);
        Assert.Equal(0.1f, a.transform.position.Y, 2);
        f.Host.StepSeconds(0.2f);
        Assert.False(a.gameObject.activeSelf);
        Assert.False(a.isDropDown);
    }

    /// <summary>
    /// The direction (1, 0, 1) is not of unit length, yet the arrow covers 36 units in 0.9 s, so
    /// speed does not depend on the length passed in. After 1.15 s it would be 46 units out, past
    /// the limit.
    /// </summary>
    [Fact]
    public void An_arrow_beyond_40_units_goes_back_to_the_pool()
    {
        using var f = new GameFixture();
        f.Play();
        ArrowArcher a = Launch(f, f.PlayerPosition + new Vector3(0, 1, 1), new Vector3(1, 0, 1));
        f.Host.StepSeconds(0.9f);
        Assert.True(a.gameObject.activeSelf);                 // 36 units out
        f.Host.StepSeconds(0.25f);
        Assert.False(a.gameObject.activeSelf);
        Assert.Same(ArrowPool.Instance.parent, a.transform.parent);
        // Returned arrows are parked far from the lane.
        Assert.Equal(new Vector3(100, 100, 100), a.transform.position);
    }

    /// <summary>
    /// One arrow is a child of the shield and the other is about 24 units out when the level is
    /// rebuilt. Both must be inactive and back under the pool's parent, whatever they were attached
    /// to.
    /// </summary>
    [Fact]
    public void A_new_level_returns_every_arrow_even_stuck_ones()
    {
        using var f = new GameFixture(ShieldLane);
        f.Play();
        f.Host.Step(2);
        ArrowArcher stuck = Launch(f, f.PlayerPosition + new Vector3(0, 1, 1.5f), new Vector3(0, 0, 1));
        ArrowArcher flying = Launch(f, f.PlayerPosition + new Vector3(0, 1, 1), new Vector3(1, 0, 0));
        f.Host.StepSeconds(0.6f);
        Assert.True(stuck.isHit);
        f.Game.GenerateLevel();
        foreach (ArrowArcher a in new[] { stuck, flying })
        {
            Assert.False(a.gameObject.activeSelf);
            Assert.Same(ArrowPool.Instance.parent, a.transform.parent);
        }
        // Reused arrows fly again from a clean state.
        f.Host.Step(2);
        // No step follows the launch, so the flags show what launching itself resets.
        ArrowArcher again = Launch(f, new Vector3(0, 1, 6), new Vector3(0, 0, 1));
        Assert.False(again.isHit);
        Assert.True(again.col.enabled);
    }

    [Fact]
    public void With_no_free_arrow_the_pool_makes_one_more()
    {
        using var f = new GameFixture();
        int count = ArrowPool.Instance.listObject.Count;
        // Runs count + 1 times, one launch more than there are arrows. No frame passes in between,
        // so none can return and the last call has to add one.
        for (int i = 0; i <= count; i++) ArrowPool.Instance.GenerateArrow(new Vector3(0, 1, 6), new Vector3(0, 0, 1), false);
        Assert.Equal(count + 1, ArrowPool.Instance.listObject.Count);
    }
}
