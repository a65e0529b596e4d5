using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.ClipSketch;
using P = Stillshot.Game.Content.RigPaths;

namespace Stillshot.Game.Content;

/// <summary>
/// The clips of the rigs, written in code and made once (clips are shared assets). Angles are degrees on the joints
/// of <see cref="RigPaths"/>: +x swings a hanging limb back and leans the spine forward, −x swings a limb forward;
/// +z on the right side lifts an arm or leg outward. Poses are exaggerated so they read from the high camera.
/// </summary>
public static class RigClips
{
    /// <summary>The method the archer's shooting clip calls at the release.</summary>
    public const string ShootEvent = "OnEvent_PlayerShootArrow";
    /// <summary>Length of the archer's shot and the normalised time at which it hands back to aiming.</summary>
    public const float ShootLength = 0.24f, ShootExit = 0.8f;
    /// <summary>Time of the release within the shot.</summary>
    public const float ShootRelease = 0.08f;

    const float H = P.HipHeight;
    const float T = P.TorsoHeight;

    static Vector3 Hip(float dy) => new(0, H + dy, 0);
    static Vector3 Tor(float dy) => new(0, T + dy, 0);

    // ---- humanoid ----

    static readonly Lazy<AnimationClip> idle = new(() => new ClipSketch()
        .Position(P.Hips, Cycle(2f, Hip(0), Hip(-0.015f)))
        .Euler(P.Spine, Cycle(2f, E(3), E(6)))
        .Euler(P.Head, Cycle(2f, E(0), E(-4)))
        .Euler(P.ArmL, Cycle(2f, E(4, 0, -8), E(7, 0, -11)))
        .Euler(P.ArmR, Cycle(2f, E(4, 0, 8), E(7, 0, 11)))
        .Hold(P.ElbowL, E(-14)).Hold(P.ElbowR, E(-14))
        .Euler(P.Cape, Cycle(2f, E(12), E(17)))
        .Build("Idle", 2f, true));

    /// <summary>Breathing on the spot, arms loose.</summary>
    public static AnimationClip Idle => idle.Value;

    const float RunLength = 0.5f;

    // Legs of a forward run; arms either swing or hold a pose.
    static ClipSketch RunLegs(float lean)
    {
        const float L = RunLength;
        return new ClipSketch()
            .Euler(P.LegL, Cycle(L, E(-42), E(40)))
            .Euler(P.LegR, Cycle(L, E(40), E(-42)))
            .Euler(P.KneeL, Cycle(L, E(15), E(30), E(25), E(85)))
            .Euler(P.KneeR, Cycle(L, E(25), E(85), E(15), E(30)))
            .Position(P.Hips, Cycle(L, Hip(-0.03f), Hip(0.045f), Hip(-0.03f), Hip(0.045f)))
            .Euler(P.Hips, Cycle(L, E(0, 9, 0), E(0, -9, 0)))
            .Euler(P.Spine, Cycle(L, E(lean, -6, 0), E(lean, 6, 0)))
            .Hold(P.Head, E(-lean * 0.7f));
    }

    static ClipSketch SwingArms(ClipSketch s)
    {
        const float L = RunLength;
        return s
            .Euler(P.ArmL, Cycle(L, E(38, 0, -10), E(-48, 0, -10)))
            .Euler(P.ArmR, Cycle(L, E(-48, 0, 10), E(38, 0, 10)))
            .Euler(P.ElbowL, Cycle(L, E(-45), E(-85)))
            .Euler(P.ElbowR, Cycle(L, E(-85), E(-45)))
            .Euler(P.Cape, Cycle(L, E(40), E(50)));
    }

    static readonly Lazy<ClipSketch> runForward = new(() => SwingArms(RunLegs(12)));

    static readonly Lazy<AnimationClip> runForwardClip = new(() => runForward.Value.Build("RunForward", RunLength, true));
    static readonly Lazy<AnimationClip> runBackClip = new(() =>
    {
        ClipSketch s = SwingArms(RunLegs(-6)).Reversed(RunLength);
        s.Euler(P.Cape, Cycle(RunLength, E(22), E(28)));
        return s.Build("RunBack", RunLength, true);
    });

