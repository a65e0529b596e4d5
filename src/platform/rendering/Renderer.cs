using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Stillshot.Platform;

/// <summary>
/// Draws the scene with raylib. It reads the scene every frame and never writes to it: mesh renderers, the main
/// camera, the first light, fog, blob shadows, the water plane and particle effects. Everything repeated is drawn
/// instanced with our own shaders, one draw call per mesh and pass, so a frame is a few dozen calls.
/// Needs a GL context (a window); create it after the window opens and dispose it before the window closes.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    static int contextGeneration;

    /// <summary>The renderer of the open window, if any (thumbnails and the UI drawer reach it here).</summary>
    internal static Renderer? Active { get; private set; }

    readonly int generation;
    readonly List<GpuMesh> meshes = new();
    readonly GpuShader lit, litFlat, outline, shadow, water, vignette;
    // One program per surface pattern, built the first time a floor of that kind is drawn.
    readonly GpuShader?[] patterned = new GpuShader?[(int)SurfacePattern.Pavers + 1];
    RlMesh waterGrid, waterPatch, screenQuad;   // drawn plainly, never instanced (raylib keeps the two apart per mesh)
    internal const int WaterCells = 64, WaterPatchCells = 24;
    readonly Mesh blobQuad, ringMesh, particleSphere, discMesh, sparkleMesh;

    internal int DrawCalls { get; private set; }
    /// <summary>CPU time of the last scene draw spent walking the scene and building instance lists.</summary>
    internal double CollectMs { get; private set; }
    internal int InstancesDrawn { get; private set; }
    /// <summary>Triangles submitted by the last scene draw: software GL runs their vertices on the drawing thread.</summary>
    internal int TrianglesDrawn { get; private set; }
    internal bool ShadersOk => lit.Ok && litFlat.Ok && outline.Ok && shadow.Ok && water.Ok && vignette.Ok;

    /// <summary>What one render looks through and into.</summary>
    internal struct View
    {
        public Vector3 position;
        public Quaternion rotation;
        public float fieldOfView, near, far;
        public int width, height;
        public Color background;
        public bool fog;
        public Color fogColor;
        public float fogStart, fogEnd;
        public Color skyColor;
        /// <summary>The view ray's vertical component where the fog starts turning into the sky and where it is all sky.</summary>
        public Vector2 skyRange;
        public float saturation;
        public Vector3 lightDirection;
        public Color lightColor;
        public Color ambient;
        public float time;

        public readonly Matrix4x4 ViewMatrix => ProjectionMath.View(position, rotation);
        public readonly Matrix4x4 Projection => ProjectionMath.Perspective(fieldOfView, (float)width / Math.Max(1, height), near, far);
    }

    internal Renderer()
    {
        generation = ++contextGeneration;
        lit = new GpuShader("lit", ShaderSources.LitVertex, ShaderSources.LitFragment, instanced: true);
        litFlat = new GpuShader("lit flat", ShaderSources.LitFlatVertex, ShaderSources.LitFlatFragment, instanced: true);
        outline = new GpuShader("outline", ShaderSources.OutlineVertex, ShaderSources.OutlineFragment, instanced: true);
        shadow = new GpuShader("shadow", ShaderSources.ShadowVertex, ShaderSources.ShadowFragment, instanced: true);
        water = new GpuShader("water", ShaderSources.WaterVertex, ShaderSources.WaterFragment, instanced: false);
        vignette = new GpuShader("vignette", ShaderSources.VignetteVertex, ShaderSources.VignetteFragment, instanced: false);
        waterGrid = UploadPlain(Primitives.Grid(WaterCells));
        waterPatch = UploadPlain(Primitives.Grid(WaterPatchCells));
        screenQuad = UploadPlain(Primitives.ScreenQuad());
        blobQuad = Primitives.GroundQuad();
        ringMesh = Primitives.Ring(32, 0.78f);
        particleSphere = Primitives.LowSphere();
        discMesh = Primitives.Disc(14);
        sparkleMesh = Primitives.Octahedron();
        Active = this;
        Sprite.ModelThumbnailProvider = ProvideThumbnail;
    }

    public void Dispose()
    {
        if (Active == this) Sprite.ModelThumbnailProvider = null;
        UnloadThumbnails();
        foreach (GpuMesh m in meshes) Raylib.UnloadMesh(m.mesh);
        meshes.Clear();
        Raylib.UnloadMesh(waterGrid);
        Raylib.UnloadMesh(waterPatch);
        Raylib.UnloadMesh(screenQuad);
        lit.Dispose(); litFlat.Dispose(); outline.Dispose(); shadow.Dispose(); water.Dispose(); vignette.Dispose();
        foreach (GpuShader? p in patterned) p?.Dispose();
        if (Active == this) Active = null;
    }

    // ---- frame entry points ----

    /// <summary>Draws the engine's scene through its main camera into the current target (inside BeginDrawing).</summary>
    internal void DrawScene(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        InstancesDrawn = 0;
        TrianglesDrawn = 0;
        Camera? cam = Camera.main;
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.fogColor));
            return;
        }
        View view = SceneView(cam, width, height, engine.Time.time);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginCollect(view);
        IReadOnlyList<GameObject> objects = engine.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (go.activeInHierarchy) CollectObject(go);
        }
        CollectParticles();
        CollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Rlgl.SetClipPlanes(view.near, view.far);
        Render(view, clear: true);
        if (RenderSettings.vignette > 0.001f) DrawVignette(RenderSettings.vignette);
    }

    static View SceneView(Camera cam, int width, int height, float time)
    {
        var v = new View
        {
            position = cam.transform.position,
            rotation = cam.transform.rotation,
            fieldOfView = cam.effectiveFieldOfView,
            near = cam.nearClipPlane,
            far = cam.farClipPlane,
            width = Math.Max(1, width),
            height = Math.Max(1, height),
            background = cam.backgroundColor,
            fog = RenderSettings.fog,
            fogColor = RenderSettings.fogColor,
            fogStart = RenderSettings.fogStart,
            fogEnd = RenderSettings.fogEnd,
            skyColor = RenderSettings.skyColor,
            skyRange = new Vector2(RenderSettings.skyBlendStart, RenderSettings.skyBlendEnd),
            saturation = 1f - Math.Clamp(RenderSettings.desaturation, 0f, 1f),
            ambient = RenderSettings.ambientLight,
            time = time,
        };
        return v;
    }

    // ---- GPU meshes ----

    internal sealed class GpuMesh
    {
        public readonly Mesh source;
        public RlMesh mesh;
        public Matrix4x4[] opaque = new Matrix4x4[16];
        public int opaqueCount;
        public Matrix4x4[] outlined = new Matrix4x4[4];
        public int outlineCount;
        public int frame;
        public GpuMesh(Mesh source, RlMesh mesh) { this.source = source; this.mesh = mesh; }
    }

    GpuMesh Gpu(Mesh m)
    {
        if (m.gpuGeneration == generation && (uint)m.gpuSlot < (uint)meshes.Count && meshes[m.gpuSlot].source == m)
            return meshes[m.gpuSlot];
        var g = new GpuMesh(m, UploadPlain(m));
        m.gpuSlot = meshes.Count;
        m.gpuGeneration = generation;
        meshes.Add(g);
        return g;
    }

    static RlMesh UploadPlain(Mesh m)
    {
        var rm = new RlMesh(m.vertexCount, m.triangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocTangents();
        rm.AllocIndices();
        m.positions.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        m.normals.AsSpan().CopyTo(rm.NormalsAs<Vector3>());
        WriteOutlineDirections(m, rm.TangentsAs<Vector4>());
        Span<Vector2> uv = rm.TexCoordsAs<Vector2>();
        for (int i = 0; i < m.positions.Length; i++) uv[i] = new Vector2(m.positions[i].X + 0.5f, m.positions[i].Z + 0.5f);
        m.indices.AsSpan().CopyTo(rm.IndicesAs<ushort>());
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// The outline hull is pushed along normals averaged over every vertex at the same spot, carried in the tangent
    /// attribute: pushing along split (flat) normals would tear the hull open at hard edges.
    /// </summary>
    static void WriteOutlineDirections(Mesh m, Span<Vector4> into)
    {
        Vector3[] smooth = MeshSmoothing.SmoothNormals(m.positions, m.normals);
        for (int i = 0; i < smooth.Length; i++) into[i] = new Vector4(smooth[i], 0);
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
