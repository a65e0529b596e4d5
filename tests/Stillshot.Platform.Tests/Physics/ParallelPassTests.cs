/*
 * Runs each of five small physics scenes twice with the same seed, once with a body threshold too
 * high for the parallel passes and once with a threshold of 1, and requires identical traces.
 * Build fills a list of bodies and gives some objects a shared callback log. Run then steps the
 * world 90 times, disturbs some scenes part way, and records every listed body's exact pose and
 * version with that step's callbacks. The order of the body list matters, since Run picks bodies
 * by index.
 */
using System.Numerics;
using System.Text;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>
/// Pushing poses into the bodies, pulling them out and placing the triggers may be split among the physics workers.
/// Whatever the scene, the split passes must leave every pose, version and callback exactly as the one-thread
/// passes do: replays and seeded runs depend on it.
/// </summary>
public class ParallelPassTests
{
    /// <summary>
    /// A new scene needs an InlineData line, a case in Build and a count in BodiesIn. Without its
    /// own count it falls to the default of 28, and Run's count check fails unless Build adds
    /// exactly that many.
    /// </summary>
    public enum Scene
    {
        // Bodies under a holder the game moves every step, and under one that stands still.
        SharedParents,
        // A simulated body under a simulated body (made first, so it comes first in the world), and kinematic
        // bodies stuck in simulated ones.
        BodiesInBodies,
        // Simulated bodies put into other simulated bodies part way, then taken out again.
        Reparented,
        // Kinematic bodies driven, teleported and put to sleep; simulated ones pushed by forces, slowed by drag.
        KinematicAndForces,
        // Triggers sweeping through a row of bodies with hit volumes: pairs begin, stay and end; part way some hit
        // volumes are moved on their bodies.
        TriggersComingAndGoing,
    }

    [Theory]
    [InlineData(Scene.SharedParents)]
    [InlineData(Scene.BodiesInBodies)]
    [InlineData(Scene.Reparented)]
    [InlineData(Scene.KinematicAndForces)]
    [InlineData(Scene.TriggersComingAndGoing)]
    public void Split_passes_leave_the_same_poses_versions_and_callbacks(Scene scene)
    {
        (string serial, _) = Run(scene, split: false);
        (string split, int leftToMain) = Run(scene, split: true);
        Assert.Equal(serial, split);
        // The count sums over all steps, so 24 bodies must stay below 2 * 24 * 90 = 4320. Without
        // this check, equal traces could simply mean that the split run never split anything.
        Assert.True(leftToMain < 2 * BodiesIn(scene) * Steps, "the split passes left every body to the calling thread");
        // In these scenes bodies hang under other transforms for at least part of the run; a zero
        // here would mean the calling thread's share of the work went untested.
        if (scene is Scene.SharedParents or Scene.BodiesInBodies or Scene.Reparented) Assert.True(leftToMain > 0, "nothing was left to the calling thread");
    }

    const int Steps = 90;

    static int BodiesIn(Scene scene) => scene switch
    {
        Scene.SharedParents => 24,
        Scene.BodiesInBodies => 24,
        Scene.Reparented => 16,
        Scene.KinematicAndForces => 24,
        _ => 28,
    };

