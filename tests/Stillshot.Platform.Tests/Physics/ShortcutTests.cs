/*
 * Compares two answers to whether a pair of shapes overlap: the direct test and the library's
 * general one. Add builds a shape of the wanted kind, and the theory keeps one at the origin while
 * it throws the other about at random, asking both tests after each physics step. They must agree
 * on every sample.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>The direct overlap tests for characters must agree with the library's general convex test.</summary>
public class ShortcutTests
{
    public enum Kind { UprightCapsule, Sphere, Box, TurnedBox }

    static Collider Add(GameObject go, Kind kind)
    {
        switch (kind)
        {
            case Kind.UprightCapsule:
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0);
                return c;
            case Kind.Sphere:
                var s = go.AddComponent<SphereCollider>();
                s.radius = 0.6f;
                return s;
            // Serves both box kinds, since the turn is applied later by the test. The off-centre
            // box makes a mistake in handling the shape's offset show.
            default:
                var b = go.AddComponent<BoxCollider>();
                b.size = new Vector3(0.5f, 0.5f, 3);
                b.center = new Vector3(0.2f, 0, 0);
                return b;
        }
    }

    [Theory]
    [InlineData(Kind.UprightCapsule, Kind.UprightCapsule)]
    [InlineData(Kind.UprightCapsule, Kind.Sphere)]
    [InlineData(Kind.Sphere, Kind.Sphere)]
    [InlineData(Kind.UprightCapsule, Kind.Box)]
    [InlineData(Kind.Box, Kind.UprightCapsule)]
    [InlineData(Kind.Sphere, Kind.TurnedBox)]
    [InlineData(Kind.UprightCapsule, Kind.TurnedBox)]
    public void DirectOverlapAgreesWithTheLibrary(Kind a, Kind b)
    {
        using var host = new HeadlessHost(seed: 1);
        Collider? ca = null, cb = null;
        host.Load(() =>
        {
            var ga = new GameObject("A");
            ca = Add(ga, a);
            Make.Body(ga, kinematic: true);
            var gb = new GameObject("B");
            cb = Add(gb, b);
            Make.Body(gb, kinematic: true);
            if (b == Kind.TurnedBox) gb.transform.rotation = SpaceMath.FromEuler(0, 35, 0);
        });
        host.Step(2);
        // A fixed seed repeats the same 400 poses on each run, so a reported failure can be
        // reproduced.
        var random = new Random(3);
        int overlapping = 0;
        for (int i = 0; i < 400; i++)
        {
            // The spread is wider along z, from -2.5 to 2.5, because the box is 3 long that way.
            var p = new Vector3((float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 4 - 2, (float)random.NextDouble() * 5 - 2.5f);
            var yaw = SpaceMath.FromEuler(0, (float)random.NextDouble() * 360, 0);
            ca!.transform.SetPositionAndRotation(p, yaw);
            host.Engine.Physics.Step(0.02f);   // the kinematic body travels to its transform
            bool fast = PhysicsWorld.Overlaps(ca.shape!, cb!.shape!);
            bool library = PhysicsWorld.LibraryOverlaps(ca.shape!, cb.shape!);
            if (fast != library) Assert.Fail($"{a} at {p} vs {b}: direct {fast}, library {library}");
            if (library) overlapping++;
        }
        // Two tests that both answered no every time would agree as well, so enough samples must
        // really overlap.
        Assert.True(overlapping > 20, $"only {overlapping} overlaps sampled");
    }
}
