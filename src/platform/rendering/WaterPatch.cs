using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// The square of the water grid's cells that a view sees. The water is a wide grid so that its edge stays far out in
/// the fog, but a camera looking down at the road sees a few dozen of its thousands of cells; drawing the others costs
/// software GL their vertices on the drawing thread. The patch keeps the full grid's cells, vertex for vertex, so the
/// swell looks the same whichever part is drawn.
/// </summary>
internal static class WaterPatch
{
    /// <summary>
    /// The first cell column <paramref name="i0"/> (along x) and row <paramref name="j0"/> (along z) of a
    /// <paramref name="patch"/>-cell square that holds everything the view sees of a grid of <paramref name="cells"/>
    /// cells, side <paramref name="size"/>, centred on <paramref name="centre"/> at its height. False when no such
    /// square holds it (the view reaches the horizon or sees more than the patch): draw the whole grid then.
    /// </summary>
    internal static bool Find(in Matrix4x4 viewProjection, float width, float height, Vector3 centre, float size,
        int cells, int patch, out int i0, out int j0)
    {
        i0 = j0 = 0;
        if (patch >= cells || size <= 0) return false;
        float cell = size / cells;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        if (!Matrix4x4.Invert(viewProjection, out Matrix4x4 inverse)) return false;
        Span<Vector2> corners = stackalloc Vector2[] { new(0, 0), new(width, 0), new(0, height), new(width, height) };
        foreach (Vector2 corner in corners)
        {
            ProjectionMath.ScreenToRayThroughInverse(corner, inverse, width, height, out Vector3 origin, out Vector3 dir);
            // Every corner ray must come down onto the water; one that does not reaches the horizon.
            float drop = origin.Y - centre.Y;
            if (drop <= 0 || dir.Y > -1e-3f) return false;
            float t = drop / -dir.Y;
            Vector3 hit = origin + dir * t;
            minX = MathF.Min(minX, hit.X); maxX = MathF.Max(maxX, hit.X);
            minZ = MathF.Min(minZ, hit.Z); maxZ = MathF.Max(maxZ, hit.Z);
        }
        // The frustum meets the plane in the quad of its corner rays' hits. A cell of margin all round covers the
        // swell lifting the surface toward the camera.
        float left = centre.X - size * 0.5f, near = centre.Z - size * 0.5f;
        return Span(minX, maxX, left, cell, cells, patch, out i0) && Span(minZ, maxZ, near, cell, cells, patch, out j0);
    }

    static bool Span(float min, float max, float start, float cell, int cells, int patch, out int first)
    {
        first = 0;
        float a = (min - start) / cell - 1f, b = (max - start) / cell + 1f;
        if (b - a > patch - 2) return false; // two cells spare: the patch starts on a whole cell
        // Centred on what is seen, kept inside the grid (past its edges there is no water to draw).
        int centred = (int)MathF.Floor((a + b - patch) * 0.5f);
        first = Math.Clamp(centred, 0, cells - patch);
        return true;
    }
}
