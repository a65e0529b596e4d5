namespace Stillshot.Platform;

/// <summary>
/// A large square water surface at the transform's height, gently moving, that fades into the fog colour
/// toward its edges. Follows the transform's x and z.
/// </summary>
public sealed class WaterPlane : Component
{
    public Color color = new(0.16f, 0.55f, 0.62f);
    public Color deepColor = new(0.07f, 0.30f, 0.40f);
    /// <summary>Side length in world units.</summary>
    public float size = 400f;
    /// <summary>Height of the swell in world units.</summary>
    public float waveHeight = 0.12f;
    public float waveSpeed = 1f;
    public bool enabled = true;
}
