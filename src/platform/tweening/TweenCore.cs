using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// One pooled tween. The runner owns it from <see cref="TweenRunner.Rent{T}"/> until it dies; then it goes back
/// to the pool of its own kind at the next safe point, and its generation has moved on so old handles are stale.
/// </summary>
internal abstract class TweenCore
{
    internal TweenRunner runner = null!;
    internal int generation;
    internal bool alive;

    internal string? id;
    internal object? subject;          // what is written (a Transform, the To<T> object); its destruction ends the tween
    internal object? target;           // what KillTarget matches; the subject unless SetTarget changed it
    internal Ease ease;
    internal TweenUpdate update;
    internal float delay;
    internal float duration;
    internal float elapsed;
    internal Action? onComplete;
    internal Behaviour? completeReceiver;
    internal string? completeMethod;

    internal void SetTarget(object t) => target = t;

    /// <summary>Writes the value at normalised time <paramref name="p"/>; at p = 1 exactly the end value.</summary>
    internal abstract void Apply(float p);

    internal float Eased(float p) => Easing.Evaluate(ease, p);

    /// <summary>Drops every reference so that a pooled tween keeps nothing alive.</summary>
    internal virtual void Clear()
    {
        id = null; subject = null; target = null;
        onComplete = null; completeReceiver = null; completeMethod = null;
    }

    internal abstract void ReturnToPool();
}

/// <summary>Free tweens of one kind. Shared by every engine: a pooled tween belongs to nobody.</summary>
internal static class TweenPool<T> where T : TweenCore, new()
{
    static readonly Stack<T> free = new();

    public static T Rent() => free.Count > 0 ? free.Pop() : new T();
    public static void Return(T item) => free.Push(item);
    public static int FreeCount => free.Count;
}

/// <summary>A float read through a getter at creation and written through a setter.</summary>
internal sealed class FloatTween<T> : TweenCore where T : class
{
    internal T obj = null!;
    internal Action<T, float> set = null!;
    internal float from, to;

    internal override void Apply(float p) => set(obj, p >= 1f ? to : from + (to - from) * Eased(p));

    internal override void Clear()
    {
        base.Clear();
        obj = null!; set = null!;
    }

    internal override void ReturnToPool() => TweenPool<FloatTween<T>>.Return(this);
}

internal enum TransformChannel : byte { Position, LocalPosition, LocalY, Scale, Rotation, LocalRotation }

/// <summary>Position, local position, local height, scale or rotation of a transform.</summary>
internal sealed class TransformTween : TweenCore
{
    internal Transform transform = null!;
    internal TransformChannel channel;
    internal Vector3 fromV, toV;
    internal Quaternion fromQ, toQ;

    internal override void Apply(float p)
    {
        bool end = p >= 1f;
        float e = end ? 1f : Eased(p);
        switch (channel)
        {
            case TransformChannel.Position:
                transform.position = end ? toV : Vector3.Lerp(fromV, toV, e);
                break;
            case TransformChannel.LocalPosition:
                transform.localPosition = end ? toV : Vector3.Lerp(fromV, toV, e);
                break;
            case TransformChannel.LocalY:
                {
                    // Only the height is ours: x and z stay free for other movers.
                    Vector3 lp = transform.localPosition;
                    lp.Y = end ? toV.Y : fromV.Y + (toV.Y - fromV.Y) * e;
                    transform.localPosition = lp;
                    break;
                }
            case TransformChannel.Scale:
                transform.localScale = end ? toV : Vector3.Lerp(fromV, toV, e);
                break;
            case TransformChannel.Rotation:
                transform.rotation = end ? toQ : Quaternion.Slerp(fromQ, toQ, e);
                break;
            case TransformChannel.LocalRotation:
                transform.localRotation = end ? toQ : Quaternion.Slerp(fromQ, toQ, e);
                break;
        }
    }

    internal override void Clear()
    {
        base.Clear();
        transform = null!;
    }

    internal override void ReturnToPool() => TweenPool<TransformTween>.Return(this);
}

/// <summary>
/// Shakes a transform's local position around where it was at creation (a camera under a moving rig shakes
/// around the rig). The shake is a chain of straight segments, vibrato per second; each new direction is the
/// reverse of the last one turned by up to <see cref="randomness"/> degrees; the last segment comes home, and
/// the end sets the start position exactly.
/// </summary>
internal sealed class ShakeTween : TweenCore
{
    internal Transform transform = null!;
    internal Vector3 origin;
    internal float strength;
    internal float randomness;
    internal int segments;
    internal bool snapping;
    internal bool fadeOut;
    internal RandomSource random = null!;

