using System.Numerics;

namespace Stillshot.Platform;

/// <summary>What a curve of a clip drives on the part at its path.</summary>
public enum ClipProperty
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees (Z, then X, then Y); keys are interpolated as angles, so 0 → 360 is a full turn.</summary>
    LocalEuler,
    LocalScale,
    /// <summary>Alpha of the <see cref="Graphic"/> on the part (UI).</summary>
    GraphicAlpha,
    /// <summary>The part's own active flag; stepped, never interpolated (≥ 0.5 is active).</summary>
    Active,
}

public enum CurveMode
{
    Linear,
    /// <summary>Cubic through the keys with tangents from the neighbouring keys (wrapping round on looping clips).</summary>
    Smooth,
}

/// <summary>A named method called on the animated object's behaviours when the clip passes <see cref="time"/> (seconds).</summary>
public readonly record struct AnimationEvent(float time, string methodName);

/// <summary>
/// A clip written in code: keyframe curves per part path (relative to the animated object, "" is the object itself,
/// "Hips/Spine/Chest" a descendant), a length, a loop flag and named events. Clips are assets shared by every
/// animator that plays them; build one completely before it is first played, after which it is read-only.
/// </summary>
[SharedAsset]
public sealed class AnimationClip
{
    /// <summary>Pose samples per second of clip time; playback interpolates between them.</summary>
    internal const int BakeRate = 60;

    public string name;
    public bool loop;
    public readonly List<AnimationEvent> events = new();

    float lengthValue;
    bool lengthSet;
    readonly List<Curve> curves = new();
    Vector4[]? baked;          // [frame * curveCount + curve]
    int bakedFrames;

    public AnimationClip(string name, float length = 0, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
        if (length > 0) { lengthValue = length; lengthSet = true; }
    }

    /// <summary>Seconds. Unless given, the time of the last key.</summary>
    public float length
    {
        get => lengthValue;
        set { ThrowIfInUse(); lengthValue = Math.Max(0, value); lengthSet = true; }
    }

    public int CurveCount => curves.Count;
    public string CurvePath(int curve) => curves[curve].path;
    public ClipProperty CurveProperty(int curve) => curves[curve].property;

    // ---- authoring ----

    public AnimationClip Position(string path, params (float time, Vector3 value)[] keys) => AddVector(path, ClipProperty.LocalPosition, CurveMode.Smooth, keys);
    public AnimationClip Position(string path, CurveMode mode, params (float time, Vector3 value)[] keys) => AddVector(path, ClipProperty.LocalPosition, mode, keys);
    public AnimationClip Euler(string path, params (float time, Vector3 value)[] keys) => AddVector(path, ClipProperty.LocalEuler, CurveMode.Smooth, keys);
    public AnimationClip Euler(string path, CurveMode mode, params (float time, Vector3 value)[] keys) => AddVector(path, ClipProperty.LocalEuler, mode, keys);
    public AnimationClip Scale(string path, params (float time, Vector3 value)[] keys) => AddVector(path, ClipProperty.LocalScale, CurveMode.Smooth, keys);
    public AnimationClip Scale(string path, CurveMode mode, params (float time, Vector3 value)[] keys) => AddVector(path, ClipProperty.LocalScale, mode, keys);

