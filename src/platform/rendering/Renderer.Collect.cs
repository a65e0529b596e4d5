/*
 * Turns scene objects into the per-frame instance lists that the renderer draws. BeginCollect must
 * run first: it empties the last frame's lists and sets the view matrix, frustum planes and pixel
 * scale that the later steps read. CollectObject, or CollectTree for a template, then sorts
 * components into opaque, patterned, outlined, transparent and shadow instances, and keeps
 * particle effects aside. CollectParticles comes last, since it expands the effects gathered by
 * then. The arrays grow by doubling and keep their size between frames, so the count beside an
 * array, not its length, says how much of it is valid.
 */
using System.Numerics;

namespace Stillshot.Platform;

// Gathering one frame's instances from the scene (or from a template tree, for thumbnails).
internal sealed partial class Renderer
{
    /// <summary>
    /// Carries its own mesh because transparent instances are ordered by depth across meshes and so
    /// can't be grouped per mesh as opaque ones are.
    /// </summary>
    struct TransparentItem
    {
        public GpuMesh mesh;
        public Matrix4x4 instance;
    }

    /// <summary>
    /// Meshes given instances this frame; Touch adds each one once, and BeginCollect uses the list
    /// to find the counts to zero.
    /// </summary>
    readonly List<GpuMesh> used = new(64);
    TransparentItem[] transparent = new TransparentItem[64];
    /// <summary>
    /// Runs parallel to transparent: index i in both arrays is the same item, so growing or
    /// reordering one must do the same to the other.
    /// </summary>
    float[] transparentKeys = new float[64];
    int transparentCount;
    Matrix4x4[] shadows = new Matrix4x4[64];
    int shadowCount;
    readonly List<ParticleEffect> effects = new(32);
    Light? frameLight;
    WaterPlane? frameWater;
    int frameNumber;

    Matrix4x4 frameView, frameViewProjection;
    float pixelsPerUnitAtDepth1;   // on-screen radius in pixels = world radius × this / depth
    float frameNear;
    readonly Vector4[] planes = new Vector4[6];

    /// <summary>Below this on-screen radius a mesh's coarse twin is drawn, and below the second its coarsest.</summary>
    const float LowDetailPixels = 22f, TinyDetailPixels = 7f;

    void BeginCollect(in View view)
    {
        // Must change before anything calls Touch, which takes a mesh stamped with the current
        // number as already reset and listed.
        frameNumber++;
        for (int i = 0; i < used.Count; i++) { used[i].opaqueCount = 0; used[i].outlineCount = 0; }
        used.Clear();
        transparentCount = 0;
        shadowCount = 0;
        for (int i = 0; i < patternBatches.Count; i++) patternBatches[i].count = 0;
        effects.Clear();
        frameLight = null;
        frameWater = null;
        frameView = view.ViewMatrix;
        Matrix4x4 projection = view.Projection;
        // View comes first because vectors multiply from the left. With the view included, the
        // planes taken from this product are in world space and can be tested against world-space
        // spheres.
        frameViewProjection = frameView * projection;
        ProjectionMath.FrustumPlanes(frameViewProjection, planes);
        // For a perspective projection M22 is 1 / tan(fov / 2). At 60° and 720 pixels high this
        // gives 1.732 × 360 ≈ 624, so a radius of 0.5 at depth 10 covers about 31 pixels.
        pixelsPerUnitAtDepth1 = projection.M22 * view.height * 0.5f;
        // Used as the lower limit for depth when sizes are worked out, so a centre at or behind
        // the camera gives a large finite size, not a division by zero or a negative one.
        frameNear = MathF.Max(view.near, 0.01f);
    }

