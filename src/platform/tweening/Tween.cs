using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Tweens for game code. Every tween reads its start value when it is created, eases with out-quad and runs on
/// scaled frame time unless told otherwise (<see cref="TweenHandle.SetEase"/>, <see cref="TweenHandle.SetUpdate"/>).
/// Starting one takes a pooled instance and allocates nothing once the pool is warm; pass static lambdas to <see cref="To{T}"/>.
/// Killing leaves values where they are. A tween whose target object is destroyed ends quietly.
/// </summary>
public static partial class Tween
{
    static TweenRunner Runner => Engine.Current.Tweens;

    /// <summary>A float read through <paramref name="get"/> now and written through <paramref name="set"/> until it reaches <paramref name="to"/>.</summary>
    public static TweenHandle To<T>(T target, Func<T, float> get, Action<T, float> set, float to, float duration) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        float from = get(target);
        var c = Runner.Rent<FloatTween<T>>(duration, target);
        c.obj = target;
        c.set = set;
        c.from = from;
        c.to = to;
        return new TweenHandle(c);
    }

    public static TweenHandle Move(Transform t, Vector3 to, float duration) => Vector(t, TransformChannel.Position, t.position, to, duration);

    public static TweenHandle LocalMove(Transform t, Vector3 to, float duration) => Vector(t, TransformChannel.LocalPosition, t.localPosition, to, duration);

    /// <summary>Local height only; x and z are left to whatever else moves them.</summary>
    public static TweenHandle LocalMoveY(Transform t, float to, float duration) =>
        Vector(t, TransformChannel.LocalY, t.localPosition, new Vector3(0, to, 0), duration);

    /// <summary>Local scale.</summary>
    public static TweenHandle Scale(Transform t, Vector3 to, float duration) => Vector(t, TransformChannel.Scale, t.localScale, to, duration);

    public static TweenHandle Scale(Transform t, float uniform, float duration) => Scale(t, new Vector3(uniform), duration);

    /// <summary>World rotation, along the shorter way.</summary>
    public static TweenHandle Rotate(Transform t, Quaternion to, float duration) => Turn(t, TransformChannel.Rotation, t.rotation, to, duration);

    /// <summary>Local rotation to the given local Euler angles (degrees), along the shorter way.</summary>
    public static TweenHandle LocalRotate(Transform t, Vector3 euler, float duration) =>
        Turn(t, TransformChannel.LocalRotation, t.localRotation, SpaceMath.FromEuler(euler), duration);

    /// <summary>
    /// Shakes the local position and comes back exactly to where it started. <paramref name="vibrato"/>: direction changes per
    /// second; <paramref name="randomness"/>: how far (degrees, 0–180) each new direction may turn from straight back;
    /// <paramref name="snapping"/>: whole units only; <paramref name="fadeOut"/>: the swing shrinks to nothing by the end.
    /// Linear unless eased otherwise.
    /// </summary>
    public static TweenHandle ShakePosition(Transform t, float duration, float strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(t);
        Engine engine = Engine.Current;
        var c = engine.Tweens.Rent<ShakeTween>(duration, t);
        c.ease = Ease.Linear;
        c.transform = t;
        c.origin = t.localPosition;
        c.strength = float.IsFinite(strength) ? strength : 0f;
        c.randomness = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) : 0f;
        c.segments = Math.Max(2, (int)(Math.Max(0, vibrato) * c.duration));
        c.snapping = snapping;
        c.fadeOut = fadeOut;
        c.random = engine.Random;
        c.Begin();
        return new TweenHandle(c);
    }

    /// <summary>Moves the world position along a smooth curve from where it is now through <paramref name="waypoints"/> (copied).</summary>
    public static TweenHandle Path(Transform t, Vector3[] waypoints, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = Runner.Rent<PathTween>(duration, t);
        c.transform = t;
        c.Begin(t.position, waypoints);
        return new TweenHandle(c);
    }

    /// <summary>Kills every tween with this identifier, leaving values where they are; returns how many.</summary>
    public static int Kill(string id) => Runner.KillById(id);

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (the tweened object unless SetTarget changed it);
    /// for a GameObject also the tweens of its components. Values stay where they are; returns how many.
    /// </summary>
    public static int KillTarget(object target) => target == null ? 0 : Runner.KillByTarget(target);

    /// <summary>Kills every tween, leaving values where they are.</summary>
    public static void KillAll() => Runner.KillAll();

    public static int ActiveCount => Runner.ActiveCount;

    /// <summary>Running tweens with this identifier.</summary>
    public static int CountById(string id) => Runner.CountById(id);

    static TweenHandle Vector(Transform t, TransformChannel channel, Vector3 from, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = Runner.Rent<TransformTween>(duration, t);
        c.transform = t;
        c.channel = channel;
        c.fromV = from;
        c.toV = to;
        return new TweenHandle(c);
    }

    static TweenHandle Turn(Transform t, TransformChannel channel, Quaternion from, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = Runner.Rent<TransformTween>(duration, t);
        c.transform = t;
        c.channel = channel;
        c.fromQ = from;
        c.toQ = Quaternion.Normalize(to);
        return new TweenHandle(c);
    }
}
