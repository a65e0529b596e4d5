using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The stretch of ground the camera shows: where the rays through the screen's four corners meet the floor
/// plane, a convex quadrilateral seen from above (x, z). A corner ray that runs above the horizon is cut off at
/// <see cref="Far"/> along the ground. Worked out again at every look from the live camera, so it follows whatever
/// framing the camera has.
/// </summary>
public struct ViewFootprint
{
    public const float Far = 80f;

    Vector2 p0, p1, p2, p3;
    float winding;

    /// <summary>False when there is no camera to look through; then everything counts as in view.</summary>
    public bool Valid { get; private set; }

    public static ViewFootprint Of(Camera? camera, float groundY)
    {
        if (camera == null) return default;
        float w = camera.pixelWidth, h = camera.pixelHeight;
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> screen = stackalloc Vector2[] { new(0, 0), new(w, 0), new(w, h), new(0, h) };
        for (int i = 0; i < 4; i++)
        {
            camera.ScreenPointToRay(screen[i], out Vector3 origin, out Vector3 direction);
            corners[i] = OnGround(origin, direction, groundY);
        }
        return FromCorners(corners);
    }

    static Vector2 OnGround(Vector3 origin, Vector3 direction, float groundY)
    {
        var flatOrigin = new Vector2(origin.X, origin.Z);
        if (direction.Y < -1e-4f)
        {
            float t = (groundY - origin.Y) / direction.Y;
            var hit = new Vector2(origin.X + direction.X * t, origin.Z + direction.Z * t);
            Vector2 reach = hit - flatOrigin;
            if (t > 0 && reach.Length() <= Far) return hit;
        }
        var flat = new Vector2(direction.X, direction.Z);
        return flat.LengthSquared() > 1e-8f ? flatOrigin + Vector2.Normalize(flat) * Far : flatOrigin;
    }

    /// <summary>A footprint from its corners on the ground (x, z), in order round the edge.</summary>
    public static ViewFootprint FromCorners(ReadOnlySpan<Vector2> c)
    {
        var f = new ViewFootprint { p0 = c[0], p1 = c[1], p2 = c[2], p3 = c[3] };
        float area = Cross(c[1] - c[0], c[2] - c[0]) + Cross(c[2] - c[0], c[3] - c[0]);
        if (MathF.Abs(area) < 1e-4f || !float.IsFinite(area)) return default;
        f.winding = MathF.Sign(area);
        f.Valid = true;
        return f;
    }

    public override readonly string ToString() => $"{p0} {p1} {p2} {p3}";

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // How far q lies inside the edge a → b (negative: outside).
    readonly float Inside(Vector2 a, Vector2 b, Vector2 q)
    {
        Vector2 e = b - a;
        float len = e.Length();
        return len < 1e-6f ? float.PositiveInfinity : winding * Cross(e, q - a) / len;
    }

    /// <summary>Whether a point (its x, z) lies on the shown ground, or within <paramref name="margin"/> of it.</summary>
    public readonly bool Contains(Vector3 p, float margin)
    {
        if (!Valid) return true;
        var q = new Vector2(p.X, p.Z);
        return Inside(p0, p1, q) >= -margin && Inside(p1, p2, q) >= -margin
            && Inside(p2, p3, q) >= -margin && Inside(p3, p0, q) >= -margin;
    }

    /// <summary>Whether any of a box's ground rectangle (x, z of min and max) lies on the shown ground.</summary>
    public readonly bool Overlaps(Vector3 min, Vector3 max)
    {
        if (!Valid) return true;
        // Apart along x or z…
        if (max.X < MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X))) return false;
        if (min.X > MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X))) return false;
        if (max.Z < MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y))) return false;
        if (min.Z > MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y))) return false;
        // … or wholly outside one of the edges: convex shapes that are neither overlap.
        return !Outside(p0, p1, min, max) && !Outside(p1, p2, min, max) && !Outside(p2, p3, min, max) && !Outside(p3, p0, min, max);
    }

    readonly bool Outside(Vector2 a, Vector2 b, Vector3 min, Vector3 max) =>
        Inside(a, b, new Vector2(min.X, min.Z)) < 0 && Inside(a, b, new Vector2(max.X, min.Z)) < 0
        && Inside(a, b, new Vector2(max.X, max.Z)) < 0 && Inside(a, b, new Vector2(min.X, max.Z)) < 0;
}
