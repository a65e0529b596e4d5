namespace Stillshot.Platform;

/// <summary>A collision volume (placeholder until the physics layer lands).</summary>
public abstract class Collider : Component
{
}

/// <summary>What a collision-begin callback receives.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
}