    public AnimationClip Alpha(string path, CurveMode mode, params (float time, float value)[] keys)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].time, new Vector3(keys[i].value, 0, 0));
        return AddVector(path, ClipProperty.GraphicAlpha, mode, k);
    }

    public AnimationClip Alpha(string path, params (float time, float value)[] keys) => Alpha(path, CurveMode.Linear, keys);

    public AnimationClip Active(string path, params (float time, bool value)[] keys)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].time, new Vector3(keys[i].value ? 1 : 0, 0, 0));
        return AddVector(path, ClipProperty.Active, CurveMode.Linear, k);
    }

    public AnimationClip AddEvent(float time, string methodName)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        events.Add(new AnimationEvent(time, methodName));
        return this;
    }

    AnimationClip AddVector(string path, ClipProperty property, CurveMode mode, (float time, Vector3 value)[] keys)
    {
        ThrowIfInUse();
        ArgumentNullException.ThrowIfNull(path);
        if (keys.Length == 0) throw new ArgumentException($"{name}: a curve on '{path}' needs at least one key");
        var sorted = ((float time, Vector3 value)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        for (int i = 0; i < curves.Count; i++)
            if (curves[i].path == path && curves[i].property == property)
                throw new ArgumentException($"{name}: '{path}' already has a {property} curve");
        curves.Add(new Curve(path.Trim('/'), property, property == ClipProperty.Active ? CurveMode.Linear : mode, sorted));
        if (!lengthSet) lengthValue = Math.Max(lengthValue, sorted[^1].time);
        return this;
    }

    void ThrowIfInUse()
    {
        if (baked != null) throw new InvalidOperationException($"clip {name} is already in use and cannot change");
    }

    // ---- evaluation ----

    /// <summary>The exact value of a curve at <paramref name="time"/> seconds (no looping, clamped to the keys), before baking.</summary>
    public Vector3 Evaluate(int curve, float time) => curves[curve].Evaluate(time, loop, lengthValue);

    /// <summary>Clip time (seconds) for a normalised time that may have passed 1 several times.</summary>
    internal float ClipTime(double normalized)
    {
        if (lengthValue <= 0) return 0;
        if (loop)
        {
            double f = normalized - Math.Floor(normalized);
            return (float)(f * lengthValue);
        }
        return (float)(Math.Clamp(normalized, 0, 1) * lengthValue);
    }

    /// <summary>Bakes the pose samples on first use; afterwards the clip cannot change.</summary>
    internal void EnsureBaked()
    {
        if (baked != null) return;
        int frames = lengthValue <= 0 ? 1 : (int)MathF.Ceiling(lengthValue * BakeRate) + 1;
        var data = new Vector4[Math.Max(1, frames * curves.Count)];
        for (int f = 0; f < frames; f++)
        {
            float t = frames == 1 ? 0 : Math.Min(lengthValue, f / (float)BakeRate);
            for (int c = 0; c < curves.Count; c++)
            {
                Curve curve = curves[c];
                Vector3 v = curve.Evaluate(t, loop, lengthValue);
                data[f * curves.Count + c] = curve.property switch
                {
                    ClipProperty.LocalEuler => ToVector(SpaceMath.FromEuler(v)),
                    _ => new Vector4(v, 0),
                };
            }
        }
        // Neighbouring samples of one rotation curve stay on one side, so interpolating them never flips.
        for (int c = 0; c < curves.Count; c++)
        {
            if (curves[c].property != ClipProperty.LocalEuler) continue;
            for (int f = 1; f < frames; f++)
            {
                ref Vector4 q = ref data[f * curves.Count + c];
                if (Vector4.Dot(q, data[(f - 1) * curves.Count + c]) < 0) q = -q;
            }
        }
        stepped = new bool[curves.Count];
        for (int c = 0; c < curves.Count; c++) stepped[c] = curves[c].property == ClipProperty.Active;
        bakedFrames = frames;
        baked = data;
    }

    internal bool IsBaked => baked != null;

    /// <summary>
    /// The baked value of <paramref name="curve"/> at clip time <paramref name="time"/>: a position or scale in xyz,
    /// a rotation as a quaternion, an alpha or active value in x.
    /// </summary>
    internal Vector4 Sample(int curve, float time) => Sample(curve, PointAt(time));

    /// <summary>Where a clip time falls among the baked samples, worked out once for every curve of a pose.</summary>
    internal readonly struct SamplePoint
    {
        public readonly int first, next;   // next < 0: the first sample as it is
        public readonly float u;
        public SamplePoint(int first, int next, float u) { this.first = first; this.next = next; this.u = u; }
    }

    internal SamplePoint PointAt(float time)
    {
        if (bakedFrames == 1) return new SamplePoint(0, -1, 0);
        float f = time * BakeRate;
        if (f <= 0) return new SamplePoint(0, -1, 0);
        int i = (int)f;
        if (i >= bakedFrames - 1) return new SamplePoint(bakedFrames - 1, -1, 0);
        float u = f - i;
        // The last sample sits at the clip's end, which may be closer than one sample step.
        if (i == bakedFrames - 2)
        {
            float span = lengthValue * BakeRate - i;
            u = span > 1e-6f ? Math.Min(1, u / span) : 1;
        }
        return new SamplePoint(i, i + 1, u);
    }

    internal Vector4 Sample(int curve, in SamplePoint p)
    {
        Vector4[] data = baked!;
        int n = curves.Count;
        Vector4 a = data[p.first * n + curve];
        if (p.next < 0) return a;
        Vector4 b = data[p.next * n + curve];
        if (stepped![curve]) return p.u < 1 ? a : b;
        return a + (b - a) * p.u;
    }

    bool[]? stepped;           // per curve: an active flag, never interpolated

    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public override string ToString() => name;

    sealed class Curve
    {
        public readonly string path;
        public readonly ClipProperty property;
        readonly CurveMode mode;
        readonly float[] times;
        readonly Vector3[] values;

        public Curve(string path, ClipProperty property, CurveMode mode, (float time, Vector3 value)[] keys)
        {
            this.path = path;
            this.property = property;
            this.mode = mode;
            times = new float[keys.Length];
            values = new Vector3[keys.Length];
            for (int i = 0; i < keys.Length; i++) { times[i] = keys[i].time; values[i] = keys[i].value; }
        }

        public Vector3 Evaluate(float t, bool loop, float length)
        {
            int n = times.Length;
            if (n == 1 || t <= times[0]) return values[0];
            if (t >= times[n - 1]) return values[n - 1];
            int i = Array.BinarySearch(times, t);
            if (i >= 0) return values[i];
            i = ~i - 1;                     // times[i] < t < times[i + 1]
            float t0 = times[i], t1 = times[i + 1];
            float span = t1 - t0;
            if (span <= 1e-6f) return values[i + 1];
            float u = (t - t0) / span;
            if (property == ClipProperty.Active) return values[i];
            if (mode == CurveMode.Linear) return Vector3.Lerp(values[i], values[i + 1], u);
            Vector3 m0 = Tangent(i, loop, length) * span, m1 = Tangent(i + 1, loop, length) * span;
            float u2 = u * u, u3 = u2 * u;
            return (2 * u3 - 3 * u2 + 1) * values[i] + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * values[i + 1] + (u3 - u2) * m1;
        }

        // Catmull-Rom slope per second. A looping clip whose keys span it wraps round, so the cycle has no seam;
        // otherwise the ends are flat.
        Vector3 Tangent(int k, bool loop, float length)
        {
            int n = times.Length;
            bool wraps = loop && n >= 3 && times[0] <= 1e-4f && MathF.Abs(times[n - 1] - length) <= 1e-4f;
            if (k == 0 || k == n - 1)
            {
                if (!wraps) return Vector3.Zero;
                float dt = times[1] - times[0] + (times[n - 1] - times[n - 2]);
                return dt <= 1e-6f ? Vector3.Zero : (values[1] - values[n - 2]) / dt;
            }
            float d = times[k + 1] - times[k - 1];
            return d <= 1e-6f ? Vector3.Zero : (values[k + 1] - values[k - 1]) / d;
        }
    }
}
