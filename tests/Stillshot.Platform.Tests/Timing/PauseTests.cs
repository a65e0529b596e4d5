/*
 * Checks what a pause through the game clock stops and what it leaves running. PauseProbe counts
 * the callbacks it receives, and the tests compare those counts and the clock readings around a
 * pause. Each test builds a scene with Fixture, steps the host frame by frame, pauses and resumes
 * with a holder object, and steps again, because a change of pause state is taken up by a stepped
 * frame. Timers, callbacks under a canvas, pointer edges and the audio device are covered in this
 * way.
 */
using System.Numerics;
using Stillshot.Platform.Tests.Animation;

namespace Stillshot.Platform.Tests.Timing;

/// <summary>Counts its callbacks and runs whatever timer a test starts on it.</summary>
public sealed class PauseProbe : Behaviour
{
    public int starts, updates, lateUpdates, fixedUpdates;
    public bool done;
    public Vector2 fingerEdges;   // (downs, ups) seen by the game

    protected internal override void Start() => starts++;
    protected internal override void Update()
    {
        // Edges are added up over frames, not just flagged, so an edge reported in two frames
        // shows as 2 and fails an exact comparison.
        updates++;
        if (Input.GetPointerDown()) fingerEdges.X++;
        if (Input.GetPointerUp()) fingerEdges.Y++;
    }
    protected internal override void LateUpdate() => lateUpdates++;
    protected internal override void FixedUpdate() => fixedUpdates++;

    /// <summary>
    /// The flag is set by the step that resumes the sequence after the wait, so it stays false for
    /// as long as the wait is held back.
    /// </summary>
    public IEnumerator<Wait> After(Wait wait)
    {
        yield return wait;
        done = true;
    }
}

public class PauseTests
{
    /// <summary>
    /// A pause belongs to the object that asked for it, so Pause and Resume must be handed this
    /// same instance.
    /// </summary>
    static readonly object Holder = new();

    /// <summary>
    /// Steps one frame before returning, so that the probe is already taking part when a test reads
    /// its baselines. The caller owns the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, PauseProbe world) Fixture()
    {
        var (host, probe) = Helper.Scene(() => new GameObject("world").AddComponent<PauseProbe>());
        host.Step();
        return (host, probe);
    }

    public enum Timer { RealWait, ScaledWait, RealTween, ScaledTween, PhysicsStepTween, UnscaledAnimator, UnscaledTimeInterval }

    /// <summary>
    /// Each timer lasts 1 s: 0.5 s runs before the pause, 5 s pass during it, and 0.5 s must remain
    /// afterwards. A timer that went on counting would be over long before the 5 s are, and fail
    /// the check made while still paused.
    /// </summary>
    [Theory]
    [InlineData(Timer.RealWait)]
    [InlineData(Timer.ScaledWait)]
    [InlineData(Timer.RealTween)]
    [InlineData(Timer.ScaledTween)]
    [InlineData(Timer.PhysicsStepTween)]
    [InlineData(Timer.UnscaledAnimator)]       // a rig animating on real time
    [InlineData(Timer.UnscaledTimeInterval)]   // a cool-down measured by reading the real clock
    public void A_one_second_timer_spanning_a_five_second_pause_ends_after_one_second_of_unpaused_time(Timer timer)
    {
        var (host, world) = Fixture();
        using var _ = host;
        Func<bool> done = Start(host, world, timer);

        host.StepSeconds(0.5f);
        Assert.False(done());
        host.Engine.Time.Pause(Holder);
        host.StepSeconds(5f);
        Assert.False(done());
        host.Engine.Time.Resume(Holder);
        // Left out of the running total below, which counts only frames after it.
        host.Step();                            // the frame that takes up the resume

        float running = 0;
        // The 2 s limit ends the loop for a timer that never finishes; the range check then fails
        // instead of the test hanging.
        while (!done() && running < 2f) { host.Step(); running += HeadlessHost.FrameTime; }
        // 1 s less the 0.5 s already used leaves 0.5 s, give or take three frames for the order in
        // which clocks and timers advance.
        Assert.InRange(running, 0.5f - 3 * HeadlessHost.FrameTime, 0.5f + 3 * HeadlessHost.FrameTime);
    }