    int segment;
    Vector3 segFrom, segTo, lastDir;

    internal void Begin()
    {
        segment = -1;
        segFrom = segTo = lastDir = Vector3.Zero;
    }

    internal override void Apply(float p)
    {
        if (p >= 1f)
        {
            transform.localPosition = origin;
            return;
        }
        float s = Math.Clamp(Eased(p), 0f, 1f) * segments;
        int k = Math.Min((int)s, segments - 1);
        // A long frame passes whole segments; each still draws its direction, so the draws do not depend on the frame rate.
        while (segment < k) NextSegment();
        Vector3 pos = origin + Vector3.Lerp(segFrom, segTo, s - k);
        if (snapping) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        transform.localPosition = pos;
    }

    void NextSegment()
    {
        segment++;
        segFrom = segTo;
        if (segment >= segments - 1) { segTo = Vector3.Zero; return; }
        float amplitude = fadeOut ? strength * (segments - 1 - segment) / (segments - 1) : strength;
        lastDir = segment == 0 ? RandomDirection() : Turn(-lastDir, random.Range(-randomness, randomness));
        segTo = lastDir * amplitude;
    }

    Vector3 RandomDirection()
    {
        // Uniform on the sphere: height uniform in [-1, 1], angle uniform around it.
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // Turns a unit direction by the given angle about a random axis at right angles to it.
    Vector3 Turn(Vector3 dir, float degrees)
    {
        Vector3 other = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 u = Vector3.Normalize(Vector3.Cross(dir, other));
        Vector3 v = Vector3.Cross(dir, u);
        float spin = random.Range(0f, 2f * MathF.PI);
        Vector3 axis = u * MathF.Cos(spin) + v * MathF.Sin(spin);
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, degrees * SpaceMath.Deg2Rad)));
    }

    internal override void Clear()
    {
        base.Clear();
        transform = null!; random = null!;
    }

    internal override void ReturnToPool() => TweenPool<ShakeTween>.Return(this);
}

/// <summary>
/// Moves a transform's world position along a Catmull-Rom curve from where it was at creation through the
/// waypoints. Time is shared out by the length of each piece, so the speed is even and the ease shapes the whole trip.
/// </summary>
internal sealed class PathTween : TweenCore
{
    const int LengthSamples = 8;

    internal Transform transform = null!;
    readonly List<Vector3> points = new();
    readonly List<float> ends = new();    // ends[i]: path length up to the end of piece i
    float total;

    internal void Begin(Vector3 start, Vector3[]? waypoints)
    {
        points.Clear();
        ends.Clear();
        points.Add(start);
        if (waypoints != null) for (int i = 0; i < waypoints.Length; i++) points.Add(waypoints[i]);
        total = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 prev = points[i];
            float length = 0;
            for (int k = 1; k <= LengthSamples; k++)
            {
                Vector3 q = Evaluate(i, k / (float)LengthSamples);
                length += Vector3.Distance(prev, q);
                prev = q;
            }
            total += length;
            ends.Add(total);
        }
    }

    internal override void Apply(float p)
    {
        if (ends.Count == 0) return;
        if (p >= 1f) { transform.position = points[^1]; return; }
        float d = Eased(p) * total;
        int piece = 0;
        while (piece < ends.Count - 1 && d > ends[piece]) piece++;
        float startLen = piece == 0 ? 0 : ends[piece - 1];
        float len = ends[piece] - startLen;
        // Past either end (an overshooting ease) the end pieces extrapolate.
        float u = len > 1e-6f ? (d - startLen) / len : 1f;
        transform.position = Evaluate(piece, u);
    }

    Vector3 Evaluate(int piece, float u)
    {
        Vector3 p1 = points[piece];
        Vector3 p2 = points[piece + 1];
        // The ends are extended by mirroring their neighbours, so the curve starts and ends heading along the path.
        Vector3 p0 = piece > 0 ? points[piece - 1] : 2f * p1 - p2;
        Vector3 p3 = piece + 2 < points.Count ? points[piece + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    internal override void Clear()
    {
        base.Clear();
        transform = null!;
    }

    internal override void ReturnToPool() => TweenPool<PathTween>.Return(this);
}
