using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// What a collision-begin callback receives: the other collider and the first contact point.
/// The engine reuses these objects; copy what you need to keep past the callback.
/// </summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => collider.transform;
    /// <summary>World-space contact point.</summary>
    public Vector3 point;
    /// <summary>Contact normal, pointing from the other collider toward the receiver.</summary>
    public Vector3 normal;
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody? rigidbody;
    /// <summary>The body's transform if the collider has a body, else the collider's.</summary>
    public readonly Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static int GetMask(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers) if (l >= 0 && l < 32) mask |= 1 << l;
        return mask;
    }

    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public override readonly string ToString() => "0x" + value.ToString("X8");
}