    /// <summary>
    /// Starts the chosen timer at once and returns a check that the test can poll as often as it
    /// likes, since polling changes nothing.
    /// </summary>
    static Func<bool> Start(HeadlessHost host, PauseProbe world, Timer timer)
    {
        Transform t = world.transform;
        switch (timer)
        {
            case Timer.RealWait: world.StartSequence(world.After(Wait.ForRealSeconds(1f))); return () => world.done;
            case Timer.ScaledWait: world.StartSequence(world.After(Wait.ForSeconds(1f))); return () => world.done;
            case Timer.RealTween: return TweenDone(Tween.Scale(t, 2f, 1f).SetUpdate(TweenUpdate.Real));
            case Timer.ScaledTween: return TweenDone(Tween.Scale(t, 2f, 1f));
            case Timer.PhysicsStepTween: return TweenDone(Tween.Scale(t, 2f, 1f).SetUpdate(TweenUpdate.PhysicsStep));
            case Timer.UnscaledAnimator:
            {
                var c = new AnimatorController("slide");
                // Not looped, so the arm rests at its end position and a poll made a little late
                // still sees it there.
                c.AddState("Slide", Clips.ArmSlide("slide", 0, 1, 1f, loop: false));
                // Filled in by the build callback. The returned check reads the captured variable
                // when polled, so it sees the built rig and not this null.
                Rig rig = null!;
                host.Engine.Scene.BuildDeferred(() => rig = Rig.Build(c, AnimatorUpdateMode.Unscaled));
                return () => rig.arm.localPosition.X >= 0.999f;
            }
            // Takes UnscaledTimeInterval and any member without a case of its own; a new kind of
            // timer needs its case above.
            default:
            {
                // The deadline is fixed here, before the pause, so it is met on time only if the
                // unscaled clock stands still while paused.
                float until = Time.unscaledTime + 1f;
                return () => Time.unscaledTime >= until;
            }
        }
    }

    /// <summary>
    /// Turns the completion callback into a flag that can be polled. Only completion sets it; a
    /// tween that is killed leaves it false.
    /// </summary>
    static Func<bool> TweenDone(TweenHandle tween)
    {
        bool finished = false;
        tween.OnComplete(() => finished = true);
        return () => finished;
    }

    [Fact]
    public void A_paused_frame_runs_only_what_sits_under_a_canvas_that_runs_while_paused()
    {
        var (host, world) = Fixture();
        using var _ = host;
        PauseProbe panel = null!, lateWorld = null!;
        host.Engine.Scene.BuildDeferred(() =>
        {
            var root = new GameObject("panel");
            // The flag sits on the root while the probe sits on a child, so the panel's counts
            // show that it reaches down the hierarchy.
            root.AddComponent<Canvas>().runsWhilePaused = true;
            var child = new GameObject("button");
            child.transform.SetParent(root.transform, false);
            panel = child.AddComponent<PauseProbe>();
        });
        host.Step();
        // Baselines are read after the panel's first frame and before the pause; a step between
        // these lines and the pause would move every one of them.
        long steps = host.Engine.Time.physicsSteps;
        float time = Time.time, unscaled = Time.unscaledTime, ui = Time.uiTime;
        int worldUpdates = world.updates, panelUpdates = panel.updates, panelLates = panel.lateUpdates;

        host.Engine.Time.Pause(Holder);
        Assert.True(host.Engine.Time.paused);
        host.Step();
        // Made during the pause: its start waits for the resume, the panel's own new parts start at once.
        PauseProbe panelLate = null!;
        host.Engine.Scene.BuildDeferred(() =>
        {
            lateWorld = new GameObject("late").AddComponent<PauseProbe>();
            var part = new GameObject("part");
            part.transform.SetParent(panel.transform, false);
            panelLate = part.AddComponent<PauseProbe>();
        });
        // With the single step above this makes about 61 paused frames, which is why the panel's
        // updates must lie between 60 and 62.
        host.StepSeconds(1f);

        Assert.Equal(steps, host.Engine.Time.physicsSteps);
        Assert.Equal(time, Time.time);
        Assert.Equal(unscaled, Time.unscaledTime);
        Assert.Equal(0f, Time.unscaledDeltaTime);
        Assert.Equal(1f, Time.timeScale);                      // pause is not a time scale
        Assert.InRange(Time.uiTime - ui, 0.99f, 1.05f);        // the interface's clock runs on
        Assert.Equal(worldUpdates, world.updates);
        Assert.InRange(panel.updates - panelUpdates, 60, 62);
        // Late updates must keep pace with updates one for one, so a paused frame runs both passes
        // for the panel.
        Assert.Equal(panel.updates - panelUpdates, panel.lateUpdates - panelLates);
        Assert.Equal(1, panelLate.starts);
        Assert.Equal(0, lateWorld.starts);

        host.Engine.Time.Resume(Holder);
        host.Step(2);
        Assert.Equal(1, lateWorld.starts);
        // World callbacks and physics steps must move on again; their exact number after the
        // resume is not what is tested.
        Assert.True(world.updates > worldUpdates);
        Assert.True(host.Engine.Time.physicsSteps > steps);
    }

