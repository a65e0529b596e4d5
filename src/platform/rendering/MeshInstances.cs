using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Many copies of one mesh in one material, placed by a list of matrices relative to this object: scenery that
/// only needs to be seen (rocks, grass, foam). No objects, colliders or scripts per copy; the renderer culls and
/// draws them in the same instanced calls as everything else.
/// </summary>
public sealed class MeshInstances : Component
{
    public Mesh? mesh;
    public Material? material;
    /// <summary>Each copy's local matrix (scale, rotation, then translation) under this object's transform.</summary>
    public List<Matrix4x4> placements = new();
    public bool enabled = true;

    public void Add(Vector3 position, float yawDegrees, Vector3 scale) =>
        placements.Add(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * SpaceMath.Deg2Rad) * Matrix4x4.CreateTranslation(position));
}