    /// <summary>Takes what this object shows. The caller has checked that it is active.</summary>
    void CollectObject(GameObject go)
    {
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 1; i < comps.Count; i++) // 0 is the transform
        {
            switch (comps[i])
            {
                case MeshRenderer r:
                    if (r.enabled && r.mesh != null) AddRenderer(r);
                    break;
                case BlobShadow s:
                    if (s.enabled) AddShadow(s);
                    break;
                case ParticleEffect p:
                    if (p.playing) effects.Add(p);
                    break;
                case Light l:
                    // The first enabled light met wins, so the order in which objects are
                    // collected decides between several; water follows the same rule.
                    if (l.enabled && frameLight == null) frameLight = l;
                    break;
                case WaterPlane w:
                    if (w.enabled && frameWater == null) frameWater = w;
                    break;
                case MeshInstances m:
                    if (m.enabled && m.mesh != null && m.placements.Count > 0) AddInstances(m);
                    break;
            }
        }
    }

    /// <summary>Walks a template's tree (not in any scene), following active flags.</summary>
    void CollectTree(GameObject go)
    {
        // An inactive object hides its whole subtree, because the walk stops here before reaching
        // the children.
        if (!go.activeSelf) return;
        CollectObject(go);
        IReadOnlyList<Transform> children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i].gameObject);
    }

    void AddRenderer(MeshRenderer r)
    {
        // Slot 0 colours the whole mesh; an empty array or a null in that slot falls back to the
        // default material.
        Material mat = r.materials.Length > 0 && r.materials[0] != null ? r.materials[0] : RenderDefaults.Material;
        AddMesh(r.mesh!, mat, r.transform.localToWorldMatrix);
    }

    void AddInstances(MeshInstances m)
    {
        Material mat = m.material ?? RenderDefaults.Material;
        Matrix4x4 parent = m.transform.localToWorldMatrix;
        List<Matrix4x4> list = m.placements;
        // Placements are relative to the object: each is applied first, then the object's own
        // transform. Every copy is culled and given its detail level separately.
        for (int i = 0; i < list.Count; i++) AddMesh(m.mesh!, mat, list[i] * parent);
    }

    void AddMesh(Mesh mesh, Material mat, in Matrix4x4 world)
    {
        if (!Visible(mesh, world, out Vector3 centre, out float radius)) return;
        if (mesh.lowDetail != null)
        {
            float depth = MathF.Max(Vector3.Transform(centre, frameView).Z, frameNear);
            // Replaces the parameter, so the GPU mesh and the outline hull below both come from
            // the chosen detail version.
            mesh = DetailFor(mesh, radius * pixelsPerUnitAtDepth1 / depth);
        }
        GpuMesh g = Gpu(mesh);
        // The four spare slots hold packed colour, alpha, packed emission and the unlit flag.
        // Outline instances fill the same slots with packed colour, 1, 0 and the outline width.
        Matrix4x4 inst = ProjectionMath.PackInstance(world, ProjectionMath.PackRgb(mat.color), mat.color.a,
            ProjectionMath.PackRgb(mat.emission), mat.unlit ? 1f : 0f);
        // Transparency is tested before pattern, so a material with both goes to the depth-sorted
        // list and gets no pattern batch.
        if (mat.transparent) AddTransparent(g, inst, centre);
        else if (mat.pattern != SurfacePattern.None) AddPatterned(g, mat, inst);
        else AddOpaque(g, inst);
        if (mat.outline > 0 && !mat.transparent)
        {
            // An outline colour with zero alpha means "derive it from the surface colour"; any
            // other alpha just selects the colour, as the outline is packed with alpha 1.
            Color oc = mat.outlineColor.a > 0 ? mat.outlineColor : DarkOutline(mat.color);
            if (mesh.outlineHull != null) g = Gpu(mesh.outlineHull);
            // Needed before outlineCount is read: a hull, or a mesh that went to a pattern batch,
            // may not have been through AddOpaque this frame and would still carry an old stamp
            // and not be in used.
            Touch(g);
            if (g.outlineCount == g.outlined.Length) Array.Resize(ref g.outlined, g.outlined.Length * 2);
            g.outlined[g.outlineCount++] = ProjectionMath.PackInstance(world, ProjectionMath.PackRgb(oc), 1f, 0f, mat.outline);
        }
    }

    /// <summary>The version of <paramref name="mesh"/> drawn at <paramref name="pixels"/> of on-screen radius.</summary>
    internal static Mesh DetailFor(Mesh mesh, float pixels)
    {
        // With both coarser versions present, 30 pixels keeps the mesh, 15 takes its lowDetail and
        // 5 takes that one's lowDetail. A missing level stops the descent at the last version
        // found.
        if (pixels < LowDetailPixels && mesh.lowDetail != null)
        {
            mesh = mesh.lowDetail;
            if (pixels < TinyDetailPixels && mesh.lowDetail != null) mesh = mesh.lowDetail;
        }
        // Tested on the version chosen above, against that version's own threshold.
        return mesh.smallTwin != null && pixels < mesh.smallTwinBelow ? mesh.smallTwin : mesh;
    }

    /// <summary>Instances of one mesh in one patterned material: drawn in a call of their own with its uniforms.</summary>
    sealed class PatternBatch
    {
        public readonly GpuMesh mesh;
        public readonly Material material;
        public Matrix4x4[] instances = new Matrix4x4[64];
        public int count;
        public PatternBatch(GpuMesh mesh, Material material) { this.mesh = mesh; this.material = material; }
    }

    /// <summary>
    /// BeginCollect zeroes the batches' counts without removing them, which keeps their arrays for
    /// reuse; an entry can therefore be empty in a given frame.
    /// </summary>
    readonly List<PatternBatch> patternBatches = new();

    void AddPatterned(GpuMesh g, Material mat, in Matrix4x4 inst)
    {
        PatternBatch? batch = null;
        for (int i = 0; i < patternBatches.Count; i++)
        {
            PatternBatch b = patternBatches[i];
            // Mesh and material together form the key, so one material on two detail versions of a
            // shape fills two batches.
            if (b.mesh == g && b.material == mat) { batch = b; break; }
        }
        if (batch == null) patternBatches.Add(batch = new PatternBatch(g, mat));
        if (batch.count == batch.instances.Length) Array.Resize(ref batch.instances, batch.instances.Length * 2);
        batch.instances[batch.count++] = inst;
    }

    /// <summary>
    /// White gives (0.31, 0.31, 0.33) and black (0.03, 0.03, 0.05): the offsets keep a dark
    /// surface's outline off pure black, with a slight blue cast.
    /// </summary>
    static Color DarkOutline(Color c) => new(c.r * 0.28f + 0.03f, c.g * 0.28f + 0.03f, c.b * 0.28f + 0.05f);

    bool Visible(Mesh mesh, in Matrix4x4 world, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform(mesh.boundsCenter, world);
        // Rows of a row-vector matrix are the images of the local axes; the longest bounds the scale.
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        // Taking the root after the maximum needs one square root, not three. A scale of (1, 3, 2)
        // triples the radius, so the sphere still encloses a stretched mesh.
        radius = mesh.boundsRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        return ProjectionMath.SphereVisible(planes, centre, radius + 0.01f);
    }

    /// <summary>
    /// Call before adding to a mesh's opaque or outline array. The first call in a frame zeroes
    /// both counts and lists the mesh; later calls return at once, keeping what was added.
    /// </summary>
    void Touch(GpuMesh g)
    {
        if (g.frame == frameNumber) return;
        g.frame = frameNumber;
        g.opaqueCount = 0;
        g.outlineCount = 0;
        used.Add(g);
    }

    void AddOpaque(GpuMesh g, in Matrix4x4 inst)
    {
        Touch(g);
        if (g.opaqueCount == g.opaque.Length) Array.Resize(ref g.opaque, g.opaque.Length * 2);
        g.opaque[g.opaqueCount++] = inst;
    }

    /// <summary>
    /// The key is the negated camera depth: an item at depth 12 gets −12 and sorts ahead of one at
    /// depth 3 with −3, so nearer surfaces blend over farther ones.
    /// </summary>
    void AddTransparent(GpuMesh g, in Matrix4x4 inst, Vector3 centre)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
            Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
        }
        // Sorted ascending on this key: the farthest first.
        transparentKeys[transparentCount] = -Vector3.Transform(centre, frameView).Z;
        transparent[transparentCount++] = new TransparentItem { mesh = g, instance = inst };
    }

    void AddShadow(BlobShadow s)
    {
        Vector3 p = s.transform.position;
        float height = MathF.Max(0f, p.Y - s.groundY);
        // Fades and shrinks the shadow with height. At height 1 with fadeHeight 4, opacity 0.5 and
        // radius 1, k is 0.25, alpha 0.375 and the width 1.825. A fadeHeight of zero or less turns
        // the fading off.
        float k = s.fadeHeight > 0 ? SpaceMath.Clamp01(height / s.fadeHeight) : 0f;
        float alpha = s.opacity * (1f - k);
        if (alpha <= 0.01f || s.radius <= 0) return;
        float d = 2f * s.radius * (1f - 0.35f * k);
        // Lifted slightly off the ground so the quad doesn't fight with the ground surface for
        // depth.
        var centre = new Vector3(p.X, s.groundY + 0.02f, p.Z);
        // The full width serves as the sphere's radius; a square of side d reaches only about 0.71
        // d from its centre, so the test errs toward drawing.
        if (!ProjectionMath.SphereVisible(planes, centre, d)) return;
        Matrix4x4 world = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(centre);
        if (shadowCount == shadows.Length) Array.Resize(ref shadows, shadows.Length * 2);
        shadows[shadowCount++] = ProjectionMath.PackInstance(world, 0f, alpha, 0f, 0f);
    }

    // ---- particles ----

    struct ParticleSink : IParticleVisitor
    {
        public Renderer renderer;
        public GpuMesh mesh;
        public float glow;
        public bool transparent;
        /// <summary>Blobs: each drawn with a sphere of the detail its own on-screen size needs.</summary>
        public bool round;

        public void Visit(in ParticleEffect.Particle p)
        {
            // Half the largest scale is the world radius of a blob whose sphere has radius 0.5.
            // Other shapes use the one mesh set for the whole effect.
            GpuMesh mesh = round ? renderer.RoundParticle(p.position, 0.5f * MathF.Max(p.scale.X, MathF.Max(p.scale.Y, p.scale.Z))) : this.mesh;
            Matrix4x4 world = Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(p.rotation) * Matrix4x4.CreateTranslation(p.position);
            Color c = p.color;
            Color e = new(c.r * glow, c.g * glow, c.b * glow);
            Matrix4x4 inst = ProjectionMath.PackInstance(world, ProjectionMath.PackRgb(c), c.a, ProjectionMath.PackRgb(e), transparent ? 1f : 0f);
            // Each particle is keyed by its own position, so it sorts among the scene's other
            // transparent surfaces and not as one block per effect.
            if (transparent) renderer.AddTransparent(mesh, inst, p.position);
            else renderer.AddOpaque(mesh, inst);
        }
    }

    /// <summary>Below this on-screen radius a blob is drawn with the sphere's own small versions.</summary>
    const float ParticleSmallPixels = 14f;

    GpuMesh RoundParticle(Vector3 position, float radius)
    {
        float depth = MathF.Max(Vector3.Transform(position, frameView).Z, frameNear);
        return Gpu(ParticleSphereFor(particleSphere, radius * pixelsPerUnitAtDepth1 / depth));
    }

    /// <summary>
    /// The sphere drawn for a blob of <paramref name="pixels"/> on-screen radius: an effect's blobs shrink to a few
    /// pixels each as they fade, and at that size <paramref name="blob"/>'s 80 triangles draw what a dozen do.
    /// </summary>
    internal static Mesh ParticleSphereFor(Mesh blob, float pixels) => pixels < ParticleSmallPixels ? DetailFor(Mesh.Sphere, pixels) : blob;

    void CollectParticles()
    {
        for (int i = 0; i < effects.Count; i++)
        {
            ParticleEffect fx = effects[i];
            Mesh shapeMesh = fx.shape switch
            {
                ParticleShape.Cube => Mesh.Cube,
                ParticleShape.Spark => Mesh.Cube,
                ParticleShape.Disc => discMesh,
                ParticleShape.Sparkle => sparkleMesh,
                ParticleShape.Ring => ringMesh,
                _ => particleSphere,
            };
            // Transparency is settled once per effect: if either end colour is below full alpha,
            // all its particles take the sorted path, including those that are opaque at the
            // moment. Rings take it whatever their colours.
            var sink = new ParticleSink
            {
                renderer = this,
                mesh = Gpu(shapeMesh),
                glow = fx.glow,
                transparent = fx.shape == ParticleShape.Ring || fx.colorA.a < 0.999f || fx.colorB.a < 0.999f,
                round = shapeMesh == particleSphere,
            };
            fx.ForEachLive(fx.Now(), ref sink);
        }
    }
}