    static ClipSketch StrafeRight()
    {
        const float L = RunLength;
        return new ClipSketch()
            .Euler(P.LegR, Cycle(L, E(-8, 0, 32), E(8, 0, -4)))
            .Euler(P.LegL, Cycle(L, E(8, 0, -6), E(-8, 0, 26)))
            .Euler(P.KneeR, Cycle(L, E(20), E(70)))
            .Euler(P.KneeL, Cycle(L, E(70), E(20)))
            .Position(P.Hips, Cycle(L, Hip(-0.03f), Hip(0.04f), Hip(-0.03f), Hip(0.04f)))
            .Euler(P.Hips, Cycle(L, E(0, 12, -4), E(0, 12, 4)))
            .Euler(P.Spine, Cycle(L, E(6, -8, -9), E(6, -8, -6)))
            .Hold(P.Head, E(-4, -4, 8))
            .Euler(P.ArmL, Cycle(L, E(-20, 0, -28), E(20, 0, -18)))
            .Euler(P.ArmR, Cycle(L, E(20, 0, 18), E(-20, 0, 28)))
            .Hold(P.ElbowL, E(-60)).Hold(P.ElbowR, E(-60))
            .Euler(P.Cape, Cycle(L, E(30, 0, 12), E(36, 0, 16)));
    }

    static readonly Lazy<AnimationClip> runRight = new(() => StrafeRight().Build("RunRight", RunLength, true));
    static readonly Lazy<AnimationClip> runLeft = new(() => StrafeRight().Mirrored().Build("RunLeft", RunLength, true));

    /// <summary>Running toward the facing, arms pumping, cape flying.</summary>
    public static AnimationClip RunForward => runForwardClip.Value;
    /// <summary>Running backwards, leaning back.</summary>
    public static AnimationClip RunBack => runBackClip.Value;
    /// <summary>Side-stepping to the left of the facing.</summary>
    public static AnimationClip RunLeft => runLeft.Value;
    /// <summary>Side-stepping to the right of the facing.</summary>
    public static AnimationClip RunRight => runRight.Value;

    // The archer's aim: side-on, bow arm straight at the target, drawing hand at the chin. Shared by aim and shoot
    // so the upper layer drives the same parts in both and never pops.
    static readonly Dictionary<string, Vector3> AimPose = new()
    {
        [P.Spine] = E(4, 28, 0),
        [P.Chest] = E(0, 24, 0),
        [P.Head] = E(-6, -46, 0),
        [P.ArmL] = E(-86, -52, 0),
        [P.ElbowL] = E(-4),
        [P.ArmR] = E(-84, -88, 0),
        [P.ElbowR] = E(-128, 0, 0),
        [P.Cape] = E(20),
    };

    static readonly Lazy<AnimationClip> aim = new(() =>
    {
        var s = new ClipSketch().Hold(AimPose);
        // A slow, small sway keeps the held aim alive.
        s.Euler(P.Spine, Cycle(1.2f, AimPose[P.Spine], AimPose[P.Spine] + E(2, 2, 0)));
        return s.Build("Aim", 1.2f, true);
    });

    /// <summary>Upper body: drawn bow held at the target.</summary>
    public static AnimationClip Aim => aim.Value;

    static readonly Lazy<AnimationClip> shoot = new(() =>
    {
        const float L = ShootLength, R = ShootRelease;
        Vector3 armR = AimPose[P.ArmR], elbowR = AimPose[P.ElbowR], armL = AimPose[P.ArmL], chest = AimPose[P.Chest];
        return new ClipSketch().Hold(AimPose)
            .Euler(P.ArmR, K(0, armR), K(R - 0.02f, armR + E(-2, -8, 0)), K(R + 0.02f, E(-72, -40, 28)), K(L, armR))
            .Euler(P.ElbowR, K(0, elbowR), K(R - 0.02f, elbowR + E(-12)), K(R + 0.02f, E(-55)), K(L, elbowR))
            .Euler(P.ArmL, K(0, armL), K(R, armL), K(R + 0.03f, armL + E(-8, 0, 0)), K(L, armL))
            .Euler(P.Chest, K(0, chest), K(R + 0.03f, chest + E(-5, 4, 0)), K(L, chest))
            .Event(R, ShootEvent)
            .Build("Shoot", L, false);
    });

    /// <summary>Upper body: one quick draw and release from the aim; the release calls <see cref="ShootEvent"/>.</summary>
    public static AnimationClip Shoot => shoot.Value;

    static readonly Lazy<AnimationClip> hit = new(() => new ClipSketch()
        .Scale(P.Hips, K(0, Vector3.One), K(0.05f, E(1.18f, 0.82f, 1.18f)), K(0.14f, E(0.94f, 1.08f, 0.94f)), K(0.3f, Vector3.One))
        .Euler(P.Spine, K(0, E(0)), K(0.05f, E(-16)), K(0.3f, E(0)))
        .Euler(P.Head, K(0, E(0)), K(0.06f, E(-12)), K(0.3f, E(0)))
        .Build("HitFlash", 0.3f, false));

    /// <summary>A short squash and flinch when struck (drives the hips' scale, spine and head only).</summary>
    public static AnimationClip HitFlash => hit.Value;

