using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Test component: glides to <see cref="target"/> over a second when the scene starts.</summary>
public class Test : Behaviour
{
    public Transform? target;

    protected override void Start()
    {
        if (target != null) Tween.Move(transform, target.position, 1f);
    }

    /// <summary>
    /// A point in normalised device coordinates (−1…1 each way) turned into the world point on the main camera's far
    /// plane behind it. Our camera space already looks along +Z, so the depth needs no flip.
    /// </summary>
    Vector3 GetAnchor(Vector2 ndcSpace)
    {
        Camera? cam = Camera.main;
        if (cam == null) return Vector3.Zero;
        if (!Matrix4x4.Invert(cam.projectionMatrix, out Matrix4x4 inverse)) return cam.transform.position;
        Vector4 p = Vector4.Transform(new Vector4(ndcSpace.X, ndcSpace.Y, 1f, 1f), inverse);
        var local = new Vector3(p.X, p.Y, p.Z) / p.W;
        return Vector3.Transform(local, cam.transform.rotation) + cam.transform.position;
    }

    /// <summary>The tools reach the private anchor maths through this.</summary>
    internal Vector3 AnchorFor(Vector2 ndc) => GetAnchor(ndc);
}
