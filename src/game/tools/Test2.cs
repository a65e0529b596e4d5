using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Test component: fixes a mesh renderer's bounds once from its mesh. Our renderers have no bounds of their own, so
/// the fixed box is kept here (centre and extents in the renderer's local space).
/// </summary>
public class Test2 : Behaviour
{
    public MeshRenderer? skinnedMeshRenderer;
    public bool updateWhenOffscreen;
    public Vector3 localBoundsCenter;
    public Vector3 localBoundsExtents;

    protected override void Start()
    {
        if (skinnedMeshRenderer?.mesh == null) return;
        updateWhenOffscreen = true;
        Mesh mesh = skinnedMeshRenderer.mesh;
        Vector3 center = mesh.boundsCenter, extents = mesh.boundsSize * 0.5f;
        updateWhenOffscreen = false;
        localBoundsCenter = center;
        localBoundsExtents = extents;
    }
}