    static readonly Lazy<AnimationClip> death = new(() => new ClipSketch()
        .Position(P.Hips, K(0, Hip(0)), K(0.2f, new Vector3(0, H - 0.03f, -0.05f)), K(0.4f, new Vector3(0, 0.4f, -0.16f)), K(0.62f, new Vector3(0, 0.29f, -0.3f)), K(0.8f, new Vector3(0, 0.3f, -0.3f)))
        .Euler(P.Hips, K(0, E(0)), K(0.15f, E(-14)), K(0.5f, E(-80)), K(0.62f, E(-90)), K(0.8f, E(-86)))
        .Euler(P.Spine, K(0, E(0)), K(0.3f, E(8)), K(0.6f, E(-2)))
        // Chin to chest: the big head (and a hood) rests on the floor instead of sinking into it.
        .Euler(P.Head, K(0, E(0)), K(0.3f, E(32)), K(0.5f, E(34, 20, 0)), K(0.65f, E(28, 26, 0)), K(0.8f, E(24, 30, 0)))
        .Euler(P.ArmL, K(0, E(0, 0, -8)), K(0.4f, E(-70, 0, -50)), K(0.8f, E(-10, 0, -85)))
        .Euler(P.ArmR, K(0, E(0, 0, 8)), K(0.4f, E(-70, 0, 50)), K(0.8f, E(-10, 0, 85)))
        .Euler(P.ElbowL, K(0, E(-10)), K(0.8f, E(-30)))
        .Euler(P.ElbowR, K(0, E(-10)), K(0.8f, E(-30)))
        // Whatever the hands hold (bow, sword, staff) ends lying flat, not standing up or through the floor.
        .Euler(P.HandL, K(0, E(0)), K(0.45f, E(0)), K(0.8f, E(0, -90, -30)))
        .Euler(P.HandR, K(0, E(0)), K(0.45f, E(0)), K(0.8f, E(0, 90, 30)))
        .Euler(P.LegL, K(0, E(0)), K(0.4f, E(-35, 0, -6)), K(0.8f, E(6, 0, -14)))
        .Euler(P.LegR, K(0, E(0)), K(0.4f, E(-20, 0, 6)), K(0.8f, E(4, 0, 14)))
        .Euler(P.KneeL, K(0, E(0)), K(0.4f, E(40)), K(0.8f, E(8)))
        .Euler(P.KneeR, K(0, E(0)), K(0.4f, E(30)), K(0.8f, E(12)))
        // Lying on its back the cape is under the body: it swings toward the feet, never into the floor.
        .Euler(P.Cape, K(0, E(12)), K(0.25f, E(40)), K(0.55f, E(-6)), K(0.8f, E(-10)))
        .Build("Death", 0.8f, false));

    /// <summary>Knocked back onto the ground, arms flung out; holds the last pose.</summary>
    public static AnimationClip Death => death.Value;

    // Arm poses of the armed figures when not attacking.
    static readonly Dictionary<string, Vector3> SwordReady = new()
    {
        [P.ArmR] = E(-48, -28, 10), [P.ElbowR] = E(-42),
        [P.ArmL] = E(-48, 28, -10), [P.ElbowL] = E(-42),
    };

    static readonly Dictionary<string, Vector3> BowLow = new()
    {
        [P.ArmL] = E(-34, -10, -12), [P.ElbowL] = E(-20),
        [P.ArmR] = E(-10, 0, 12), [P.ElbowR] = E(-30),
    };

    static readonly Dictionary<string, Vector3> FistGuard = new()
    {
        [P.ArmL] = E(-68, 22, -12), [P.ElbowL] = E(-115),
        [P.ArmR] = E(-58, -22, 12), [P.ElbowR] = E(-120),
    };

    static readonly Dictionary<string, Vector3> StaffHold = new()
    {
        [P.ArmR] = E(-32, 0, 14), [P.ElbowR] = E(-58),
        [P.ArmL] = E(-6, 0, -12), [P.ElbowL] = E(-24),
    };

    static IReadOnlyDictionary<string, Vector3> ArmsOf(RigWeapon weapon) => weapon switch
    {
        RigWeapon.TwoHandedSword => SwordReady,
        RigWeapon.Bow => BowLow,
        RigWeapon.Fists => FistGuard,
        RigWeapon.Staff => StaffHold,
        _ => new Dictionary<string, Vector3>(),
    };

    static readonly Dictionary<RigWeapon, AnimationClip> idles = new(), runs = new();