    static (string trace, int leftToMain) Run(Scene scene, bool split)
    {
        using var host = new HeadlessHost(seed: 1);
        var bodies = new List<Rigidbody>();
        var log = new List<string>();
        host.Load(() => Build(scene, bodies, log));
        Assert.Equal(BodiesIn(scene), bodies.Count);
        PhysicsWorld physics = host.Engine.Physics;
        physics.MultiThreaded = true;
        // Threading is on in both runs, so this threshold is the only setting that differs between
        // them.
        physics.ParallelPassMinBodies = split ? 1 : int.MaxValue;

        var trace = new StringBuilder();
        int leftToMain = 0;
        for (int step = 0; step < Steps; step++)
        {
            // Even indices are the inner bodies and each odd one after them is its outer body, as
            // Build adds them. Each inner body is a child from step 30 and has no parent again
            // from step 60.
            if (scene == Scene.Reparented && step is 30 or 60)
                for (int i = 0; i < bodies.Count; i += 2)
                    bodies[i].transform.SetParent(step == 30 ? bodies[i + 1].transform : null, true);
            // Touches targets 1, 4, ... 22. Child 0 is the hit volume; its local z span goes from
            // -0.6..0.6 to 0.9..2.1, clear of its old place, while the body itself is not moved.
            if (scene == Scene.TriggersComingAndGoing && step == 45)
                for (int i = 1; i < 24; i += 3)
                    bodies[i].transform.GetChild(0).localPosition = new Vector3(0, 1, 1.5f);
            if (scene == Scene.KinematicAndForces)
            {
                // The first 12 entries are kinematic, so 12 + step / 10 lands on simulated ones:
                // step 0 pushes D0 and step 80 pushes D8, the last within 90 steps.
                if (step % 10 == 0) bodies[12 + step / 10 % 12].AddForce(new Vector3(30, 0, 5));
                if (step == 30) bodies[2].transform.position += new Vector3(20, 0, 0);   // far: placed, not driven
            }
            host.Step();
            leftToMain += physics.LastPassBodiesLeftToMain;
            trace.Append(step).Append(':');
            foreach (Rigidbody rb in bodies)
            {
                Transform t = rb.transform;
                // The version is traced beside the pose, so a body that ends in the right place
                // with a different version still fails.
                trace.Append(Bits(t.position)).Append(Bits(t.rotation)).Append(t.Version).Append(',');
            }
            trace.Append(string.Join(";", log)).Append('\n');
            // Cleared rather than replaced, because the ContactLog components hold this same list.
            log.Clear();
        }
        return (trace.ToString(), leftToMain);
    }

