using System.Numerics;

namespace Stillshot.Platform;

/// <summary>Collects vertices and triangles for a <see cref="Mesh"/>; used only while building one.</summary>
internal sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<int> indices = new();

    public int Count => positions.Count;

    public int Vertex(Vector3 p, Vector3 n)
    {
        positions.Add(p);
        normals.Add(n);
        return positions.Count - 1;
    }

    /// <summary>Indices are clockwise seen from outside: cross(b − a, c − a) points out.</summary>
    public void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = SpaceMath.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        int i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Triangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d going clockwise seen from the front.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Vector3 n = SpaceMath.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        int i = Vertex(a, n);
        Vertex(b, n);
        Vertex(c, n);
        Vertex(d, n);
        Triangle(i, i + 1, i + 2);
        Triangle(i, i + 2, i + 3);
    }

    public Mesh Build(string name)
    {
        if (positions.Count > ushort.MaxValue + 1)
            throw new ArgumentException($"mesh {name}: {positions.Count} vertices, at most {ushort.MaxValue + 1} are supported");
        var idx = new ushort[indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
        return new Mesh(name, positions.ToArray(), normals.ToArray(), idx);
    }
}

/// <summary>The built-in low-poly shapes.</summary>
internal static class Primitives
{
    internal static Mesh Cube()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        // Each face listed clockwise seen from outside.
        b.FlatQuad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h));   // −Z
        b.FlatQuad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h));       // +Z
        b.FlatQuad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h));       // +X
        b.FlatQuad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h));   // −X
        b.FlatQuad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h));       // +Y
        b.FlatQuad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h));   // −Y
        return b.Build("Cube");
    }

    /// <summary>Point on a unit-radius circle in XZ; angle 0 at +Z, increasing toward +X.</summary>
    static Vector3 Ring(int i, int segments) =>
        new(MathF.Sin(i * MathF.Tau / segments), 0, MathF.Cos(i * MathF.Tau / segments));

    internal static Mesh Sphere(int segments, int rings) => RoundedColumn("Sphere", 0.5f, 0f, segments, rings / 2);

    internal static Mesh Capsule(int segments, int capRings) => RoundedColumn("Capsule", 0.5f, 0.5f, segments, capRings);

    /// <summary>
    /// A capsule whose ring is widened by <paramref name="widen"/> and whose length is kept: a ring of few sides
    /// cuts inside the round outline, and widened it shows about the same width on average from every side.
    /// </summary>
    internal static Mesh WidenedCapsule(int segments, int capRings, float widen)
    {
        Mesh m = Capsule(segments, capRings);
        var b = new MeshBuilder();
        for (int i = 0; i < m.positions.Length; i++)
        {
            Vector3 p = m.positions[i], n = m.normals[i];
            b.Vertex(new Vector3(p.X * widen, p.Y, p.Z * widen), Vector3.Normalize(new Vector3(n.X / widen, n.Y, n.Z / widen)));
        }
        for (int t = 0; t < m.indices.Length; t += 3) b.Triangle(m.indices[t], m.indices[t + 1], m.indices[t + 2]);
        return b.Build("Capsule");
    }

    /// <summary>
    /// A column of radius r along Y whose straight middle runs from −halfLength to +halfLength, closed by hemispheres:
    /// a sphere when halfLength is 0, a capsule otherwise. Smooth normals.
    /// </summary>
    static Mesh RoundedColumn(string name, float r, float halfLength, int segments, int capRings)
    {
        var b = new MeshBuilder();
        // Latitude rows from the top pole to the bottom pole; the equator row is doubled for a capsule.
        var rows = new List<(float y, float ringRadius, float ny)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2 * (1 - (float)i / capRings); // 90° at the pole → 0 at the equator
            rows.Add((halfLength + r * MathF.Sin(phi), r * MathF.Cos(phi), MathF.Sin(phi)));
        }
        int start = halfLength > 0 ? 0 : 1;
        for (int i = start; i <= capRings; i++)
        {
            float phi = -MathF.PI / 2 * ((float)i / capRings);
            rows.Add((-halfLength + r * MathF.Sin(phi), r * MathF.Cos(phi), MathF.Sin(phi)));
        }
        // Each spot gets one vertex: a pole is one point, and the ring closes on its first column. Software GL shades
        // every vertex of every instance on the drawing thread, and the shared ones look the same.
        var rowStart = new int[rows.Count];
        for (int row = 0; row < rows.Count; row++)
        {
            var (y, rr, ny) = rows[row];
            rowStart[row] = b.Count;
            float nxz = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
            for (int s = 0; s < (rr > 1e-5f ? segments : 1); s++)
            {
                Vector3 dir = Ring(s, segments);
                b.Vertex(new Vector3(dir.X * rr, y, dir.Z * rr), Vector3.Normalize(new Vector3(dir.X * nxz, ny, dir.Z * nxz)));
            }
        }
        int At(int row, int s) => rows[row].ringRadius > 1e-5f ? rowStart[row] + s % segments : rowStart[row];
        for (int row = 0; row < rows.Count - 1; row++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = At(row, s), c = At(row, s + 1), d = At(row + 1, s), e = At(row + 1, s + 1);
                // a and c on the upper row (c one step toward +X), d and e below them.
                if (rows[row].ringRadius > 1e-5f) b.Triangle(a, e, c);
                if (rows[row + 1].ringRadius > 1e-5f) b.Triangle(a, d, e);
            }
        }
        return b.Build(name);
    }

    internal static Mesh Cylinder(int segments) => Prism("Cylinder", 0.5f, 0.5f, -1f, 1f, segments);

    internal static Mesh Cone(int segments) => Prism("Cone", 0.5f, 0f, -0.5f, 0.5f, segments);

    /// <summary>A frustum from radius r0 at y0 to r1 at y1 with smooth sides and flat caps.</summary>
    static Mesh Prism(string name, float r0, float r1, float y0, float y1, int segments)
    {
        var b = new MeshBuilder();
        float slope = (r0 - r1) / (y1 - y0); // side normal leans up by this much
        int side = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            Vector3 dir = Ring(s, segments);
            Vector3 n = Vector3.Normalize(new Vector3(dir.X, slope, dir.Z));
            b.Vertex(new Vector3(dir.X * r1, y1, dir.Z * r1), n);
            b.Vertex(new Vector3(dir.X * r0, y0, dir.Z * r0), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int top = side + s * 2, bottom = top + 1, nextTop = top + 2, nextBottom = top + 3;
            if (r1 > 0) b.Triangle(top, nextBottom, nextTop);
            b.Triangle(top, bottom, nextBottom);
        }
        if (r1 > 0) Cap(b, y1, r1, segments, up: true);
        if (r0 > 0) Cap(b, y0, r0, segments, up: false);
        return b.Build(name);
    }

    static void Cap(MeshBuilder b, float y, float r, int segments, bool up)
    {
        Vector3 n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n);
        int first = b.Count;
        for (int s = 0; s < segments; s++)
        {
            Vector3 dir = Ring(s, segments);
            b.Vertex(new Vector3(dir.X * r, y, dir.Z * r), n);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = first + s, c = first + (s + 1) % segments;
            // Seen from above the ring runs clockwise (+Z toward +X), which is the top's front.
            if (up) b.Triangle(centre, a, c);
            else b.Triangle(centre, c, a);
        }
    }

    internal static Mesh Plane()
    {
        var b = new MeshBuilder();
        const float h = 5f;
        b.FlatQuad(new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h));
        return b.Build("Plane");
    }

    internal static Mesh Quad()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        b.FlatQuad(new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0));
        return b.Build("Quad");
    }

    /// <summary>A flat square grid in XZ facing +Y, centred, side 1 (the water surface).</summary>
    internal static Mesh Grid(int cells)
    {
        var b = new MeshBuilder();
        int cols = cells + 1;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3((float)x / cells - 0.5f, 0, (float)z / cells - 0.5f), Vector3.UnitY);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * cols + x, r = a + 1, f = a + cols, fr = f + 1;
                b.Triangle(a, f, fr);
                b.Triangle(a, fr, r);
            }
        return b.Build("WaterGrid");
    }

    /// <summary>A unit quad in XZ facing +Y (blob shadows).</summary>
    internal static Mesh GroundQuad()
    {
        var b = new MeshBuilder();
        const float h = 0.5f;
        b.FlatQuad(new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h));
        return b.Build("GroundQuad");
    }

    /// <summary>Two triangles covering clip space, for full-screen passes.</summary>
    internal static Mesh ScreenQuad()
    {
        var b = new MeshBuilder();
        b.FlatQuad(new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0));
        return b.Build("ScreenQuad");
    }

    /// <summary>A flat ring in XZ facing +Y with outer radius 0.5 and the inner edge at <paramref name="innerFraction"/> of it.</summary>
    internal static Mesh Ring(int segments, float innerFraction)
    {
        var b = new MeshBuilder();
        for (int s = 0; s < segments; s++)
        {
            Vector3 d0 = Ring(s, segments) * 0.5f, d1 = Ring(s + 1, segments) * 0.5f;
            b.FlatQuad(d0 * innerFraction, d0, d1, d1 * innerFraction);
        }
        return b.Build("Ring");
    }

    /// <summary>
    /// A coarse stand-in for outline hulls: its faces stay outside the radius-0.5 surface (vertices pushed out by
    /// 1 / cos(π / segments)), so pushing it out by the outline width still shows a rim all round.
    /// </summary>
    internal static Mesh HullColumn(string name, float halfLength, int segments, int capRings) =>
        RoundedColumn(name, 0.5f / MathF.Cos(MathF.PI / segments), halfLength, segments, capRings);

    internal static Mesh HullPrism(string name, float r0, float r1, float y0, float y1, int segments)
    {
        float k = 1f / MathF.Cos(MathF.PI / segments);
        return Prism(name, r0 * k, r1 * k, y0, y1, segments);
    }

    internal static Mesh LowSphere() => RoundedColumn("ParticleSphere", 0.5f, 0f, 8, 3);

    /// <summary>A disc of radius 0.5 and thickness 1 along Y (scaled flat by the particles).</summary>
    internal static Mesh Disc(int segments) => Prism("Disc", 0.5f, 0.5f, -0.5f, 0.5f, segments);

    internal static Mesh Octahedron()
    {
        var b = new MeshBuilder();
        Vector3 up = new(0, 0.5f, 0), down = new(0, -0.5f, 0);
        for (int s = 0; s < 4; s++)
        {
            Vector3 a = Ring(s, 4) * 0.5f, c = Ring(s + 1, 4) * 0.5f;
            b.FlatTriangle(up, a, c);
            b.FlatTriangle(down, c, a);
        }
        return b.Build("Octahedron");
    }
}
