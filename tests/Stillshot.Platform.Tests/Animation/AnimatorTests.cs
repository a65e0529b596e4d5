/*
 * Tests the animator's state machine by stepping a headless host frame by frame and reading state
 * names, parameters and the arm's position. Most tests take the shared controller from Machine and
 * a running rig from Fixture; those about layers, weights or speed build a smaller controller of
 * their own. Each clip holds the arm at its own x or slides it through its own range, so the arm's
 * position tells which clip, or which blend of two, is showing. Parameters set between steps take
 * effect on the next step.
 */
using System.Numerics;

namespace Stillshot.Platform.Tests.Animation;

public class AnimatorTests
{
    // Idle holds the arm at 0, Run at 1; Shoot slides it and has a release event at 0.1 s of 0.25 s.
    static AnimatorController Machine(float fade = 0.2f)
    {
        var c = new AnimatorController("test");
        c.AddParameter("IsMoving", AnimatorParameterType.Bool);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Shoot", AnimatorParameterType.Trigger);
        c.AddParameter("Dead", AnimatorParameterType.Trigger);
        c.AddState("Idle", Clips.ArmAt("idle", 0));
        c.AddState("Run", Clips.ArmAt("run", 1));
        c.AddState("Shoot", Clips.ArmSlide("shoot", 2, 3, 0.25f, loop: false).AddEvent(0.1f, "OnRelease"));
        c.AddState("Fast", Clips.ArmAt("fast", 5));
        c.AddState("Dead", Clips.ArmAt("dead", -1, loop: false));
        // The fade length is the only thing callers vary: a long one leaves time to look inside or
        // interrupt the blend. The transitions given 0 switch without a blend.
        c.AddTransition("Idle", "Run", fade).If("IsMoving");
        c.AddTransition("Run", "Idle", fade).IfNot("IsMoving");
        c.AddTransition("Run", "Fast", 0).Greater("Speed", 0.5f);
        c.AddTransition("Fast", "Run", 0).Less("Speed", 0.5f);
        c.AddTransition("Idle", "Shoot", 0).Trigger("Shoot");
        // Needs no parameter: the shot returns to Idle once its clip has played through, after
        // 0.25 s at normal speed.
        c.AddTransition("Shoot", "Idle", 0).ExitTime(1);
        c.AddAnyStateTransition("Dead", 0.1f).Trigger("Dead");
        return c;
    }

    /// <summary>
    /// Builds the rig inside a scene and steps one frame, so the first pose is in place: the arm
    /// has moved from its built x of 0.5 to Idle's 0. The caller owns the host and must dispose it,
    /// which is why the tests hold it in a using variable.
    /// </summary>
    static (HeadlessHost, Rig) Fixture(AnimatorController c, AnimatorUpdateMode mode = AnimatorUpdateMode.Scaled)
    {
        var (host, rig) = Helper.Scene(() => Rig.Build(c, mode));
        host.Step();
        return (host, rig);
    }

    [Fact]
    public void BoolTransitionCrossFadesSmoothlyOverItsDuration()
    {
        var (host, rig) = Fixture(Machine(fade: 0.2f));
        using var _ = host;
        Animator a = rig.animator;
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0, rig.arm.localPosition.X, 3);

