using System.Collections.Concurrent;
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The meshes that dress a level's shores: faceted rocks, grass tufts, reeds, two small trees, crystals, and the foam
/// band along the land's edge. Low-poly on purpose: hundreds of them are drawn instanced in a handful of calls.
/// </summary>
public static class ShoreMeshes
{
    static Mesh? rock, tuft, reeds, pineTop, roundTop, trunk, crystal, foam, mound;

    /// <summary>A lumpy boulder about one unit across, resting on y = 0.</summary>
    public static Mesh Rock => rock ??= BuildRock();
    /// <summary>Three blades leaning out from one root.</summary>
    public static Mesh Tuft => tuft ??= BuildBlades("Tuft", 3, 0.7f, 0.12f, 0.35f);
    /// <summary>A clump of tall thin stems.</summary>
    public static Mesh Reeds => reeds ??= BuildBlades("Reeds", 5, 1.6f, 0.06f, 0.12f);
    public static Mesh PineTop => pineTop ??= BuildPine();
    public static Mesh RoundTop => roundTop ??= BuildLumps("RoundTop");
    public static Mesh Trunk => trunk ??= BuildPrism("Trunk", 6, 0.12f, 0.09f, 0f, 0.9f);
    /// <summary>A cluster of three pointed shards.</summary>
    public static Mesh Crystal => crystal ??= BuildCrystal();
    /// <summary>A flat band one unit long along x and one unit wide along z, with scalloped long edges.</summary>
    public static Mesh Foam => foam ??= BuildFoam();
    /// <summary>A low flat hump of bank for a tree to stand on.</summary>
    public static Mesh Mound => mound ??= BuildPrism("Mound", 8, 0.5f, 0.32f, 0f, 0.25f);

    static readonly ConcurrentDictionary<Mesh, float> reaches = new();

    /// <summary>
    /// How far the mesh reaches out from its upright axis at size 1, whichever way it is turned: a prop keeps that
    /// much clear of the land. A mesh not made here is measured by its bounds' corners.
    /// </summary>
    public static float Reach(Mesh mesh)
    {
        if (reaches.TryGetValue(mesh, out float r)) return r;
        float x = MathF.Max(MathF.Abs(mesh.boundsMin.X), MathF.Abs(mesh.boundsMax.X));
        float z = MathF.Max(MathF.Abs(mesh.boundsMin.Z), MathF.Abs(mesh.boundsMax.Z));
        return MathF.Sqrt(x * x + z * z);
    }

    static Mesh Made(string name, List<Vector3> verts, List<int> tris)
    {
        Mesh mesh = Mesh.Create(name, verts.ToArray(), tris.ToArray());
        float r2 = 0f;
        foreach (Vector3 v in verts) r2 = MathF.Max(r2, v.X * v.X + v.Z * v.Z);
        reaches[mesh] = MathF.Sqrt(r2);
        return mesh;
    }

