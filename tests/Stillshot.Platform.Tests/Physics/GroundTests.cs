using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>Characters on flat floor are held up by the layer instead of by library contacts.</summary>
public class GroundTests
{
    public enum Floor { Slab, Rows }

    static void Lay(Floor floor)
    {
        if (floor == Floor.Slab) { Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)); return; }
        // Tiles of one unit, merged into strips along X: a capsule (radius 0.5) walking along Z crosses a row's seam
        // every unit and stands over two rows at once most of the time.
        for (int x = -10; x < 10; x++)
            for (int z = -10; z < 10; z++)
                Make.Floor(new Vector3(x + 0.5f, -0.5f, z + 0.5f), Vector3.One, "Tile");
    }

    // Held or not, a character behaves as on a library contact: a driven one walks at the same pace, an undriven
    // one slides to rest in the same distance (the floor's friction against its weight), and it stays on the top.
    [Theory]
    [InlineData(Floor.Slab, true)]
    [InlineData(Floor.Slab, false)]
    [InlineData(Floor.Rows, true)]
    [InlineData(Floor.Rows, false)]
    public void HeldCharacterMovesAsOnAContact(Floor floor, bool driven)
    {
        (Vector3 position, int held, int contacts) Run(bool hold)
        {
            using var host = new HeadlessHost(seed: 1);
            Rigidbody? ch = null;
            host.Load(() =>
            {
                Lay(floor);
                ch = Make.Character(new Vector3(0.3f, 0, -6));
                if (driven) ch.gameObject.AddComponent<Driver>().velocity = new Vector3(0, 0, 4);
            });
            host.Engine.Physics.HoldOnFloor = hold;
            host.Step(5);   // settled on the floor
            if (!driven) ch!.velocity = new Vector3(0, 0, 4);
            int held = 0, contacts = 0;
            for (int i = 0; i < 120; i++)
            {
                host.Step();
                // On contacts a character bumps up at every seam between rows; held, it does not.
                if (hold) Assert.InRange(ch!.transform.position.Y, -0.02f, 0.005f);
                held = System.Math.Max(held, host.Engine.Physics.HeldOnFloorCount);
                contacts = System.Math.Max(contacts, host.Engine.Physics.LibraryContactCount);
            }
            return (ch!.transform.position, held, contacts);
        }
        var (heldAt, held, heldContacts) = Run(hold: true);
        var (contactAt, _, _) = Run(hold: false);
        Assert.Equal(1, held);
        Assert.Equal(0, heldContacts);
        Assert.InRange(heldAt.Z - contactAt.Z, -0.05f, 0.05f);
        Assert.InRange(heldAt.X - contactAt.X, -0.02f, 0.02f);
        if (!driven) Assert.InRange(heldAt.Z, -6 + 1.2f, -6 + 1.6f);   // 4² / (2 × 0.6 × 9.81) ≈ 1.36
    }

    public enum Case { OverTheEdge, Tipped, OnTilt, OnAnother, NoGravity, FloorHearsCollisions }

    // What the library's contacts must keep handling: a character whose axis is past the floor's edge, one that can
    // turn, one on a tilted box, one standing on another's head, one without gravity, and a floor whose object
    // takes collision callbacks (its contact must still begin, or the callback is lost).
    [Theory]
    [InlineData(Case.OverTheEdge)]
    [InlineData(Case.Tipped)]
    [InlineData(Case.OnTilt)]
    [InlineData(Case.OnAnother)]
    [InlineData(Case.NoGravity)]
    [InlineData(Case.FloorHearsCollisions)]
    public void OnlyUprightCharactersOverFlatQuietFloorsAreHeld(Case kind)
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        Rigidbody? ch = null;
        host.Load(() =>
        {
            GameObject floor = Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            switch (kind)
            {
                case Case.OverTheEdge:
                    ch = Make.Character(new Vector3(2.2f, 0, 0));   // axis 0.2 past the edge, its bottom still on the corner
                    break;
                case Case.Tipped:
                    ch = Make.Character(Vector3.Zero);
                    ch.freezeRotation = false;
                    break;
                case Case.OnTilt:
                    floor.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f);
                    ch = Make.Character(new Vector3(0, 0.02f, 0));
                    break;
                case Case.OnAnother:
                    Make.Character(Vector3.Zero, "Below");
                    ch = Make.Character(new Vector3(0, 2, 0));
                    break;
                case Case.NoGravity:
                    ch = Make.Character(Vector3.Zero);
                    ch.useGravity = false;
                    break;
                default:
                    Make.Log(floor, log);
                    ch = Make.Character(new Vector3(0, 0.3f, 0));   // drops onto it
                    break;
            }
        });
        int expected = kind == Case.OnAnother ? 1 : 0;   // the one below is held
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            Assert.True(host.Engine.Physics.HeldOnFloorCount <= expected, $"step {i}: {host.Engine.Physics.HeldOnFloorCount} held");
        }
        if (kind == Case.FloorHearsCollisions) Assert.Contains("Floor.Collision(Character)", log);
        if (kind == Case.OnAnother) Assert.InRange(ch!.transform.position.Y, 1.9f, 2.05f);
    }

    // A character dropped from a height falls through the air, lands on the library's contact and is then held;
    // driven off the edge it falls into the water below.
    [Fact]
    public void DroppedCharacterLandsIsHeldAndWalksOffTheEdge()
    {
        using var host = new HeadlessHost(seed: 1);
        Rigidbody? ch = null;
        Driver? drive = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            ch = Make.Character(new Vector3(0, 3, 0));
            drive = ch.gameObject.AddComponent<Driver>();
        });
        host.StepSeconds(1.5f);
        Assert.InRange(ch!.transform.position.Y, -0.02f, 0.005f);
        Assert.Equal(1, host.Engine.Physics.HeldOnFloorCount);
        Assert.Equal(0, host.Engine.Physics.LibraryContactCount);   // the landing's contact ended once it was held
        drive!.velocity = new Vector3(4, 0, 0);
        host.StepSeconds(1.5f);
        Assert.True(ch.transform.position.Y < -2f, $"y = {ch.transform.position.Y}");
    }

    // Whether a character or a floor hears its collisions is kept between steps: given a listener later, either
    // must let go of the hold at once and begin the contact, or the listener never hears the other.
    [Theory]
    [InlineData(false, "Character.Collision(Floor)")]
    [InlineData(true, "Floor.Collision(Character)")]
    public void HeldPairGivenAListenerGetsItsFloorContactBack(bool onFloor, string heard)
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        Rigidbody? ch = null;
        GameObject? floor = null;
        host.Load(() =>
        {
            floor = Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            ch = Make.Character(Vector3.Zero);
        });
        host.Step(5);
        Assert.Equal(1, host.Engine.Physics.HeldOnFloorCount);
        Make.Log(onFloor ? floor! : ch!.gameObject, log);
        host.Step(3);
        Assert.Equal(0, host.Engine.Physics.HeldOnFloorCount);
        Assert.Contains(heard, log);
        Assert.InRange(ch!.transform.position.Y, -0.02f, 0.005f);
    }

    // A crowd held on the floor gives the same poses on the library's workers as on one thread (the deterministic solve).
    [Fact]
    public void HeldCrowdRepeatsExactlyOnWorkersAndOnOneThread()
    {
        static Vector3[] Run(bool multiThreaded)
        {
            using var host = new HeadlessHost(seed: 1);
            var crowd = new List<Rigidbody>();
            host.Load(() =>
            {
                Lay(Floor.Rows);
                for (int i = 0; i < 160; i++)
                {
                    float a = i * MathF.Tau / 160, r = 5 + (i % 4) * 1.2f;
                    Rigidbody rb = Make.Character(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), $"C{i}");
                    rb.gameObject.AddComponent<Driver>().velocity = new Vector3(-MathF.Cos(a), 0, -MathF.Sin(a)) * 4;
                    crowd.Add(rb);
                }
            });
            host.Engine.Physics.Deterministic = true;
            host.Engine.Physics.MultiThreaded = multiThreaded;
            host.StepSeconds(2);
            Assert.True(host.Engine.Physics.HeldOnFloorCount > 80);
            return crowd.Select(b => b.transform.position).ToArray();
        }
        Assert.Equal(Run(false), Run(true));
    }
}
