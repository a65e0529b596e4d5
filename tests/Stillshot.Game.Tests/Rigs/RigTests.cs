using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Rigs;

/// <summary>Counts the archer's release events and fires "Shoot" on the player's rhythm (0.1 s of real time, then the next step).</summary>
public sealed class ShotRhythm : Behaviour
{
    public int shots;
    public bool firing = true;
    float next;
    Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    protected override void Update()
    {
        if (!firing || Time.unscaledTime < next) return;
        anim!.SetTrigger("Shoot");
        next = Time.unscaledTime + 0.11f;
    }

    void OnEvent_PlayerShootArrow() => shots++;
}

public class RigTests
{
    static (HeadlessHost host, GameObject rig) Live(RigParts parts)
    {
        var host = new HeadlessHost();
        GameObject? copy = null;
        host.Load(() => copy = GameObject.Instantiate(parts.root));
        return (host, copy!);
    }

    /// <summary>Lowest and highest world y of every visible piece.</summary>
    static (float min, float max) VerticalExtent(GameObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        float min = float.MaxValue, max = float.MinValue;
        foreach (MeshRenderer r in renderers)
        {
            if (r.mesh == null || !r.gameObject.activeInHierarchy) continue;
            Matrix4x4 m = r.transform.localToWorldMatrix;
            Vector3 a = r.mesh.boundsMin, b = r.mesh.boundsMax;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
                float y = Vector3.Transform(corner, m).Y;
                min = Math.Min(min, y);
                max = Math.Max(max, y);
            }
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
        host.StepSeconds(1f);
        int start = rhythm.shots;
        host.StepSeconds(5f);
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

    public static IEnumerable<object[]> RigsAndControllers()
    {
        yield return new object[] { "archer", (Func<RigParts>)(() => Stillshot.Game.Content.Rigs.Archer(new ArcherLook())), (Func<AnimatorController>)RigControllers.Archer };
        foreach (var (style, weapon) in new[] { (ArmedStyle.TwoHandedSword, RigWeapon.TwoHandedSword), (ArmedStyle.Bow, RigWeapon.Bow), (ArmedStyle.Fists, RigWeapon.Fists), (ArmedStyle.Mage, RigWeapon.Staff) })
            yield return new object[] { style.ToString(), (Func<RigParts>)(() => Stillshot.Game.Content.Rigs.Humanoid(new HumanoidLook { weapon = weapon, scale = 1.6f, headgear = Headgear.Helmet })), (Func<AnimatorController>)(() => RigControllers.ArmedEnemy(style)) };
        yield return new object[] { "dog", (Func<RigParts>)(() => Stillshot.Game.Content.Rigs.Dog(new DogLook())), (Func<AnimatorController>)(() => RigControllers.ArmedEnemy(ArmedStyle.Dog)) };
    }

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
                Assert.True(parts.Find(clip.CurvePath(i)) != null, $"{label}: {clip.name} drives missing part '{clip.CurvePath(i)}'");
    }

    [Fact]
    public void CrowdClipsExistByTheirNamesAndFitTheSimpleFigure()
    {
        RigParts parts = Stillshot.Game.Content.Rigs.WithCrowdClips(Stillshot.Game.Content.Rigs.Humanoid(new HumanoidLook { simple = true, headgear = Headgear.Horns }));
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
        Assert.True(skull.lossyScale.Y / (skull.position.Y - skull.lossyScale.Y / 2) > 0.4f);
        Assert.Single(parts.bows);
        Assert.NotNull(parts.arrowPoint);
    }

    public static IEnumerable<object[]> PosesOnTheFloor()
    {
        // rig, controller state to play, seconds to sample, lowest allowed y, highest allowed y (scale 1)
        yield return new object[] { "archer", "Idle", 2f, -0.06f, 1.95f };
        yield return new object[] { "archer", "Move", 1f, -0.12f, 2f };
        yield return new object[] { "archer", "Dead", 1.2f, -0.06f, 0.95f };
        yield return new object[] { "sword", "Attack", 1.3f, -0.12f, 3.5f };
        yield return new object[] { "sword", "Dead", 1.2f, -0.06f, 1.6f };
        yield return new object[] { "dog", "Run", 1f, -0.12f, 1.6f };
        yield return new object[] { "dog", "Attack", 1.2f, -0.15f, 2f };
        yield return new object[] { "dog", "Dead", 1.2f, -0.06f, 1f };
    }

    [Theory]
    [MemberData(nameof(PosesOnTheFloor))]
    public void PosesStayOnTheFloor(string rigName, string state, float seconds, float lowest, float highest)
    {
        RigParts parts = rigName switch
        {
            "archer" => Stillshot.Game.Content.Rigs.Archer(new ArcherLook()),
            "sword" => Stillshot.Game.Content.Rigs.WithAnimator(Stillshot.Game.Content.Rigs.Humanoid(new HumanoidLook { weapon = RigWeapon.TwoHandedSword }), RigControllers.ArmedEnemy(ArmedStyle.TwoHandedSword)),
            _ => Stillshot.Game.Content.Rigs.WithAnimator(Stillshot.Game.Content.Rigs.Dog(new DogLook()), RigControllers.ArmedEnemy(ArmedStyle.Dog)),
        };
        var (host, rig) = Live(parts);
        using var _ = host;
        var anim = rig.GetComponent<Animator>()!;
        if (state == "Move") { anim.SetBool("IsMoving", true); anim.SetFloat("Velocity Z", 1); host.StepSeconds(0.3f); }
        else anim.Play(state);
        float min = float.MaxValue, max = float.MinValue;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            host.Step();
            var (a, b) = VerticalExtent(rig);
            min = Math.Min(min, a);
            max = Math.Max(max, b);
        }
        Assert.InRange(min, lowest, 0.3f);
        Assert.InRange(max, 0.3f, highest);
    }
}