    /// <summary>Standing ready with <paramref name="weapon"/>: the idle breathing with the arms held for the weapon.</summary>
    public static AnimationClip IdleWith(RigWeapon weapon)
    {
        lock (idles)
        {
            if (idles.TryGetValue(weapon, out AnimationClip? c)) return c;
            if (weapon == RigWeapon.None) return idles[weapon] = Idle;
            var s = new ClipSketch()
                .Position(P.Hips, Cycle(2f, Hip(0), Hip(-0.012f)))
                .Euler(P.Spine, Cycle(2f, E(6), E(9)))
                .Euler(P.Head, Cycle(2f, E(-4), E(-7)))
                .Hold(P.LegL, E(0, 0, -5)).Hold(P.LegR, E(0, 0, 5))
                .Euler(P.Cape, Cycle(2f, E(12), E(17)))
                .Hold(ArmsOf(weapon));
            return idles[weapon] = s.Build("Idle_" + weapon, 2f, true);
        }
    }

    /// <summary>Running toward the facing with the arms held for <paramref name="weapon"/> (arms swing when there is none).</summary>
    public static AnimationClip RunWith(RigWeapon weapon)
    {
        lock (runs)
        {
            if (runs.TryGetValue(weapon, out AnimationClip? c)) return c;
            if (weapon == RigWeapon.None) return runs[weapon] = RunForward;
            ClipSketch s = RunLegs(16).Hold(ArmsOf(weapon)).Euler(P.Cape, Cycle(RunLength, E(40), E(50)));
            return runs[weapon] = s.Build("Run_" + weapon, RunLength, true);
        }
    }

    static readonly Lazy<AnimationClip> swordSwing = new(() =>
    {
        Vector3 r = SwordReady[P.ArmR], l = SwordReady[P.ArmL];
        return new ClipSketch()
            .Euler(P.ArmR, K(0, r), K(0.45f, E(-168, -14, 10)), K(0.66f, E(-28, -30, 10)), K(0.95f, E(-30, -30, 10)), K(1.3f, r))
            .Euler(P.ArmL, K(0, l), K(0.45f, E(-168, 14, -10)), K(0.66f, E(-28, 30, -10)), K(0.95f, E(-30, 30, -10)), K(1.3f, l))
            .Euler(P.ElbowR, K(0, E(-42)), K(0.45f, E(-35)), K(0.66f, E(-6)), K(1.3f, E(-42)))
            .Euler(P.ElbowL, K(0, E(-42)), K(0.45f, E(-35)), K(0.66f, E(-6)), K(1.3f, E(-42)))
            .Euler(P.Spine, K(0, E(6)), K(0.45f, E(-14, -22, 0)), K(0.66f, E(30, 18, 0)), K(0.95f, E(26, 14, 0)), K(1.3f, E(6)))
            .Euler(P.Chest, K(0, E(0)), K(0.45f, E(-6, -10, 0)), K(0.66f, E(8, 10, 0)), K(1.3f, E(0)))
            .Euler(P.Head, K(0, E(-4)), K(0.45f, E(4, 16, 0)), K(0.66f, E(-24, -14, 0)), K(1.3f, E(-4)))
            .Position(P.Hips, K(0, Hip(0)), K(0.45f, Hip(0.02f)), K(0.66f, Hip(-0.04f)), K(0.95f, Hip(-0.035f)), K(1.3f, Hip(0)))
            .Euler(P.LegL, K(0, E(0, 0, -5)), K(0.45f, E(-6, 0, -5)), K(0.66f, E(-38, 0, -5)), K(0.95f, E(-36, 0, -5)), K(1.3f, E(0, 0, -5)))
            .Euler(P.LegR, K(0, E(0, 0, 5)), K(0.45f, E(6, 0, 5)), K(0.66f, E(28, 0, 5)), K(0.95f, E(26, 0, 5)), K(1.3f, E(0, 0, 5)))
            .Euler(P.KneeL, K(0, E(0)), K(0.66f, E(44)), K(1.3f, E(0)))
            .Euler(P.KneeR, K(0, E(0)), K(0.66f, E(24)), K(1.3f, E(0)))
            .Build("SwordSwing", 1.3f, false);
    });

    /// <summary>Two-handed overhead wind-up (telegraph, 0.45 s), a hard downward cut, a hold and the recovery.</summary>
    public static AnimationClip SwordSwing => swordSwing.Value;

