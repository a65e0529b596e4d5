using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Autoplay;

// What the built-in player sees: the ground on screen, drawn bodies, motion worked out from positions.
public class ViewTests
{
    static readonly Vector2[] Trapezoid = { new(-5, 0), new(5, 0), new(15, 30), new(-15, 30) };

    [Theory]
    // x, z, margin → on the shown ground
    [InlineData(0f, 10f, 0f, true)]
    [InlineData(0f, -2f, 0f, false)]       // behind the bottom edge
    [InlineData(0f, -0.5f, 1f, true)]      // … unless within the margin
    [InlineData(14f, 10f, 0f, false)]      // beside the narrow end
    [InlineData(14f, 29f, 0f, true)]       // the wide far end
    [InlineData(0f, 31f, 0f, false)]
    public void The_footprint_holds_what_the_screen_shows(float x, float z, float margin, bool inside) =>
        Assert.Equal(inside, ViewFootprint.FromCorners(Trapezoid).Contains(new Vector3(x, 5f, z), margin));

    [Theory]
    // a box's ground rectangle → overlaps the footprint
    [InlineData(20f, 0f, 22f, 2f, false)]
    [InlineData(-1f, -3f, 1f, 1f, true)]   // across the near edge
    [InlineData(12f, 2f, 16f, 4f, false)]  // inside the bounding box, outside the slanted side
    [InlineData(-40f, -40f, 40f, 40f, true)] // round the whole of it
    public void A_box_is_seen_when_any_of_it_is_on_the_shown_ground(float x0, float z0, float x1, float z1, bool seen) =>
        Assert.Equal(seen, ViewFootprint.FromCorners(Trapezoid).Overlaps(new Vector3(x0, 0, z0), new Vector3(x1, 1, z1)));

    const string Long = """
        map:
        ~.......~
        ~.......~
        ~...f...~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~...a...~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~.......~
        ~...P...~
        ~.......~
        ~.......~
        end
        player at=P
        group at=a rows=1 cols=1
        group at=f rows=1 cols=1
        """;

    static GameObject ModelOf(Enemy e) => e.transform.parent!.Find("Model")!.gameObject;

    static Enemy Farthest(GameManager gm) => gm.listEnemy.OrderBy(e => e.transform.position.Z).Last();
    static Enemy Nearest(GameManager gm) => gm.listEnemy.OrderBy(e => e.transform.position.Z).First();

    static bool Sees(AutoplayView view, Vector3 at, float within = 1.5f) =>
        view.Enemies.Any(t => MathF.Abs(t.position.X - at.X) < within && MathF.Abs(t.position.Z - at.Z) < within);

    [Fact]
    public void It_sees_enemies_in_the_cameras_view_and_remembers_those_it_saw()
    {
        using var f = new GameFixture(Long);
        f.Host.Step(5);
        var view = new AutoplayView();
        view.Observe(f.Engine);
        Enemy near = Nearest(f.Game), far = Farthest(f.Game);
        Assert.True(view.View.Valid);
        Assert.True(Sees(view, near.transform.position));
        Assert.False(Sees(view, far.transform.position));   // 80 units up the field: off the screen
        Assert.Single(view.Enemies);

        // The far one walks into the picture, then out again: it stays where it was last seen.
        Vector3 home = far.transform.parent!.position;
        Vector3 shown = near.transform.parent!.position + new Vector3(2, 0, 0);
        far.transform.parent!.position = shown;
        f.Host.Step();
        view.Observe(f.Engine);
        Assert.True(Sees(view, shown));
        far.transform.parent!.position = home;
        f.Host.Step();
        view.Observe(f.Engine);
        Assert.True(Sees(view, shown));
        Assert.False(Sees(view, home));

        // A body no longer drawn is gone, seen or not.
        ModelOf(far).SetActive(false);
        f.Host.Step();
        view.Observe(f.Engine);
        Assert.Single(view.Enemies);
    }

    [Fact]
    public void An_enemy_that_arrives_after_the_first_looks_is_seen_and_one_destroyed_is_forgotten()
    {
        // What the view found in the scene is kept between looks; what comes or goes later must still show.
        using var f = new GameFixture(Long);
        f.Host.Step(5);
        var view = new AutoplayView();
        for (int i = 0; i < 6; i++) { view.Observe(f.Engine); f.Host.Step(); }
        Enemy near = Nearest(f.Game);
        Assert.Single(view.Enemies);

        Transform root = near.transform.parent!;
        GameObject copy = GameObject.Instantiate(root.gameObject, root.position + new Vector3(3, 0, 0), root.rotation);
        f.Host.Step();
        for (int i = 0; i < 6; i++) { view.Observe(f.Engine); f.Host.Step(); }
        Assert.Equal(2, view.Enemies.Count);
        Assert.True(Sees(view, root.position + new Vector3(3, 0, 0), 2f));

        GameObject.Destroy(copy);
        f.Host.Step();
        view.Observe(f.Engine);
        Assert.Single(view.Enemies);
    }

    [Fact]
    public void Motion_comes_from_positions_and_the_walls_along_the_water_are_not_seen()
    {
        using var f = new GameFixture(Long);
        f.Host.Step(5);
        var view = new AutoplayView();
        Enemy near = Nearest(f.Game);
        Rigidbody body = near.GetComponent<Rigidbody>()!;
        body.isKinematic = true;
        view.Observe(f.Engine);
        body.velocity = new Vector3(0, 0, -30f);             // a body's own number is not something a player sees
        f.Host.Step(2);
        view.Observe(f.Engine);
        AutoplayView.Thing still = view.Enemies.Single(t => Sees(view, near.transform.position));
        Assert.True(still.velocity.Length() < 0.5f, $"velocity {still.velocity}");

        float t0 = f.Engine.Time.time;
        near.transform.parent!.position += new Vector3(0, 0, -1f);
        f.Host.Step(3);
        view.Observe(f.Engine);
        AutoplayView.Thing moved = view.Enemies.Single();
        float expected = -1f / (f.Engine.Time.time - t0);
        Assert.InRange(moved.velocity.Z, expected * 1.6f, expected * 0.4f);

        // The water either side is walled by invisible boxes: none of them is taken for a wall.
        Assert.DoesNotContain(view.Walls, w => w.min.Y < 1f && (w.max.X < -7f || w.min.X > 7f));
        Assert.NotEmpty(view.Floors);
    }
}
