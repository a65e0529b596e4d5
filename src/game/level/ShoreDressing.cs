using System.Numerics;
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
                float x = spot.X + (Unit(seed, k, 1) * 2f - 1f) * half;
                float z = spot.Y + (Unit(seed, k, 2) * 2f - 1f) * half;
                float size = prop.minSize + (prop.maxSize - prop.minSize) * Unit(seed, k, 3);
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

    /// <summary>A number in [0, 1) from a tile's seed, the prop kind and which draw it is.</summary>
    internal static float Unit(int seed, int kind, int draw)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)(kind + 1) * 0x85EBCA77u ^ (uint)(draw + 1) * 0xC2B2AE3Du;
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
