using Stillshot.Platform;
using P = Stillshot.Game.Content.RigPaths;

namespace Stillshot.Game.Content;

/// <summary>The armed figures' attack styles; each has its idle, run and attack clips.</summary>
public enum ArmedStyle { TwoHandedSword, Bow, Dog, Fists, Mage }

/// <summary>
/// The state machines of the rigs and of the popping interface pieces. Controllers are shared assets: one instance
/// serves every figure that uses it.
/// </summary>
public static class RigControllers
{
    static readonly Lazy<AnimatorController> archer = new(BuildArcher);
    static readonly Dictionary<ArmedStyle, AnimatorController> armed = new();
    static readonly Lazy<AnimatorController> bubble = new(BuildBubble);

    /// <summary>
    /// The archer: a base layer of idle, a directional run blended by "Velocity X"/"Velocity Z" and death on "Dead";
    /// an upper-body layer that aims while "IsTarget" and shoots once per "Shoot" (about four shots a second when
    /// the trigger keeps coming, faster by "ShootSpeed"). Meant to run in real time, so shots keep coming while the
    /// world is slowed.
    /// </summary>
    public static AnimatorController Archer() => archer.Value;

    /// <summary>Armed enemies and bosses: idle, run while "IsMoving", the style's attack on "Attack", death on "Dead"; an optional "Hit" flinch.</summary>
    public static AnimatorController ArmedEnemy(ArmedStyle style)
    {
        lock (armed)
        {
            if (!armed.TryGetValue(style, out AnimatorController? c)) armed[style] = c = BuildArmed(style);
            return c;
        }
    }

    /// <summary>A banner or outline that pops in on the trigger "Active" (overshoot, a tilt), holds, and hides again; hidden at rest.</summary>
    public static AnimatorController UiPop(float holdSeconds = 1.4f, float tiltDegrees = 0)
    {
        lock (pops)
        {
            if (!pops.TryGetValue((holdSeconds, tiltDegrees), out AnimatorController? c)) pops[(holdSeconds, tiltDegrees)] = c = BuildPop(holdSeconds, tiltDegrees);
            return c;
        }
    }

    static readonly Dictionary<(float, float), AnimatorController> pops = new();

    static AnimatorController BuildPop(float holdSeconds, float tiltDegrees)
    {
        var c = new AnimatorController("UiPop");
        c.AddParameter("Active", AnimatorParameterType.Trigger);
        c.AddState("Hidden", RigClips.UiHidden);
        c.AddState("Pop", RigClips.UiPopIn(holdSeconds, tiltDegrees));
        c.AddTransition("Hidden", "Pop", 0).Trigger("Active");
        c.AddTransition("Pop", "Hidden", 0).ExitTime(1);
        // Triggered again while showing: pop again from the start.
        c.AddAnyStateTransition("Pop", 0).Trigger("Active").canTransitionToSelf = true;
        return c;
    }

    /// <summary>A button that squashes like jelly on the trigger "Bubble", on every press.</summary>
    public static AnimatorController UiBubble() => bubble.Value;

    static AnimatorController BuildArcher()
    {
        var c = new AnimatorController("Archer");
        c.AddParameter("IsTarget", AnimatorParameterType.Bool);
        c.AddParameter("IsMoving", AnimatorParameterType.Bool);
        c.AddParameter("IsTouching", AnimatorParameterType.Bool);
        c.AddParameter("Velocity X", AnimatorParameterType.Float);
        c.AddParameter("Velocity Z", AnimatorParameterType.Float);
        c.AddParameter("Shoot", AnimatorParameterType.Trigger);
        c.AddParameter("Dead", AnimatorParameterType.Trigger);
        c.AddParameter(PlayerMove.ShootSpeedParameter, AnimatorParameterType.Float, 1f);

        c.AddState("Idle", RigClips.Idle);
        c.AddBlendState("Move", new BlendTree2D("Velocity X", "Velocity Z",
            (RigClips.RunForward, 0, 1), (RigClips.RunBack, 0, -1), (RigClips.RunLeft, -1, 0), (RigClips.RunRight, 1, 0)));
        c.AddState("Dead", RigClips.Death);
        c.AddTransition("Idle", "Move", 0.12f).If("IsMoving");
        c.AddTransition("Move", "Idle", 0.15f).IfNot("IsMoving");
        c.AddAnyStateTransition("Dead", 0.1f).Trigger("Dead");

        // Upper body over the legs: aim while a target is held; each "Shoot" plays one shot and hands back to the
        // aim at 80 % of it, where a trigger already waiting starts the next. One cycle is about 0.25 s.
        AnimatorLayer upper = c.AddLayer("Aim", 1, P.Spine);
        upper.AddState("Empty");
        upper.AddState("Aim", RigClips.Aim);
        upper.AddState("Shoot", RigClips.Shoot).speedParameter = PlayerMove.ShootSpeedParameter;   // the SPEED upgrade
        upper.AddState("Dead");
        upper.AddTransition("Empty", "Aim", 0.12f).If("IsTarget");
        upper.AddTransition("Aim", "Shoot", 0.03f).Trigger("Shoot");
        upper.AddTransition("Aim", "Empty", 0.18f).IfNot("IsTarget");
        upper.AddTransition("Shoot", "Aim", 0.03f).ExitTime(RigClips.ShootExit);
        upper.AddAnyStateTransition("Dead", 0.1f).Trigger("Dead");
        return c;
    }