    static readonly Lazy<AnimationClip> volley = new(() =>
    {
        Vector3 lowL = BowLow[P.ArmL], lowR = BowLow[P.ArmR];
        Vector3 aimL = AimPose[P.ArmL], aimR = AimPose[P.ArmR];
        return new ClipSketch()
            .Euler(P.ArmL, K(0, lowL), K(0.3f, aimL + E(-18)), K(0.95f, aimL + E(-22)), K(1.05f, aimL + E(-30)), K(1.4f, lowL))
            .Euler(P.ArmR, K(0, lowR), K(0.3f, aimR + E(-14)), K(0.95f, aimR + E(-16, -14, 0)), K(1.02f, E(-80, -40, 30)), K(1.4f, lowR))
            .Euler(P.ElbowL, K(0, E(-20)), K(0.3f, E(-4)), K(1.4f, E(-20)))
            .Euler(P.ElbowR, K(0, E(-30)), K(0.3f, E(-120)), K(0.95f, E(-140)), K(1.02f, E(-50)), K(1.4f, E(-30)))
            .Euler(P.Spine, K(0, E(6)), K(0.3f, E(-6, 28, 0)), K(0.95f, E(-12, 30, 0)), K(1.05f, E(0, 26, 0)), K(1.4f, E(6)))
            .Euler(P.Chest, K(0, E(0)), K(0.3f, E(-4, 22, 0)), K(1.05f, E(0, 22, 0)), K(1.4f, E(0)))
            .Euler(P.Head, K(0, E(-4)), K(0.3f, E(-2, -48, 0)), K(1.05f, E(-4, -46, 0)), K(1.4f, E(-4)))
            .Position(P.Hips, K(0, Hip(0)), K(0.95f, Hip(-0.02f)), K(1.4f, Hip(0)))
            .Build("BowVolley", 1.4f, false);
    });

    /// <summary>A slow, high draw (1 s of wind-up that reads as a threat), the release at 1 s and the recovery.</summary>
    public static AnimationClip BowVolley => volley.Value;

    static readonly Lazy<AnimationClip> cast = new(() =>
    {
        Vector3 r = StaffHold[P.ArmR], l = StaffHold[P.ArmL];
        return new ClipSketch()
            .Euler(P.ArmR, K(0, r), K(0.5f, E(-165, 0, 32)), K(0.75f, E(-158, 0, 38)), K(0.95f, E(-166, 0, 30)), K(1.15f, E(-62, 0, 12)), K(1.45f, E(-60, 0, 12)), K(1.8f, r))
            .Euler(P.ArmL, K(0, l), K(0.5f, E(-160, 0, -34)), K(0.75f, E(-152, 0, -40)), K(0.95f, E(-162, 0, -32)), K(1.15f, E(-62, 0, -12)), K(1.45f, E(-60, 0, -12)), K(1.8f, l))
            .Euler(P.ElbowR, K(0, E(-58)), K(0.5f, E(-12)), K(1.15f, E(-6)), K(1.8f, E(-58)))
            .Euler(P.ElbowL, K(0, E(-24)), K(0.5f, E(-12)), K(1.15f, E(-6)), K(1.8f, E(-24)))
            .Euler(P.Spine, K(0, E(4)), K(0.5f, E(-14)), K(0.95f, E(-16)), K(1.15f, E(26)), K(1.45f, E(24)), K(1.8f, E(4)))
            .Euler(P.Head, K(0, E(0)), K(0.5f, E(-20)), K(1.15f, E(-10)), K(1.8f, E(0)))
            .Position(P.Hips, K(0, Hip(0)), K(0.5f, Hip(0.05f)), K(0.95f, Hip(0.06f)), K(1.15f, Hip(-0.07f)), K(1.45f, Hip(-0.065f)), K(1.8f, Hip(0)))
            .Euler(P.KneeL, K(0, E(0)), K(1.15f, E(35)), K(1.8f, E(0)))
            .Euler(P.KneeR, K(0, E(0)), K(1.15f, E(35)), K(1.8f, E(0)))
            .Euler(P.LegL, K(0, E(0)), K(1.15f, E(-20, 0, -6)), K(1.8f, E(0)))
            .Euler(P.LegR, K(0, E(0)), K(1.15f, E(-20, 0, 6)), K(1.8f, E(0)))
            .Euler(P.Cape, K(0, E(12)), K(0.5f, E(30)), K(1.15f, E(50)), K(1.8f, E(12)))
            .Build("Cast", 1.8f, false);
    });

    /// <summary>Both arms raised high (the marking), held, then brought down hard (the summoning) at about 1.1 s.</summary>
    public static AnimationClip Cast => cast.Value;

