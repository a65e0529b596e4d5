/*
 * Checks ray casts, sphere casts and sphere overlaps against one small fixed scene. Scene builds
 * it in a new headless host, and each test disposes its own host when it ends. The queries are
 * static calls that take a layer mask, and the expected distances come from the box sizes in
 * Scene, so moving a box there means working the numbers out again. The trigger setting is static
 * too, which is why the test that changes it puts it back in a finally block. The last test steps
 * the host first and then changes a trigger, to show that queries need no further step.
 */
using System.Numerics;
using Stillshot.Platform;
using P = Stillshot.Platform.Physics;

namespace Stillshot.Platform.Tests.Physics;

public class QueryTests
{
    const int Enemy = 10, Ground = 6;

    // Two enemies on layer 10 at z = 5 and z = 9, a wall on layer 0 at z = 7, ground on layer 6.
    static HeadlessHost Scene(out Rigidbody near, out GameObject far)
    {
        var host = new HeadlessHost(seed: 1);
        Rigidbody? n = null; GameObject? f = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "Ground", layer: Ground);
            // The body object carries no collider of its own. Its shape is the child hit box, so
            // tests can tell the collider a query hit from the body and transform reported with
            // it.
            var body = new GameObject("NearBody") { layer = Enemy };
            body.transform.position = new Vector3(0, 0, 5);
            n = Make.Body(body, kinematic: true);
            var hit = Make.Box(Vector3.Zero, new Vector3(1, 2, 1), "NearHitBox", trigger: true, layer: Enemy);
            // Passing false keeps the local pose, and the next line sets it to one unit up. The
            // hit box therefore ends at (0, 1, 5) and fills z = 4.5 to 5.5 and y = 0 to 2.
            hit.transform.SetParent(body.transform, false);
            hit.transform.localPosition = new Vector3(0, 1, 0);
            // Only 0.2 thick, so its faces are at z = 6.9 and z = 7.1.
            Make.Box(new Vector3(0, 1, 7), new Vector3(4, 2, 0.2f), "Wall");
            f = Make.Box(new Vector3(0, 1, 9), Vector3.One, "Far", layer: Enemy);
        });
        near = n!; far = f!;
        return host;
    }

    [Fact]
    public void RaycastReturnsNearestHitWithPointNormalDistanceAndBody()
    {
        using var host = Scene(out Rigidbody near, out _);
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out RaycastHit hit, 100, -1));
        Assert.Equal("NearHitBox", hit.collider.name);
        // The hit box's centre is 5 away and half its depth is 0.5, which leaves 4.5.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 1, 4.5f), hit.point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.Same(near, hit.rigidbody);
        // With a body above the collider, the hit's transform is the body's and not the hit box's.
        Assert.Same(near.transform, hit.transform);
    }

    [Theory]
    [InlineData(1 << Enemy, "NearHitBox")]
    [InlineData(1 << 0, "Wall")]
    [InlineData(1 << 0 | 1 << Enemy, "NearHitBox")]
    [InlineData(1 << 3, null)]
    public void RaycastRespectsTheMask(int mask, string? expected)
    {
        using var host = Scene(out _, out _);
        bool found = P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out RaycastHit hit, 100, mask);
        // A null name stands for no hit at all: nothing in the scene is on layer 3.
        Assert.Equal(expected != null, found);
        if (found) Assert.Equal(expected, hit.collider.name);
    }

    [Fact]
    public void RaycastStopsAtMaxDistanceAndIgnoresTheColliderItStartsIn()
    {
        using var host = Scene(out _, out _);
        // The first face on this ray is 4.5 away, so a length of 4 falls short of it.
        Assert.False(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 4, -1));
        // Starts in the middle of the near hit box. If that box counted, it would come before the
        // wall.
        Assert.True(P.Raycast(new Vector3(0, 1, 5), Vector3.UnitZ, out RaycastHit hit, 100, -1));
        Assert.Equal("Wall", hit.collider.name);
    }

    [Fact]
    public void QueriesFollowTheProjectWideTriggerSetting()
    {
        using var host = Scene(out _, out _);
        Assert.True(P.queriesHitTriggers);   // the default
        P.queriesHitTriggers = false;
        try
        {
            // With triggers left out, the near hit box drops away and the solid far box is the
            // first enemy on the ray.
            Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out RaycastHit hit, 100, 1 << Enemy));
            Assert.Equal("Far", hit.collider.name);
        }
        finally { P.queriesHitTriggers = true; }
    }

    [Fact]
    public void SphereCastAllIncludesOverlapsAtTheStartAndSortsByDistance()
    {
        using var host = Scene(out _, out _);
        var hits = new List<RaycastHit>();
        // The targeting sweep: a big sphere, straight down a little.
        int n = P.SphereCastAll(new Vector3(0, 0, 0), 24, -Vector3.UnitY, 0.1f, 1 << Enemy, hits);
        // A radius of 24 takes in both enemies before the sweep moves, and the mask keeps the wall
        // and the ground out.
        Assert.Equal(2, n);
        Assert.Equal(new[] { "NearHitBox", "Far" }, hits.Select(h => h.collider.name));
        Assert.All(hits, h => Assert.Equal(0, h.distance));
        Assert.Equal("NearBody", hits[0].transform.name);   // the body's transform
        Assert.Equal("Far", hits[1].transform.name);        // no body: the collider's

        // A thin sweep along z finds both enemies (and the wall when asked) at their distances.
        n = P.SphereCastAll(new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, 20, -1 & ~(1 << Ground), hits);
        // The list still held two hits from the first sweep. Three names now show that the call
        // replaces its content and does not append.
        Assert.Equal(new[] { "NearHitBox", "Wall", "Far" }, hits.Select(h => h.collider.name));
        // A sphere's distance is how far its centre travels until the surfaces touch: 4.5 - 0.25 =
        // 4.25 here, then 6.9 - 0.25 = 6.65 for the wall and 8.5 - 0.25 = 8.25 for the far box.
        Assert.Equal(4.25f, hits[0].distance, 2);
        Assert.Equal(6.65f, hits[1].distance, 2);
        Assert.Equal(8.25f, hits[2].distance, 2);
        Assert.Equal(3, n);
    }

    [Fact]
    public void SphereCastWithNoLengthLimitFindsTheGroundFromFarAbove()
    {
        using var host = Scene(out _, out _);
        Assert.True(P.SphereCast(new Vector3(3, 200, 3), 2, -Vector3.UnitY, out RaycastHit hit, float.PositiveInfinity, 1 << Ground));
        Assert.Equal("Ground", hit.collider.name);
        // The ground's top is at y = 0, so the centre stops one radius above it, at y = 2, after
        // 198 units.
        Assert.Equal(198f, hit.distance, 2);
        Assert.InRange(hit.point.Y, -0.01f, 0.01f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.False(P.SphereCast(new Vector3(3, 200, 3), 2, -Vector3.UnitY, out _, 100, 1 << Ground));
    }

    [Fact]
    public void SphereCastSkipsWhatItStartsInsideAndRespectsTheMask()
    {
        using var host = Scene(out _, out _);
        Assert.True(P.SphereCast(new Vector3(0, 1, 5), 0.5f, Vector3.UnitZ, out RaycastHit hit, 50, -1 & ~(1 << Ground)));
        Assert.Equal("Wall", hit.collider.name);
        // The same sweep without the wall's layer passes through the wall and goes on to the far
        // box.
        Assert.True(P.SphereCast(new Vector3(0, 1, 5), 0.5f, Vector3.UnitZ, out hit, 50, 1 << Enemy));
        Assert.Equal("Far", hit.collider.name);
    }

    [Fact]
    public void OverlapSphereFindsCollidersOnTheMask()
    {
        using var host = Scene(out _, out _);
        var found = new List<Collider>();
        // Hit box 0.5 away, wall 0.9 away, ground 1 below.
        Assert.Equal(1, P.OverlapSphere(new Vector3(0, 1, 6), 0.8f, -1, found));
        Assert.Equal("NearHitBox", found[0].name);
        // The radius of 1.2 now reaches past the wall at 0.9 and the ground at 1. The list is
        // filled again from empty, as the three names below show.
        Assert.Equal(3, P.OverlapSphere(new Vector3(0, 1, 6), 1.2f, -1, found));
        Assert.Equal(new[] { "Ground", "NearHitBox", "Wall" }, found.Select(c => c.name));
        Assert.Equal(2, P.OverlapSphere(new Vector3(0, 1, 6), 1.2f, ~(1 << Ground), found));
        Assert.Equal(0, P.OverlapSphere(new Vector3(0, 10, 6), 1.2f, -1, found));
    }

    [Fact]
    public void DisabledColliderIsNotFound()
    {
        using var host = Scene(out _, out GameObject far);
        // No step follows, so the query itself has to notice the change. The ray starts at z = 8,
        // behind the wall, which leaves the far box as the only thing ahead of it.
        far.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(P.Raycast(new Vector3(0, 1, 8), Vector3.UnitZ, out _, 100, -1) == false);
    }

    public enum TriggerChange { Made, ManyMade, Grown, GrownManyTimes, Disabled, LayerChanged, Destroyed }

    // Queries between steps see triggers as they are now, not as they were when the last step filled its grid.
    [Theory]
    [InlineData(TriggerChange.Made, new[] { "New" })]
    [InlineData(TriggerChange.ManyMade, new[] { "New", "New", "New", "New", "New", "New", "New", "New", "New", "New" })]
    [InlineData(TriggerChange.Grown, new[] { "NearHitBox" })]
    [InlineData(TriggerChange.GrownManyTimes, new[] { "NearHitBox" })]
    [InlineData(TriggerChange.Disabled, new string[0])]
    [InlineData(TriggerChange.LayerChanged, new string[0])]
    [InlineData(TriggerChange.Destroyed, new string[0])]
    public void A_trigger_changed_since_the_last_step_is_found_as_it_is_now(TriggerChange change, string[] expected)
    {
        using var host = Scene(out Rigidbody near, out _);
        // Puts the scene's triggers through a step before the change, so that the queries below
        // have an older state to be wrong about.
        host.StepSeconds(0.1f);
        var hitBox = near.GetComponentInChildren<BoxCollider>()!;
        Vector3 probe = new(3, 1, 5);   // 3 to the side of the near hit box, which is 1 wide
        var found = new List<Collider>();
        Assert.Equal(0, P.OverlapSphere(probe, 0.2f, 1 << Enemy, found));
        switch (change)
        {
            case TriggerChange.Made:
                Make.Box(probe, Vector3.One, "New", trigger: true, layer: Enemy);
                break;
            case TriggerChange.ManyMade:
                // Just the first ten stand on the probe. The other 190 line up at z = -10, from x
                // = -18 to 19.8, and must not be reported.
                for (int i = 0; i < 200; i++)
                    Make.Box(i < 10 ? probe : new Vector3(-20 + i * 0.2f, 1, -10), Vector3.One, i < 10 ? "New" : "Other", trigger: true, layer: Enemy);
                break;
            case TriggerChange.GrownManyTimes:
                // More changes than the grid keeps track of between steps: past that every trigger is looked at.
                for (int i = 1; i <= 100; i++) hitBox.size = new Vector3(1 + 0.06f * i, 2, 1);
                break;
            case TriggerChange.Grown:
                // At 7 wide the box reaches x = 3.5 and covers the probe at x = 3. The loop above
                // ends at the same size, 1 + 0.06 × 100 = 7.
                hitBox.size = new Vector3(7, 2, 1);
                break;
            case TriggerChange.Disabled:
                // Grown first, so that the box would be found if the second change went unnoticed.
                // The next two cases do the same.
                hitBox.size = new Vector3(7, 2, 1);
                hitBox.enabled = false;
                break;
            case TriggerChange.LayerChanged:
                hitBox.size = new Vector3(7, 2, 1);
                hitBox.gameObject.layer = Ground;
                break;
            case TriggerChange.Destroyed:
                hitBox.size = new Vector3(7, 2, 1);
                GameObject.DestroyImmediate(hitBox.gameObject);
                break;
        }
        P.OverlapSphere(probe, 0.2f, 1 << Enemy, found);
        Assert.Equal(expected, found.Select(c => c.name));
        var hits = new List<RaycastHit>();
        // Sweeps down through the probe from 5 above it, so the cast is held to the same answer as
        // the overlap.
        P.SphereCastAll(probe + new Vector3(0, 5, 0), 0.2f, -Vector3.UnitY, 10, 1 << Enemy, hits);
        Assert.Equal(expected, hits.Select(h => h.collider.name));
    }
}
