using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>One kind of shore scenery: its mesh and material, how often it stands on a shore tile, its size range,
/// and how deep it sits in the water.</summary>
[Serializable]
public sealed class ShoreProp
{
    public Mesh? mesh;
    public Material? material;
    /// <summary>Chance per tile next to land; tiles farther out get a third of it when <see cref="offshore"/> is set.</summary>
    public float chance = 0.5f;
    public bool offshore;
    public float minSize = 0.6f, maxSize = 1.2f;
    /// <summary>How much of the prop's size sinks below the water line.</summary>
    public float sink;
    /// <summary>Parts that stand on the same spot as this one (a trunk under a crown), at the same size.</summary>
    public ShoreProp[] with = Array.Empty<ShoreProp>();
}

/// <summary>What a theme stands along its shores, and the foam where its water meets the land.</summary>
[Serializable]
public sealed class ShoreStyle
{
    public ShoreProp[] props = Array.Empty<ShoreProp>();
    public Material? foam;
    /// <summary>A flat band one unit long (x) and one wide (z), laid along each edge.</summary>
    public Mesh? foamMesh;
}

/// <summary>
/// Dresses a level's shores when it starts: the current theme's props on the water tiles along the land and a
/// little way out, and a foam band on every land edge that meets water. The spots come from the map with the
/// layout; what stands on each is drawn from a hash of the layout and the tile, so a layout always looks the same
/// in a theme. Scenery only: instanced meshes, no colliders, no scripts per prop.
/// </summary>
public sealed class ShoreDressing : Behaviour
{
    /// <summary>Water tiles near land: x, z of the centre, tiles to the nearest land (1–3), and a per-tile seed.</summary>
    public List<Vector4> spots = new();
    /// <summary>Land edges that meet water: x, z of the edge's middle, and whether it runs along z (1) or x (0).</summary>
    public List<Vector3> edges = new();
    public float tileSize = 2f;

    public const float FoamWidth = 0.75f;

    protected override void Start()
    {
        ColorManager? colors = ColorManager.Instance;
        ColorManager.Theme? theme = colors?.currentTheme;
        ShoreStyle? style = theme?.shore;
        if (style == null) return;
        float waterY = theme!.waterPlane != null ? theme.waterPlane.transform.position.Y : -0.45f;

        var groups = new Dictionary<(Mesh, Material), MeshInstances>();
        MeshInstances Group(Mesh mesh, Material material)
        {
            if (groups.TryGetValue((mesh, material), out MeshInstances? g)) return g;
            var child = new GameObject("Shore_" + mesh.name);
            child.transform.SetParent(transform, false);
            child.transform.position = Vector3.Zero;
            child.transform.rotation = Quaternion.Identity;
            g = child.AddComponent<MeshInstances>();
            g.mesh = mesh;
            g.material = material;
            groups[(mesh, material)] = g;
            return g;
        }

        var clear = new ShoreClearance(edges, tileSize);
        for (int s = 0; s < spots.Count; s++)
        {
            Vector4 spot = spots[s];
            int seed = (int)spot.W;
            for (int k = 0; k < style.props.Length; k++)
            {
                ShoreProp prop = style.props[k];
                if (prop.mesh == null || prop.material == null) continue;
                float chance = spot.Z <= 1.5f ? prop.chance : (prop.offshore ? prop.chance / 3f : 0f);
                if (Unit(seed, k, 0) >= chance) continue;
                float half = tileSize * 0.42f;
                var xz = new Vector2(spot.X + (Unit(seed, k, 1) * 2f - 1f) * half, spot.Y + (Unit(seed, k, 2) * 2f - 1f) * half);
                float size = prop.minSize + (prop.maxSize - prop.minSize) * Unit(seed, k, 3);
                if (!clear.Fit(ref xz, ref size, Reach(prop), new Vector2(spot.X, spot.Y), prop.minSize * 0.5f)) continue;
                float x = xz.X, z = xz.Y;
                float yaw = Unit(seed, k, 4) * 360f;
                var at = new Vector3(x, waterY - prop.sink * size, z);
                Group(prop.mesh, prop.material).Add(at, yaw, new Vector3(size));
                foreach (ShoreProp part in prop.with)
                    if (part.mesh != null && part.material != null)
                        Group(part.mesh, part.material).Add(new Vector3(x, waterY - part.sink * size, z), yaw, new Vector3(size));
            }
        }

        if (style.foam != null && style.foamMesh != null)
        {
            MeshInstances foam = Group(style.foamMesh, style.foam);
            for (int i = 0; i < edges.Count; i++)
            {
                Vector3 e = edges[i];
                // Just above the still water line: the swell washes over it and uncovers it again.
                foam.Add(new Vector3(e.X, waterY + 0.03f, e.Y), e.Z > 0.5f ? 90f : 0f, new Vector3(tileSize + 0.3f, 1f, FoamWidth));
            }
        }
    }

