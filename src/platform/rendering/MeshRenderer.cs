namespace Stillshot.Platform;

/// <summary>
/// Draws <see cref="mesh"/> with the object's transform. A mesh has one surface, drawn with <c>materials[0]</c>;
/// the whole set can be replaced at once (material swaps, skins). Swapping the mesh is setting <see cref="mesh"/>.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material[] materials = { RenderDefaults.Material };
    public bool enabled = true;
    /// <summary>Kept as authored; the ground shadows of this look come from <see cref="BlobShadow"/> components.</summary>
    public bool castShadow = true;

    /// <summary>The first material of the set. Materials are shared assets: changing one changes every renderer holding it.</summary>
    public Material material
    {
        get => materials.Length > 0 ? materials[0] : RenderDefaults.Material;
        set
        {
            if (materials.Length == 0) materials = new Material[1];
            materials[0] = value;
        }
    }

    public Material sharedMaterial
    {
        get => material;
        set => material = value;
    }

    public Material[] sharedMaterials
    {
        get => materials;
        set => materials = value;
    }
}

internal static class RenderDefaults
{
    internal static readonly Material Material = new("Default", new Color(0.8f, 0.8f, 0.8f));
}
