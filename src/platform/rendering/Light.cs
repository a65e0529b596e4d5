namespace Stillshot.Platform;

/// <summary>A directional light shining along the transform's forward. The first active one in the scene is used.</summary>
public sealed class Light : Component
{
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Added to <see cref="RenderSettings.ambientLight"/>.</summary>
    public Color ambient = Color.Black;
    public bool enabled = true;
}