        a.SetBool("IsMoving", true);
        host.Step();
        // The target counts as the current state from the first frame of the fade, so the name
        // alone does not show that the blend is over.
        Assert.Equal("Run", a.CurrentStateName);
        Assert.True(a.IsInTransition());
        var seen = new List<float>();
        // The arm goes from 0 to 1, so its x equals the blend's share. One twelfth is about 0.083,
        // which the range 0.06 to 0.1 encloses; a jump or a stalled frame would fall outside it.
        for (int i = 0; i < 11; i++)
        {
            host.Step();
            seen.Add(rig.arm.localPosition.X);
        }
        // Every frame a little further, never a jump: 0.2 s at 1/60 s is 12 frames of 1/12 each.
        for (int i = 1; i < seen.Count; i++) Assert.InRange(seen[i] - seen[i - 1], 0.06f, 0.1f);
        Assert.InRange(a.GetTransitionProgress(), 0.9f, 1f);
        host.Step(2);
        Assert.False(a.IsInTransition());
        Assert.Equal(1, rig.arm.localPosition.X, 3);
    }

    [Fact]
    public void TriggerIsConsumedByTheTransitionThatUsesItAndWaitsWhileNoneCan()
    {
        var (host, rig) = Fixture(Machine());
        using var _ = host;
        Animator a = rig.animator;
        a.SetTrigger("Shoot");
        a.SetTrigger("Shoot");              // a trigger is one flag, not a count
        host.Step();
        Assert.Equal("Shoot", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Shoot"));

        // Set during the shot, where no transition uses it: it stays until back in Idle, then fires once more.
        a.SetTrigger("Shoot");
        host.Step();
        Assert.True(a.IsTriggerSet("Shoot"));
        // The first shot releases at about 0.1 s. The waiting trigger then starts a second shot at
        // about 0.25 s, which releases at about 0.35 s, well within the limit of 1 s.
        Assert.True(host.StepUntil(() => rig.counter.hits == 2, 1f));
        Assert.False(a.IsTriggerSet("Shoot"));
        // Long enough to expose a third shot: about 0.15 s of the second one remains, and another
        // would release 0.1 s later and raise the count to 3.
        host.StepSeconds(0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(2, rig.counter.hits);

        // A trigger withdrawn before the next step leaves no trace, even in Idle where it could
        // have been used.
        a.SetTrigger("Shoot");
        a.ResetTrigger("Shoot");
        host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void FloatConditionsCompareAgainstTheirThreshold()
    {
        var (host, rig) = Fixture(Machine());
        using var _ = host;
        Animator a = rig.animator;
        a.SetBool("IsMoving", true);
        // Waits out the 0.2 s fade so that Run is settled. Speed is still 0 here, so the
        // transition to Fast stays closed.
        host.StepSeconds(0.5f);
        a.SetFloat("Speed", 0.5f);           // not greater than 0.5
        host.Step();
        Assert.Equal("Run", a.CurrentStateName);
        a.SetFloat("Speed", 0.51f);
        host.Step();
        Assert.Equal("Fast", a.CurrentStateName);
        Assert.Equal(0.51f, a.GetFloat("Speed"));
        a.SetFloat("Speed", 0.2f);
        host.Step();
        Assert.Equal("Run", a.CurrentStateName);
    }

    /// <summary>
    /// An any-state transition may interrupt a blend that is still running, but it is not taken
    /// when its target is already the current state.
    /// </summary>
    [Fact]
    public void AnyStateTransitionCutsIntoAFadeAndNeverRestartsItsTarget()
    {
        var (host, rig) = Fixture(Machine(fade: 0.5f));
        using var _ = host;
        Animator a = rig.animator;
        a.SetBool("IsMoving", true);
        // Three frames are about 0.05 s of a 0.5 s fade, so the blend to Run has barely begun when
        // the trigger arrives.
        host.Step(3);
        Assert.True(a.IsInTransition());
        a.SetTrigger("Dead");
        host.Step();
        Assert.Equal("Dead", a.CurrentStateName);
        // Outlasts the 0.1 s fade into Dead, so the arm rests at exactly -1 with nothing of Idle
        // or Run left in it.
        host.StepSeconds(0.3f);
        Assert.Equal(-1, rig.arm.localPosition.X, 3);
        // A restart would bring the normalized time back towards zero, so a larger value after one
        // more step shows that the clip simply ran on.
        float time = a.GetNormalizedTime();
        a.SetTrigger("Dead");
        host.Step();
        Assert.Equal("Dead", a.CurrentStateName);
        Assert.True(a.GetNormalizedTime() > time);   // not restarted
    }

    /// <summary>
    /// A trigger has to stay set until both layers have looked at it in the frame. If the base
    /// layer's transition cleared it at once, the upper layer would remain in Empty.
    /// </summary>
    [Fact]
    public void TwoLayersMayBothLeaveOnTheSameTriggerInOneFrame()
    {
        var c = new AnimatorController("layers");
        c.AddParameter("Dead", AnimatorParameterType.Trigger);
        c.AddState("Idle", Clips.ArmAt("idle", 0));
        c.AddState("Dead", Clips.ArmAt("dead", 0));
        c.AddAnyStateTransition("Dead", 0).Trigger("Dead");
        // The layer has weight 1 and is limited to the Spine and what hangs below it. Its states
        // have no clips, since only their names matter here.
        AnimatorLayer upper = c.AddLayer("Upper", 1, "Hips/Spine");
        upper.AddState("Empty");
        upper.AddState("Gone");
        upper.AddAnyStateTransition("Gone", 0).Trigger("Dead");
        var (host, rig) = Fixture(c);
        using var _ = host;
        rig.animator.SetTrigger("Dead");
        host.Step();
        Assert.Equal("Dead", rig.animator.GetCurrentStateName(0));
        Assert.Equal("Gone", rig.animator.GetCurrentStateName(1));
        Assert.False(rig.animator.IsTriggerSet("Dead"));
    }

    [Fact]
    public void UpperLayerOverridesOnlyItsMaskAndFadesBackToTheBase()
    {
        var c = new AnimatorController("mask");
        c.AddParameter("Aim", AnimatorParameterType.Bool);
        // Both clips drive the hips and the arm, with different values. The hips lie outside the
        // upper layer's mask, so the 9 from the aim clip must not appear. A single key holds its
        // value for the whole clip.
        var both = new AnimationClip("base", 1, true)
            .Position("Hips", CurveMode.Linear, (0, new Vector3(0, 1, 0)))
            .Position("Hips/Spine/Arm", CurveMode.Linear, (0, new Vector3(1, 0, 0)));
        var aim = new AnimationClip("aim", 1, true)
            .Position("Hips", CurveMode.Linear, (0, new Vector3(0, 9, 0)))
            .Position("Hips/Spine/Arm", CurveMode.Linear, (0, new Vector3(4, 0, 0)));
        c.AddState("Base", both);
        AnimatorLayer upper = c.AddLayer("Upper", 1, "Hips/Spine");
        // A state without a clip adds no pose, so the base layer's arm at x = 1 shows through
        // while the upper layer is in it.
        upper.AddState("Empty");
        upper.AddState("Aim", aim);
        upper.AddTransition("Empty", "Aim", 0.2f).If("Aim");
        upper.AddTransition("Aim", "Empty", 0.2f).IfNot("Aim");
        var (host, rig) = Fixture(c);
        using var _ = host;
        rig.animator.SetBool("Aim", true);
        host.StepSeconds(0.5f);
        Assert.Equal(4, rig.arm.localPosition.X, 3);        // inside the mask
        Assert.Equal(1, rig.hips.localPosition.Y, 3);       // outside it: the base shows
        rig.animator.SetBool("Aim", false);
        // The fade lasts 12 frames and runs from 4 back to 1. Around its middle the arm is near
        // 2.5, and the wide range leaves room for a frame either way.
        host.Step(7);
        Assert.InRange(rig.arm.localPosition.X, 1.5f, 3.5f);  // half way back
        host.StepSeconds(0.3f);
        Assert.Equal(1, rig.arm.localPosition.X, 3);
    }

    [Fact]
    public void PlayJumpsAtOnceAndUnknownNamesAreLoggedOnceAndIgnored()
    {
        var (host, rig) = Fixture(Machine());
        using var _ = host;
        Animator a = rig.animator;
        // Play changes the state name before any frame is stepped, but the arm is checked only
        // after a step has applied the pose.
        a.Play("Dead");
        Assert.Equal("Dead", a.CurrentStateName);
        host.Step();
        Assert.Equal(-1, rig.arm.localPosition.X, 3);

        // Counts earlier lines first, so that only the messages added by the calls below are
        // measured.
        int before = Log.Recent().Count(l => l.Contains("Nowhere"));
        a.Play("Nowhere");
        a.Play("Nowhere");
        a.SetBool("Nowhere", true);
        Assert.Equal("Dead", a.CurrentStateName);
        Assert.Equal(before + 2, Log.Recent().Count(l => l.Contains("Nowhere")));  // one for the state, one for the parameter
        a.SetFloat("IsMoving", 1);      // wrong type: ignored
        Assert.False(a.GetBool("IsMoving"));
    }

    /// <summary>
    /// The reset happens at deactivation, not on waking. If it came on waking, the trigger set in
    /// between would be lost and the rig would stay in Idle.
    /// </summary>
    [Fact]
    public void DeactivationResetsToTheDefaultStateButKeepsWhatWasSetWhileInactive()
    {
        var (host, rig) = Fixture(Machine());
        using var _ = host;
        Animator a = rig.animator;
        a.SetBool("IsMoving", true);
        host.StepSeconds(0.5f);
        Assert.Equal("Run", a.CurrentStateName);
        rig.root.SetActive(false);
        // No step lies between, so the state and the parameters are reset within SetActive itself.
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.False(a.GetBool("IsMoving"));
        a.SetTrigger("Shoot");          // a pooled object is told what to do before it wakes
        rig.root.SetActive(true);
        host.Step();
        Assert.Equal("Shoot", a.CurrentStateName);
    }

    /// <summary>
    /// A copy takes over the controller and the speed of 2, but not the running state or the
    /// parameter values: it begins in Idle with IsMoving false while the source remains in Run.
    /// </summary>
    [Fact]
    public void CloneSharesTheControllerButStartsItsOwnMachine()
    {
        var (host, rig) = Fixture(Machine());
        using var _ = host;
        rig.animator.SetBool("IsMoving", true);
        rig.animator.speed = 2;
        host.StepSeconds(0.5f);
        GameObject copy = GameObject.Instantiate(rig.root);
        var a2 = copy.GetComponent<Animator>()!;
        Assert.Same(rig.animator.controller, a2.controller);
        Assert.Equal(2, a2.speed);
        Assert.Equal("Idle", a2.CurrentStateName);
        Assert.False(a2.GetBool("IsMoving"));
        host.Step();
        // The copy poses its own parts, not the template's.
        Assert.Equal(0, copy.transform.Find("Hips")!.Find("Spine")!.Find("Arm")!.localPosition.X, 3);
        Assert.Equal(1, rig.arm.localPosition.X, 3);
    }

    /// <summary>
    /// Two rigs use one controller, so a weight or fade kept in the controller instead of the
    /// animator would show up in the other rig.
    /// </summary>
    [Fact]
    public void CrossFadeFromCodeAndLayerWeightsBelongToEachAnimator()
    {
        var c = new AnimatorController("weights");
        c.AddState("Idle", Clips.ArmAt("idle", 0));
        c.AddState("Run", Clips.ArmAt("run", 1));
        AnimatorLayer upper = c.AddLayer("Upper", 1, "Hips/Spine");
        upper.AddState("Aim", Clips.ArmAt("aim", 4));
        using var host = new HeadlessHost();
        Rig? a = null, b = null;
        host.Load(() => { a = Rig.Build(c); b = Rig.Build(c); });
        host.Step();
        a!.animator.SetLayerWeight(1, 0);
        // The controller declares no transition from Idle to Run; a fade started from code needs
        // none.
        a.animator.CrossFade("Run", 0.2f);
        host.Step(6);
        Assert.InRange(a.animator.GetTransitionProgress(), 0.4f, 0.6f);
        Assert.InRange(a.arm.localPosition.X, 0.4f, 0.6f);    // half way from idle to run, the upper layer off
        Assert.Equal(4, b!.arm.localPosition.X, 3);           // the other animator keeps its layer at full weight
        Assert.Equal(1, c.Layers[1].weight);
    }

    /// <summary>
    /// Unknown states, unknown parameters, conditions of the wrong type and duplicate state names
    /// are refused by the call that introduces them, before an animator runs.
    /// </summary>
    [Fact]
    public void BuildingMistakesFailAtOnce()
    {
        var c = Machine();
        Assert.Throws<ArgumentException>(() => c.AddTransition("Idle", "Nowhere"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("Idle", "Run").If("Missing"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("Idle", "Run").Greater("IsMoving", 1));
        Assert.Throws<ArgumentException>(() => c.AddState("Idle"));
        // Reading the layout closes the controller to further states, so this must come after the
        // checks above, which still add to it.
        _ = c.Layout;
        Assert.Throws<InvalidOperationException>(() => c.AddState("Late"));
    }

    /// <summary>
    /// The shot leaves at the end of its clip, so the state after a number of frames shows how fast
    /// it played. Nine frames are 0.15 s: at speed 1 that is short of 0.25 s, at speed 2 it counts
    /// as 0.3 s and the shot is over. With 0 or NaN, the exit is not reached even after a full
    /// second.
    /// </summary>
    [Theory]
    // the state's speed parameter, frames stepped after the trigger → the state then playing
    [InlineData(1f, 9, "Shoot")]      // 0.25 s at normal speed: still shooting after 0.15 s
    [InlineData(2f, 9, "Idle")]       // twice as fast: done after 0.125 s
    [InlineData(0f, 60, "Shoot")]     // zero holds it
    [InlineData(float.NaN, 60, "Shoot")]
    public void A_speed_parameter_multiplies_its_states_play_speed(float speed, int frames, string state)
    {
        var c = new AnimatorController("speed");
        c.AddParameter("Shoot", AnimatorParameterType.Trigger);
        c.AddParameter("ShootSpeed", AnimatorParameterType.Float, 1f);
        c.AddState("Idle", Clips.ArmAt("idle", 0));
        c.AddState("Shoot", Clips.ArmSlide("shoot", 2, 3, 0.25f, loop: false)).speedParameter = "ShootSpeed";
        c.AddTransition("Idle", "Shoot", 0).Trigger("Shoot");
        c.AddTransition("Shoot", "Idle", 0).ExitTime(1);
        var (host, rig) = Fixture(c);
        using var _ = host;
        rig.animator.SetFloat("ShootSpeed", speed);
        rig.animator.SetTrigger("Shoot");
        host.Step(frames);
        Assert.Equal(state, rig.animator.CurrentStateName);
    }

    [Fact]
    public void A_speed_parameter_must_be_a_float()
    {
        var c = new AnimatorController("bad speed");
        c.AddParameter("Go", AnimatorParameterType.Bool);
        // Naming a parameter of the wrong type is accepted here; the mismatch surfaces only when
        // the layout is read, unlike the conditions, which are checked as they are added.
        c.AddState("Idle", Clips.ArmAt("idle", 0)).speedParameter = "Go";
        Assert.Throws<ArgumentException>(() => c.Layout);
    }
}