    static readonly Lazy<AnimationClip> punch = new(() =>
    {
        var g = FistGuard;
        return new ClipSketch()
            .Euler(P.ArmR, K(0, g[P.ArmR]), K(0.3f, E(-28, -12, 32)), K(0.42f, E(-92, -14, 4)), K(0.6f, E(-90, -14, 4)), K(0.8f, g[P.ArmR]))
            .Euler(P.ElbowR, K(0, g[P.ElbowR]), K(0.3f, E(-132)), K(0.42f, E(-4)), K(0.6f, E(-6)), K(0.8f, g[P.ElbowR]))
            .Hold(P.ArmL, g[P.ArmL]).Hold(P.ElbowL, g[P.ElbowL])
            .Euler(P.Spine, K(0, E(8)), K(0.3f, E(2, -26, 0)), K(0.42f, E(16, 24, 0)), K(0.6f, E(14, 22, 0)), K(0.8f, E(8)))
            .Euler(P.LegL, K(0, E(-6)), K(0.42f, E(-30)), K(0.8f, E(-6)))
            .Euler(P.LegR, K(0, E(6)), K(0.42f, E(20)), K(0.8f, E(6)))
            .Build("Punch", 0.8f, false);
    });

    /// <summary>A wound-up right punch from the guard.</summary>
    public static AnimationClip Punch => punch.Value;

    // ---- the crowd (instanced) ----

    static readonly Lazy<AnimationClip> crowdIdle = new(() => new ClipSketch()
        .Position(P.Hips, Cycle(1.2f, Hip(-0.04f), Hip(-0.055f)))
        .Euler(P.Spine, Cycle(1.2f, E(18), E(22)))
        .Hold(P.Chest, E(5))
        .Euler(P.Head, Cycle(1.2f, E(-16), E(-20)))
        .Euler(P.ArmL, Cycle(1.2f, E(-26, 0, -16), E(-32, 0, -18)))
        .Euler(P.ArmR, Cycle(1.2f, E(-26, 0, 16), E(-32, 0, 18)))
        .Hold(P.ElbowL, E(-34)).Hold(P.ElbowR, E(-34))
        .Hold(P.LegL, E(-8, 0, -6)).Hold(P.LegR, E(-8, 0, 6))
        .Hold(P.KneeL, E(16)).Hold(P.KneeR, E(16))
        .Build("K9_Idle", 1.2f, true));

    static readonly Lazy<AnimationClip> crowdWalk = new(() =>
    {
        const float L = RunLength;
        ClipSketch s = RunLegs(20)
            .Euler(P.ArmL, Cycle(L, E(-68, 0, -8), E(-80, 0, -12)))
            .Euler(P.ArmR, Cycle(L, E(-80, 0, 12), E(-68, 0, 8)))
            .Hold(P.ElbowL, E(-20)).Hold(P.ElbowR, E(-20))
            .Hold(P.Head, E(-14));
        return s.Build("K9_Walk-Sheathed", L, true);
    });

    static readonly Lazy<AnimationClip> crowdDead = new(() => new ClipSketch()
        .Position(P.Hips, K(0, Hip(0)), K(0.25f, new Vector3(0, 0.42f, 0.1f)), K(0.5f, new Vector3(0, 0.27f, 0.3f)), K(0.6f, new Vector3(0, 0.28f, 0.3f)))
        .Euler(P.Hips, K(0, E(0)), K(0.25f, E(40)), K(0.5f, E(92)), K(0.6f, E(86)))
        .Euler(P.Head, K(0, E(0)), K(0.5f, E(-35)))
        .Euler(P.ArmL, K(0, E(0)), K(0.3f, E(-120, 0, -30)), K(0.6f, E(-150, 0, -45)))
        .Euler(P.ArmR, K(0, E(0)), K(0.3f, E(-120, 0, 30)), K(0.6f, E(-150, 0, 45)))
        .Euler(P.LegL, K(0, E(0)), K(0.6f, E(-6, 0, -10)))
        .Euler(P.LegR, K(0, E(0)), K(0.6f, E(-6, 0, 10)))
        .Euler(P.KneeL, K(0, E(0)), K(0.3f, E(50)), K(0.6f, E(20)))
        .Euler(P.KneeR, K(0, E(0)), K(0.3f, E(40)), K(0.6f, E(25)))
        .Build("a_Dead", 0.6f, false));

    /// <summary>The crowd's hunched, breathing wait.</summary>
    public static AnimationClip CrowdIdle => crowdIdle.Value;
    /// <summary>The crowd's chase: running with arms reaching for the archer.</summary>
    public static AnimationClip CrowdWalk => crowdWalk.Value;
    /// <summary>The crowd's fall on its face.</summary>
    public static AnimationClip CrowdDead => crowdDead.Value;

    /// <summary>"K9_Idle", "K9_Walk-Sheathed" and "a_Dead", for the crowd's instanced animation.</summary>
    public static IReadOnlyList<AnimationClip> Crowd => crowd.Value;
    static readonly Lazy<AnimationClip[]> crowd = new(() => new[] { CrowdIdle, CrowdWalk, CrowdDead });

    // ---- the dog ----

