using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>A floor or wall block: takes the theme's ground (or wall-top) material; blocks named "Wall" are invisible but keep their colliders.</summary>
public sealed class Cube : Behaviour
{
    /// <summary>A wall block wears the theme's wall-top material instead of the ground's.</summary>
    public bool isWall;

    protected override void Start()
    {
        if (GameManager.Instance == null) return;
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        if (name == "Wall") renderer.enabled = false;
        ColorManager? colors = ColorManager.Instance;
        if (colors == null) return;
        Material? material = isWall && colors.currentWallTopMaterial != null ? colors.currentWallTopMaterial : colors.currentGroundMaterial;
        if (material != null) renderer.sharedMaterial = material;
    }
}
