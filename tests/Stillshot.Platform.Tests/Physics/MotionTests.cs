/*
 * Checks how simulated, kinematic and static objects move under the physics layer, by building a
 * small scene, running it for a set time and comparing where things end up with numbers worked out
 * by hand. Scenes are built inside the host's Load callback, which hands bodies out through
 * captured locals; those start as null, hence the null-forgiving marks afterwards. Bodies are then
 * moved by a Driver, a Mover, a velocity, a force or gravity alone, and read back through their
 * transforms. No host is shared between tests. Expected ranges follow from speed times time, a
 * fixed step of 0.02 seconds and the shapes' half sizes, so changing a scene's numbers means
 * working out its ranges again.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

public class MotionTests
{
    /// <summary>
    /// A new host per call, owned by the caller, who must dispose it. The seed is fixed so that a
    /// failing test fails the same way again.
    /// </summary>
    static HeadlessHost Host() => new(seed: 1);

    [Fact]
    public void CapsuleDrivenIntoWallStopsAndSlidesAlongIt()
    {
        using var host = Host();
        Rigidbody? ch = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Make.Box(new Vector3(0, 1, 3), new Vector3(20, 2, 1), "Wall");  // face at z = 2.5
            ch = Make.Character(Vector3.Zero);
            var d = ch.gameObject.AddComponent<Driver>();
            // Unhindered, 2 seconds at this velocity would give x = 4 and z = 12. The wall may
            // take only the z part, so x must still come out near 4.
            d.velocity = new Vector3(2, 0, 6);   // into the wall and along it
        });
        host.StepSeconds(2);
        Vector3 p = ch!.transform.position;
        Assert.InRange(p.Z, 1.8f, 2.05f);          // stopped at the wall: capsule radius 0.5 from its face
        Assert.InRange(p.X, 3.4f, 4.2f);           // still slid along it at ~2 units per second
        Assert.InRange(p.Y, -0.05f, 0.05f);        // stayed on the floor
        Assert.Equal(Quaternion.Identity, ch.transform.rotation); // upright
    }

    // A ring of characters all driven at its middle: a crowd closing up, the case where character contacts are
    // worked out by the layer itself, on the library's worker threads once the crowd is large enough.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CrowdDrivenTogetherStaysApartAndOnTheFloor(bool multiThreaded)
    {
        using var host = Host();
        var crowd = new List<Rigidbody>();
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            const int Count = 160;
            for (int i = 0; i < Count; i++)
            {
                // Four rings at radii 10, 11.5, 13 and 14.5, filled in turn. Neighbours on the
                // inner ring are about 1.57 apart and the rings 1.5, so no two capsules (1 across)
                // overlap at the start.
                float a = i * MathF.Tau / Count, r = 10 + (i % 4) * 1.5f;
                Rigidbody rb = Make.Character(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), $"C{i}");
                // The velocity is the outward direction negated, 5 units per second. In 4 seconds
                // that is 20 units, more than the outer ring's 14.5, so only the others in the way
                // keep a character from the middle.
                rb.gameObject.AddComponent<Driver>().velocity = new Vector3(-MathF.Cos(a), 0, -MathF.Sin(a)) * 5;
                crowd.Add(rb);
            }
        });
        host.Engine.Physics.MultiThreaded = multiThreaded;
        host.StepSeconds(4);

        // The smallest distance over the whole crowd, with each pair looked at once. Only X and Z
        // count, as a difference in height must not make two overlapping characters look apart;
        // the height check in the loop catches any that were squeezed up or down.
        float closest = float.MaxValue;
        for (int i = 0; i < crowd.Count; i++)
        {
            Vector3 p = crowd[i].transform.position;
            Assert.InRange(p.Y, -0.1f, 0.1f);
            for (int j = i + 1; j < crowd.Count; j++)
            {
                Vector3 d = crowd[j].transform.position - p;
                closest = MathF.Min(closest, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            }
        }
        // The upper bound matters too: at the start the closest two were about 1.5 apart, so a
        // crowd that never closed up would fail here.
        Assert.InRange(closest, 0.7f, 1.2f);   // packed tight (radius 0.5 each, pressed a little into each other), none pushed through
    }

    [Fact]
    public void BodyFallsOffTheFloorsEdge()
    {
        using var host = Host();
        Rigidbody? ch = null;
        host.Load(() =>
        {
            // The floor's edge is at x = 2. At 4 units per second the character is near x = 1
            // after the first 0.25 seconds and well past the edge by the end.
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            ch = Make.Character(Vector3.Zero);
            ch.gameObject.AddComponent<Driver>().velocity = new Vector3(4, 0, 0);
        });
        host.StepSeconds(0.25f);
        Assert.InRange(ch!.transform.position.Y, -0.05f, 0.05f);   // still on the floor
        host.StepSeconds(1.5f);
        Assert.True(ch.transform.position.X > 2.5f);
        Assert.True(ch.transform.position.Y < -2f, $"y = {ch.transform.position.Y}");
        // The body must keep gathering speed as it falls although its driver is still at work:
        // about half a second of free fall already gives 5 units per second.
        Assert.True(ch.velocity.Y < -5f);
    }

    [Fact]
    public void KinematicBodyPushesSimulatedOne()
    {
        using var host = Host();
        Rigidbody? pusher = null, crate = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var p = Make.Box(new Vector3(-3, 0.5f, 0), Vector3.One, "Pusher");
            pusher = Make.Body(p, kinematic: true);
            p.AddComponent<Mover>().velocity = new Vector3(3, 0, 0);
            var c = Make.Box(new Vector3(0, 0.5f, 0), Vector3.One, "Crate");
            crate = Make.Body(c);
        });
        host.StepSeconds(2.5f);
        float px = pusher!.transform.position.X;
        // Start plus speed times time: -3 + 3 × 2.5 = 4.5. The crate's weight must not slow a
        // kinematic pusher.
        Assert.InRange(px, 4.2f, 4.8f);                       // the mover went its way
        // Two unit boxes touch with their middles 1 apart; 0.9 leaves room for a slight overlap at
        // the contact.
        Assert.True(crate!.transform.position.X > px + 0.9f, $"crate {crate.transform.position.X}, pusher {px}"); // pushed ahead
        Assert.InRange(pusher.transform.position.Y, 0.49f, 0.51f); // a kinematic body is not pushed back
    }

    [Fact]
    public void ForceAddedBetweenStepsShowsRightAfterTheNextStep()
    {
        using var host = Host();
        Rigidbody? rb = null;
        host.Load(() => rb = Make.Body(Make.Box(new Vector3(0, 10, 0), Vector3.One, "Arrow"), gravity: false));
        host.Step(2);
        // Read before the force is added, so that the wait below ends with the first physics step
        // that can have taken it in.
        int steps = host.Engine.Physics.StepCount;
        rb!.AddForce(new Vector3(0, 0, 1000));
        // A force is only gathered here; the velocity changes when the next step applies it.
        Assert.Equal(0, rb.velocity.Z);
        host.StepUntil(() => host.Engine.Physics.StepCount > steps, 1);
        Assert.Equal(20f, rb.velocity.Z, 3);   // 1000 / 1 × 0.02
    }

    /// <summary>
    /// The change in velocity is force / mass × step time: 1000 / 1 × 0.02 = 20, and 1000 / 4 ×
    /// 0.02 = 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(4f, 5f)]
    public void ForceScalesWithMass(float mass, float expected)
    {
        using var host = Host();
        Rigidbody? rb = null;
        host.Load(() =>
        {
            rb = Make.Body(Make.Box(new Vector3(0, 10, 0), Vector3.One, "Arrow"), gravity: false);
            rb.mass = mass;
        });
        host.Step(2);
        int steps = host.Engine.Physics.StepCount;
        rb!.AddForce(new Vector3(1000, 0, 0));
        host.StepUntil(() => host.Engine.Physics.StepCount > steps, 1);
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void SettingTransformTeleportsSimulatedBodyAndStaticColliderFollowsItsTransform()
    {
        using var host = Host();
        Rigidbody? ch = null;
        GameObject? floor = null;
        host.Load(() =>
        {
            floor = Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            ch = Make.Character(Vector3.Zero);
        });
        host.StepSeconds(0.5f);
        // Move floor and character far away together: the character must land on the moved floor.
        floor!.transform.position = new Vector3(50, -0.5f, 0);
        // Half a unit above the moved floor's top, so the character has to fall and land. The old
        // floor reached only from x = -2 to 2: had its collider stayed there, nothing would stop
        // the fall and y would end far below 0.
        ch!.transform.position = new Vector3(50, 0.5f, 0);
        host.StepSeconds(1);
        Vector3 p = ch.transform.position;
        Assert.InRange(p.X, 49.9f, 50.1f);
        Assert.InRange(p.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void GravitySwitchAndKinematicSwitchTakeEffect()
    {
        using var host = Host();
        Rigidbody? rb = null;
        host.Load(() => rb = Make.Body(Make.Box(new Vector3(0, 10, 0), Vector3.One, "Body"), gravity: false));
        host.StepSeconds(0.5f);
        Assert.Equal(10f, rb!.transform.position.Y, 4);
        // Switched on a body already in the world: half a second of falling is about 1.2 units,
        // which takes it from 10 to below 9.
        rb.useGravity = true;
        host.StepSeconds(0.5f);
        // Kept as the height both later checks compare with: the kinematic body must hold it,
        // whatever speed it had gained by falling, and the released one must rise above it.
        float y = rb.transform.position.Y;
        Assert.True(y < 9f);
        rb.isKinematic = true;
        host.StepSeconds(0.5f);
        Assert.Equal(y, rb.transform.position.Y, 4);   // kinematic: stays where its transform is
        rb.isKinematic = false;
        // Set after the body is simulated again. With 5 units per second upwards it is still
        // rising after 0.1 seconds, although gravity is on.
        rb.velocity = new Vector3(0, 5, 0);
        host.StepSeconds(0.1f);
        Assert.True(rb.transform.position.Y > y);
    }

    [Fact]
    public void DrivenBodyNeverStallsAfterSleeping()
    {
        using var host = Host();
        Rigidbody? ch = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            ch = Make.Character(Vector3.Zero);
            // No velocity is given, so the character stands and can fall asleep with its driver
            // attached.
            ch.gameObject.AddComponent<Driver>();
        });
        host.StepSeconds(4);   // standing still long enough to fall asleep
        Assert.True(ch!.IsSleeping());
        // Only the driver's field changes; nothing here wakes the body by hand. If driving it did
        // not wake it, x would stay at 0 instead of coming near 3.
        ch.GetComponent<Driver>()!.velocity = new Vector3(3, 0, 0);
        host.StepSeconds(1);
        Assert.InRange(ch.transform.position.X, 2.5f, 3.2f);
    }

    [Fact]
    public void CloneCopiesConfigurationAndGetsItsOwnBody()
    {
        using var host = Host();
        GameObject? template = null;
        Rigidbody? original = null;
        host.Load(() =>
        {
            // Settings differ from what a plain body would do (no gravity above all), so that the
            // clone's behaviour shows they were copied.
            template = GameObject.CreateTemplate("Crate");
            var c = template.AddComponent<SphereCollider>();
            c.radius = 0.25f;
            c.center = new Vector3(0, 0.25f, 0);
            var rb = template.AddComponent<Rigidbody>();
            rb.mass = 3; rb.useGravity = false; rb.drag = 2;
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            original = Make.Body(Make.Box(new Vector3(5, 3, 0), Vector3.One, "Other"));
        });
        var clone = GameObject.Instantiate(template!, new Vector3(0, 2, 0), Quaternion.Identity);
        var crb = clone.GetComponent<Rigidbody>()!;
        var col = clone.GetComponent<SphereCollider>()!;
        Assert.Equal(3f, crb.mass);
        Assert.False(crb.useGravity);
        Assert.Equal(0.25f, col.radius);
        // The clone's collider must belong to the clone's own body, not to the template's.
        Assert.Same(crb, col.attachedRigidbody);
        host.StepSeconds(0.5f);
        Assert.Equal(2f, clone.transform.position.Y, 4);    // no gravity on the clone
        Assert.True(original!.transform.position.Y < 3f);   // but on the other body
        // The clone and the other crate. The template has a Rigidbody too, but must not put a body
        // into the world, and the floor has none.
        Assert.Equal(2, host.Engine.Physics.BodyCount);
    }

    [Fact]
    public void ChildColliderBelongsToNearestBodyAboveAndMovesWithIt()
    {
        using var host = Host();
        Rigidbody? rb = null;
        BoxCollider? child = null;
        host.Load(() =>
        {
            // Root has no body, Body has one and Part only a collider, so the search upwards from
            // Part must end at Body. Part stands at (0, 5, 2) in the world.
            var root = new GameObject("Root");
            root.transform.position = new Vector3(0, 5, 0);
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            rb = Make.Body(body, gravity: false);
            var part = new GameObject("Part");
            part.transform.SetParent(body.transform, false);
            part.transform.localPosition = new Vector3(0, 0, 2);
            child = part.AddComponent<BoxCollider>();
        });
        Assert.Same(rb, child!.attachedRigidbody);
        rb!.velocity = new Vector3(1, 0, 0);
        host.StepSeconds(1);
        // The part's collider is where the part is.
        Assert.True(Stillshot.Platform.Physics.Raycast(new Vector3(child.transform.position.X, 20, 2), -Vector3.UnitY, out RaycastHit hit, 100, -1));
        Assert.Same(child, hit.collider);
        // The hit names the collider that was struck, but its transform is that of the body owning
        // the collider, not the part's.
        Assert.Same(rb.transform, hit.transform);
        // The part's height of 5 plus half a unit box.
        Assert.InRange(hit.point.Y, 5.45f, 5.55f);
    }

    [Fact]
    public void SeededRunsRepeatExactly()
    {
        static Vector3[] Run()
        {
            using var host = new HeadlessHost(seed: 7);
            var bodies = new List<Rigidbody>();
            host.Load(() =>
            {
                Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
                for (int i = 0; i < 20; i++)
                {
                    // Each box starts 0.1 above the one below and shifted sideways in an uneven
                    // pattern, so the pile makes many contacts, where a change in the order of
                    // solving would show.
                    var go = Make.Box(new Vector3((i % 3) * 0.3f, 1 + i * 1.1f, (i % 2) * 0.4f), Vector3.One, "Box" + i);
                    bodies.Add(Make.Body(go));
                }
            });
            host.StepSeconds(3);
            return bodies.Select(b => b.transform.position).ToArray();
        }
        // Compared exactly, without a tolerance: the smallest difference between the two runs is a
        // failure.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void BodyAddedAfterItsCollidersTakesThemOver()
    {
        using var host = Host();
        GameObject? crate = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            crate = Make.Box(new Vector3(0, 3, 0), Vector3.One, "Crate");   // static so far
        });
        host.StepSeconds(0.5f);
        Assert.Equal(3f, crate!.transform.position.Y, 4);
        Assert.Null(crate.GetComponent<BoxCollider>()!.attachedRigidbody);
        var rb = crate.AddComponent<Rigidbody>();
        // Must hold at once, before any step has run.
        Assert.Same(rb, crate.GetComponent<BoxCollider>()!.attachedRigidbody);
        host.StepSeconds(1.5f);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);   // fell and rests on the floor
        Assert.Equal(1, host.Engine.Physics.BodyCount);
        // The floor and the crate. A third shape would mean that the crate's static one was left
        // behind when the body took its collider over.
        Assert.Equal(2, host.Engine.Physics.ShapeCount);
    }

    [Fact]
    public void NonFiniteVelocityIsIgnored()
    {
        using var host = Host();
        Rigidbody? rb = null;
        host.Load(() => rb = Make.Body(Make.Box(new Vector3(0, 3, 0), Vector3.One, "Crate"), gravity: false));
        // Both ways in are tried, the velocity setter and the force. Gravity is off, so the body
        // may not move at all; a NaN let through would spread into the position and fail the exact
        // comparison.
        rb!.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 3, 0), rb.transform.position);
    }

    public enum Shape { Box, Sphere, CapsuleY, CapsuleX, CapsuleZ, ScaledBox }

    [Theory]
    [InlineData(Shape.Box, 0.5f)]        // 1 × 1 × 1 box
    [InlineData(Shape.Sphere, 0.5f)]     // radius 0.5
    [InlineData(Shape.CapsuleY, 1f)]     // standing: half its height of 2
    [InlineData(Shape.CapsuleX, 0.5f)]   // lying along x: its radius
    [InlineData(Shape.CapsuleZ, 0.5f)]
    [InlineData(Shape.ScaledBox, 1f)]    // unit box on a transform scaled 2×
    public void DroppedShapeRestsOnTheFloorAtItsSize(Shape shape, float restHeight)
    {
        using var host = Host();
        Rigidbody? rb = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var go = new GameObject("Dropped");
            go.transform.position = new Vector3(0, 3, 0);
            switch (shape)
            {
                case Shape.Box: go.AddComponent<BoxCollider>(); break;
                case Shape.Sphere: go.AddComponent<SphereCollider>(); break;
                case Shape.ScaledBox: go.AddComponent<BoxCollider>(); go.transform.localScale = new Vector3(2, 2, 2); break;
                // The capsule's axis is given as a number: 0 for X, 1 for Y, 2 for Z. If it were
                // ignored, the lying capsules would rest at 1 instead of 0.5.
                default: go.AddComponent<CapsuleCollider>().direction = shape == Shape.CapsuleX ? 0 : shape == Shape.CapsuleZ ? 2 : 1; break;
            }
            rb = go.AddComponent<Rigidbody>();
            rb.freezeRotation = true;   // nothing tips over: the rest height shows the shape's extent
        });
        host.StepSeconds(2.5f);
        // The floor's top is at 0, so the resting height is the distance from the shape's middle
        // to its lowest point. For the scaled box that is 1 × 2 / 2 = 1, which shows that the
        // collider follows the transform's scale.
        Assert.InRange(rb!.transform.position.Y, restHeight - 0.03f, restHeight + 0.02f);
    }

    // A crate rests on a library contact; a character is held up by the layer, with no contact to wake it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SleepingBodyFallsWhenItsFloorIsTakenAway(bool character)
    {
        using var host = Host();
        Rigidbody? crate = null;
        GameObject? floor = null;
        host.Load(() =>
        {
            floor = Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            crate = character ? Make.Character(Vector3.Zero) : Make.Body(Make.Box(new Vector3(0, 0.5f, 0), Vector3.One, "Crate"));
        });
        host.StepSeconds(4);
        // Without this the test could pass on a body that was still awake and would have fallen
        // anyway.
        Assert.True(crate!.IsSleeping());
        floor!.SetActive(false);   // the pool takes the tile back
        host.StepSeconds(1);
        // A second of free fall is nearly 5 units, so -2 leaves room for a late waking, while a
        // body left asleep would still be at its old height.
        Assert.True(crate.transform.position.Y < -2f, $"y = {crate.transform.position.Y}");
    }
}