    static readonly Lazy<AnimationClip> dogIdle = new(() => new ClipSketch()
        .Position(P.Torso, Cycle(1f, Tor(0), Tor(-0.02f)))
        .Euler(P.Torso, Cycle(1f, E(0), E(2)))
        .Euler(P.Neck, Cycle(1f, E(-20), E(-26)))
        .Euler(P.DogHead, Cycle(1f, E(20), E(24)))
        .Euler(P.Jaw, Cycle(0.5f, E(4), E(14)))
        .Euler(P.Tail, Cycle(0.5f, E(-40, -28, 0), E(-40, 28, 0)))
        .Build("DogIdle", 1f, true));

    const float GallopLength = 0.42f;

    static readonly Lazy<AnimationClip> dogRun = new(() =>
    {
        const float L = GallopLength;
        return new ClipSketch()
            .Euler(P.LegFL, Cycle(L, E(-55), E(-10), E(40), E(5)))
            .Euler(P.LegFR, Cycle(L, 0.25f, E(-55), E(-10), E(40), E(5)))
            .Euler(P.LegBL, Cycle(L, 0.5f, E(-40), E(0), E(50), E(10)))
            .Euler(P.LegBR, Cycle(L, 0.75f, E(-40), E(0), E(50), E(10)))
            .Euler(P.KneeFL, Cycle(L, E(10), E(60), E(20), E(5)))
            .Euler(P.KneeFR, Cycle(L, 0.25f, E(10), E(60), E(20), E(5)))
            .Euler(P.KneeBL, Cycle(L, 0.5f, E(-10), E(-50), E(-20), E(-5)))
            .Euler(P.KneeBR, Cycle(L, 0.75f, E(-10), E(-50), E(-20), E(-5)))
            .Euler(P.Torso, Cycle(L, E(-7), E(6)))
            .Position(P.Torso, Cycle(L, Tor(0.07f), Tor(-0.02f)))
            .Euler(P.Neck, Cycle(L, E(-12), E(-24)))
            .Euler(P.Tail, Cycle(L, E(-15, -10, 0), E(-25, 10, 0)))
            .Hold(P.Jaw, E(18))
            .Build("DogRun", L, true);
    });

    static readonly Lazy<AnimationClip> dogLeap = new(() => new ClipSketch()
        .Position(P.Torso, K(0, Tor(0)), K(0.4f, Tor(-0.07f)), K(0.55f, Tor(0.22f)), K(0.8f, Tor(0.3f)), K(1.0f, Tor(-0.01f)), K(1.2f, Tor(0)))
        .Euler(P.Torso, K(0, E(0)), K(0.4f, E(-6)), K(0.55f, E(-18)), K(0.8f, E(10)), K(1.0f, E(6)), K(1.2f, E(0)))
        .Euler(P.LegFL, K(0, E(0)), K(0.4f, E(-35)), K(0.55f, E(-85)), K(0.8f, E(-60)), K(1.0f, E(-12)), K(1.2f, E(0)))
        .Euler(P.LegFR, K(0, E(0)), K(0.4f, E(-35)), K(0.55f, E(-80)), K(0.8f, E(-55)), K(1.0f, E(-8)), K(1.2f, E(0)))
        .Euler(P.LegBL, K(0, E(0)), K(0.4f, E(40)), K(0.55f, E(75)), K(0.8f, E(40)), K(1.0f, E(16)), K(1.2f, E(0)))
        .Euler(P.LegBR, K(0, E(0)), K(0.4f, E(40)), K(0.55f, E(70)), K(0.8f, E(35)), K(1.0f, E(16)), K(1.2f, E(0)))
        .Euler(P.KneeFL, K(0, E(0)), K(0.4f, E(70)), K(0.55f, E(0)), K(1.0f, E(30)), K(1.2f, E(0)))
        .Euler(P.KneeFR, K(0, E(0)), K(0.4f, E(70)), K(0.55f, E(0)), K(1.0f, E(30)), K(1.2f, E(0)))
        .Euler(P.KneeBL, K(0, E(0)), K(0.4f, E(-75)), K(0.55f, E(0)), K(1.0f, E(-35)), K(1.2f, E(0)))
        .Euler(P.KneeBR, K(0, E(0)), K(0.4f, E(-75)), K(0.55f, E(0)), K(1.0f, E(-35)), K(1.2f, E(0)))
        .Euler(P.Neck, K(0, E(-20)), K(0.4f, E(-5)), K(0.55f, E(-40)), K(0.8f, E(-10)), K(1.2f, E(-20)))
        .Euler(P.Jaw, K(0, E(4)), K(0.4f, E(10)), K(0.55f, E(40)), K(0.85f, E(40)), K(1.0f, E(6)), K(1.2f, E(4)))
        .Euler(P.Tail, K(0, E(-40)), K(0.4f, E(-10)), K(0.55f, E(10)), K(1.2f, E(-40)))
        .Build("Leap", 1.2f, false));

