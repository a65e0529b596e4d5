using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// Curves of a clip kept before the clip is made, so that a pose can be mirrored (left ↔ right) or played backwards
/// and then built into an <see cref="AnimationClip"/>.
/// </summary>
internal sealed class ClipSketch
{
    readonly List<(string path, ClipProperty property, CurveMode mode, (float time, Vector3 value)[] keys)> curves = new();
    readonly List<(float time, string method)> events = new();

    public ClipSketch Euler(string path, params (float, Vector3)[] keys) => Add(path, ClipProperty.LocalEuler, CurveMode.Smooth, keys);
    public ClipSketch EulerLinear(string path, params (float, Vector3)[] keys) => Add(path, ClipProperty.LocalEuler, CurveMode.Linear, keys);
    public ClipSketch Position(string path, params (float, Vector3)[] keys) => Add(path, ClipProperty.LocalPosition, CurveMode.Smooth, keys);
    public ClipSketch Scale(string path, params (float, Vector3)[] keys) => Add(path, ClipProperty.LocalScale, CurveMode.Smooth, keys);
    public ClipSketch Event(float time, string method) { events.Add((time, method)); return this; }

    /// <summary>Holds a part at one rotation for the whole clip.</summary>
    public ClipSketch Hold(string path, Vector3 euler) => Euler(path, (0, euler));

    /// <summary>Holds every rotation of a pose.</summary>
    public ClipSketch Hold(IReadOnlyDictionary<string, Vector3> pose)
    {
        foreach (var (path, euler) in pose) Hold(path, euler);
        return this;
    }

    ClipSketch Add(string path, ClipProperty property, CurveMode mode, (float, Vector3)[] keys)
    {
        int i = curves.FindIndex(c => c.path == path && c.property == property);
        if (i >= 0) curves.RemoveAt(i);   // a later curve on the same channel replaces the earlier one
        curves.Add((path, property, mode, keys));
        return this;
    }

    /// <summary>The same motion on the other side: paths swap L and R, x positions and y/z turns change sign.</summary>
    public ClipSketch Mirrored()
    {
        var m = new ClipSketch();
        foreach (var (path, property, mode, keys) in curves)
        {
            var k = new (float, Vector3)[keys.Length];
            for (int i = 0; i < keys.Length; i++)
            {
                Vector3 v = keys[i].value;
                k[i] = (keys[i].time, property switch
                {
                    ClipProperty.LocalEuler => new Vector3(v.X, -v.Y, -v.Z),
                    ClipProperty.LocalPosition => new Vector3(-v.X, v.Y, v.Z),
                    _ => v,
                });
            }
            m.curves.Add((RigPaths.Mirror(path), property, mode, k));
        }
        m.events.AddRange(events);
        return m;
    }

    /// <summary>The motion played backwards over <paramref name="length"/> seconds.</summary>
    public ClipSketch Reversed(float length)
    {
        var r = new ClipSketch();
        foreach (var (path, property, mode, keys) in curves)
        {
            var k = new (float, Vector3)[keys.Length];
            for (int i = 0; i < keys.Length; i++) k[i] = (length - keys[i].time, keys[i].value);
            r.curves.Add((path, property, mode, k));
        }
        return r;
    }

    public AnimationClip Build(string name, float length, bool loop)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (path, property, mode, keys) in curves)
        {
            switch (property)
            {
                case ClipProperty.LocalEuler: clip.Euler(path, mode, keys); break;
                case ClipProperty.LocalPosition: clip.Position(path, mode, keys); break;
                default: clip.Scale(path, mode, keys); break;
            }
        }
        foreach (var (time, method) in events) clip.AddEvent(time, method);
        return clip;
    }

    // ---- key helpers ----

    public static Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);

    /// <summary>A looping cycle: the values evenly spaced over <paramref name="length"/>, closed on the first.</summary>
    public static (float, Vector3)[] Cycle(float length, params Vector3[] values)
    {
        var keys = new (float, Vector3)[values.Length + 1];
        for (int i = 0; i < values.Length; i++) keys[i] = (length * i / values.Length, values[i]);
        keys[^1] = (length, values[0]);
        return keys;
    }

    /// <summary>A cycle of <paramref name="values"/> shifted by <paramref name="phase"/> (0–1 of a cycle).</summary>
    public static (float, Vector3)[] Cycle(float length, float phase, params Vector3[] values)
    {
        int n = values.Length;
        int shift = (int)MathF.Round(phase * n) % n;
        var rotated = new Vector3[n];
        for (int i = 0; i < n; i++) rotated[i] = values[(i + shift) % n];
        return Cycle(length, rotated);
    }

    public static (float, Vector3) K(float time, Vector3 value) => (time, value);
}
