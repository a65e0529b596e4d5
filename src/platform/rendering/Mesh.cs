using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Triangle geometry with normals, kept on the CPU and uploaded by the renderer on first use. Front faces are
/// clockwise seen from outside (left-handed space), so cross(b − a, c − a) points out of the surface.
/// Built-in primitives follow the usual editor sizes: unit cube, sphere of diameter 1, capsule and cylinder 2 tall
/// with radius 0.5 along +Y, a 10 × 10 plane facing +Y, a cone 1 tall with radius 0.5, a unit quad facing −Z.
/// </summary>
[SharedAsset]
public sealed class Mesh
{
    public string name;
    internal readonly Vector3[] positions;
    internal readonly Vector3[] normals;
    internal readonly ushort[] indices;
    /// <summary>Local axis-aligned bounds.</summary>
    public Vector3 boundsMin { get; }
    public Vector3 boundsMax { get; }
    /// <summary>Radius around the bounds centre that holds every vertex (for culling).</summary>
    internal readonly float boundsRadius;

    /// <summary>A coarser version drawn when the mesh covers only a few pixels (built-in primitives have one, and
    /// that one a coarser one still).</summary>
    internal Mesh? lowDetail;
    /// <summary>A coarser stand-in for the small end of this version's own size band, drawn below
    /// <see cref="smallTwinBelow"/> pixels of on-screen radius (a sphere's low and tiny versions have one).</summary>
    internal Mesh? smallTwin;
    internal float smallTwinBelow;
    /// <summary>A coarser shape used for this mesh's outline hull (the rim is thin; its vertices are not).</summary>
    internal Mesh? outlineHull;

    /// <summary>Every triangle's three vertex normals are the same (boxes, faceted meshes): its light is one colour.</summary>
    internal readonly bool flatFaces;

    // Renderer-side upload slot; meaningful only for the GPU context generation it was made in.
    internal int gpuSlot = -1;
    internal int gpuGeneration;

    public int vertexCount => positions.Length;
    public int triangleCount => indices.Length / 3;
    public Vector3 boundsCenter => (boundsMin + boundsMax) * 0.5f;
    public Vector3 boundsSize => boundsMax - boundsMin;

    internal Mesh(string name, Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        this.name = name;
        this.positions = positions;
        this.normals = normals;
        this.indices = indices;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (positions.Length == 0) min = max = Vector3.Zero;
        boundsMin = min;
        boundsMax = max;
        Vector3 c = (min + max) * 0.5f;
        float r2 = 0;
        foreach (Vector3 p in positions) r2 = MathF.Max(r2, Vector3.DistanceSquared(p, c));
        boundsRadius = MathF.Sqrt(r2);
        flatFaces = FlatFaces(normals, indices);
    }

