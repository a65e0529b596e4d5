using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>A floor or wall block: takes the theme's ground material; blocks named "Wall" are invisible but keep their colliders.</summary>
public sealed class Cube : Behaviour
{
    protected override void Start()
    {
        if (GameManager.Instance == null) return;
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        if (name == "Wall") renderer.enabled = false;
        ColorManager? colors = ColorManager.Instance;
        if (colors != null && colors.currentGroundMaterial != null) renderer.sharedMaterial = colors.currentGroundMaterial;
    }
}