    // Adds a triangle facing away from inside (clockwise seen from outside is what the renderer expects).
    static void Face(List<Vector3> v, List<int> t, Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        int i = v.Count;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) (b, c) = (c, b);
        v.Add(a); v.Add(b); v.Add(c);
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
    }

    static float Hash(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    static Mesh BuildRock()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        AddRock(verts, tris, Vector3.Zero, Vector3.One);
        return Made("Rock", verts, tris);
    }

    // An octahedron split once, its corners pushed in and out a little, flattened and set on the ground.
    static void AddRock(List<Vector3> verts, List<int> tris, Vector3 at, Vector3 scale)
    {
        Vector3[] corners = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int[,] faces = { { 0, 2, 4 }, { 4, 2, 1 }, { 1, 2, 5 }, { 5, 2, 0 }, { 0, 4, 3 }, { 4, 1, 3 }, { 1, 5, 3 }, { 5, 0, 3 } };
        Vector3 Shape(Vector3 p)
        {
            p = Vector3.Normalize(p);
            int key = (int)MathF.Round(p.X * 97 + p.Y * 389 + p.Z * 1543);
            float r = 0.78f + 0.3f * Hash(key);
            var q = new Vector3(p.X * r * 0.55f, MathF.Max(p.Y, -0.25f) * r * 0.42f + 0.1f, p.Z * r * 0.5f);
            return q * scale + at;
        }
        Vector3 centre = new Vector3(0, 0.15f, 0) * scale + at;
        for (int f = 0; f < 8; f++)
        {
            Vector3 a = corners[faces[f, 0]], b = corners[faces[f, 1]], c = corners[faces[f, 2]];
            Vector3 ab = (a + b) * 0.5f, bc = (b + c) * 0.5f, ca = (c + a) * 0.5f;
            Face(verts, tris, Shape(a), Shape(ab), Shape(ca), centre);
            Face(verts, tris, Shape(ab), Shape(b), Shape(bc), centre);
            Face(verts, tris, Shape(ca), Shape(bc), Shape(c), centre);
            Face(verts, tris, Shape(ab), Shape(bc), Shape(ca), centre);
        }
    }

    // Thin three-sided spikes leaning outward from the origin.
    static Mesh BuildBlades(string name, int count, float height, float width, float lean)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count + Hash(i + 11) * 0.8f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var root = dir * width * 1.2f;
            float h = height * (0.75f + 0.35f * Hash(i + 31));
            Vector3 tip = root + dir * lean * h + Vector3.UnitY * h;
            Vector3 side = Vector3.Cross(Vector3.UnitY, dir) * width;
            Vector3 p0 = root + side, p1 = root - side, p2 = root - dir * width;
            Vector3 inside = root + Vector3.UnitY * h * 0.3f;
            Face(verts, tris, p0, p1, tip, inside - dir * 0.5f);
            Face(verts, tris, p1, p2, tip, inside + side);
            Face(verts, tris, p2, p0, tip, inside - side);
        }
        return Made(name, verts, tris);
    }

    // A column from radius r0 at y0 to r1 at y1, closed at both ends.
    static Mesh BuildPrism(string name, int sides, float r0, float r1, float y0, float y1)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var inside = new Vector3(0, (y0 + y1) * 0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 b0 = d0 * r0 + Vector3.UnitY * y0, b1 = d1 * r0 + Vector3.UnitY * y0;
            Vector3 t0 = d0 * r1 + Vector3.UnitY * y1, t1 = d1 * r1 + Vector3.UnitY * y1;
            Face(verts, tris, b0, t0, t1, inside);
            Face(verts, tris, b0, t1, b1, inside);
            Face(verts, tris, new Vector3(0, y1, 0), t0, t1, inside);
            Face(verts, tris, new Vector3(0, y0, 0), b0, b1, inside);
        }
        return Made(name, verts, tris);
    }

    static Mesh BuildPine()
    {
        // Two stacked cones, the upper one narrower.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        void Cone(float y0, float r, float h)
        {
            const int sides = 7;
            var apex = new Vector3(0, y0 + h, 0);
            var inside = new Vector3(0, y0 + h * 0.3f, 0);
            for (int i = 0; i < sides; i++)
            {
                float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
                var p0 = new Vector3(MathF.Sin(a0) * r, y0, MathF.Cos(a0) * r);
                var p1 = new Vector3(MathF.Sin(a1) * r, y0, MathF.Cos(a1) * r);
                Face(verts, tris, p0, apex, p1, inside);
                Face(verts, tris, p0, p1, new Vector3(0, y0, 0), inside + Vector3.UnitY);
            }
        }
        Cone(0.7f, 0.62f, 0.9f);
        Cone(1.25f, 0.45f, 0.8f);
        return Made("PineTop", verts, tris);
    }

    // Three rock-like lumps heaped into a round crown.
    static Mesh BuildLumps(string name)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        AddRock(verts, tris, new Vector3(0, 0.6f, 0), new Vector3(1.3f, 2.0f, 1.3f));
        AddRock(verts, tris, new Vector3(0.28f, 0.95f, 0.1f), new Vector3(0.95f, 1.5f, 0.95f));
        AddRock(verts, tris, new Vector3(-0.22f, 1.0f, -0.12f), new Vector3(0.9f, 1.4f, 0.9f));
        return Made(name, verts, tris);
    }

    static Mesh BuildCrystal()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        (Vector3 at, float h, float r, float tilt)[] shards = { (new(0, 0, 0), 1.3f, 0.22f, 0f), (new(0.25f, 0, 0.1f), 0.8f, 0.16f, 0.35f), (new(-0.2f, 0, -0.12f), 0.65f, 0.14f, -0.4f) };
        foreach ((Vector3 at, float h, float r, float tilt) in shards)
        {
            const int sides = 5;
            var up = Vector3.Normalize(new Vector3(tilt, 1, tilt * 0.4f));
            Vector3 apex = at + up * h;
            Vector3 shoulderC = at + up * h * 0.72f;
            Vector3 inside = at + up * h * 0.4f;
            for (int i = 0; i < sides; i++)
            {
                float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
                var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * r;
                var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * r;
                Vector3 b0 = at + d0, b1 = at + d1, s0 = shoulderC + d0, s1 = shoulderC + d1;
                Face(verts, tris, b0, s0, s1, inside);
                Face(verts, tris, b0, s1, b1, inside);
                Face(verts, tris, s0, apex, s1, inside);
            }
        }
        return Made("Crystal", verts, tris);
    }

    static Mesh BuildFoam()
    {
        // A strip of small quads whose long edges swing in and out, so the line breaks up like surf.
        const int steps = 8;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var below = new Vector3(0, -1, 0);
        for (int i = 0; i < steps; i++)
        {
            float x0 = -0.5f + i / (float)steps, x1 = x0 + 1f / steps;
            float w0 = 0.5f - 0.18f * MathF.Abs(MathF.Sin(i * 1.7f)), w1 = 0.5f - 0.18f * MathF.Abs(MathF.Sin((i + 1) * 1.7f));
            Vector3 a = new(x0, 0, -w0), b = new(x0, 0, w0), c = new(x1, 0, w1), d = new(x1, 0, -w1);
            Face(verts, tris, a, b, c, below);
            Face(verts, tris, a, c, d, below);
        }
        return Made("Foam", verts, tris);
    }
}
