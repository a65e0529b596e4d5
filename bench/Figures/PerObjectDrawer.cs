/*
 * Draws the engine's current scene directly through Raylib to give a baseline for the render
 * figure. Draw sets the camera matrices and the cull state, walks the active objects, and hands
 * each mesh renderer or blob shadow to its own method, which culls it and issues one draw call.
 * Meshes are uploaded on first use and kept, and one material is shared by all draws, so its
 * colour must be set before each. Raylib's matrices are saved at the start and put back at the
 * end.
 */
using System.Numerics;
using Raylib_cs;
using Stillshot.Platform;
using Color = Stillshot.Platform.Color;
using Mesh = Stillshot.Platform.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Stillshot.Bench;

/// <summary>
/// The render figure's anchor: the scene drawn the plain way, one Raylib DrawMesh per visible mesh renderer and
/// blob shadow, with Raylib's default shader and the material's colour, through the same camera and culled against
/// the same frustum. No outlines, lighting or fog: the parts our renderer is made of, without what it adds.
/// </summary>
sealed class PerObjectDrawer
{
    readonly Dictionary<Mesh, RlMesh> uploaded = new();
    readonly Vector4[] planes = new Vector4[6];
    RlMaterial? material;
    RlMesh shadowQuad;
    bool hasShadowQuad;

    public int DrawCalls { get; private set; }

    public void Draw(Engine engine, int width, int height)
    {
        Camera? cam = Camera.main;
        Raylib.ClearBackground(new Raylib_cs.Color(153, 204, 219, 255));
        if (cam == null) return;
        // Loaded on first draw rather than in a constructor, because Raylib needs its window and
        // graphics context first.
        material ??= Raylib.LoadMaterialDefault();
        RlMaterial m = material.Value;
        Matrix4x4 view = ProjectionMath.View(cam.transform.position, cam.transform.rotation);
        Matrix4x4 projection = ProjectionMath.Perspective(cam.fieldOfView, (float)width / Math.Max(1, height), cam.nearClipPlane, cam.farClipPlane);
        // System.Numerics multiplies row vectors, so view comes before projection; the other order
        // would give planes for a different volume.
        ProjectionMath.FrustumPlanes(view * projection, planes);

        // Raylib batches its own shapes; flushing here draws the pending ones with the matrices
        // they were issued under, before those are replaced.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(ProjectionMath.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ProjectionMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);   // our front faces are clockwise
        DrawCalls = 0;

        IReadOnlyList<GameObject> objects = engine.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.activeInHierarchy) continue;
            IReadOnlyList<Component> comps = go.Components;
            // Starts at 1, so whatever sits at index 0 is never considered for drawing.
            for (int c = 1; c < comps.Count; c++)
            {
                if (comps[c] is MeshRenderer r && r.enabled && r.mesh != null) DrawRenderer(r, m);
                else if (comps[c] is BlobShadow s && s.enabled) DrawShadow(s, m);
            }
        }

        Rlgl.DrawRenderBatchActive();
        // Goes back to culling back faces, with the depth test off, as Raylib's own 2D drawing
        // expects.
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    void DrawRenderer(MeshRenderer r, RlMaterial m)
    {
        Mesh mesh = r.mesh!;
        Matrix4x4 world = r.transform.localToWorldMatrix;
        Vector3 centre = Vector3.Transform(mesh.boundsCenter, world);
        // The first three rows are the object's axes in world space, so the longest gives the
        // largest scale: a scale of (1, 3, 2) multiplies the bounding radius by 3. The added 0.01
        // is slack at the frustum's edge.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        if (!ProjectionMath.SphereVisible(planes, centre, mesh.boundsRadius * scale + 0.01f)) return;
        Color col = r.materials.Length > 0 && r.materials[0] != null ? r.materials[0].color : Color.White;
        SetColour(m, col);
        Raylib.DrawMesh(Upload(mesh), m, ProjectionMath.ToRaylib(world));
        DrawCalls++;
    }

    void DrawShadow(BlobShadow s, RlMaterial m)
    {
        Vector3 p = s.transform.position;
        // Only X and Z follow the object, so the shadow stays on the ground when it rises; the
        // 0.02 lift keeps it from flickering against the floor.
        var centre = new Vector3(p.X, s.groundY + 0.02f, p.Z);
        float d = 2f * s.radius;
        if (!ProjectionMath.SphereVisible(planes, centre, d)) return;
        if (!hasShadowQuad) { shadowQuad = UploadMesh(Primitives.GroundQuad()); hasShadowQuad = true; }
        Rlgl.EnableColorBlend();
        // The shadow is still tested against depth but does not write it, so it cannot hide what
        // is drawn later. The mask must be on again before the next renderer.
        Rlgl.DisableDepthMask();
        SetColour(m, new Color(0, 0, 0, s.opacity));
        Raylib.DrawMesh(shadowQuad, m, ProjectionMath.ToRaylib(Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(centre)));
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    /// <summary>
    /// The material is passed by value, but Maps is a pointer, so the write reaches the one shared
    /// map and lasts until the next call.
    /// </summary>
    static unsafe void SetColour(RlMaterial m, Color c) =>
        m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8);

    RlMesh Upload(Mesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out RlMesh rm)) return rm;
        rm = UploadMesh(mesh);
        uploaded[mesh] = rm;
        return rm;
    }

    static RlMesh UploadMesh(Mesh m)
    {
        var rm = new RlMesh(m.vertexCount, m.triangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocIndices();
        // The buffers must be allocated from the two counts before this; CopyTo throws if an array
        // is longer than its buffer. Indices are 16-bit, so a mesh can address at most 65,536
        // vertices.
        m.positions.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        m.normals.AsSpan().CopyTo(rm.NormalsAs<Vector3>());
        m.indices.AsSpan().CopyTo(rm.IndicesAs<ushort>());
        // Passed by reference because Raylib writes the GPU buffer ids into the struct; only the
        // copy returned after this call can be drawn.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }
}
