using System.Numerics;

namespace Stillshot.Platform.Tests.Animation;

public class InstancedAnimationTests
{
    static readonly AnimationClip Idle = Clips.ArmAt("K_Idle", 0);
    static readonly AnimationClip Walk = Clips.ArmSlide("K_Walk", 10, 20, 1);
    static readonly AnimationClip Dead = Clips.ArmSlide("K_Dead", -1, -5, 0.5f, loop: false);

    static (HeadlessHost, InstancedAnimation, Transform arm) Fixture()
    {
        var host = new HeadlessHost();
        InstancedAnimation? ia = null;
        Transform? arm = null;
        host.Load(() =>
        {
            Rig r = Rig.Build(null);
            ia = r.root.AddComponent<InstancedAnimation>();
            ia.clips.AddRange(new[] { Idle, Walk, Dead });
            arm = r.arm;
        });
        return (host, ia!, arm!);
    }

    [Fact]
    public void PlaysTheFirstClipUntilToldAndPlayRestartsAtOnce()
    {
        var (host, ia, arm) = Fixture();
        using var _ = host;
        host.Step();
        Assert.Equal("K_Idle", ia.Current);
        ia.Play("K_Walk");
        host.StepSeconds(0.5f);
        Assert.InRange(arm.localPosition.X, 14.8f, 15.2f);
        ia.Play("K_Walk");
        host.Step();
        Assert.InRange(arm.localPosition.X, 10f, 10.3f);
        ia.Play("K_Dead");
        host.StepSeconds(2f);
        Assert.Equal(-5, arm.localPosition.X, 3);              // not looping: holds its end
    }

    [Fact]
    public void CrossFadeBlendsOverItsDurationAndIgnoresTheClipAlreadyPlaying()
    {
        var (host, ia, arm) = Fixture();
        using var _ = host;
        host.Step();
        ia.CrossFade("K_Walk", 0.2f);
        host.Step(6);                                          // 0.1 s: half way
        Assert.InRange(ia.FadeProgress, 0.45f, 0.55f);
        // Half idle (0) and half walk (10 + a little): about 5.
        Assert.InRange(arm.localPosition.X, 4.8f, 5.6f);
        host.Step(7);
        Assert.Equal(1, ia.FadeProgress);
        float before = ia.NormalizedTime;
        ia.CrossFade("K_Walk", 0.2f);
        host.Step();
        Assert.True(ia.NormalizedTime > before);               // kept playing, not restarted
    }

    [Fact]
    public void SpeedScalesPlayback()
    {
        var (host, ia, arm) = Fixture();
        using var _ = host;
        ia.Play("K_Walk");
        ia.speed = 2;
        host.StepSeconds(0.25f);
        Assert.InRange(arm.localPosition.X, 14.8f, 15.2f);
    }

    [Fact]
    public void UnknownClipIsLoggedOnceAndKeepsTheCurrentPose()
    {
        var (host, ia, arm) = Fixture();
        using var _ = host;
        ia.Play("K_Walk");
        host.StepSeconds(0.3f);
        ia.Play("K_Nope");
        ia.CrossFade("K_Nope", 0.1f);
        host.Step();
        Assert.Equal("K_Walk", ia.Current);
        Assert.InRange(arm.localPosition.X, 13f, 13.5f);
        Assert.Single(Log.Recent(), l => l.Contains("K_Nope"));
    }

