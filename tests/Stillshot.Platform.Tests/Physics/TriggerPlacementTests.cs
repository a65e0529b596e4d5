using System.Numerics;
using Stillshot.Platform;
using P = Stillshot.Platform.Physics;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>
/// Triggers are on no library body: they take their body's pose after each step and are found through a grid
/// of their own. These guard the placement and that search.
/// </summary>
public class TriggerPlacementTests
{
    // A kinematic trigger sweeps along x at 4 units per second, from 3 units before the target to well past it.
    [Theory]
    [InlineData(0f, 0f, 1f, false)]          // a small target trigger
    [InlineData(4f, 4f, 1f, false)]          // on the corner of four cells
    [InlineData(-1000f, 1000f, 1f, false)]   // far from the origin, negative cells
    [InlineData(2f, 0f, 9f, false)]          // a target wider than a cell: in several, reported once
    [InlineData(0f, 0f, 300f, false)]        // a target covering thousands of cells (kept aside, looked at by every search)
    [InlineData(4f, 4f, 1f, true)]           // the mover is the only trigger: it finds a solid
    public void A_moving_trigger_meets_what_it_passes_once(float x, float z, float size, bool solidTarget)
    {
        using var host = new HeadlessHost(seed: 1);
        var log = new List<string>();
        host.Load(() =>
        {
            var t = Make.Box(new Vector3(x - size * 0.5f - 3, 1, z), Vector3.One, "T", trigger: true);
            Make.Body(t, kinematic: true);
            t.AddComponent<Mover>().velocity = new Vector3(4, 0, 0);
            Make.Log(t, log, stay: false);
            var o = Make.Box(new Vector3(x, 1, z), new Vector3(size, 1, size), "O", trigger: !solidTarget);
            Make.Log(o, log, stay: false);
        });
        host.StepSeconds((size + 8) / 4f);
        Assert.Equal(new[] { "T.Enter(O)", "O.Enter(T)", "T.Exit(O)", "O.Exit(T)" }, log);
    }

    // A thin trigger along the body's x axis; a solid post stands 1.5 ahead on z, out of its reach until the body turns.
    static HeadlessHost TurningBody(List<string> log, out Rigidbody body)
    {
        var host = new HeadlessHost(seed: 1);
        Rigidbody? b = null;
        host.Load(() =>
        {
            var go = new GameObject("Body");
            go.transform.position = new Vector3(0, 1, 0);
            b = Make.Body(go, kinematic: true);
            var arm = Make.Box(Vector3.Zero, new Vector3(4, 0.2f, 0.2f), "Arm", trigger: true);
            arm.transform.SetParent(go.transform, false);
            arm.transform.localPosition = new Vector3(0, 0, 0);
            Make.Log(go, log, stay: false);
            Make.Box(new Vector3(0, 1, 1.5f), new Vector3(0.4f, 2, 0.4f), "Post");
        });
        body = b!;
        return host;
    }

    [Fact]
    public void A_trigger_turns_and_moves_with_its_body_for_contacts_and_queries()
    {
        var log = new List<string>();
        using var host = TurningBody(log, out Rigidbody body);
        host.StepSeconds(0.2f);
        Assert.Empty(log);
        Assert.False(P.Raycast(new Vector3(-3, 1, 1.5f), Vector3.UnitX, out _, 2.5f, -1));   // the arm is not across z = 1.5

        body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);   // the arm now lies along z
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "Body.Enter(Post)" }, log);
        // A ray across the arm's new line finds it, on the body.
        Assert.True(P.Raycast(new Vector3(-3, 1, 1f), Vector3.UnitX, out RaycastHit hit, 10, -1));
        Assert.Equal("Arm", hit.collider.name);
        Assert.Equal(2.9f, hit.distance, 2);
        Assert.Same(body, hit.rigidbody);

        body.transform.position = new Vector3(3, 1, 0);   // carried away from the post
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "Body.Enter(Post)", "Body.Exit(Post)" }, log);
        var found = new List<Collider>();
        Assert.Equal(1, P.OverlapSphere(new Vector3(3, 1, 1.8f), 0.2f, -1, found));
        Assert.Equal("Arm", found[0].name);
    }

    [Fact]
    public void A_disabled_trigger_is_neither_met_nor_found_and_comes_back_in_place()
    {
        var log = new List<string>();
        using var host = TurningBody(log, out Rigidbody body);
        body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.StepSeconds(0.2f);
        var arm = host.Find("Arm")!.GetComponent<BoxCollider>()!;
        arm.enabled = false;
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "Body.Enter(Post)", "Body.Exit(Post)" }, log);
        var hits = new List<RaycastHit>();
        Assert.False(P.Raycast(new Vector3(-3, 1, 1f), Vector3.UnitX, out _, 10, -1));
        Assert.False(P.SphereCast(new Vector3(-3, 1, 1f), 0.1f, Vector3.UnitX, out _, 10, -1));
        Assert.Equal(0, P.SphereCastAll(new Vector3(-3, 1, 1f), 0.1f, Vector3.UnitX, 10, -1, hits));

        body.transform.position = new Vector3(0, 1, -2);   // moved while away
        host.StepSeconds(0.1f);
        arm.enabled = true;
        Assert.True(P.SphereCast(new Vector3(-3, 1, -1f), 0.1f, Vector3.UnitX, out RaycastHit hit, 10, -1));
        Assert.Equal("Arm", hit.collider.name);
        Assert.Equal(2.8f, hit.distance, 2);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "Body.Enter(Post)", "Body.Exit(Post)" }, log);   // nothing new: the post is out of reach
    }
}