    // How far a prop and the parts that stand with it reach out from their spot, at size 1.
    static float Reach(ShoreProp prop)
    {
        float r = prop.mesh != null ? ShoreMeshes.Reach(prop.mesh) : 0f;
        foreach (ShoreProp part in prop.with)
            if (part.mesh != null) r = MathF.Max(r, ShoreMeshes.Reach(part.mesh));
        return r;
    }

    /// <summary>A number in [0, 1) from a tile's seed, the prop kind and which draw it is.</summary>
    internal static float Unit(int seed, int kind, int draw)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)(kind + 1) * 0x85EBCA77u ^ (uint)(draw + 1) * 0xC2B2AE3Du;
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>
/// Keeps shore props off the land and its foam band by their own size: a prop whose reach would cross a band moves
/// out over the water, and where the water is too narrow for that it stands smaller. The land's every edge with the
/// water carries a band, so clear of the bands is clear of the land.
/// </summary>
sealed class ShoreClearance
{
    // The bands as boxes (middle, half size) on the ground, filed by the tile they lie in.
    readonly Dictionary<(int, int), List<(Vector2 mid, Vector2 half)>> bands = new();
    readonly float tile;

    const float Margin = 0.08f;
    const int Pushes = 4;

    public ShoreClearance(List<Vector3> edges, float tileSize)
    {
        tile = tileSize;
        float along = (tileSize + 0.3f) * 0.5f, across = ShoreDressing.FoamWidth * 0.5f;
        foreach (Vector3 e in edges)
        {
            var mid = new Vector2(e.X, e.Y);
            Vector2 half = e.Z > 0.5f ? new Vector2(across, along) : new Vector2(along, across);
            (int, int) key = Cell(mid);
            if (!bands.TryGetValue(key, out var list)) bands[key] = list = new List<(Vector2, Vector2)>(2);
            list.Add((mid, half));
        }
    }

    (int, int) Cell(Vector2 p) => ((int)MathF.Floor(p.X / tile), (int)MathF.Floor(p.Y / tile));

    /// <summary>
    /// Moves <paramref name="at"/> out from the bands until a prop reaching <paramref name="reach"/> × size clears
    /// them, or makes it smaller where it cannot; false where even <paramref name="smallest"/> does not fit.
    /// <paramref name="water"/> is a point over open water nearby, the way out of a band the spot itself lies in.
    /// </summary>
    public bool Fit(ref Vector2 at, ref float size, float reach, Vector2 water, float smallest)
    {
        if (reach <= 0f) return true;
        Vector2 p = at;
        for (int i = 0; i < Pushes; i++)
        {
            float need = reach * size + Margin;
            (float gap, Vector2 away) = Nearest(p, need, water);
            if (gap >= need) { at = p; return true; }
            p += away * (need - gap + 0.01f);
        }
        // Still crowded (a narrow channel): the spot where it stood first, as large as fits there.
        float room = Nearest(at, reach * size + Margin, water).gap - Margin;
        if (room < reach * smallest) return false;
        size = MathF.Min(size, room / reach);
        return true;
    }

    // The distance from p to the nearest band within `within`, and the way out from it.
    (float gap, Vector2 away) Nearest(Vector2 p, float within, Vector2 water)
    {
        float best = float.MaxValue;
        Vector2 away = Vector2.Zero;
        int reachCells = (int)MathF.Ceiling((within + tile) / tile);
        (int cx, int cz) = Cell(p);
        for (int dz = -reachCells; dz <= reachCells; dz++)
            for (int dx = -reachCells; dx <= reachCells; dx++)
            {
                if (!bands.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                foreach ((Vector2 mid, Vector2 half) in list)
                {
                    Vector2 d = p - mid;
                    var outside = new Vector2(MathF.Max(MathF.Abs(d.X) - half.X, 0f), MathF.Max(MathF.Abs(d.Y) - half.Y, 0f));
                    float gap = outside.Length();
                    if (gap >= best) continue;
                    best = gap;
                    if (gap > 1e-5f)
                        away = new Vector2(MathF.Sign(d.X) * outside.X, MathF.Sign(d.Y) * outside.Y) / gap;
                    else
                    {
                        // Inside the band: out across it, on the open water's side.
                        Vector2 w = water - mid;
                        away = half.X < half.Y ? new Vector2(w.X >= 0 ? 1 : -1, 0) : new Vector2(0, w.Y >= 0 ? 1 : -1);
                        best = -(half.X < half.Y ? half.X - MathF.Abs(d.X) : half.Y - MathF.Abs(d.Y));
                    }
                }
            }
        return (best, away);
    }
}
