using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A small keyframed curve (time → value) with smooth Hermite segments, enough for UI motion that overshoots and
/// settles. Shared between clones like any other asset.
/// </summary>
[SharedAsset]
public sealed class ScoreCurve
{
    public readonly struct Key
    {
        public readonly float time, value, slope;
        public Key(float time, float value, float slope = 0f) { this.time = time; this.value = value; this.slope = slope; }
    }

    readonly Key[] keys;

    public ScoreCurve(params Key[] keys)
    {
        if (keys.Length == 0) keys = new[] { new Key(0f, 0f, 1f), new Key(1f, 1f, 1f) };
        this.keys = (Key[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public static ScoreCurve Linear() => new(new Key(0f, 0f, 1f), new Key(1f, 1f, 1f));

    /// <summary>Rises past the target to about 1.15 and settles back on 1.</summary>
    public static ScoreCurve Overshoot() => new(new Key(0f, 0f, 3.2f), new Key(0.55f, 1.15f, 0f), new Key(1f, 1f, 0f));

    public float Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        Key last = keys[^1];
        if (t >= last.time) return last.value;
        int i = 1;
        while (keys[i].time < t) i++;
        Key a = keys[i - 1], b = keys[i];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float u = (t - a.time) / span;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * span * a.slope
             + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * span * b.slope;
    }
}