    /// <summary>
    /// Raw bits in hex make the comparison exact: 1 gives 3f800000, and -0 differs from 0, which
    /// rounded decimals could hide. The dots keep neighbouring numbers from running together.
    /// </summary>
    static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x}.{BitConverter.SingleToInt32Bits(v.Y):x}.{BitConverter.SingleToInt32Bits(v.Z):x}.";

    static string Bits(Quaternion q) => $"{BitConverter.SingleToInt32Bits(q.X):x}.{BitConverter.SingleToInt32Bits(q.Y):x}.{BitConverter.SingleToInt32Bits(q.Z):x}.{BitConverter.SingleToInt32Bits(q.W):x}.";

    static void Build(Scene scene, List<Rigidbody> bodies, List<string> log)
    {
        Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        switch (scene)
        {
            case Scene.SharedParents:
            {
                var moving = new GameObject("Moving");
                moving.AddComponent<Mover>().velocity = new Vector3(0.5f, 0, 0);
                var still = new GameObject("Still").transform;
                still.position = new Vector3(0, 0, 10);
                still.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
                for (int i = 0; i < 24; i++)
                {
                    // Six columns by four rows; i / 6 is an integer division, so i = 7 stands at x
                    // = -3.5, z = -1.5.
                    Rigidbody rb = Make.Character(new Vector3(i % 6 * 2.5f - 6, 0, i / 6 * 2.5f - 4), $"C{i}");
                    // Keeps the world pose, so the grid holds although one holder is shifted and
                    // turned. Neighbours alternate between the two holders.
                    rb.transform.SetParent(i % 2 == 0 ? moving.transform : still, true);
                    rb.gameObject.AddComponent<Driver>().velocity = new Vector3(MathF.Sin(i), 0, MathF.Cos(i)) * 2;
                    bodies.Add(rb);
                }
                break;
            }
            case Scene.BodiesInBodies:
            {
                for (int i = 0; i < 8; i++)
                {
                    // The inner body is made first: it is pulled before its outer body.
                    var inner = new GameObject($"Inner{i}");
                    inner.AddComponent<SphereCollider>().radius = 0.3f;
                    Rigidbody innerBody = Make.Body(inner, gravity: false);
                    Rigidbody outer = Make.Character(new Vector3(i * 3f - 12, 0, 0), $"Outer{i}");
                    inner.transform.SetParent(outer.transform, false);
                    // Three units above the outer body's feet, the sphere's lowest point is at
                    // 2.7, clear of the capsule's top at 2.
                    inner.transform.localPosition = new Vector3(0, 3, 0);
                    outer.gameObject.AddComponent<Driver>().velocity = new Vector3(0, 0, 1 + i * 0.2f);
                    innerBody.velocity = new Vector3(0.3f, 0, 0);
                    Rigidbody stuck = Make.Character(Vector3.Zero, $"Stuck{i}", kinematic: true);
                    stuck.transform.SetParent(outer.transform, false);
                    // Two capsules of radius 0.5 only 0.8 apart overlap, so this body starts
                    // inside its outer body.
                    stuck.transform.localPosition = new Vector3(0.8f, 0.5f, 0);
                    bodies.Add(innerBody);
                    bodies.Add(outer);
                    bodies.Add(stuck);
                }
                break;
            }
            case Scene.Reparented:
            {
                for (int i = 0; i < 8; i++)
                {
                    var inner = new GameObject($"Inner{i}");
                    inner.transform.position = new Vector3(i * 3f - 12, 3, 0);
                    inner.AddComponent<SphereCollider>().radius = 0.3f;
                    Rigidbody innerBody = Make.Body(inner, gravity: false);
                    innerBody.velocity = new Vector3(0, 0, 0.5f);
                    Rigidbody outer = Make.Character(new Vector3(i * 3f - 12, 0, 0), $"Outer{i}");
                    outer.gameObject.AddComponent<Driver>().velocity = new Vector3(0.5f, 0, 1);
                    // Inner before outer: Run relies on this order to find the pairs when it
                    // changes parents.
                    bodies.Add(innerBody);
                    bodies.Add(outer);
                }
                break;
            }
            case Scene.KinematicAndForces:
            {
                for (int i = 0; i < 12; i++)
                {
                    Rigidbody k = Make.Character(new Vector3(i * 2f - 12, 0, -6), $"K{i}", kinematic: true);
                    // Some move every step, some stand (their velocities are cleared), one is sent far away.
                    if (i % 3 != 0) k.gameObject.AddComponent<Mover>().velocity = new Vector3(0, 0, 1.5f + i * 0.1f);
                    bodies.Add(k);
                }
                for (int i = 0; i < 12; i++)
                {
                    Rigidbody d = Make.Character(new Vector3(i * 2f - 12, 0, 0), $"D{i}");
                    d.drag = i % 2 == 0 ? 0.5f : 0f;
                    d.angularDrag = 0.2f;
                    // Overrides the frozen rotation set by Make.Character for D0, D4 and D8, so
                    // rotations can change in this scene too.
                    d.freezeRotation = i % 4 != 0;
                    bodies.Add(d);
                }
                break;
            }
            case Scene.TriggersComingAndGoing:
            {
                for (int i = 0; i < 24; i++)
                {
                    Rigidbody d = Make.Character(new Vector3(i * 1.5f - 18, 0, 0), $"D{i}");
                    var hit = new GameObject($"Hit{i}");
                    hit.transform.SetParent(d.transform, false);
                    hit.transform.localPosition = new Vector3(0, 1, 0);
                    var box = hit.AddComponent<BoxCollider>();
                    box.isTrigger = true;
                    // At 1.2 wide and 1.5 apart, neighbouring hit volumes start with a gap of 0.3.
                    box.size = new Vector3(1.2f, 2, 1.2f);
                    Make.Log(hit, log);
                    bodies.Add(d);
                }
                for (int i = 0; i < 4; i++)
                {
                    Rigidbody sweep = Make.Character(new Vector3(-20 + i * 3, 0, -3 + i * 2), $"Sweep{i}", kinematic: true);
                    sweep.GetComponent<CapsuleCollider>()!.isTrigger = true;
                    // The starting z of -3, -1, 1 and 3 and the z speeds of 1.5 to -1.5 bring all
                    // four sweepers onto the row's line z = 0 after 2 seconds of travel.
                    sweep.gameObject.AddComponent<Mover>().velocity = new Vector3(12, 0, 1.5f - i);
                    Make.Log(sweep.gameObject, log);
                    bodies.Add(sweep);
                }
                break;
            }
        }
    }
}