    [Fact]
    public void CopiesShareOneLayoutAndPoseOnlyTheirOwnParts()
    {
        var (host, ia, arm) = Fixture();
        using var _ = host;
        host.Step();
        var copies = new List<InstancedAnimation>();
        for (int i = 0; i < 5; i++) copies.Add(GameObject.Instantiate(ia.gameObject).GetComponent<InstancedAnimation>()!);
        copies[2].Play("K_Dead");
        host.StepSeconds(1f);
        Assert.Equal(6, host.Engine.Animation.InstancedCount);
        Assert.Equal(-5, copies[2].transform.Find("Hips")!.Find("Spine")!.Find("Arm")!.localPosition.X, 3);
        Assert.Equal(0, copies[3].transform.Find("Hips")!.Find("Spine")!.Find("Arm")!.localPosition.X, 3);
        Assert.NotSame(ia.clips, copies[0].clips);
        Assert.Same(ia.clips[1], copies[0].clips[1]);
        copies[4].gameObject.SetActive(false);
        GameObject.Destroy(copies[3].gameObject);
        host.Step();
        Assert.Equal(4, host.Engine.Animation.InstancedCount);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var c = new AnimatorController("steady");
        c.AddParameter("Velocity X", AnimatorParameterType.Float);
        c.AddParameter("Velocity Z", AnimatorParameterType.Float);
        c.AddParameter("Shoot", AnimatorParameterType.Trigger);
        c.AddBlendState("Move", new BlendTree2D("Velocity X", "Velocity Z", (Walk, 0, 1), (Idle, 0, -1)));
        c.AddState("Shot", Clips.ArmSlide("shot", 0, 1, 0.2f, loop: false).AddEvent(0.1f, "OnRelease"));
        c.AddTransition("Move", "Shot", 0.05f).Trigger("Shoot");
        c.AddTransition("Shot", "Move", 0.05f).ExitTime(0.9f);
        using var host = new HeadlessHost();
        var animators = new List<Animator>();
        host.Load(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Rig r = Rig.Build(c);
                animators.Add(r.animator);
                var ia = r.root.AddComponent<InstancedAnimation>();
                ia.clips.AddRange(new[] { Walk, Idle, Dead });
            }
        });
        host.Step(30);
        AnimationSystem system = host.Engine.Animation;
        Run(120);   // warm: lists reach their working size, event methods are looked up once
        // In a loaded test run this thread's count moved now and then in one window with nothing of ours allocating;
        // an allocation made by the frames themselves shows in every window.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(120);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(animators[0].GetComponent<EventCounter>()!.hits > 8);
        Assert.Equal(0, allocated);

        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                foreach (Animator a in animators)
                {
                    a.SetFloat("Velocity X", MathF.Sin(f * 0.1f));
                    a.SetFloat("Velocity Z", MathF.Cos(f * 0.1f));
                    if (f % 15 == 0) a.SetTrigger("Shoot");
                }
                system.Update();
            }
        }
    }

    // The crowd's one-clip pose is made without the blend's accumulation; it must be the blend's pose to the bit.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.37f, false)]
    [InlineData(0.99f, false)]
    [InlineData(0.37f, true)]      // the clip drives every channel of the layout, over another clip's pose
    public void TheOneClipPoseIsTheBlendedPoseWithOneClip(float time, bool everyChannel)
    {
        // The spine turns past 180° from where it rests (the sign flip), the hips' scale is driven by another clip only.
        var turn = new AnimationClip("turn", 1, loop: true)
            .Euler("Hips/Spine", CurveMode.Linear, (0, new Vector3(0, 0, 0)), (1, new Vector3(0, 350, 0)))
            .Position("Hips/Spine/Arm", CurveMode.Linear, (0, new Vector3(-0f, 1, 0)), (1, new Vector3(4, -2, 0)));
        var grow = everyChannel
            ? new AnimationClip("still", 1).Position("Hips/Spine/Arm", (0, new Vector3(9, 9, 9))).Euler("Hips/Spine", (0, new Vector3(40, 0, 0)))
            : new AnimationClip("grow", 1).Scale("Hips", CurveMode.Linear, (0, Vector3.One), (1, new Vector3(2)));
        using var host = new HeadlessHost();
        Rig rig = null!;
        host.Load(() => rig = Rig.Build(null));
        rig.spine.localRotation = SpaceMath.FromEuler(0, 10, 0);
        var layout = new PoseLayout();
        layout.Include(turn);
        layout.Include(grow);
        var blended = new PoseBinding(layout, rig.root.transform);
        var single = new PoseBinding(layout, rig.root.transform);
        int[] map = layout.MapOf(turn);
        single.SetBase(grow, layout.MapOf(grow), 0.8f);       // a pose left over from another clip

        blended.Begin();
        blended.Add(turn, map, time, 1);
        blended.EndBase();
        single.SetBase(turn, map, time);

        Assert.Equal(blended.pose, single.pose);
    }

    // ---- a crowd posed on several threads ----

    static readonly AnimationClip Sway = new AnimationClip("K_Sway", 0.7f, loop: true)
        .Euler("Hips/Spine", (0, new Vector3(0, -30, 5)), (0.35f, new Vector3(10, 40, 0)), (0.7f, new Vector3(0, -30, 5)))
        .Position("Hips/Spine/Arm", (0, new Vector3(0.5f, 0, 0)), (0.7f, new Vector3(0.9f, 0.2f, 0)));

    // A crowd large enough to be split among the workers, each copy at its own speed and clip, with one rig that
    // shares a part with another (a second crowd rig on the first one's hips); returns every posed part.
    static (HeadlessHost, List<Transform>) Crowd(int count, bool parallel, Action<List<InstancedAnimation>>? midway = null)
    {
        var host = new HeadlessHost();
        var crowd = new List<InstancedAnimation>();
        host.Load(() =>
        {
            for (int i = 0; i < count; i++)
            {
                Rig r = Rig.Build(null);
                var ia = r.root.AddComponent<InstancedAnimation>();
                ia.clips.AddRange(new[] { Sway, Walk, Dead });
                ia.speed = 0.5f + i % 7 * 0.25f;
                crowd.Add(ia);
            }
        });
        host.Engine.Animation.ParallelCrowd = parallel ? 200 : int.MaxValue;
        var inner = crowd[3].transform.Find("Hips")!.gameObject.AddComponent<InstancedAnimation>();
        inner.clips.Add(new AnimationClip("K_Reach", 1, loop: true).Position("Spine/Arm", CurveMode.Linear, (0, new Vector3(3, 0, 0)), (1, new Vector3(4, 0, 0))));
        for (int f = 0; f < 40; f++)
        {
            if (f == 10) for (int i = 0; i < count; i += 3) crowd[i].CrossFade(i % 2 == 0 ? "K_Walk" : "K_Dead", 0.2f);
            if (f == 20) midway?.Invoke(crowd);
            host.Step();
        }
        var parts = new List<Transform>();
        foreach (InstancedAnimation ia in crowd) parts.AddRange(new[] { ia.transform.Find("Hips")!, ia.transform.Find("Hips")!.Find("Spine")!, ia.transform.Find("Hips")!.Find("Spine")!.Find("Arm")! });
        return (host, parts);
    }

    [Fact]
    public void ACrowdPosedOnWorkersIsPosedToTheBitAsInOrder()
    {
        // Late in the run a crowd rig goes inside one already posed on a worker, sharing its parts from then on.
        static void Nest(List<InstancedAnimation> crowd)
        {
            var late = crowd[250].transform.Find("Hips")!.gameObject.AddComponent<InstancedAnimation>();
            late.clips.Add(new AnimationClip("K_Late", 1, loop: true).Position("Spine/Arm", CurveMode.Linear, (0, new Vector3(-3, 0, 0)), (1, new Vector3(-4, 0, 0))));
        }
        var (inOrder, expected) = Crowd(300, parallel: false, Nest);
        var (split, actual) = Crowd(300, parallel: true, Nest);
        using var _ = inOrder;
        using var __ = split;
        Assert.True(ParallelJobs.Shared.WorkerCount > 0, "the shared pool has workers on this machine");
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].localPosition, actual[i].localPosition);
            Assert.Equal(expected[i].localRotation, actual[i].localRotation);
        }
        // The shared arm ends where the later rig in the registry put it, as the in-order pass leaves it.
        Assert.InRange(actual[3 * 3 + 2].localPosition.X, 3f, 4f);
        Assert.InRange(actual[250 * 3 + 2].localPosition.X, -4f, -3f);
    }

    [Fact]
    public void ABrokenCopyInASplitCrowdIsReportedEachFrameAndTheRestArePosed()
    {
        var (host, parts) = Crowd(260, parallel: true, crowd => crowd[100].clips.Add(null!));
        using var _ = host;
        Assert.Equal(20, host.Engine.ExceptionCount);              // frames 20 to 39, once each
        Assert.NotEqual(Quaternion.Identity, parts[101 * 3 + 1].localRotation);
        Assert.NotEqual(Quaternion.Identity, parts[259 * 3 + 1].localRotation);
    }

    // Two crowd rigs that can reach the same part must both stay on the main thread, whichever was bound first.
    [Theory]
    [InlineData("inside", false)]          // the second rig sits on the first one's hips
    [InlineData("inside", true)]           // the same, the first bound (and found alone) before the second came
    [InlineData("same object", false)]     // two on one root
    [InlineData("apart", false)]           // siblings share nothing
    public void RigsThatCanShareAPartAreKeptOffTheWorkers(string arrangement, bool firstBoundAlone)
    {
        using var host = new HeadlessHost();
        Rig first = null!, second = null!;
        host.Load(() =>
        {
            first = Rig.Build(null);
            second = Rig.Build(null);
        });
        var a = first.root.AddComponent<InstancedAnimation>();
        a.clips.Add(Sway);
        if (firstBoundAlone) host.Step();
        GameObject where = arrangement switch
        {
            "inside" => first.hips.gameObject,
            "same object" => first.root,
            _ => second.root,
        };
        var b = where.AddComponent<InstancedAnimation>();
        b.clips.Add(Walk);
        host.Step();
        bool shared = arrangement != "apart";
        Assert.Equal(!shared, a.ReadyForWorker);
        Assert.Equal(!shared, b.ReadyForWorker);
    }
}
