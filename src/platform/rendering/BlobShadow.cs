namespace Stillshot.Platform;

/// <summary>
/// A soft round shadow on the ground under the object (0.02 above <see cref="groundY"/>); it fades and shrinks as
/// the object rises.
/// </summary>
public sealed class BlobShadow : Component
{
    public float radius = 0.6f;
    /// <summary>Darkness at the centre, 0–1.</summary>
    public float opacity = 0.45f;
    /// <summary>Height above the ground where the shadow has faded out.</summary>
    public float fadeHeight = 8f;
    /// <summary>Height of the ground the shadow lies on.</summary>
    public float groundY;
    public bool enabled = true;
}
