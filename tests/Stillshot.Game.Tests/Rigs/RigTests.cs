/*
 * Builds the game's character rigs, animates them in a headless host and judges them by what
 * results: release events counted, states reached, blend weights, and the world height of the
 * visible pieces. Live instantiates a rig inside the host's load callback; a test then sets
 * animator parameters, steps the host and asserts. VerticalExtent and YRange turn the posed meshes
 * into a lowest and a highest y. The clip tests need no host, since they only compare the part
 * paths named by animation curves with the parts a rig has.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Rigs;

/// <summary>Counts the archer's release events and fires "Shoot" on the player's rhythm (0.1 s of real time, then the next step).</summary>
public sealed class ShotRhythm : Behaviour
{
    public int shots;
    public bool firing = true;
    /// <summary>
    /// Unscaled time before which no new trigger is sent; it starts at 0, so the first Update
    /// already fires.
    /// </summary>
    float next;
    Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (!firing || Time.unscaledTime < next) return;
        anim!.SetTrigger("Shoot");
        // Counted in unscaled time, so Time.timeScale does not change the rhythm. With steps of
        // 1/60 s, 0.11 s is 6.6 steps, so a trigger goes out on every seventh.
        next = Time.unscaledTime + 0.11f;
    }

    /// <summary>
    /// Follows releases, not the triggers sent above: without a target the triggers keep coming and
    /// this count stays at 0.
    /// </summary>
    void OnEvent_PlayerShootArrow() => shots++;
}

public class RigTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The rig exists only once Load has run the
    /// callback, which the null-forgiving return relies on.
    /// </summary>
    static (HeadlessHost host, GameObject rig) Live(RigParts parts)
    {
        var host = new HeadlessHost();
        GameObject? copy = null;
        host.Load(() => copy = GameObject.Instantiate(parts.root));
        return (host, copy!);
    }

    /// <summary>Lowest and highest world y of every visible piece, exact for the primitive shapes (a box around a turned sphere would stick out).</summary>
    static (float min, float max) VerticalExtent(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        // Starts inverted so that the first visible piece sets both ends. A rig with no visible
        // piece returns the inverted pair, which fails the callers' range checks.
        float min = float.MaxValue, max = float.MinValue;
        foreach (MeshRenderer r in renderers)
        {
            if (r.mesh == null || !r.gameObject.activeInHierarchy) continue;
            var (lo, hi) = YRange(r.mesh, r.transform.localToWorldMatrix);
            min = Math.Min(min, lo);
            max = Math.Max(max, hi);
        }
        return (min, max);
    }

    /// <summary>
    /// Works out how far a mesh reaches up and down under its local-to-world matrix: by formula for
    /// the round primitives, by the corners of the bounds for other meshes.
    /// </summary>
    static (float, float) YRange(Mesh mesh, Matrix4x4 m)
    {
        // World y of a local point v is v · (M12, M22, M32) + M42.
        var col = new Vector3(m.M12, m.M22, m.M32);
        // Half the column's length is the vertical reach of a ball of local radius 0.5, and disc
        // is the same for a flat circle in the local xz plane. Upright at scale 2 the column is
        // (0, 2, 0), so round is 1 and disc is 0.
        float c = m.M42, round = 0.5f * col.Length(), disc = 0.5f * MathF.Sqrt(m.M12 * m.M12 + m.M32 * m.M32);
        if (mesh == Mesh.Sphere) return (c - round, c + round);
        // A capsule is two balls centred at local y -0.5 and 0.5. Upright at scale 1 this gives
        // 0.5 + 0.5, so it spans c - 1 to c + 1.
        if (mesh == Mesh.Capsule) { float s = 0.5f * MathF.Abs(m.M22); return (c - s - round, c + s + round); }
        // The end discs sit at local y -1 and 1. Lying on its side at scale 1, M22 is 0 and only
        // the disc's 0.5 remains.
        if (mesh == Mesh.Cylinder) { float s = MathF.Abs(m.M22); return (c - s - disc, c + s + disc); }
        if (mesh == Mesh.Cone)
        {
            // The apex is half a unit above the centre and the base disc half a unit below. Upside
            // down M22 is negative, so the apex may be the lowest point; hence the Min and Max
            // below.
            float apex = c + 0.5f * m.M22, baseY = c - 0.5f * m.M22;
            return (Math.Min(apex, baseY - disc), Math.Max(apex, baseY + disc));
        }
        float min = float.MaxValue, max = float.MinValue;
        Vector3 a = mesh.boundsMin, b = mesh.boundsMax;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick the low or high end on x, y and z: i = 5 takes b.X, a.Y,
            // b.Z. A turned box has its extreme heights at corners, so eight points are enough.
            var corner = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
            float y = Vector3.Transform(corner, m).Y;
            min = Math.Min(min, y);
            max = Math.Max(max, y);
        }
        return (min, max);
    }

    [Theory]
    // time scale: the archer's animator runs in real time, so slow motion does not slow the volley
    [InlineData(1f)]
    [InlineData(0.12f)]
    public void ArcherReleasesAboutFourArrowsASecondWhileTheTriggerKeepsComing(float timeScale)
    {
        var (host, rig) = Live(Stillshot.Game.Content.Rigs.Archer(new ArcherLook()));
        using var _ = host;
        var rhythm = rig.AddComponent<ShotRhythm>();
        var anim = rig.GetComponent<Animator>()!;
        anim.SetBool("IsTarget", true);
        Time.timeScale = timeScale;
        // Lets the volley settle first, so the count below covers steady fire and not the
        // start-up.
        host.StepSeconds(1f);
        int start = rhythm.shots;
        host.StepSeconds(5f);
        // 18 to 22 in five seconds is 3.6 to 4.4 a second. The triggers come about twice as often,
        // so the animator sets this rate, not ShotRhythm.
        Assert.InRange(rhythm.shots - start, 18, 22);
    }

    [Fact]
    public void ArcherHoldsFireWithoutATargetAndStopsForGoodWhenDead()
    {
        var (host, rig) = Live(Stillshot.Game.Content.Rigs.Archer(new ArcherLook()));
        using var _ = host;
        var rhythm = rig.AddComponent<ShotRhythm>();
        var anim = rig.GetComponent<Animator>()!;
        host.StepSeconds(1f);
        Assert.Equal(0, rhythm.shots);
        anim.SetBool("IsTarget", true);
        host.StepSeconds(1f);
        Assert.True(rhythm.shots > 0);
        anim.SetTrigger("Dead");
        // Gives the death time to take over before the count is frozen. IsTarget stays true and
        // the triggers go on, so only the Dead state can hold the fire afterwards.
        host.StepSeconds(0.3f);
        int atDeath = rhythm.shots;
        host.StepSeconds(2f);
        Assert.Equal(atDeath, rhythm.shots);
        Assert.Equal("Dead", anim.CurrentStateName);
        Assert.Equal("Dead", anim.GetCurrentStateName(1));
    }

    [Fact]
    public void ArcherWalksTheWayTheVelocityPoints()
    {
        var (host, rig) = Live(Stillshot.Game.Content.Rigs.Archer(new ArcherLook()));
        using var _ = host;
        var anim = rig.GetComponent<Animator>()!;
        anim.SetBool("IsMoving", true);
        anim.SetFloat("Velocity X", 1);
        anim.SetFloat("Velocity Z", 0);
        host.StepSeconds(0.5f);
        Assert.Equal("Move", anim.CurrentStateName);
        Span<float> w = stackalloc float[4];
        anim.GetBlendWeights("Move", w);
        Assert.Equal(1, w[3], 2);           // right
        anim.SetBool("IsMoving", false);
        host.StepSeconds(0.5f);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Rows carry factories instead of finished rigs, so each rig and controller is built inside
    /// the test that uses it. The loop variables are fresh on each pass, so a delayed lambda still
    /// sees its own style and weapon.
    /// </summary>
    public static IEnumerable<object[]> RigsAndControllers()
    {
        yield return new object[] { "archer", (Func<RigParts>)(() => Stillshot.Game.Content.Rigs.Archer(new ArcherLook())), (Func<AnimatorController>)RigControllers.Archer };
        foreach (var (style, weapon) in new[] { (ArmedStyle.TwoHandedSword, RigWeapon.TwoHandedSword), (ArmedStyle.Bow, RigWeapon.Bow), (ArmedStyle.Fists, RigWeapon.Fists), (ArmedStyle.Mage, RigWeapon.Staff) })
            yield return new object[] { style.ToString(), (Func<RigParts>)(() => Stillshot.Game.Content.Rigs.Humanoid(new HumanoidLook { weapon = weapon, scale = 1.6f, headgear = Headgear.Helmet })), (Func<AnimatorController>)(() => RigControllers.ArmedEnemy(style)) };
        yield return new object[] { "dog", (Func<RigParts>)(() => Stillshot.Game.Content.Rigs.Dog(new DogLook())), (Func<AnimatorController>)(() => RigControllers.ArmedEnemy(ArmedStyle.Dog)) };
    }

    /// <summary>
    /// A state can hold a single clip, a blend of several, or neither; both sources are walked, on
    /// every layer.
    /// </summary>
    static IEnumerable<AnimationClip> ClipsOf(AnimatorController c)
    {
        foreach (AnimatorLayer layer in c.Layers)
            foreach (AnimatorState s in layer.States)
            {
                if (s.clip != null) yield return s.clip;
                if (s.blend != null) for (int i = 0; i < s.blend.Count; i++) yield return s.blend.ClipAt(i);
            }
    }

    [Theory]
    [MemberData(nameof(RigsAndControllers))]
    public void EveryClipOfAControllerNamesPartsItsRigHas(string label, Func<RigParts> build, Func<AnimatorController> controller)
    {
        RigParts parts = build();
        foreach (AnimationClip clip in ClipsOf(controller()))
            for (int i = 0; i < clip.CurveCount; i++)
            {
                string path = clip.CurvePath(i);
                if (path == RigPaths.Cape) continue;   // capes are optional
                Assert.True(parts.Find(path) != null, $"{label}: {clip.name} drives missing part '{path}'");
            }
    }

    [Fact]
    public void CrowdClipsExistByTheirNamesAndFitTheSimpleFigure()
    {
        RigParts parts = Stillshot.Game.Content.Rigs.WithCrowdClips(Stillshot.Game.Content.Rigs.Humanoid(new HumanoidLook { simple = true, headgear = Headgear.Horns }));
        // Compares names and order, so adding, renaming or reordering a crowd clip fails here.
        Assert.Equal(new[] { "K9_Idle", "K9_Walk-Sheathed", "a_Dead" }, parts.instanced!.clips.Select(c => c.name));
        foreach (AnimationClip clip in parts.instanced.clips)
            for (int i = 0; i < clip.CurveCount; i++) Assert.NotNull(parts.Find(clip.CurvePath(i)));
    }

    [Fact]
    public void ArcherIsAboutOnePointEightTallWithABigHead()
    {
        RigParts parts = Stillshot.Game.Content.Rigs.Archer(new ArcherLook());
        var (host, rig) = Live(parts);
        using var _ = host;
        host.Step();
        var (min, max) = VerticalExtent(rig);
        Assert.InRange(min, -0.06f, 0.05f);          // feet on the floor
        Assert.InRange(max, 1.7f, 1.95f);
        // Big head: the skull is at least a third of the height below it.
        Transform skull = rig.transform.Find("Body")!.Find("Hips")!.Find("Spine")!.Find("Chest")!.Find("Head")!.Find("Skull")!;
        // Skull height divided by the height of its underside, taking position as the skull's
        // centre. A skull 0.5 tall centred at 1.5 gives 0.5 / 1.25 = 0.4, which just fails.
        Assert.True(skull.lossyScale.Y / (skull.position.Y - skull.lossyScale.Y / 2) > 0.4f);
        Assert.Single(parts.bows);
        Assert.NotNull(parts.arrowPoint);
    }

    /// <summary>
    /// Moving poses may dip further below the floor than resting or dead ones: -0.12 or -0.15
    /// against -0.06.
    /// </summary>
    public static IEnumerable<object[]> PosesOnTheFloor()
    {
        // rig, controller state to play, seconds to sample, lowest allowed y on the way, highest allowed y at the end (scale 1)
        yield return new object[] { "archer", "Idle", 2f, -0.06f, 1.95f };
        yield return new object[] { "archer", "Move", 1f, -0.12f, 2f };
        yield return new object[] { "archer", "Dead", 1.2f, -0.06f, 0.95f };
        yield return new object[] { "sword", "Attack", 1.3f, -0.12f, 3.5f };
        yield return new object[] { "sword", "Dead", 1.2f, -0.06f, 1.6f };
        yield return new object[] { "mage", "Attack", 1.8f, -0.12f, 2.2f };
        yield return new object[] { "mage", "Dead", 1.2f, -0.06f, 1.6f };
        yield return new object[] { "dog", "Run", 1f, -0.12f, 1.6f };
        yield return new object[] { "dog", "Attack", 1.2f, -0.15f, 2f };
        yield return new object[] { "dog", "Dead", 1.2f, -0.06f, 1.3f };
    }

    [Theory]
    [MemberData(nameof(PosesOnTheFloor))]
    public void PosesStayOnTheFloor(string rigName, string state, float seconds, float lowest, float highest)
    {
        // Names other than the first three fall through to the dog, so a new rig needs its own arm
        // here.
        RigParts parts = rigName switch
        {
            "archer" => Stillshot.Game.Content.Rigs.Archer(new ArcherLook()),
            "sword" => Stillshot.Game.Content.Rigs.WithAnimator(Stillshot.Game.Content.Rigs.Humanoid(new HumanoidLook { weapon = RigWeapon.TwoHandedSword }), RigControllers.ArmedEnemy(ArmedStyle.TwoHandedSword)),
            "mage" => Stillshot.Game.Content.Rigs.WithAnimator(Stillshot.Game.Content.Rigs.Humanoid(new HumanoidLook { weapon = RigWeapon.Staff, headgear = Headgear.Crown, capeShape = CapeShape.Wide }), RigControllers.ArmedEnemy(ArmedStyle.Mage)),
            _ => Stillshot.Game.Content.Rigs.WithAnimator(Stillshot.Game.Content.Rigs.Dog(new DogLook()), RigControllers.ArmedEnemy(ArmedStyle.Dog)),
        };
        var (host, rig) = Live(parts);
        using var _ = host;
        var anim = rig.GetComponent<Animator>()!;
        // Move is entered through its parameters, because its blend depends on the velocity; the
        // other states are started directly.
        if (state == "Move") { anim.SetBool("IsMoving", true); anim.SetFloat("Velocity Z", 1); host.StepSeconds(0.3f); }
        else anim.Play(state);
        // min gathers the lowest point of the whole run, while top is overwritten each step and
        // ends as the final pose's height.
        float min = float.MaxValue, top = 0;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            host.Step();
            (float low, top) = VerticalExtent(rig);
            min = Math.Min(min, low);
        }
        Assert.InRange(min, lowest, 0.3f);      // never through the floor on the way
        Assert.InRange(top, 0.3f, highest);     // and where it ends (a death lies low)
    }
}