    static bool FlatFaces(Vector3[] normals, ushort[] indices)
    {
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            Vector3 n = normals[indices[t]];
            if (normals[indices[t + 1]] != n || normals[indices[t + 2]] != n) return false;
        }
        return normals.Length > 0;
    }

    static Mesh? cube, sphere, capsule, cylinder, plane, cone, quad;

    public static Mesh Cube => cube ??= Primitives.Cube();
    // Round shapes come with a coarse twin for small on-screen sizes: a crowd of characters is a few dozen pixels
    // each, and software GL pays for every vertex.
    // Small spheres are common in a crowd of figures: one a dozen pixels across keeps its outline with eight sides,
    // and one two or three pixels wide is the same few pixels as a six-sided double cone.
    public static Mesh Sphere => sphere ??= WithSmallTwins(
        WithLowDetail(Primitives.Sphere(16, 10), Primitives.Sphere(10, 6), Primitives.Sphere(6, 4), Primitives.HullColumn("Sphere (hull)", 0f, 8, 2)),
        Primitives.Sphere(8, 4), 14f, Primitives.Sphere(6, 2), 3.5f);
    // Thin capsules are a crowd's most common part: a few pixels wide, three sides show the same silhouette as six (an
    // odd count varies in width from every side as little as six do), and one a dozen pixels wide with its caps on
    // one ring is the same shape less a pixel where the caps meet the side.
    public static Mesh Capsule => capsule ??= WithSmallTwins(
        WithLowDetail(Primitives.Capsule(16, 4), Primitives.Capsule(8, 2),
            ThreeSided(Primitives.WidenedCapsule(3, 1, 1.15f)), Primitives.HullColumn("Capsule (hull)", 0.5f, 6, 1)),
        Primitives.Capsule(8, 1), 18f, null, 0f);
    public static Mesh Cylinder => cylinder ??= WithLowDetail(Primitives.Cylinder(16), Primitives.Cylinder(8),
        Primitives.Cylinder(6), Primitives.HullPrism("Cylinder (hull)", 0.5f, 0.5f, -1f, 1f, 6));
    public static Mesh Plane => plane ??= Primitives.Plane();
    public static Mesh Cone => cone ??= WithLowDetail(Primitives.Cone(16), Primitives.Cone(8),
        Primitives.Cone(6), Primitives.HullPrism("Cone (hull)", 0.5f, 0f, -0.5f, 0.5f, 6));
    public static Mesh Quad => quad ??= Primitives.Quad();

    /// <summary>
    /// Chains a shape's coarser versions: <paramref name="coarse"/> for a few dozen pixels, <paramref name="tiny"/>
    /// for a few (eyes, limbs of a far crowd), where six sides cannot be told from sixteen.
    /// </summary>
    static Mesh WithLowDetail(Mesh full, Mesh coarse, Mesh tiny, Mesh hull)
    {
        coarse.name = full.name + " (low)";
        tiny.name = full.name + " (tiny)";
        // Large on screen, the hull is the mesh itself (a coarse rim would show facets); small, a coarse one will do.
        full.lowDetail = coarse;
        coarse.lowDetail = tiny;
        coarse.outlineHull = hull;
        tiny.outlineHull ??= hull;
        return full;
    }

    static Mesh WithSmallTwins(Mesh full, Mesh lowTwin, float lowTwinBelow, Mesh? tinyTwin, float tinyTwinBelow)
    {
        Mesh low = full.lowDetail!, tiny = low.lowDetail!;
        lowTwin.name = full.name + " (low, small)";
        lowTwin.outlineHull = low.outlineHull;
        (low.smallTwin, low.smallTwinBelow) = (lowTwin, lowTwinBelow);
        if (tinyTwin != null)
        {
            tinyTwin.name = full.name + " (speck)";
            tinyTwin.outlineHull = tiny.outlineHull;
            (tiny.smallTwin, tiny.smallTwinBelow) = (tinyTwin, tinyTwinBelow);
        }
        return full;
    }

    /// <summary>A three-sided version is its own outline hull: a six-sided hull around it would show an uneven rim.</summary>
    static Mesh ThreeSided(Mesh m)
    {
        m.outlineHull = m;
        return m;
    }

    /// <summary>
    /// A mesh from code. Triangles index <paramref name="vertices"/> three at a time, clockwise seen from outside.
    /// Without normals every triangle gets its own flat normal (the faceted low-poly look).
    /// </summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh {name}: triangle list length {triangles.Length} is not a multiple of 3");
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh {name}: index {i} outside {vertices.Length} vertices");
        if (normals != null && normals.Length != vertices.Length)
            throw new ArgumentException($"mesh {name}: {normals.Length} normals for {vertices.Length} vertices");

        var b = new MeshBuilder();
        if (normals == null)
        {
            for (int t = 0; t < triangles.Length; t += 3)
                b.FlatTriangle(vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
        }
        else
        {
            for (int i = 0; i < vertices.Length; i++) b.Vertex(vertices[i], SpaceMath.NormalizedOrZero(normals[i]));
            for (int t = 0; t < triangles.Length; t += 3) b.Triangle(triangles[t], triangles[t + 1], triangles[t + 2]);
        }
        return b.Build(name);
    }

    public override string ToString() => name;
}
