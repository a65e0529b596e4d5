using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Where the thumbnail camera stands: looking along +Z at the model turned by a yaw about its centre (so 180 shows
/// its face), slightly from above, far enough for the model's bounding sphere to fit, times a distance factor.
/// </summary>
internal static class ThumbnailFraming
{
    internal const float FieldOfView = 30f;
    const float PitchDegrees = 12f;

    internal static void Frame(GameObject template, float yawDegrees, float distanceFactor,
        out Vector3 position, out Quaternion rotation, out float near, out float far)
    {
        TreeBounds(template, out Vector3 centre, out float radius);
        float dist = radius / MathF.Sin(FieldOfView * 0.5f * SpaceMath.Deg2Rad) * MathF.Max(0.05f, distanceFactor);
        // Turning the model by yaw is turning the camera the other way around it.
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yawDegrees * SpaceMath.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, PitchDegrees * SpaceMath.Deg2Rad);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        position = centre - forward * dist;
        near = MathF.Max(0.01f, dist - radius * 2f);
        far = dist + radius * 2f + 1f;
    }

    /// <summary>A sphere around every active mesh renderer of the tree, in world space (template poses are world poses).</summary>
    internal static void TreeBounds(GameObject root, out Vector3 centre, out float radius)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        GrowBounds(root, ref min, ref max, ref any);
        if (!any)
        {
            centre = root.transform.position;
            radius = 1f;
            return;
        }
        centre = (min + max) * 0.5f;
        radius = MathF.Max(0.05f, (max - min).Length() * 0.5f);
    }

    static void GrowBounds(GameObject go, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        if (!go.activeSelf) return;
        MeshRenderer? r = go.GetComponent<MeshRenderer>();
        if (r != null && r.enabled && r.mesh != null)
        {
            Matrix4x4 world = r.transform.localToWorldMatrix;
            Vector3 a = r.mesh.boundsMin, b = r.mesh.boundsMax;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? a.X : b.X, (i & 2) == 0 ? a.Y : b.Y, (i & 4) == 0 ? a.Z : b.Z);
                Vector3 w = Vector3.Transform(corner, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            any = true;
        }
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) GrowBounds(children[i].gameObject, ref min, ref max, ref any);
    }
}