    static readonly Lazy<AnimationClip> dogDeath = new(() => new ClipSketch()
        .Position(P.Torso, K(0, Tor(0)), K(0.35f, Tor(0)), K(0.6f, new Vector3(0, 0.32f, 0)), K(0.8f, new Vector3(0, 0.32f, 0)))
        .Euler(P.Torso, K(0, E(0)), K(0.35f, E(0, 0, 40)), K(0.6f, E(0, 0, 96)), K(0.8f, E(0, 0, 88)))
        // Rolled onto its left side: the lower legs lift off the floor, the upper ones splay.
        .Euler(P.LegFL, K(0, E(0)), K(0.6f, E(-30, 0, 18)))
        .Euler(P.LegFR, K(0, E(0)), K(0.6f, E(-20, 0, -6)))
        .Euler(P.LegBL, K(0, E(0)), K(0.6f, E(30, 0, 18)))
        .Euler(P.LegBR, K(0, E(0)), K(0.6f, E(20, 0, -6)))
        .Euler(P.Neck, K(0, E(-20)), K(0.6f, E(10)))
        .Euler(P.Jaw, K(0, E(4)), K(0.6f, E(28)))
        .Euler(P.Tail, K(0, E(-40)), K(0.6f, E(20)))
        .Build("DogDeath", 0.8f, false));

    static readonly Lazy<AnimationClip> dogHit = new(() => new ClipSketch()
        .Scale(P.Torso, K(0, Vector3.One), K(0.05f, E(1.2f, 0.8f, 1.1f)), K(0.14f, E(0.94f, 1.08f, 0.96f)), K(0.3f, Vector3.One))
        .Euler(P.Neck, K(0, E(-20)), K(0.06f, E(-38)), K(0.3f, E(-20)))
        .Build("DogHit", 0.3f, false));

    /// <summary>The dog panting, tail wagging.</summary>
    public static AnimationClip DogIdle => dogIdle.Value;
    /// <summary>The dog's gallop.</summary>
    public static AnimationClip DogRun => dogRun.Value;
    /// <summary>The dog's attack: crouch back (0–0.5 s) and a stretched leap with open jaws (0.5–1 s), then landing.</summary>
    public static AnimationClip Leap => dogLeap.Value;
    /// <summary>The dog rolls onto its side.</summary>
    public static AnimationClip DogDeath => dogDeath.Value;
    /// <summary>The dog's squash when struck.</summary>
    public static AnimationClip DogHit => dogHit.Value;

    // ---- interface ----

    static readonly Lazy<AnimationClip> uiHidden = new(() => new ClipSketch().Scale("", K(0, Vector3.Zero)).Hold("", E(0)).Build("UiHidden", 0.1f, true));

    /// <summary>Hidden: scale 0 (the rest state of a popping banner or outline).</summary>
    public static AnimationClip UiHidden => uiHidden.Value;

    /// <summary>
    /// Pops in with an overshoot from a tilt, holds for <paramref name="hold"/> seconds at <paramref name="tilt"/>
    /// degrees, then shrinks away.
    /// </summary>
    public static AnimationClip UiPopIn(float hold, float tilt)
    {
        float end = 0.4f + hold;
        return new ClipSketch()
            .Scale("", K(0, Vector3.Zero), K(0.14f, new Vector3(1.24f)), K(0.24f, new Vector3(0.92f)), K(0.32f, new Vector3(1.04f)), K(0.4f, Vector3.One),
                K(end, Vector3.One), K(end + 0.1f, new Vector3(1.1f)), K(end + 0.28f, Vector3.Zero))
            .Euler("", K(0, E(0, 0, tilt - 28)), K(0.14f, E(0, 0, tilt + 7)), K(0.26f, E(0, 0, tilt - 3)), K(0.4f, E(0, 0, tilt)), K(end + 0.28f, E(0, 0, tilt)))
            .Build("UiPopIn", end + 0.28f, false);
    }

    static readonly Lazy<AnimationClip> uiBubble = new(() => new ClipSketch()
        .Scale("", K(0, Vector3.One), K(0.08f, E(1.16f, 0.86f, 1)), K(0.17f, E(0.9f, 1.1f, 1)), K(0.26f, E(1.05f, 0.96f, 1)), K(0.36f, Vector3.One))
        .Build("UiBubble", 0.36f, false));

    /// <summary>A jelly squash of a button, back to its size after 0.36 s.</summary>
    public static AnimationClip UiBubble => uiBubble.Value;
}
