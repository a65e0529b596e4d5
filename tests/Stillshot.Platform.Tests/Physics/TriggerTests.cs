/*
 * Checks which callbacks a pair of colliders raises, in what order and how often, as well as how
 * layers decide whether the pair meets. Most tests build a scene whose behaviours write each
 * callback into a shared list, run the host for a while and compare the list with the exact lines
 * expected. Sweep is the scene for a trigger passing through a box. The layer matrix is static and
 * outlives a host, so tests that change it reset it in a finally block.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// How the other box is held: with no body, with a kinematic one, or with one the simulation
    /// moves.
    /// </summary>
    public enum Side { Static, Kinematic, Simulated }

    // A kinematic trigger sweeps at 4 units per second through a box standing in its way.
    static (HeadlessHost host, List<string> log) Sweep(Side other, bool otherIsTrigger = false, int otherLayer = 0, bool stays = false)
    {
        var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            // Both boxes are 1 wide, so they touch once the mover has gone from x = -3 to x = -1,
            // after half a second, and part at x = 1, after a full second.
            var t = Make.Box(new Vector3(-3, 1, 0), Vector3.One, "T", trigger: true);
            Make.Body(t, kinematic: true);
            t.AddComponent<Mover>().velocity = new Vector3(4, 0, 0);
            Make.Log(t, log, stay: stays);

            var o = Make.Box(new Vector3(0, 1, 0), Vector3.One, "O", trigger: otherIsTrigger, layer: otherLayer);
            // Without gravity the simulated box stays at y = 1, in the mover's path.
            if (other != Side.Static) Make.Body(o, kinematic: other == Side.Kinematic, gravity: false);
            // Stays are logged from the mover's side alone, which keeps the count below to one
            // line per step.
            Make.Log(o, log, stay: false);
        });
        return (host, log);
    }

    [Theory]
    [InlineData(Side.Static, false)]     // kinematic trigger through a static collider
    [InlineData(Side.Simulated, false)]  // through a simulated body (no gravity, it floats)
    [InlineData(Side.Kinematic, false)]  // through another kinematic body
    [InlineData(Side.Kinematic, true)]   // two kinematic triggers
    [InlineData(Side.Static, true)]      // through a static trigger
    public void TriggerPairBeginsStaysAndEndsOnce(Side other, bool otherIsTrigger)
    {
        var (host, log) = Sweep(other, otherIsTrigger, stays: true);
        // The host arrives inside a tuple, so it needs a variable of its own to be disposed at the
        // end of the test.
        using var _ = host;
        // Long enough for the mover to end at x = 7, well clear of the box.
        host.StepSeconds(2.5f);
        // The boxes overlap while the mover covers 2 units at 4 per second: about 25 steps.
        int stays = log.Count(l => l == "T.Stay(O)");
        Assert.InRange(stays, 20, 27);
        Assert.Equal(new[] { "T.Enter(O)", "O.Enter(T)", "T.Exit(O)", "O.Exit(T)" }, log.Where(l => !l.Contains("Stay")));
        // The two enters take places 0 and 1, so the first stay is at 2. Together with the next
        // line this shows that the stays form one unbroken run.
        Assert.Equal(2, log.IndexOf("T.Stay(O)"));                  // stays come after both enters
        Assert.Equal(2 + stays, log.IndexOf("T.Exit(O)"));          // and all before the exit
    }

    [Fact]
    public void StayIsRaisedEveryStepOfTheOverlap()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            var t = Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true);
            Make.Body(t, kinematic: true);
            Make.Log(t, log);
            // Overlaps the trigger by half a unit from the start, and nothing moves, so the pair
            // lasts through every step.
            Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "O");
        });
        host.StepSeconds(1);
        int steps = host.Engine.Physics.StepCount;
        Assert.Equal("T.Enter(O)", log[0]);
        // The first step raises the enter and each later one a stay, hence one stay fewer than
        // there are steps.
        Assert.Equal(steps - 1, log.Count(l => l == "T.Stay(O)"));
        Assert.DoesNotContain("T.Exit(O)", log);
    }

    [Fact]
    public void StaticTriggerAndStaticColliderNeverPair()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            // Neither box gets a body, and a pair with no body on either side raises nothing even
            // though the two overlap.
            Make.Log(Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true), log);
            Make.Log(Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "O"), log);
        });
        host.StepSeconds(0.5f);
        Assert.Empty(log);
    }

    [Fact]
    public void CallbacksReachTheBodysObjectToo()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            var body = new GameObject("Body");
            body.transform.position = new Vector3(0, 1, 0);
            Make.Body(body, kinematic: true);
            Make.Log(body, log, "Body", stay: false);
            var part = Make.Box(Vector3.Zero, Vector3.One, "Part", trigger: true);
            // Keeps the part's local position of zero, which puts it on the body at y = 1, where
            // it overlaps the box.
            part.transform.SetParent(body.transform, false);
            Make.Log(part, log, "Part", stay: false);
            Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "O");
        });
        host.StepSeconds(0.1f);
        // The collider's own object hears of it first, then the object with the body. Both are
        // told about the same other collider.
        Assert.Equal(new[] { "Part.Enter(O)", "Body.Enter(O)" }, log);
    }

    [Theory]
    [InlineData(true)]   // disabling the collider
    [InlineData(false)]  // deactivating its object
    public void RemovingAColliderEndsItsContactOnceAndBringingItBackStartsAFreshOne(bool byDisabling)
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        GameObject? o = null;
        host.Load(() =>
        {
            var t = Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true);
            Make.Body(t, kinematic: true);
            Make.Log(t, log, stay: false);
            o = Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "O");
        });
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "T.Enter(O)" }, log);

        // The boxes still overlap in space, so the end has to come from the removal itself and not
        // from any movement.
        if (byDisabling) o!.GetComponent<BoxCollider>()!.enabled = false; else o!.SetActive(false);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "T.Enter(O)", "T.Exit(O)" }, log);

        if (byDisabling) o.GetComponent<BoxCollider>()!.enabled = true; else o.SetActive(true);
        host.StepSeconds(0.5f);
        // The pair was forgotten when it ended, so the return counts as a new contact with a
        // second enter.
        Assert.Equal(new[] { "T.Enter(O)", "T.Exit(O)", "T.Enter(O)" }, log);
    }

    [Fact]
    public void ColliderDisabledInsideItsEnterCallbackGetsNoStay()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            var t = Make.Box(new Vector3(0, 1, 0), Vector3.One, "Arrow", trigger: true);
            Make.Body(t, kinematic: true);
            t.AddComponent<DisableOnEnter>();
            Make.Log(t, log);
            Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "A");
        });
        host.StepSeconds(1);
        // The enter still reaches the logger, although the behaviour added before it disables the
        // collider. The exit follows with no stay in between.
        Assert.Equal(new[] { "Arrow.Enter(A)", "Arrow.Exit(A)" }, log);
    }

    public sealed class DisableOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.enabled = false;
    }

    [Fact]
    public void IgnoredLayersPassThroughAndNeverTrigger()
    {
        Stillshot.Platform.Physics.IgnoreLayerCollision(8, 9);
        try
        {
            // Set as (8, 9) and read as (9, 8): the order of the two layers makes no difference.
            Assert.True(Stillshot.Platform.Physics.GetIgnoreLayerCollision(9, 8));
            using var host = new HeadlessHost(seed: 1);
            var log = new List<string>();
            Rigidbody? ball = null;
            host.Load(() =>
            {
                Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 9);
                var b = Make.Box(new Vector3(0, 2, 0), Vector3.One, "Ball", layer: 8);
                ball = Make.Body(b);
                var t = Make.Box(new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), "Zone", trigger: true, layer: 9);
                Make.Log(t, log);
            });
            host.StepSeconds(1.5f);
            // The floor's underside is at y = -1, so a ball below -2 has gone right through and is
            // not just sunk into it.
            Assert.True(ball!.transform.position.Y < -2f);   // fell through the floor
            Assert.Empty(log);                              // and never touched the zone
        }
        finally { Stillshot.Platform.Physics.ResetLayerCollisionMatrix(); }
    }

    [Fact]
    public void LayerChangeTakesEffectAtOnce()
    {
        Stillshot.Platform.Physics.IgnoreLayerCollision(17, 0);
        try
        {
            using var host = new HeadlessHost(seed: 1);
            var log = new List<string>();
            GameObject? cube = null;
            Rigidbody? ch = null;
            host.Load(() =>
            {
                Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: 1);
                cube = Make.Box(new Vector3(0, 0.5f, 2), Vector3.One, "Cube", layer: 20);
                Make.Log(cube, log);
                ch = Make.Character(Vector3.Zero, "Player");
                ch.gameObject.AddComponent<Driver>().velocity = new Vector3(0, 0, 2);
            });
            host.StepSeconds(1.5f);
            // The player keeps pushing against the cube, yet the contact is reported once.
            Assert.Single(log, "Cube.Collision(Player)");
            // The cube's near face is at z = 1.5. Unhindered, the player would have covered 2 ×
            // 1.5 = 3 units by now.
            Assert.InRange(ch!.transform.position.Z, 0.9f, 1.05f);  // blocked by the cube on layer 20
            cube!.layer = 17;                                       // now ignored by the player's layer
            host.StepSeconds(1.5f);
            // The cube's far side is at z = 2.5, so beyond 3 the player's centre has passed
            // through the whole cube.
            Assert.True(ch.transform.position.Z > 3f, $"z = {ch.transform.position.Z}");
        }
        finally { Stillshot.Platform.Physics.ResetLayerCollisionMatrix(); }
    }

    [Theory]
    [InlineData(false)]   // the body's object moves to a layer that meets the floor
    [InlineData(true)]    // the matrix lets the two layers meet
    public void LayersThatStartMeetingCollideWhileStillOverlapping(bool byMatrix)
    {
        // Neither shape moves, so only a fresh look at the pair can find it.
        Stillshot.Platform.Physics.IgnoreLayerCollision(8, 9);
        try
        {
            using var host = new HeadlessHost(seed: 1);
            GameObject? box = null;
            host.Load(() =>
            {
                Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 9);
                // Its lower face is at y = -0.2, so it starts 0.2 deep in the floor, whose top is
                // at 0. Gravity is off, so it rests there until something pushes it.
                box = Make.Box(new Vector3(0, 0.3f, 0), Vector3.One, "Box", layer: 8);
                Make.Body(box, gravity: false);
            });
            host.StepSeconds(0.2f);
            Assert.Equal(0.3f, box!.transform.position.Y, 3);   // sunk into the floor, untouched
            if (byMatrix) Stillshot.Platform.Physics.IgnoreLayerCollision(8, 9, false);
            else box.layer = 10;
            host.StepSeconds(1f);
            // Fully out would be y = 0.5, and the limit leaves a little for overlap that the
            // solver lets stand.
            Assert.True(box.transform.position.Y > 0.45f, $"y = {box.transform.position.Y}");   // pushed out
        }
        finally { Stillshot.Platform.Physics.ResetLayerCollisionMatrix(); }
    }

    [Fact]
    public void ThrowingCallbackIsReportedAndTheStepGoesOn()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        ThrowingTrigger? thrower = null;
        host.Load(() =>
        {
            var t = Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true);
            Make.Body(t, kinematic: true);
            // Added before the logger, so that the logger is the one at risk of being skipped when
            // this throws.
            thrower = t.AddComponent<ThrowingTrigger>();
            Make.Log(t, log, stay: false);
            Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "O");
        });
        host.StepSeconds(0.5f);
        Assert.Equal(1, thrower!.calls);
        // The exception is counted by the engine and does not come out of the stepping call.
        Assert.Equal(1, host.Engine.ExceptionCount);
        Assert.Equal(new[] { "T.Enter(O)" }, log);   // the next behaviour still got it
    }

    [Fact]
    public void DisabledBehaviourGetsNoCallbacks()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            var t = Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true);
            Make.Body(t, kinematic: true);
            // Turns off the listener alone. The collider and its body stay active, so the overlap
            // is there but nobody is told.
            Make.Log(t, log).enabled = false;
            Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "O");
        });
        host.StepSeconds(0.5f);
        Assert.Empty(log);
    }

    [Fact]
    public void SimulatedBodyHittingAStaticColliderRaisesCollisionEnterOnBothSidesOnce()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            var floor = Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            Make.Log(floor, log);
            var b = Make.Box(new Vector3(0, 2, 0), Vector3.One, "Crate");
            Make.Body(b);
            Make.Log(b, log);
        });
        host.StepSeconds(2);
        // One line for each side, although the crate goes on lying on the floor after it lands.
        Assert.Equal(new[] { "Floor.Collision(Crate)", "Crate.Collision(Floor)" }, log);
    }

    [Fact]
    public void StillTriggerOverASleepingBodyNeverReportsAFalseEnd()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        Rigidbody? crate = null;
        host.Load(() =>
        {
            Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            // The zone fills y = 0 to 2, so the crate is inside it from the first step, also after
            // dropping the last 0.1 to the floor.
            var zone = Make.Box(new Vector3(0, 1, 0), new Vector3(3, 2, 3), "Zone", trigger: true);
            Make.Body(zone, kinematic: true);
            Make.Log(zone, log, stay: false);
            crate = Make.Body(Make.Box(new Vector3(0, 0.6f, 0), Vector3.One, "Crate"));
        });
        host.StepSeconds(6);
        // Without this the test could pass with a crate that never fell asleep, and the case it is
        // meant for would go unchecked.
        Assert.True(crate!.IsSleeping());
        Assert.Equal(new[] { "Zone.Enter(Crate)" }, log);
    }

    [Fact]
    public void SceneReloadEndsEverythingQuietlyAndStartsAfresh()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        // The scene is registered and not run directly, so that loading it twice builds the same
        // objects again.
        int scene = host.AddScene(() =>
        {
            var t = Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true);
            Make.Body(t, kinematic: true);
            Make.Log(t, log, stay: false);
            Make.Box(new Vector3(0.5f, 1, 0), Vector3.One, "O");
        });
        host.LoadScene(scene);
        host.StepSeconds(0.5f);
        host.LoadScene(scene);
        // One body for the trigger, and two shapes for the trigger and the box. Anything left from
        // the first load would raise these counts.
        Assert.Equal(1, host.Engine.Physics.BodyCount);
        Assert.Equal(2, host.Engine.Physics.ShapeCount);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "T.Enter(O)", "T.Enter(O)" }, log);   // the old pair's end goes nowhere: its objects are gone
    }
}
