/*
 * Checks tweens from start to end: how they advance under each update mode, and how they complete,
 * get killed, chain and clean up. Tests start tweens on plain holders or scene objects, step the
 * host, whose 60 frames make one second, and compare values with the curve worked out by hand.
 * Finished tweens go back to a pool, so several tests make sure that old handles, destroyed
 * targets and callbacks running in the middle of a pass do not disturb other tweens.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Tweening;

/// <summary>
/// A plain object outside the scene, so its tweens are driven only through a getter and a setter
/// and do not end with any game object.
/// </summary>
public sealed class Holder { public float v; }

/// <summary>A stand-in for a component whose completion steps are named methods.</summary>
public sealed class Grower : Behaviour
{
    public List<string> log = new();
    /// <summary>
    /// Reached by name from a tween's completion. It logs the scale on entry, which shows that the
    /// final value was written before the callback ran, then starts the next tween from inside that
    /// callback.
    /// </summary>
    public void Shrink()
    {
        log.Add($"Shrink {transform.localScale.X:F2}");
        Tween.Scale(transform, 0.3f, 0.25f).SetEase(Ease.OutSine).OnComplete(this, nameof(Done));
    }
    /// <summary>
    /// Private, so calling it by name has to work for methods that are not public. The scale is
    /// zeroed last, and it stays zero only if the finished tween writes nothing after its callback.
    /// </summary>
    void Done() { log.Add($"Done {transform.localScale.X:F2}"); transform.localScale = Vector3.Zero; }
}

public class TweenTests
{
    /// <summary>
    /// A fixed seed keeps runs alike. The caller disposes the host.
    /// </summary>
    static HeadlessHost Host() => Helper.EmptyScene(seed: 7);

    /// <summary>
    /// Getter and setter shared by the tests that tween a holder; they keep no state, so any number
    /// of tweens can use them.
    /// </summary>
    static float H(Holder h) => h.v;
    static void SetH(Holder h, float x) => h.v = x;

    [Fact]
    public void FloatDefaultsToOutQuadOnScaledTimeAndEndsExactly()
    {
        using var host = Host();
        var h = new Holder { v = 2 };
        bool done = false;
        Tween.To(h, static x => x.v, static (x, v) => x.v = v, 12, 1f).OnComplete(() => done = h.v == 12);
        host.Step(30);                           // 0.5 s: out-quad is at 0.75
        // From 2 to 12 at 0.75 of the way is 2 + 10 * 0.75 = 9.5.
        Assert.InRange(h.v, 9.4f, 9.6f);
        // Makes 61 frames in all, one more than the tween's second, so rounding in the summed
        // frame times cannot leave it unfinished.
        host.Step(31);
        Assert.Equal(12f, h.v);
        Assert.True(done);                       // the callback saw the final value
        Assert.Equal(0, Tween.ActiveCount);
    }

    /// <summary>
    /// Progress is the time that the mode's clock advances in 0.5 s. Scaled time at 0.12 gives 0.12
    /// * 0.5 = 0.06. For PhysicsStepReal each step has to count as its real length: 0.0024 / 0.12 =
    /// 0.02 s, and 25 such steps make 0.5.
    /// </summary>
    public static TheoryData<TweenUpdate, float, float, float> UpdateModes => new()
    {
        // mode, time scale, fixed step, expected linear progress after 0.5 s of real time of a 1 s tween
        { TweenUpdate.Scaled, 1f, 0.02f, 0.5f },
        { TweenUpdate.Scaled, 0.5f, 0.02f, 0.25f },
        { TweenUpdate.Scaled, 0f, 0.02f, 0f },
        { TweenUpdate.Real, 0f, 0.02f, 0.5f },         // advances with the game stopped
        { TweenUpdate.Real, 0.12f, 0.0024f, 0.5f },
        { TweenUpdate.PhysicsStep, 1f, 0.02f, 0.5f },
        { TweenUpdate.PhysicsStep, 0.12f, 0.0024f, 0.06f }, // scaled time
        { TweenUpdate.PhysicsStep, 0f, 0.02f, 0f },    // no steps at all
        { TweenUpdate.PhysicsStepReal, 0.12f, 0.0024f, 0.5f },
        { TweenUpdate.PhysicsStepReal, 0.5f, 0.02f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(UpdateModes))]
    public void EachUpdateModeAdvancesByItsOwnClock(TweenUpdate mode, float timeScale, float fixedStep, float expected)
    {
        using var host = Host();
        Time.timeScale = timeScale;
        Time.fixedDeltaTime = fixedStep;
        var h = new Holder();
        // Linear from 0 to 1 over one second, so the value read is the progress itself.
        Tween.To(h, static x => x.v, static (x, v) => x.v = v, 1, 1f).SetEase(Ease.Linear).SetUpdate(mode);
        host.Step(30);
        // The margin leaves room for physics modes, which move in whole steps: at scale 0.5 a 0.02
        // step spans 0.04 s of real time, so 12 or 13 steps give 0.48 or 0.52.
        Assert.InRange(h.v, expected - 0.025f, expected + 0.025f);
    }

    [Fact]
    public void DelayHoldsTheStartValueThenMoves()
    {
        using var host = Host();
        var h = new Holder { v = 5 };
        Tween.To(h, static x => x.v, static (x, v) => x.v = v, 6, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // The delay is 30 frames, so after 29 the value must be untouched.
        host.Step(29);
        Assert.Equal(5f, h.v);
        // Frame 45 in all: 15 frames into a move of 30, so half way from 5 to 6.
        host.Step(16);
        Assert.InRange(h.v, 5.4f, 5.6f);
    }

    [Fact]
    public void KillByIdentifierLeavesTheValueAndSparesOthers()
    {
        using var host = Host();
        // The aiming slow-down: the time scale glides on real time with in-out sine.
        Tween.To(host, static _ => Time.timeScale, static (_, v) => Time.timeScale = v, 0.12f, 0.1f)
            .SetEase(Ease.InOutSine).SetUpdate(TweenUpdate.Real).SetId("TimeScale");
        var other = new Holder();
        Tween.To(other, H, SetH, 1, 0.2f).SetId("Other").SetUpdate(TweenUpdate.Real);
        // Three frames are half of the 0.1 s glide, so the scale is caught between its start and
        // 0.12.
        host.Step(3);
        float reached = Time.timeScale;
        Assert.InRange(reached, 0.13f, 0.99f);
        // Kill returns how many tweens it ended, so a second call with the same identifier finds
        // none.
        Assert.Equal(1, Tween.Kill("TimeScale"));
        host.Step(20);
        Assert.Equal(reached, Time.timeScale);   // not jumped to 0.12
        // The other tween needs 12 frames and has had 23, so it must have finished untouched by
        // the kill.
        Assert.Equal(1f, other.v);
        Assert.Equal(0, Tween.Kill("TimeScale"));
    }

    public static TheoryData<string> KillWays => new() { "handle", "transform", "gameObject", "all", "id" };

    [Theory]
    [MemberData(nameof(KillWays))]
    public void EveryWayOfKillingLeavesThePositionWhereItIs(string way)
    {
        using var host = Host();
        var go = new GameObject("mover");
        bool completed = false;
        TweenHandle h = Tween.Move(go.transform, new Vector3(10, 0, 0), 1f).SetId("m").OnComplete(() => completed = true);
        var bystander = new GameObject("bystander");
        // Carries no identifier and has its own target, so only killing everything may stop it.
        Tween.Move(bystander.transform, new Vector3(0, 4, 0), 1f);
        host.Step(20);
        // Read after 20 of 60 frames, when the object is clearly between its start and its end.
        Vector3 at = go.transform.position;
        switch (way)
        {
            case "handle": h.Kill(); break;
            case "transform": Assert.Equal(1, Tween.KillTarget(go.transform)); break;
            // The tween was started on the transform, yet naming its game object has to find it
            // too.
            case "gameObject": Assert.Equal(1, Tween.KillTarget(go)); break;
            case "all": Tween.KillAll(); break;
            case "id": Assert.Equal(1, Tween.Kill("m")); break;
        }
        // Brings the total to 80 frames, so a tween that survived the kill would have reached its
        // end and called back.
        host.Step(60);
        Assert.False(h.IsActive);
        Assert.False(completed);
        Assert.Equal(at, go.transform.position);
        // Every selective kill must let the bystander arrive. Killing all stops it as well, so its
        // position is not compared in that case.
        Assert.Equal(way == "all" ? Vector3.Zero : new Vector3(0, 4, 0), way == "all" ? Vector3.Zero : bystander.transform.position);
    }

    [Fact]
    public void CompleteJumpsToTheEndAndCallsBackOnce()
    {
        using var host = Host();
        var h = new Holder();
        int calls = 0;
        // The callback kills all tweens while its own is still completing, which must neither call
        // it again nor undo the final value.
        TweenHandle t = Tween.To(h, H, SetH, 3, 10f).OnComplete(() => { calls++; Tween.KillAll(); });
        host.Step(2);
        t.Complete();
        // The handle has gone stale by now, so a second call does nothing.
        t.Complete();
        Assert.Equal((3f, 1, false), (h.v, calls, t.IsActive));
        host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void KillTargetMatchesWhatSetTargetNamed()
    {
        using var host = Host();
        var owner = new object();
        var h = new Holder();
        // The holder would be the target by default; SetTarget replaces it and does not add a
        // second one.
        Tween.To(h, H, SetH, 1, 1f).SetTarget(owner);
        Assert.Equal(0, Tween.KillTarget(h));   // the target is the owner now
        Assert.Equal(1, Tween.KillTarget(owner));
    }

    [Fact]
    public void StaleHandleKillDoesNotTouchTheTweenThatReusedItsInstance()
    {
        using var host = Host();
        var a = new Holder();
        TweenHandle first = Tween.To(a, H, SetH, 1, 0.05f);
        // 0.05 s is three frames, so after five the tween is over and its instance is free for
        // reuse.
        host.Step(5);
        Assert.False(first.IsActive);
        var b = new Holder();
        TweenHandle second = Tween.To(b, H, SetH, 1, 0.5f); // takes the pooled instance of the first
        first.Kill();
        // Each setter on a stale handle must be ignored and still return something to chain on.
        // Had the callback been attached to the second tween, it would throw on completion and
        // raise the exception count.
        first.SetId("x").SetEase(Ease.Linear).OnComplete(() => throw new InvalidOperationException());
        Assert.True(second.IsActive);
        host.Step(40);
        Assert.Equal(1f, b.v);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    [Fact]
    public void DestroyedTargetsEndTheirTweensQuietly()
    {
        using var host = Host();
        var moved = new GameObject("moved");
        var ownerObject = new GameObject("owner");
        var owner = ownerObject.AddComponent<Grower>();
        var h = new Holder();
        bool completed = false;
        // Three ways of being tied to an object: through its transform, through a component, and
        // through SetTarget on a holder that is itself never destroyed.
        Tween.Move(moved.transform, Vector3.One * 5, 1f).OnComplete(() => completed = true);
        Tween.To(owner, static o => o.transform.localScale.X, static (o, v) => o.transform.localScale = new Vector3(v), 3, 1f);
        Tween.To(h, H, SetH, 1, 1f).SetTarget(ownerObject);
        host.Step(10);
        GameObject.Destroy(moved);
        GameObject.Destroy(ownerObject);
        host.Step();                // destroyed at the end of this frame
        // Read after the frame that carried out the destruction. From here on the holder's value
        // must stand still, because its owner is gone.
        float at = h.v;
        // Twice the tweens' length, so any that survived would have written to a destroyed object
        // or completed.
        host.Step(120);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(at, h.v);
        Assert.False(completed);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    [Fact]
    public void TransformChannelsEndExactlyOnTheirTargetsAndLeaveTheRestAlone()
    {
        using var host = Host();
        var parent = new GameObject("parent");
        // The parent is moved, scaled and turned, so a tween that mixed up world and local space
        // would miss its target.
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.rotation = SpaceMath.FromEuler(new Vector3(0, 90, 0));
        // Each channel gets a child of its own at the same local pose, so that a stray write to
        // another property shows.
        GameObject Child(string n)
        {
            var c = new GameObject(n);
            c.transform.SetParent(parent.transform, false);
            c.transform.localPosition = new Vector3(1, 1, 1);
            return c;
        }
        var move = Child("move"); var local = Child("local"); var y = Child("y"); var scale = Child("scale");
        var rot = Child("rot"); var lrot = Child("lrot");
        Quaternion worldTarget = SpaceMath.FromEuler(new Vector3(10, 20, 30));
        Tween.Move(move.transform, new Vector3(7, 8, 9), 0.5f).SetEase(Ease.OutBack);
        Tween.LocalMove(local.transform, new Vector3(-1, 0, 4), 0.5f).SetEase(Ease.OutElastic);
        Tween.LocalMoveY(y.transform, 0.2f, 0.5f);
        Tween.Scale(scale.transform, 1.9f, 0.5f).SetEase(Ease.OutBounce);
        Tween.Rotate(rot.transform, worldTarget, 0.5f);
        Tween.LocalRotate(lrot.transform, lrot.transform.localEulerAngles + new Vector3(90, 0, 0), 0.5f).SetUpdate(TweenUpdate.Real);
        host.Step(10);
        // Made ten frames into the move; LocalMoveY may write only y, so this x has to survive to
        // the end.
        y.transform.localPosition = y.transform.localPosition with { X = 5 }; // someone else moves x meanwhile
        // 40 frames in all against the 30 that each tween needs.
        host.Step(30);

        // The world position passes through the parent's transform, so it is compared with a
        // tolerance; local values are written directly and must match exactly.
        Helper.AssertNear(new Vector3(7, 8, 9), move.transform.position);
        Assert.Equal(new Vector3(-1, 0, 4), local.transform.localPosition);
        Assert.Equal(new Vector3(5, 0.2f, 1), y.transform.localPosition);
        Assert.Equal(new Vector3(1.9f), scale.transform.localScale);
        Assert.Equal(new Vector3(1, 1, 1), scale.transform.localPosition);
        // The dot product of two unit quaternions is 1 when they are the same rotation.
        Assert.True(Quaternion.Dot(worldTarget, rot.transform.rotation) > 0.99999f);
        Helper.AssertNear(new Vector3(90, 0, 0), lrot.transform.localEulerAngles);
    }

    [Fact]
    public void AnchoredPositionReachesItsTarget()
    {
        using var host = Host();
        var rect = new GameObject("panel").AddComponent<RectTransform>();
        rect.anchoredPosition = new Vector2(0, -200);
        Tween.AnchorPos(rect, new Vector2(-1080, 0), 0.3f).SetEase(Ease.OutCubic);
        host.Step(10);
        // After 10 of 18 frames out-cubic is at about 0.91, so x is near -985: well under way but
        // not there yet.
        Assert.InRange(rect.anchoredPosition.X, -1079f, -500f);
        host.Step(10);
        Assert.Equal(new Vector2(-1080, 0), rect.anchoredPosition);
    }

    [Fact]
    public void CallbacksThatKillAndStartTweensMidPassKeepEveryCountRight()
    {
        using var host = Host();
        var holders = Enumerable.Range(0, 6).Select(_ => new Holder()).ToArray();
        var counts = new List<int>();
        // The first two end together; their callbacks start new tweens and kill by identifier while the pass runs.
        Tween.To(holders[0], H, SetH, 1, 0.1f).OnComplete(() =>
        {
            Tween.To(holders[4], H, SetH, 1, 0.1f).SetId("late");
            // Gives 4: the tween that just ended no longer counts, three are still active, and the
            // one started on the line above counts at once.
            counts.Add(Tween.ActiveCount);
        });
        Tween.To(holders[1], H, SetH, 1, 0.1f).OnComplete(() =>
        {
            // Adds 1, 1 and 2 to the list: one doomed tween killed, one late tween found, and two
            // left active, namely holder 3's and the late one.
            counts.Add(Tween.Kill("doomed"));
            counts.Add(Tween.CountById("late"));
            counts.Add(Tween.ActiveCount);
        });
        Tween.To(holders[2], H, SetH, 1, 1f).SetId("doomed");
        Tween.To(holders[3], H, SetH, 1, 1f);
        // 0.1 s is six frames, so the seventh makes sure that both callbacks have run.
        host.Step(7);
        Assert.Equal(new[] { 4, 1, 1, 2 }, counts);
        host.Step(60);
        // Index 2 was killed on its way, so it is only bounded by the next check; index 5 never
        // had a tween and stays 0.
        Assert.Equal(new[] { 1f, 1f, holders[2].v, 1f, 1f, 0f }, holders.Select(h => h.v).ToArray());
        Assert.True(holders[2].v < 1f);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void LocalRotateTurnsAboutOneAxisOnTheWay()
    {
        using var host = Host();
        var go = new GameObject("arrow");
        go.transform.localEulerAngles = new Vector3(0, 30, 0);
        Tween.LocalRotate(go.transform, new Vector3(90, 30, 0), 1f).SetEase(Ease.Linear);
        host.Step(30);
        // Half way, x has covered 45 of its 90 degrees while y keeps its 30, so the turn does not
        // wander through other axes.
        Helper.AssertNear(new Vector3(45, 30, 0), go.transform.localEulerAngles, 1f);
    }

    [Fact]
    public void ShakeStaysWithinItsStrengthFadesAndReturnsExactlyToItsStart()
    {
        var first = ShakeSamples(seed: 3, out Vector3 start, out Vector3 end);
        Assert.Equal(start, end);
        float strength = 0.65f;
        // At least one sample must lie more than 0.195 from the start, so a shake that hardly
        // moves fails.
        Assert.Contains(first, s => Vector3.Distance(s, start) > strength * 0.3f);
        Assert.All(first, s => Assert.True(Vector3.Distance(s, start) <= strength + 1e-4f));
        // Fading out: the last fifth swings less than a quarter of the strength.
        Assert.All(first.Skip(first.Count * 4 / 5), s => Assert.True(Vector3.Distance(s, start) <= strength * 0.25f + 1e-4f));
        // The draws come from the engine's seeded source.
        Assert.Equal(first, ShakeSamples(seed: 3, out _, out _));
        // Guards against draws that ignore the seed, which would pass the repeat check above.
        Assert.NotEqual(first, ShakeSamples(seed: 4, out _, out _));
    }

    /// <summary>
    /// Builds its own host for each call, so two runs share nothing but the seed they are given.
    /// </summary>
    static List<Vector3> ShakeSamples(int seed, out Vector3 start, out Vector3 end)
    {
        using var host = new HeadlessHost(seed);
        host.Load(static () => { });
        var rig = new GameObject("rig");
        rig.transform.position = new Vector3(0, 10, -5);
        var cam = new GameObject("camera");
        cam.transform.SetParent(rig.transform, false);
        // A start other than zero tells a return to the start apart from a return to the origin,
        // and the moved rig tells local from world position.
        cam.transform.localPosition = new Vector3(0.3f, 1.7f, 0.1f);
        start = cam.transform.localPosition;
        Tween.ShakePosition(cam.transform, 0.8f, 0.65f, 65, 90, false, true);
        var samples = new List<Vector3>();
        // 47 frames end just short of the 0.8 s shake, so every sample is taken while it runs; the
        // last fifth is then the final ten samples. The two steps after the loop carry it past its
        // end.
        for (int i = 0; i < 47; i++) { host.Step(); samples.Add(cam.transform.localPosition); }
        host.Step(2);
        end = cam.transform.localPosition;
        return samples;
    }

    [Fact]
    public void SnappedShakeUsesWholeUnits()
    {
        using var host = Host();
        var cam = new GameObject("camera");
        // Starts off the whole-unit grid, so that snapped positions differ from the resting one.
        cam.transform.position = new Vector3(0.5f, 0.25f, 0);
        Tween.ShakePosition(cam.transform, 0.5f, 3f, 10, 90, snapping: true, fadeOut: false);
        // 25 of the shake's 30 frames, so the loop never reaches the return to the start.
        for (int i = 0; i < 25; i++)
        {
            host.Step();
            Vector3 p = cam.transform.position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Z), p.Z);
        }
        host.Step(10);
        // Snapping applies only on the way: the end restores the fractional start exactly.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), cam.transform.position);
    }

    [Fact]
    public void PathGoesSmoothlyThroughItsWaypointsAndCallsBackAtTheEnd()
    {
        using var host = Host();
        var gem = new GameObject("gem");
        gem.transform.position = new Vector3(0, 1, 0);
        // The second point turns a right angle from the first, which makes a corner for the path
        // to round.
        var waypoints = new[] { new Vector3(0, 1, 5), new Vector3(5, 1, 5) };
        Vector3? atCallback = null;
        Tween.Path(gem.transform, waypoints, 1f).SetEase(Ease.OutSine).OnComplete(() => atCallback = gem.transform.position);
        waypoints[0] = new Vector3(100, 100, 100); // the tween keeps its own copy
        float nearestToCorner = float.MaxValue;
        Vector3 previous = gem.transform.position;
        float longestStep = 0;
        for (int i = 0; i < 61; i++)
        {
            host.Step();
            Vector3 p = gem.transform.position;
            // Positions are sampled once a frame and will seldom fall right on the waypoint, so
            // the nearest one has to come within 0.3.
            nearestToCorner = MathF.Min(nearestToCorner, Vector3.Distance(p, new Vector3(0, 1, 5)));
            // The route is about 10 units over 60 frames, and out-sine starts at roughly 1.6 times
            // the average speed, so an even motion stays well below 0.5 a frame.
            longestStep = MathF.Max(longestStep, Vector3.Distance(p, previous));
            // Every point lies at height 1, so the smoothing may not bulge up or down.
            Assert.InRange(p.Y, 0.999f, 1.001f);
            previous = p;
        }
        Assert.True(nearestToCorner < 0.3f, $"passes the waypoint (nearest {nearestToCorner})");
        Assert.True(longestStep < 0.5f, $"no jumps (longest {longestStep})");
        Assert.Equal(new Vector3(5, 1, 5), atCallback);
        Assert.Equal(new Vector3(5, 1, 5), gem.transform.position);
    }

    [Fact]
    public void ScaleCompletionCallsNamedMethodsThatChainTheNextTween()
    {
        using var host = Host();
        Grower g = null!;
        host.Load(() => g = new GameObject("gem").AddComponent<Grower>());
        g.transform.localScale = new Vector3(0.3f);
        Tween.Scale(g.transform, new Vector3(1.05f), 0.25f).SetEase(Ease.OutSine).OnComplete(g, nameof(Grower.Shrink));
        // Growing and shrinking take 15 frames each; 40 leave room for the handover between them.
        host.Step(40);
        // The order and the scales show that each method ran once, after its tween had written its
        // final value.
        Assert.Equal(new[] { "Shrink 1.05", "Done 0.30" }, g.log);
        Assert.Equal(Vector3.Zero, g.transform.localScale);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void AThrowingCallbackIsReportedAndTheOthersGoOn()
    {
        using var host = Host();
        Grower g = null!;
        host.Load(() => g = new GameObject("thrower").AddComponent<Grower>());
        var h = new Holder();
        // The setter does nothing, so the throwing callback is this tween's only effect. It ends
        // at 0.1 s, while the other still has 0.2 s to go.
        Tween.To(g, static _ => 0f, static (_, _) => { }, 1, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tween.To(h, H, SetH, 1, 0.3f);
        host.Step(30);
        // The exception is counted by the engine instead of leaving Step, which would have ended
        // the test.
        Assert.Equal(1, host.Engine.ExceptionCount);
        Assert.Equal(1f, h.v);
    }

    [Fact]
    public void SceneReloadKillsEveryTween()
    {
        using var host = Host();
        var h = new Holder();
        Tween.To(h, H, SetH, 1, 1f).SetUpdate(TweenUpdate.Real);
        // Loading comes before any step, so the value is still 0 and must stay so through the 70
        // frames that would have finished the tween.
        host.Load(static () => { });
        host.Step(70);
        Assert.Equal(0f, h.v);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
