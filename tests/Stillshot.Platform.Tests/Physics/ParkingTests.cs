using System.Numerics;
using Stillshot.Platform;
using Settings = Stillshot.Platform.Physics;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>
/// A pooled object is deactivated and activated again many times; its body and shapes are kept aside while it is
/// out of play and taken back when it returns. Nothing of its earlier life may leak into the next one.
/// </summary>
public class ParkingTests : IDisposable
{
    public ParkingTests() => Settings.ResetLayerCollisionMatrix();
    public void Dispose() => Settings.ResetLayerCollisionMatrix();

    const int Lonely = 5;   // a layer that ignores layer 0

    // A kinematic trigger (an arrow) over a static box "A"; a second box "B" stands 10 units further along x.
    static (HeadlessHost host, GameObject arrow, BoxCollider box, List<string> log) Arrow()
    {
        var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        GameObject arrow = null!;
        BoxCollider box = null!;
        host.Load(() =>
        {
            Settings.IgnoreLayerCollision(Lonely, 0);
            Make.Log(Make.Box(new Vector3(0, 1, 0), Vector3.One, "A"), log);
            Make.Log(Make.Box(new Vector3(10, 1, 0), Vector3.One, "B"), log);
            arrow = Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true);
            box = arrow.GetComponent<BoxCollider>()!;
            Make.Body(arrow, kinematic: true, gravity: false);
            Make.Log(arrow, log, stay: false);
        });
        return (host, arrow, box, log);
    }

    static string[] Enters(List<string> log) => log.Where(l => l.StartsWith("T.Enter", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_reused_trigger_ends_its_pairs_once_meets_nothing_while_away_and_starts_afresh_where_it_comes_back()
    {
        var (host, arrow, _, log) = Arrow();
        using var _h = host;
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "T.Enter(A)" }, Enters(log));

        for (int round = 0; round < 3; round++)
        {
            log.Clear();
            arrow.SetActive(false);
            host.StepSeconds(0.2f);
            // The exit reaches the side still in play, once.
            Assert.Equal(new[] { round % 2 == 0 ? "A.Exit(T)" : "B.Exit(T)" }, log);

            // Moved while away, to B: it comes back there, not where the library last had it.
            log.Clear();
            arrow.transform.position = new Vector3(round % 2 == 0 ? 10 : 0, 1, 0);
            host.StepSeconds(0.2f);
            Assert.Empty(log);
            arrow.SetActive(true);
            host.StepSeconds(0.2f);
            Assert.Equal(new[] { round % 2 == 0 ? "T.Enter(B)" : "T.Enter(A)" }, Enters(log));
            Assert.DoesNotContain(log, l => l.Contains("Exit"));
        }
    }

    [Fact]
    public void Layer_and_size_changed_while_away_hold_when_it_comes_back()
    {
        var (host, arrow, box, log) = Arrow();
        using var _h = host;
        host.StepSeconds(0.2f);
        arrow.SetActive(false);
        host.StepSeconds(0.1f);

        // On a layer that ignores the boxes: back over A, it meets nothing.
        log.Clear();
        arrow.layer = Lonely;
        arrow.SetActive(true);
        host.StepSeconds(0.2f);
        Assert.Empty(log);

        // Away again, grown to reach B from halfway, on the boxes' layer once more.
        arrow.SetActive(false);
        host.StepSeconds(0.1f);
        arrow.layer = 0;
        arrow.transform.position = new Vector3(5, 1, 0);
        box.size = new Vector3(10, 1, 1);
        arrow.SetActive(true);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "T.Enter(A)", "T.Enter(B)" }, Enters(log).OrderBy(s => s, StringComparer.Ordinal));

        // A disabled collider is kept aside too: enabling it again starts its pairs afresh.
        log.Clear();
        box.enabled = false;
        host.StepSeconds(0.1f);
        box.enabled = true;
        host.StepSeconds(0.1f);
        Assert.Equal(2, log.Count(l => l.StartsWith("T.Exit", StringComparison.Ordinal)));
        Assert.Equal(2, Enters(log).Length);
    }

    [Fact]
    public void A_reused_simulated_body_starts_still_from_its_transform_and_lands_again()
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        Rigidbody ball = null!;
        host.Load(() =>
        {
            Make.Log(Make.Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)), log);
            var go = Make.Box(new Vector3(0, 3, 0), Vector3.One, "Ball");
            ball = Make.Body(go);
            Make.Log(go, log);
        });
        host.StepSeconds(1.5f);
        Assert.Equal(new[] { "Floor.Collision(Ball)", "Ball.Collision(Floor)" }, log);
        for (int round = 0; round < 3; round++)
        {
            // Taken out of play in mid-fall, at about 5 units a second.
            ball.transform.position = new Vector3(0, 3, 0);
            host.StepSeconds(0.5f);
            Assert.True(ball.velocity.Y < -4f, $"falling at {ball.velocity}");
            ball.gameObject.SetActive(false);
            ball.transform.position = new Vector3(round + 1, 3, 0);
            host.StepSeconds(0.5f);
            Assert.Equal(new Vector3(round + 1, 3, 0), ball.transform.position);   // out of play: nothing moves it

            log.Clear();
            ball.gameObject.SetActive(true);
            Assert.Equal(Vector3.Zero, ball.velocity);
            host.StepSeconds(0.1f);
            // Falling from rest: about g t² / 2 = 5 cm, not with the speed it had when it was parked.
            Assert.True(ball.transform.position.Y < 2.99f && ball.transform.position.Y > 2.9f, $"at {ball.transform.position}");
            Assert.Equal(round + 1, ball.transform.position.X, 3);
            host.StepSeconds(1.5f);
            Assert.Equal(new[] { "Floor.Collision(Ball)", "Ball.Collision(Floor)" }, log);
            Assert.InRange(ball.transform.position.Y, 0.4f, 0.6f);   // resting on the floor
        }
    }

    [Fact]
    public void Destroying_a_parked_object_and_reloading_the_scene_leave_nothing_behind()
    {
        using var host = new HeadlessHost(seed: 1);
        GameObject go = null!;
        host.Load(() =>
        {
            go = Make.Box(new Vector3(0, 1, 0), Vector3.One, "T", trigger: true);
            Make.Body(go, kinematic: true);
            Make.Box(new Vector3(5, 1, 0), Vector3.One, "Static");
        });
        host.Step(2);
        PhysicsWorld world = host.Engine.Physics;
        Assert.Equal(2, world.ShapeCount);
        go.SetActive(false);
        Assert.Equal(1, world.ShapeCount);
        Assert.Equal(0, world.BodyCount);
        int parked = world.LibraryBodyCount;
        GameObject.Destroy(go);
        host.Step(2);
        Assert.Equal(1, world.ShapeCount);
        Assert.Equal(parked - 1, world.LibraryBodyCount);   // the parked body went with its object

        // A reload starts from an empty world; nothing parked before it is taken back.
        host.Load(() => Make.Box(new Vector3(0, 1, 0), Vector3.One, "Again"));
        host.Step(2);
        Assert.Equal(1, world.ShapeCount);
        Assert.Equal(parked - 1, world.LibraryBodyCount);
    }
}
