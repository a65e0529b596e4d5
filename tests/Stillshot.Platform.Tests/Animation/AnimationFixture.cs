using System.Numerics;

namespace Stillshot.Platform.Tests.Animation;

/// <summary>Counts clip events and records where a part stood when each one arrived.</summary>
public sealed class EventCounter : Behaviour
{
    public int hits;
    public readonly List<float> armXAtHit = new(1024);
    public readonly List<float> realTimeAtHit = new(1024);
    public Transform? arm;

    void OnRelease()
    {
        hits++;
        realTimeAtHit.Add(Time.unscaledTime);
        if (arm != null) armXAtHit.Add(arm.localPosition.X);
    }
}

/// <summary>A tiny rig: root → Hips → Spine → Arm, each part an empty object.</summary>
internal sealed class Rig
{
    public GameObject root = null!;
    public Transform hips = null!, spine = null!, arm = null!;
    public Animator animator = null!;
    public EventCounter counter = null!;

    public static Rig Build(AnimatorController? controller, AnimatorUpdateMode mode = AnimatorUpdateMode.Scaled)
    {
        var r = new Rig { root = new GameObject("rig") };
        r.hips = Child(r.root.transform, "Hips");
        r.spine = Child(r.hips, "Spine");
        r.arm = Child(r.spine, "Arm");
        r.arm.localPosition = new Vector3(0.5f, 0, 0);
        r.counter = r.root.AddComponent<EventCounter>();
        r.counter.arm = r.arm;
        r.animator = r.root.AddComponent<Animator>();
        r.animator.controller = controller;
        r.animator.updateMode = mode;
        return r;
    }

    static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}

internal static class Clips
{
    /// <summary>Moves the arm's x from <paramref name="from"/> to <paramref name="to"/> linearly.</summary>
    public static AnimationClip ArmSlide(string name, float from, float to, float length = 1, bool loop = true) =>
        new AnimationClip(name, length, loop).Position("Hips/Spine/Arm", CurveMode.Linear, (0, new Vector3(from, 0, 0)), (length, new Vector3(to, 0, 0)));

    /// <summary>Holds the arm at x = <paramref name="x"/>.</summary>
    public static AnimationClip ArmAt(string name, float x, float length = 1, bool loop = true) =>
        new AnimationClip(name, length, loop).Position("Hips/Spine/Arm", CurveMode.Linear, (0, new Vector3(x, 0, 0)), (length, new Vector3(x, 0, 0)));
}
