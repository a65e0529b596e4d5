using System.Numerics;
using Stillshot.Platform;
using P = Stillshot.Platform.Physics;

namespace Stillshot.Platform.Tests.Physics;

/// <summary>
/// Poses go from the game's transforms into the bodies before each step and back after it. These change what
/// lies between a body and the scene's root, or between a trigger and its body, between steps.
/// </summary>
public class SyncTests
{
    public enum ParentChange { Moved, Turned, Swapped, Unparented }

    // A body drifting under a parent: after every step its transform stands where the body is, whatever the parent did.
    [Theory]
    [InlineData(ParentChange.Moved)]
    [InlineData(ParentChange.Turned)]
    [InlineData(ParentChange.Swapped)]
    [InlineData(ParentChange.Unparented)]
    public void A_body_under_a_parent_shows_its_pose_after_the_parent_changes(ParentChange change)
    {
        using var host = new HeadlessHost(seed: 1);
        Rigidbody? rb = null;
        Transform? a = null, b = null;
        host.Load(() =>
        {
            a = new GameObject("A").transform;
            a.position = new Vector3(1, 2, 3);
            b = new GameObject("B").transform;
            b.position = new Vector3(-5, 0, 2);
            b.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            var body = new GameObject("Body");
            body.transform.SetParent(a, false);
            body.AddComponent<SphereCollider>();
            rb = Make.Body(body, gravity: false);
        });
        rb!.velocity = new Vector3(1, 0, 0.5f);
        host.StepSeconds(0.2f);
        ShowsBody(rb);

        switch (change)
        {
            case ParentChange.Moved: a!.position += new Vector3(0, 0, 4); break;
            case ParentChange.Turned: a!.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); break;
            case ParentChange.Swapped: rb.transform.SetParent(b, true); break;
            case ParentChange.Unparented: rb.transform.SetParent(null, true); break;
        }
        host.StepSeconds(0.2f);
        ShowsBody(rb);
        Assert.True(rb.velocity.X > 0.9f);   // carried along, still drifting
    }

    static void ShowsBody(Rigidbody rb)
    {
        Assert.InRange(Vector3.Distance(rb.position, rb.transform.position), 0f, 1e-4f);
        Assert.InRange(MathF.Abs(Quaternion.Dot(rb.rotation, rb.transform.rotation)), 1f - 1e-5f, 1f + 1e-5f);
    }

    public enum LinkChange { MovedOnTheBody, PutDeeper, BroughtBackUp, MiddleLinkMoved }

    // A trigger below a driven body: queries find it where its transform is, after its place below the body changed.
    [Theory]
    [InlineData(LinkChange.MovedOnTheBody, 0f, -2f)]
    [InlineData(LinkChange.PutDeeper, 3f, 2f)]
    [InlineData(LinkChange.BroughtBackUp, 0f, 2f)]
    [InlineData(LinkChange.MiddleLinkMoved, -3f, 2f)]
    public void A_trigger_below_its_body_is_found_where_its_links_put_it(LinkChange change, float x, float z)
    {
        using var host = new HeadlessHost(seed: 1);
        Transform? body = null, middle = null, hit = null;
        host.Load(() =>
        {
            var go = new GameObject("Body");
            Make.Body(go, kinematic: true);
            body = go.transform;
            middle = new GameObject("Middle").transform;
            middle.SetParent(body, false);
            middle.localPosition = new Vector3(3, 0, 0);
            var h = new GameObject("Hit");
            h.AddComponent<SphereCollider>().isTrigger = true;
            hit = h.transform;
            // One link below the body, or two through the middle one.
            hit.SetParent(change is LinkChange.BroughtBackUp or LinkChange.MiddleLinkMoved ? middle : body, false);
            hit.localPosition = new Vector3(0, 0, 2);
        });
        host.StepSeconds(0.1f);
        Vector3 before = hit!.position;
        Assert.True(FoundAt(before));

        switch (change)
        {
            case LinkChange.MovedOnTheBody: hit.localPosition = new Vector3(0, 0, -2); break;
            case LinkChange.PutDeeper: hit.SetParent(middle, false); break;
            case LinkChange.BroughtBackUp: hit.SetParent(body, false); break;
            case LinkChange.MiddleLinkMoved: middle!.localPosition = new Vector3(-3, 0, 0); break;
        }
        host.StepSeconds(0.1f);
        Assert.Equal(new Vector3(x, 0, z), hit.position);
        Assert.True(FoundAt(hit.position));
        Assert.False(FoundAt(before));

        // And again once nothing changes: the shape stays where it was put.
        host.StepSeconds(0.1f);
        Assert.True(FoundAt(hit.position));
    }

    static bool FoundAt(Vector3 p)
    {
        var found = new List<Collider>();
        return P.OverlapSphere(p, 0.1f, -1, found) == 1 && found[0].name == "Hit";
    }
}
