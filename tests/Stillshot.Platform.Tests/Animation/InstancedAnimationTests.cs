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
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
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
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(0.99f)]
    public void TheOneClipPoseIsTheBlendedPoseWithOneClip(float time)
    {
        // The spine turns past 180° from where it rests (the sign flip), the hips' scale is driven by another clip only.
        var turn = new AnimationClip("turn", 1, loop: true)
            .Euler("Hips/Spine", CurveMode.Linear, (0, new Vector3(0, 0, 0)), (1, new Vector3(0, 350, 0)))
            .Position("Hips/Spine/Arm", CurveMode.Linear, (0, new Vector3(-0f, 1, 0)), (1, new Vector3(4, -2, 0)));
        var grow = new AnimationClip("grow", 1).Scale("Hips", CurveMode.Linear, (0, Vector3.One), (1, new Vector3(2)));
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
}
