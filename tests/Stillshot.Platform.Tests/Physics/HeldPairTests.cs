using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>Two characters both held by the floor are pushed apart by the layer instead of by a library contact.</summary>
public class HeldPairTests
{
    static float Across(Rigidbody a, Rigidbody b) => Across(a.transform.position, b.transform.position);

    static float Across(Vector3 a, Vector3 b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));

    public enum Push { Overlapping, HeadOn, IntoOneStanding, HeavyIntoLight }

    // Two characters (radius 0.5) pushed together: started deep in each other, walked head-on into each other, one
    // walked into another standing, or a heavy one into a light one. They end as on the library's contact: apart,
    // at rest (or walking on), and with no overlap that grows.
    [Theory]
    [InlineData(Push.Overlapping)]
    [InlineData(Push.HeadOn)]
    [InlineData(Push.IntoOneStanding)]
    [InlineData(Push.HeavyIntoLight)]
    public void PairPushedTogetherEndsApartAsOnTheLibrarysContact(Push kind)
    {
        (Vector3 a, Vector3 b, float closest, int ours, int contacts) Run(bool ourSolve)
        {
            using var host = new HeadlessHost(seed: 1);
            Rigidbody? a = null, b = null;
            host.Load(() =>
            {
                Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
                a = Make.Character(new Vector3(-0.2f, 0, 0.1f), "A");
                b = Make.Character(kind == Push.Overlapping ? new Vector3(0.2f, 0, 0) : new Vector3(3, 0, 0.1f), "B");
                if (kind is Push.HeadOn or Push.IntoOneStanding or Push.HeavyIntoLight) a.gameObject.AddComponent<Driver>().velocity = new Vector3(2, 0, 0);
                if (kind == Push.HeadOn) b.gameObject.AddComponent<Driver>().velocity = new Vector3(-2, 0, 0);
                if (kind == Push.HeavyIntoLight) a.mass = 20;
            });
            host.Engine.Physics.SolveHeldPairs = ourSolve;
            float closest = float.MaxValue;
            int ours = 0, contacts = 0;
            for (int i = 0; i < 150; i++)
            {
                host.Step();
                if (i > 20) closest = MathF.Min(closest, Across(a!, b!));
                ours = System.Math.Max(ours, host.Engine.Physics.PlanarPairCount);
                // After the first touch of the floor; a sleeper walked into is woken by a library contact, for a step or two.
                if (i > 5 && host.Engine.Physics.LibraryContactCount > 0) contacts++;
                Assert.InRange(a!.transform.position.Y, -0.02f, 0.005f);
                Assert.InRange(b!.transform.position.Y, -0.02f, 0.005f);
            }
            return (a!.transform.position, b!.transform.position, closest, ours, contacts);
        }
        var ours = Run(ourSolve: true);
        var library = Run(ourSolve: false);
        Assert.Equal(1, ours.ours);
        Assert.InRange(ours.contacts, 0, 2);
        Assert.True(library.contacts > 0);
        Assert.True(ours.closest > library.closest - 0.01f && ours.closest > 0.9f, $"they came within {ours.closest} (library: {library.closest})");
        Assert.InRange(Vector3.Distance(ours.a, library.a), 0, 0.1f);
        Assert.InRange(Vector3.Distance(ours.b, library.b), 0, 0.1f);
        if (kind == Push.Overlapping) Assert.InRange(Across(ours.a, ours.b), 0.985f, 1.05f);   // at rest as deep as the library's slop
    }

    static List<Rigidbody> Pack(int side, float spacing, Vector3 corner)
    {
        var crowd = new List<Rigidbody>();
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
                crowd.Add(Make.Character(corner + new Vector3(x * spacing + (z % 2) * spacing * 0.5f, 0, z * spacing * 0.866f), $"C{x}_{z}"));
        return crowd;
    }

    static float ClosestPair(List<Rigidbody> crowd)
    {
        float closest = float.MaxValue;
        for (int i = 0; i < crowd.Count; i++)
            for (int j = i + 1; j < crowd.Count; j++) closest = MathF.Min(closest, Across(crowd[i], crowd[j]));
        return closest;
    }

    // A crowd packed shoulder to shoulder (each a little in its neighbours) spreads just enough and then stands:
    // no creeping over seconds, no overlap that grows, none jittering awake.
    [Fact]
    public void PackedCrowdStandsStill()
    {
        using var host = new HeadlessHost(seed: 1);
        List<Rigidbody>? crowd = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            crowd = Pack(10, 0.97f, new Vector3(-5, 0, -4));
        });
        host.StepSeconds(1);
        Assert.True(host.Engine.Physics.PlanarPairCount > 150, $"{host.Engine.Physics.PlanarPairCount} pairs ours");
        Assert.Equal(0, host.Engine.Physics.LibraryContactCount);
        Vector3[] settled = crowd!.Select(c => c.transform.position).ToArray();
        float closest = ClosestPair(crowd!);
        Assert.True(closest > 0.98f, $"closest {closest}");
        host.StepSeconds(4);
        for (int i = 0; i < crowd!.Count; i++)
            Assert.True(Across(settled[i], crowd[i].transform.position) < 0.01f, $"{crowd[i].name} crept from {settled[i]} to {crowd[i].transform.position}");
        Assert.True(ClosestPair(crowd!) >= closest - 1e-3f);
    }

    // A crowd walking into one point from all round keeps its overlaps as small as on library contacts.
    [Fact]
    public void CrowdClosingInOverlapsNoMoreThanOnTheLibrarysContacts()
    {
        float Run(bool ourSolve)
        {
            using var host = new HeadlessHost(seed: 1);
            var crowd = new List<Rigidbody>();
            host.Load(() =>
            {
                Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
                for (int i = 0; i < 120; i++)
                {
                    float a = i * MathF.Tau / 40, r = 4 + (i / 40) * 1.1f;
                    Rigidbody rb = Make.Character(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), $"C{i}");
                    rb.gameObject.AddComponent<Driver>().velocity = new Vector3(-MathF.Cos(a), 0, -MathF.Sin(a)) * 3;
                    crowd.Add(rb);
                }
            });
            host.Engine.Physics.SolveHeldPairs = ourSolve;
            host.StepSeconds(3);
            if (ourSolve) Assert.True(host.Engine.Physics.PlanarPairCount > 100);
            return ClosestPair(crowd);
        }
        float ours = Run(true), library = Run(false);
        Assert.True(ours > library - 0.02f, $"closest {ours} against {library} on the library's contacts");
    }

    public enum Shover { Kinematic, Heavy }

    // A kinematic body moved through a packed group, or a heavy body rolled into it, shoves the characters aside:
    // the library's contact with the shover, and ours between the characters, which pass the shove on.
    [Theory]
    [InlineData(Shover.Kinematic)]
    [InlineData(Shover.Heavy)]
    public void ShoverStillMovesAHeldGroup(Shover kind)
    {
        using var host = new HeadlessHost(seed: 1);
        List<Rigidbody>? crowd = null;
        Rigidbody? shover = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            crowd = Pack(4, 1.0f, new Vector3(0, 0, -1.3f));
            var go = Make.Box(new Vector3(-2, 1, 0), new Vector3(1, 2, 4), "Shover");
            shover = Make.Body(go, kinematic: kind == Shover.Kinematic);
            if (kind == Shover.Kinematic) go.AddComponent<Mover>().velocity = new Vector3(2, 0, 0);
            else
            {
                shover.mass = 200;
                shover.freezeRotation = true;
                shover.velocity = new Vector3(4, 0, 0);
            }
        });
        host.StepSeconds(2);
        Assert.True(host.Engine.Physics.PlanarPairCount > 0 || crowd!.All(c => c.transform.position.X > 1), "the group was pushed as one");
        foreach (Rigidbody c in crowd!)
            Assert.True(c.transform.position.X - shover!.transform.position.X > 0.5f + 0.5f - 0.05f || MathF.Abs(c.transform.position.Z) > 2.4f,
                $"{c.name} at {c.transform.position} is in the shover at {shover.transform.position}");
        Assert.True(crowd!.Min(c => c.transform.position.X) > 0.3f, "the group moved ahead of the shover");
    }

    public enum Other { Kinematic, Listening, Tipped, Falling }

    // A held character meeting one that is not held (kinematic, listening for collisions, free to tip, or falling
    // in from above) keeps the library's contact: the pair is not ours, and the listener hears it.
    [Theory]
    [InlineData(Other.Kinematic)]
    [InlineData(Other.Listening)]
    [InlineData(Other.Tipped)]
    [InlineData(Other.Falling)]
    public void HeldMeetingOneNotHeldKeepsTheLibrarysContact(Other kind)
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        Rigidbody? held = null, other = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            held = Make.Character(Vector3.Zero, "Held");
            other = Make.Character(kind == Other.Falling ? new Vector3(0.8f, 1.5f, 0) : new Vector3(0.8f, 0, 0), "Other", kinematic: kind == Other.Kinematic);
            if (kind == Other.Listening) Make.Log(other.gameObject, log);
            if (kind == Other.Tipped) other.freezeRotation = false;
        });
        bool libraryContact = false;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            Assert.Equal(0, host.Engine.Physics.PlanarPairCount);
            libraryContact |= host.Engine.Physics.LibraryContactCount > 0;
        }
        Assert.True(libraryContact);
        if (kind == Other.Listening) Assert.Contains("Other.Collision(Held)", log);
        host.StepSeconds(1);
        Assert.True(Across(held!, other!) > 0.95f, $"they stand {Across(held!, other!)} apart");
    }

    // With ours solving most of a crowd's pairs (a crowd milling round, pairs forming and parting), the deterministic
    // solve still gives the same poses on the library's workers as on one thread: the pairs are kept in the crowd's order.
    [Fact]
    public void HeldPairsRepeatExactlyOnWorkersAndOnOneThread()
    {
        static Vector3[] Run(bool multiThreaded)
        {
            using var host = new HeadlessHost(seed: 1);
            var crowd = new List<Rigidbody>();
            host.Load(() =>
            {
                Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
                for (int i = 0; i < 200; i++)
                {
                    float a = i * MathF.Tau / 50, r = 5 + (i / 50) * 1.1f;
                    Rigidbody rb = Make.Character(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), $"C{i}");
                    rb.gameObject.AddComponent<Driver>().velocity = new Vector3(-MathF.Sin(a) - MathF.Cos(a), 0, MathF.Cos(a) - MathF.Sin(a)) * 2;
                    crowd.Add(rb);
                }
            });
            host.Engine.Physics.Deterministic = true;
            host.Engine.Physics.MultiThreaded = multiThreaded;
            int ours = 0;
            for (int i = 0; i < 120; i++)
            {
                host.Step();
                ours = System.Math.Max(ours, host.Engine.Physics.PlanarPairCount);
            }
            Assert.True(ours > 100, $"{ours} pairs ours");
            return crowd.Select(b => b.transform.position).ToArray();
        }
        Assert.Equal(Run(false), Run(true));
    }
}
