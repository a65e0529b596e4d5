using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

/// <summary>
/// The physics system of an engine, over the Jitter2 library. Components register here when they become active
/// in the scene. Each step: the game's transform moves are pushed into the bodies, the library steps, simulated
/// bodies write their poses back, trigger overlaps are found, and every contact callback is raised on the main
/// thread in a deterministic order.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly Engine engine;
    readonly World world;

    readonly List<Rigidbody> bodies = new(256);
    readonly ShapeList staticShapes = new(ShapeList.Static);    // each on its own static library body (a trigger on none)
    readonly ShapeList chainedShapes = new(ShapeList.Chained);  // on a body, under child transforms
    readonly ShapeList triggerShapes = new(ShapeList.Trigger);
    readonly Dictionary<ulong, ColliderShape> byShapeId = new(1024);
    readonly List<Collider> colliderScratch = new(16);
    // Live shapes per layer, split into solid and trigger: decides which triggers need to search (see FindTriggerPairs).
    readonly int[] solidsOnLayer = new int[32];
    readonly int[] triggersOnLayer = new int[32];
    int nextShapeId;
    int epoch;   // bumped by Reset: parked library objects from before are gone with the old world contents
    bool disposed;

    /// <summary>
    /// Steps may use the library's worker threads. With <see cref="Deterministic"/> the result is the same as
    /// single-threaded (checked: identical poses after a 300-body crowd run both ways). A small scene steps on
    /// this thread all the same: waking the workers costs more than they save.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Simulated or kinematic bodies needed before a multi-threaded world uses its workers.</summary>
    public int MultiThreadMinBodies { get; set; } = 128;

    /// <summary>Physics steps taken since the engine started.</summary>
    public int StepCount { get; private set; }

    public int BodyCount => bodies.Count;
    public int ShapeCount => byShapeId.Count;

    /// <summary>Bodies in the library's world, parked ones included.</summary>
    internal int LibraryBodyCount => world.RigidBodies.Count;

    /// <summary>Contacts and constraints are solved in a repeatable order (seeded runs); set from the engine options.</summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Milliseconds the library's own step took, last step (the rest of <see cref="Step"/> is ours).</summary>
    public double LastLibraryStepMs { get; private set; }

    readonly double[] phaseMs = new double[5];

    /// <summary>Milliseconds of the last step's phases: push transforms, library step, pull transforms, trigger search, callbacks.</summary>
    public ReadOnlySpan<double> LastPhaseMs => phaseMs;

    /// <summary>The library's own timings of its last step, in milliseconds, by phase name.</summary>
    public string LibraryTimings()
    {
        var names = Enum.GetNames<World.Timings>();
        ReadOnlySpan<double> t = world.DebugTimings;
        var parts = new List<string>();
        for (int i = 0; i < t.Length && i < names.Length; i++)
            if (t[i] >= 0.01) parts.Add(FormattableString.Invariant($"{names[i]} {t[i]:0.##}"));
        // The broad phase is the tree's update; its own parts say where that goes.
        var treeNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
        ReadOnlySpan<double> tt = world.DynamicTree.DebugTimings;
        var treeParts = new List<string>();
        for (int i = 0; i < tt.Length && i < treeNames.Length; i++)
            if (tt[i] >= 0.01) treeParts.Add(FormattableString.Invariant($"{treeNames[i]} {tt[i]:0.##}"));
        treeParts.Add(FormattableString.Invariant($"{world.DynamicTree.UpdatedProxyCount} proxies moved"));
        parts.Add("(tree: " + string.Join(", ", treeParts) + ")");
        return string.Join(", ", parts);
    }

    /// <summary>Bytes the library's own step allocated on this thread, last step.</summary>
    public long LastLibraryAllocBytes { get; private set; }

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        MultiThreaded = true;
        onBeginCollide = OnBeginCollide;
        onPreStep = OnPreStep;
        onPostStep = OnPostStep;
        onPreSubStep = OnPreSubStep;
        onPostSubStep = OnPostSubStep;
        queryPre = QueryPre;
        sweepPre = QueryPre;
        sweepFirstPost = SweepFirstPost;
        rayPost = RayPost;
        world = CreateWorld();
        WarmWorkers();
    }

    World CreateWorld()
    {
        var w = new World
        {
            Gravity = Physics.gravity.ToJ(),
            BroadPhaseFilter = new ContactFilter(this),
            NarrowPhaseFilter = null,   // the default one only matters for triangle meshes
            AllowDeactivation = true,
            SolveMode = engine.Options.DeterministicPhysics ? SolveMode.Deterministic : SolveMode.Regular,
        };
        w.DynamicTree.Filter = treePairFilter;
        w.PreStep += onPreStep;
        w.PreSubStep += onPreSubStep;
        w.PostSubStep += onPostSubStep;
        w.PostStep += onPostStep;
        directContacts = CanAddDirectly(w);
        return w;
    }

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0) || !float.IsFinite(dt)) return;
        StepCount++;
        Vector3 g = Physics.gravity;
        if (world.Gravity.ToNumerics() != g) world.Gravity = g.ToJ();
        if (layerMatrixStale) ApplyLayerMatrix();

        long t0 = Engine.Timestamp();
        if (!contactsPrewarmed && bodies.Count >= PrewarmAtBodies)
        {
            contactsPrewarmed = true;
            PrewarmContacts(world);
        }
        MergePendingStrips();
        PushTransforms(dt);
        long t1 = Engine.Timestamp();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        crowdMultiThreaded = MultiThreaded && bodies.Count >= MultiThreadMinBodies;
        world.Step(dt, crowdMultiThreaded);
        LastLibraryAllocBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        long t2 = Engine.Timestamp();
        PullTransforms();
        long t3 = Engine.Timestamp();
        FindTriggerPairs();
        long t4 = Engine.Timestamp();
        DispatchEvents();
        long t5 = Engine.Timestamp();
        double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastLibraryStepMs = (t2 - t1) * ms;
        phaseMs[0] = (t1 - t0) * ms; phaseMs[1] = LastLibraryStepMs; phaseMs[2] = (t3 - t2) * ms;
        phaseMs[3] = (t4 - t3) * ms; phaseMs[4] = (t5 - t4) * ms;
    }

    /// <summary>Scene reload: everything was destroyed already; drop what is left.</summary>
    internal void Reset()
    {
        ClearEvents();
        for (int i = bodies.Count - 1; i >= 0; i--) RemoveBody(bodies[i]);
        for (int i = staticShapes.Count - 1; i >= 0; i--) RemoveShape(staticShapes[i], updateMass: false, park: false);
        bodies.Clear();
        staticShapes.Clear(); chainedShapes.Clear(); triggerShapes.Clear();
        byShapeId.Clear();
        ClearTriggerGrid();
        strips.Clear();
        stripCandidates.Clear();
        tilesToRemake.Clear();
        crowdShapes.Clear();
        Array.Clear(crowdBoxes);   // they hold bodies and floors of the old scene
        Array.Clear(planarWarm);
        planarCount = 0;
        gridStatics.Clear();
        largeStatics.Clear();
        StaticsChanged();
        Array.Clear(solidsOnLayer);
        Array.Clear(triggersOnLayer);
        world.Clear();
        epoch++;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (disposed || rb.jbody != null || !rb.activeInScene) return;
        Transform t = rb.transform;
        JBody jb = UnparkBody(rb) ?? NewBody(rb);
        jb.Tag = rb;
        jb.Position = t.position.ToJ();
        jb.Orientation = t.rotation.ToJ();
        jb.Damping = (0f, 0f);
        jb.Friction = DefaultFriction;
        jb.AffectedByGravity = rb.useGravity;
        rb.jbody = jb;
        rb.data = jb.Handle;
        rb.world = this;
        rb.worldIndex = bodies.Count;
        bodies.Add(rb);
        t.SetHoldsBody(true);
        rb.syncedPosition = t.position;
        rb.syncedRotation = t.rotation;
        rb.syncedVersion = t.Version;
        rb.syncedScale = t.lossyScale;
        ApplyMotionType(rb);

        // Adopt the colliders below that are already live: static ones, or ones a body further up held.
        colliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        for (int i = 0; i < colliderScratch.Count; i++)
        {
            Collider c = colliderScratch[i];
            if (!c.IsLive || c.FindBody() != rb) continue;
            if (c.shape != null) RemoveShape(c.shape, updateMass: true, park: false);
            CreateShape(c, rb);
        }
        colliderScratch.Clear();
        ApplyMassInertia(rb);
    }

    JBody NewBody(Rigidbody rb)
    {
        JBody jb = world.CreateRigidBody();
        jb.BeginCollide += onBeginCollide;
        PrewarmBody(jb);
        return jb;
    }

    JBody? UnparkBody(Rigidbody rb)
    {
        JBody? jb = rb.parkedBody;
        if (jb == null) return null;
        rb.parkedBody = null;
        if (rb.parkedIn != this || rb.parkedEpoch != epoch) { rb.parkedIn = null; return null; }
        rb.parkedIn = null;
        return jb;
    }

    /// <summary>
    /// Takes the body out of play. With <paramref name="park"/> (the object was deactivated) the library body and
    /// the shapes are kept, out of every contact and query, for the next activation: a pooled object coming back
    /// then builds nothing. Otherwise (destroyed, scene reset) they leave the library's world for good.
    /// </summary>
    internal void RemoveBody(Rigidbody rb, bool park = false)
    {
        JBody? jb = rb.jbody;
        if (jb == null) return;
        for (int i = rb.shapes.Count - 1; i >= 0; i--) RemoveShape(rb.shapes[i], updateMass: false, park);
        rb.jbody = null;
        rb.world = null;
        rb.BodyTransform.SetHoldsBody(false);
        jb.Tag = null;
        if (!disposed)
        {
            if (park)
            {
                // Without shapes and static it takes no part in the step; it keeps its place in the library's lists.
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                jb.MotionType = MotionType.Static;
                rb.parkedBody = jb;
                rb.parkedIn = this;
                rb.parkedEpoch = epoch;
            }
            else
            {
                jb.BeginCollide -= onBeginCollide;
                world.Remove(jb);
            }
        }
        int index = rb.worldIndex, last = bodies.Count - 1;
        if (index >= 0 && index <= last && bodies[index] == rb)
        {
            bodies[index] = bodies[last];
            bodies[index].worldIndex = index;
            bodies.RemoveAt(last);
        }
        rb.worldIndex = -1;
        rb.pendingForce = Vector3.Zero;
        rb.storedVelocity = Vector3.Zero;
        rb.storedAngularVelocity = Vector3.Zero;
    }

    /// <summary>The body is destroyed: a library body kept for it goes too.</summary>
    internal void DropParked(Rigidbody rb)
    {
        JBody? jb = rb.parkedBody;
        rb.parkedBody = null;
        bool ours = rb.parkedIn == this && rb.parkedEpoch == epoch;
        rb.parkedIn = null;
        if (jb == null || !ours || disposed) return;
        jb.BeginCollide -= onBeginCollide;
        world.Remove(jb);
    }

    const float DefaultFriction = 0.6f;

    internal void ApplyMotionType(Rigidbody rb)
    {
        JBody jb = rb.jbody!;
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.storedVelocity = Vector3.Zero;
            rb.storedAngularVelocity = Vector3.Zero;
            // A sleeping kinematic body is fine for our own trigger search, but the library would drop its pairs.
            jb.DeactivationTime = TimeSpan.MaxValue;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.DeactivationTime = TimeSpan.FromSeconds(1);
            jb.Velocity = rb.storedVelocity.ToJ();
            jb.AngularVelocity = (rb.freezeRotation ? Vector3.Zero : rb.storedAngularVelocity).ToJ();
            rb.storedVelocity = Vector3.Zero;
            rb.storedAngularVelocity = Vector3.Zero;
            ApplyMassInertia(rb);
        }
        jb.SetActivationState(true);
    }

    internal void ApplyMassInertia(Rigidbody rb)
    {
        JBody jb = rb.jbody!;
        float mass = rb.mass;
        if (rb.freezeRotation)
        {
            // Zero inverse inertia: contacts can push the body but never turn it.
            jb.SetMassInertia(JSymmetricMatrix.Zero, 1f / mass, setAsInverse: true);
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        JSymmetricMatrix sum = JSymmetricMatrix.Zero;
        float unitMass = 0;
        for (int i = 0; i < rb.shapes.Count; i++)
        {
            rb.shapes[i].CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float m);
            sum += inertia;
            unitMass += m;
        }
        if (unitMass > 1e-6f && sum.Determinant() > 1e-18f)
        {
            jb.SetMassInertia(JSymmetricMatrix.Multiply(sum, mass / unitMass), mass);
        }
        else
        {
            // No shapes or degenerate ones (a collider scaled to nothing): a small solid ball.
            float k = 0.4f * mass * 0.25f;
            jb.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, k), mass);
        }
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (disposed || c.shape != null || !c.IsLive) return;
        Rigidbody? rb = c.FindBody();
        if (rb != null && rb.jbody == null) return; // the body adopts it when it goes live
        CreateShape(c, rb);
        if (rb != null) ApplyMassInertia(rb);
    }

    /// <summary>Disabled or deactivated: the shape is parked on the collider for when it comes back.</summary>
    internal void RemoveCollider(Collider c)
    {
        SplitStripOf(c);
        ColliderShape? s = c.shape;
        if (s == null) return;
        RemoveShape(s, updateMass: true, park: true);
    }

    /// <summary>Destroyed: the shape and anything kept for it leave for good.</summary>
    internal void DestroyCollider(Collider c)
    {
        SplitStripOf(c);
        if (c.shape != null) RemoveShape(c.shape, updateMass: true, park: false);
        DropParked(c);
    }

    /// <summary>Trigger flag changed: a fresh shape, so the library forgets the old contacts.</summary>
    internal void Readd(Collider c)
    {
        SplitStripOf(c);
        if (c.shape != null) RemoveShape(c.shape, updateMass: true, park: false);
        DropParked(c);
        AddCollider(c);
    }

    void DropParked(Collider c)
    {
        ColliderShape? p = c.parkedShape;
        if (p == null) return;
        c.parkedShape = null;
        if (p.world != this || p.epoch != epoch || disposed) return;
        if (p.staticBody != null) world.Remove(p.staticBody);
    }

    /// <summary>The collider's parked shape if it still fits (same world, body and trigger flag), else none.</summary>
    ColliderShape? Unpark(Collider c, Rigidbody? rb)
    {
        ColliderShape? p = c.parkedShape;
        if (p == null) return null;
        if (p.world != this || p.epoch != epoch || p.body != rb || p.isTrigger != c.isTrigger)
        {
            DropParked(c);
            return null;
        }
        c.parkedShape = null;
        p.removed = false;
        p.layer = c.gameObject.layer;
        p.id = ++nextShapeId;   // sorts as a newcomer, as a fresh shape would
        return p;
    }

    void CreateShape(Collider c, Rigidbody? rb)
    {
        ColliderShape s = Unpark(c, rb) ?? new ColliderShape(this, c, ++nextShapeId, rb, c.isTrigger, c.gameObject.layer) { epoch = epoch };
        Transform t = c.transform;
        if (s.Detached)
        {
            ComputeGeometry(s, t, rb?.transform);
            if (rb == null)
            {
                s.posePosition = t.position.ToJ();
                s.poseRotation = t.rotation.ToJ();
                s.staticPosition = t.position;
                s.staticRotation = t.rotation;
                s.staticVersion = t.Version;
                staticShapes.Add(s);
            }
            else
            {
                rb.shapes.Add(s);
                if (t != rb.transform) chainedShapes.Add(s);
            }
            s.bodyData = rb?.data ?? default;
            PlaceDetached(s);
        }
        else if (rb == null)
        {
            ComputeGeometry(s, t, null);
            JBody? jb = s.staticBody;
            if (jb == null)
            {
                jb = world.CreateRigidBody();
                PrewarmBody(jb);
                jb.MotionType = MotionType.Static;
                jb.Friction = DefaultFriction;
                s.staticBody = jb;
            }
            jb.Position = t.position.ToJ();
            jb.Orientation = t.rotation.ToJ();
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            s.staticPosition = t.position;
            s.staticRotation = t.rotation;
            s.staticVersion = t.Version;
            staticShapes.Add(s);
            StaticsChanged();
            OfferForStrip(s);
        }
        else
        {
            ComputeGeometry(s, t, rb.transform);
            UpdateCrowd(s);
            rb.jbody!.AddShape(s, MassInertiaUpdateMode.Preserve);
            rb.shapes.Add(s);
            if (t != rb.transform) chainedShapes.Add(s);
        }
        if (s.isTrigger) triggerShapes.Add(s);
        CountOnLayer(s, s.layer, +1);
        byShapeId[s.ShapeId] = s;
        c.shape = s;
    }

    void RemoveShape(ColliderShape s, bool updateMass, bool park)
    {
        if (s.removed) return;
        s.removed = true;
        LeaveCrowd(s);
        Collider c = s.collider;
        if (c.shape == s) c.shape = null;
        if (s.members != null)
        {
            // However the strip goes, its tiles still in play get their own shapes back before the next step or query.
            foreach (Collider m in s.members)
            {
                if (m.shape == s) m.shape = null;
                tilesToRemake.Add(m);
            }
            strips.Remove(s);
        }
        EndPairsOf(s);
        byShapeId.Remove(s.ShapeId);
        CountOnLayer(s, s.layer, -1);
        if (s.isTrigger) triggerShapes.Remove(s);
        if (disposed) { s.body?.shapes.Remove(s); return; }
        if (s.Detached)
        {
            if (s.body == null) staticShapes.Remove(s);
            else
            {
                chainedShapes.Remove(s);
                s.body.shapes.Remove(s);
                if (updateMass && s.body.jbody != null) ApplyMassInertia(s.body);
            }
        }
        else if (s.body == null)
        {
            staticShapes.Remove(s);
            StaticsChanged();
            JBody jb = s.staticBody!;
            if (park) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            else { world.Remove(jb); s.staticBody = null; }
        }
        else
        {
            Rigidbody rb = s.body;
            chainedShapes.Remove(s);
            rb.shapes.Remove(s);
            rb.jbody?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (updateMass && rb.jbody != null) ApplyMassInertia(rb);
        }
        if (park)
        {
            if (c.parkedShape != null && c.parkedShape != s) DropParked(c);
            c.parkedShape = s;
        }
    }

    /// <summary>Size, centre or axis changed: the same shape takes the new geometry, so its contacts go on.</summary>
    internal void Reshape(Collider c)
    {
        SplitStripOf(c);
        ColliderShape? s = c.shape;
        if (s == null) return;
        ComputeGeometry(s, c.transform, s.body?.transform);
        if (s.Detached) PlaceDetached(s);
        else
        {
            UpdateCrowd(s);
            if (s.body == null) StaticsChanged();
            world.DynamicTree.Update(s);
        }
        if (s.body != null)
        {
            s.body.jbody?.SetActivationState(true);
            ApplyMassInertia(s.body);
        }
    }

    internal void LayerChanged(Collider c)
    {
        SplitStripOf(c);
        ColliderShape? s = c.shape;
        if (s == null) return;
        CountOnLayer(s, s.layer, -1);
        s.layer = c.gameObject.layer;
        CountOnLayer(s, s.layer, +1);
        if (s.Detached) return;   // trigger pairs are looked at afresh after every step
        // The tree keeps pairs only of layers that meet: let it look at this shape's neighbours again.
        world.DynamicTree.Update(s);
        // Contacts the new layer no longer allows must end now, not when the bodies part.
        s.RigidBody.ClearContactCache();
        s.RigidBody.SetActivationState(true);
    }

    void CountOnLayer(ColliderShape s, int layer, int change)
    {
        if (s.isTrigger) triggersOnLayer[layer] += change;
        else solidsOnLayer[layer] += change;
    }

    // Setting up the matrix changes it hundreds of times in a row; the pairs are worked out again once, before the next step.
    bool layerMatrixStale;

    internal void LayerMatrixChanged() => layerMatrixStale = true;

    void ApplyLayerMatrix()
    {
        layerMatrixStale = false;
        world.DynamicTree.Filter = treePairFilter;   // setting it finds the tree's pairs again
        for (int i = 0; i < bodies.Count; i++) bodies[i].jbody!.ClearContactCache();
        for (int i = 0; i < staticShapes.Count; i++) staticShapes[i].RigidBody?.ClearContactCache();
    }

    /// <summary>
    /// Shape size from the collider and its world scale; its offset and turn in the frame of <paramref name="bodyFrame"/>
    /// (or of the collider's own transform for a static collider).
    /// </summary>
    static void ComputeGeometry(ColliderShape s, Transform t, Transform? bodyFrame)
    {
        s.collider.Describe(out ShapeKind kind, out Vector3 size, out int axis);
        Vector3 scale = Abs(t.lossyScale);
        Vector3 center = s.collider.center * t.lossyScale;
        const float Min = 1e-4f;
        s.kind = kind;
        Quaternion axisTurn = Quaternion.Identity;
        switch (kind)
        {
            case ShapeKind.Box:
                s.halfExtents = new JVector(MathF.Max(size.X * scale.X * 0.5f, Min), MathF.Max(size.Y * scale.Y * 0.5f, Min), MathF.Max(size.Z * scale.Z * 0.5f, Min));
                break;
            case ShapeKind.Sphere:
                s.radius = MathF.Max(size.X * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), Min);
                break;
            default:
            {
                float along = axis == 0 ? scale.X : axis == 2 ? scale.Z : scale.Y;
                float across = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
                s.radius = MathF.Max(size.X * across, Min);
                s.halfLength = MathF.Max(size.Y * along * 0.5f - s.radius, 0);
                // The shape's core runs along its local Y; turn Y onto the chosen axis.
                if (axis == 0) axisTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                else if (axis == 2) axisTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            }
        }

        Vector3 offset;
        Quaternion turn;
        if (bodyFrame == null || bodyFrame == t)
        {
            offset = center;
            turn = axisTurn;
        }
        else
        {
            Quaternion inv = Quaternion.Inverse(bodyFrame.rotation);
            Quaternion rel = Quaternion.Normalize(inv * t.rotation);
            offset = Vector3.Transform(t.position - bodyFrame.position, inv) + Vector3.Transform(center, rel);
            turn = Quaternion.Normalize(rel * axisTurn);
            RecordChain(s, t, bodyFrame);
        }
        s.offset = offset.ToJ();
        s.rotation = turn.ToJ();
        s.rotated = MathF.Abs(turn.W) < 0.999999f;
        s.scale = t.lossyScale;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static void RecordChain(ColliderShape s, Transform t, Transform bodyFrame)
    {
        int n = 0;
        for (Transform? x = t; x != null && x != bodyFrame; x = x.parent) n++;
        if (s.chain == null || s.chain.Length != n) { s.chain = new Transform[n]; s.chainVersions = new int[n]; }
        int i = 0;
        for (Transform? x = t; x != null && x != bodyFrame; x = x.parent, i++)
        {
            s.chain[i] = x;
            s.chainVersions![i] = x.Version;
        }
        s.chainHead = n == 1 ? t : null;
        s.chainHeadVersion = t.Version;
        s.chainBody = bodyFrame;
    }
}

/// <summary>A list of shapes with swap removal through an index kept on each shape.</summary>
internal sealed class ShapeList
{
    public const int Static = 0, Chained = 1, Trigger = 2, Crowd = 3;
    readonly List<ColliderShape> items = new(256);
    readonly int slot;

    public ShapeList(int slot) { this.slot = slot; }

    public int Count => items.Count;
    public ColliderShape this[int i] => items[i];

    public void Add(ColliderShape s)
    {
        s.listIndex[slot] = items.Count;
        items.Add(s);
    }

    public void Remove(ColliderShape s)
    {
        int i = s.listIndex[slot];
        if (i < 0 || i >= items.Count || items[i] != s) return;
        int last = items.Count - 1;
        items[i] = items[last];
        items[i].listIndex[slot] = i;
        items.RemoveAt(last);
        s.listIndex[slot] = -1;
    }

    public void Clear() => items.Clear();
}