    /// <summary>
    /// Holders act as a set, not a counter: after these calls it holds only panel, so the next
    /// frame is still paused. Were the double hold of hidden counted twice, its single release
    /// would leave it holding and the last check would fail.
    /// </summary>
    [Fact]
    public void Pause_holders_each_keep_the_world_stopped_until_they_let_go()
    {
        var (host, world) = Fixture();
        using var _ = host;
        object panel = new(), hidden = new();
        GameClock clock = host.Engine.Time;
        clock.Pause(panel);
        clock.Pause(hidden);
        clock.Pause(hidden);                 // holding twice is holding once
        clock.Resume(hidden);
        host.Step();
        // Read after a step, since it tells how the frame just run was treated.
        Assert.True(clock.pausedThisFrame);
        clock.Resume(new object());          // a stranger cannot resume
        clock.Resume(panel);
        host.Step();
        Assert.False(clock.pausedThisFrame);
    }

    [Theory]
    // finger at the pause, finger at the resume → (downs, ups) the game sees in the first frame after
    [InlineData(true, false, 0, 1)]     // lifted while paused: the release is not lost
    [InlineData(false, true, 1, 0)]     // put down while paused
    [InlineData(true, true, 0, 0)]      // held throughout: nothing new
    [InlineData(false, false, 0, 0)]
    public void The_first_frame_after_a_pause_sees_what_the_finger_did_meanwhile(bool before, bool after, int downs, int ups)
    {
        var (host, world) = Fixture();
        using var _ = host;
        if (before) host.Input.PointerDown(new Vector2(100, 100));
        // Lets the game see the first press before the pause, so that it cannot be taken for a new
        // one afterwards.
        host.Step();
        host.Engine.Time.Pause(Holder);
        host.Step();
        // Changes the finger only while frames are paused. With neither press asked for, this
        // lifts a finger that was never down, which must give no edge.
        if (after) host.Input.PointerDown(new Vector2(100, 100)); else host.Input.PointerUp();
        host.Step(10);
        host.Engine.Time.Resume(Holder);
        // Clears the press counted before the pause. It has to come before the step that takes up
        // the resume, as that is the frame being measured.
        world.fingerEdges = Vector2.Zero;
        host.Step();
        Assert.Equal(new Vector2(downs, ups), world.fingerEdges);
        // Three more frames must add nothing: the edge is delivered once and not repeated.
        host.Step(3);
        Assert.Equal(new Vector2(downs, ups), world.fingerEdges);
    }

    [Fact]
    public void Effects_sounding_at_a_pause_are_held_until_the_resume()
    {
        var (host, _) = Fixture();
        using var __ = host;
        var device = new RecordingAudioBackend();
        AudioSystem audio = AudioSystem.Of(host.Engine);
        // The device has to be open before the pause, since its held state is what the test
        // watches.
        Assert.True(audio.OpenDevice(() => device));
        host.Engine.Time.Pause(Holder);
        // The hold reaches the device during a stepped frame, so the state is read after the step,
        // here and after the resume.
        host.Step();
        Assert.True(device.Held);
        host.Engine.Time.Resume(Holder);
        host.Step();
        Assert.False(device.Held);
    }
}