    static AnimatorController BuildArmed(ArmedStyle style)
    {
        (AnimationClip idle, AnimationClip run, AnimationClip attack, AnimationClip death, AnimationClip hit) = style switch
        {
            ArmedStyle.TwoHandedSword => (RigClips.IdleWith(RigWeapon.TwoHandedSword), RigClips.RunWith(RigWeapon.TwoHandedSword), RigClips.SwordSwing, RigClips.Death, RigClips.HitFlash),
            ArmedStyle.Bow => (RigClips.IdleWith(RigWeapon.Bow), RigClips.RunWith(RigWeapon.Bow), RigClips.BowVolley, RigClips.Death, RigClips.HitFlash),
            ArmedStyle.Fists => (RigClips.IdleWith(RigWeapon.Fists), RigClips.RunWith(RigWeapon.Fists), RigClips.Punch, RigClips.Death, RigClips.HitFlash),
            ArmedStyle.Mage => (RigClips.IdleWith(RigWeapon.Staff), RigClips.RunWith(RigWeapon.Staff), RigClips.Cast, RigClips.Death, RigClips.HitFlash),
            _ => (RigClips.DogIdle, RigClips.DogRun, RigClips.Leap, RigClips.DogDeath, RigClips.DogHit),
        };
        var c = new AnimatorController("Armed_" + style);
        c.AddParameter("IsMoving", AnimatorParameterType.Bool);
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        c.AddParameter("Dead", AnimatorParameterType.Trigger);
        c.AddParameter("Hit", AnimatorParameterType.Trigger);
        c.AddState("Idle", idle);
        c.AddState("Run", run).speed = style == ArmedStyle.Dog ? 1.1f : 1.25f;
        c.AddState("Attack", attack);
        c.AddState("Dead", death);
        c.AddTransition("Idle", "Run", 0.15f).If("IsMoving");
        c.AddTransition("Run", "Idle", 0.2f).IfNot("IsMoving");
        c.AddTransition("Idle", "Attack", 0.1f).Trigger("Attack");
        c.AddTransition("Run", "Attack", 0.1f).Trigger("Attack");
        c.AddTransition("Attack", "Run", 0.2f).ExitTime(1).If("IsMoving");
        c.AddTransition("Attack", "Idle", 0.2f).ExitTime(1);
        c.AddAnyStateTransition("Dead", 0.1f).Trigger("Dead");

        // The flinch lies over everything but only drives the few parts its clip names.
        AnimatorLayer flash = c.AddLayer("Hit", 1);
        flash.AddState("None");
        flash.AddState("Flash", hit);
        flash.AddAnyStateTransition("Flash", 0).Trigger("Hit").canTransitionToSelf = true;
        flash.AddTransition("Flash", "None", 0).ExitTime(1);
        return c;
    }

    static AnimatorController BuildBubble()
    {
        var c = new AnimatorController("UiBubble");
        c.AddParameter("Bubble", AnimatorParameterType.Trigger);
        c.AddState("Idle");
        c.AddState("Bubble", RigClips.UiBubble);
        c.AddAnyStateTransition("Bubble", 0).Trigger("Bubble").canTransitionToSelf = true;
        c.AddTransition("Bubble", "Idle", 0).ExitTime(1);
        return c;
    }
}
