using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using JParallel = Jitter2.Parallelization.Parallel;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Stillshot.Platform;

/// <summary>
/// Capsules on bodies (characters) meet each other, and the static colliders (floor strips, walls), through grids of
/// our own instead of the library's tree. In a crowd the tree kept every pair whose grown boxes met, about six for
/// each pair that touched, and looked at each of them every step; the grids offer, each step, only the pairs whose
/// boxes meet now. The pairs they find go through the same contact tests the tree's pairs went through, at the same
/// point of the step (the library's narrow phase, with the same poses), so the contacts are the same; only a pair of
/// two capsules both held by the floor is pushed apart by us instead (PhysicsWorld.Planar).
/// </summary>
public sealed partial class PhysicsWorld
{
    const float CrowdCellSize = 2f;
    const int CrowdBucketCount = 1 << 12;

    readonly ShapeList crowdShapes = new(ShapeList.Crowd);

    struct CrowdBox
    {
        public JBoundingBox box;
        public ulong shapeId;
        public int x0, x1, z0, z1;   // the cells the box covers
        public JVector centre;       // of the capsule, from its body's pose this step
        public float radius, halfLength;
        public bool upright, active, dynamic;
        public int layer;
        public Jitter2.Dynamics.RigidBody body;
        public JHandle<RigidBodyData> data;
        public float offsetX, offsetZ;   // the capsule's centre from its body's position, across
        public Held held;            // filled with the snapshot, read by the pair search and before the solve (PhysicsWorld.Ground)
        public int partnerCount;     // held capsules touching it that we push apart (PhysicsWorld.Planar)
        public PlanarPartners partners;
    }

    CrowdBox[] crowdBoxes = new CrowdBox[256];
    readonly CellLists crowdCells = new();    // entries: indices into crowdBoxes
    bool crowdMultiThreaded;
    bool solveHeldPairs;   // this step's SolveHeldPairs, read on workers
    Action<JParallel.Batch>? crowdBatch, crowdSnapshot;
    int crowdBatchesQueued, crowdBatchesDone;
    bool crowdRunsAlone;   // the library's narrow phase did not take our batches along: run them ourselves

    // The static solid shapes, in a grid of their own, made again when one of them comes, goes, moves or changes.
    const int MaxCellsPerStatic = 1024;        // a larger one is looked at by every capsule instead
    readonly List<ColliderShape> gridStatics = new(256);
    readonly List<ColliderShape> largeStatics = new(8);
    readonly List<FloorTop> gridFloors = new(256);     // beside gridStatics and largeStatics: the flat top that can hold a capsule
    readonly List<FloorTop> largeFloors = new(8);
    readonly CellLists staticCells = new();   // entries: indices into gridStatics
    bool staticGridStale = true;

    /// <summary>
    /// What lies in each cell of the ground plane, as lists hashed into a fixed set of buckets; an entry keeps its own
    /// cell, since cells share buckets.
    /// </summary>
    sealed class CellLists
    {
        readonly int[] heads = new int[CrowdBucketCount];
        int[] next = new int[1024];
        int[] items = new int[1024];
        long[] cells = new long[1024];
        int count;

        public CellLists() => Array.Fill(heads, -1);

        public void Clear()
        {
            Array.Fill(heads, -1);
            count = 0;
        }

        public void Add(int x, int z, int item)
        {
            if (count == next.Length)
            {
                Array.Resize(ref next, count * 2);
                Array.Resize(ref items, count * 2);
                Array.Resize(ref cells, count * 2);
            }
            int bucket = CrowdBucket(x, z);
            items[count] = item;
            cells[count] = CellKey(x, z);
            next[count] = heads[bucket];
            heads[bucket] = count++;
        }

        /// <summary>The first entry of the cell's bucket (-1: none); walk on with <see cref="Next"/>, keeping those <see cref="In"/> the cell.</summary>
        public int First(int x, int z) => heads[CrowdBucket(x, z)];
        public int Next(int entry) => next[entry];
        public bool In(int entry, long cell) => cells[entry] == cell;
        public int Item(int entry) => items[entry];
    }

    /// <summary>A static shape came, went, moved or changed: the crowd's static grid is made again before the next step.</summary>
    void StaticsChanged()
    {
        staticGridStale = true;
        wakeHeld = true;
    }

    void BuildStaticGrid()
    {
        staticGridStale = false;
        gridStatics.Clear();
        largeStatics.Clear();
        gridFloors.Clear();
        largeFloors.Clear();
        staticCells.Clear();
        for (int i = 0; i < staticShapes.Count; i++)
        {
            ColliderShape s = staticShapes[i];
            if (s.isTrigger || s.Detached || s.removed) continue;
            JBoundingBox b = s.WorldBoundingBox;
            if (!(b.Min.X <= b.Max.X && b.Min.Z <= b.Max.Z)) continue;
            int x0 = CrowdCell(b.Min.X), x1 = CrowdCell(b.Max.X), z0 = CrowdCell(b.Min.Z), z1 = CrowdCell(b.Max.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerStatic) { largeStatics.Add(s); largeFloors.Add(TopOf(s)); continue; }
            int index = gridStatics.Count;
            gridStatics.Add(s);
            gridFloors.Add(TopOf(s));
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) staticCells.Add(x, z, index);
        }
    }

    /// <summary>The crowd's pairs are found in a parallel pass of their own rather than in the library's narrow phase.</summary>
    internal bool CrowdRunsAlone => crowdRunsAlone;

    /// <summary>A capsule on a body, solid and standing along its frame's Y: its pairs with others like it are ours.</summary>
    static bool IsCrowdCapsule(ColliderShape s) =>
        s.kind == ShapeKind.Capsule && s.body != null && !s.isTrigger && !s.rotated;

    /// <summary>
    /// Puts the shape in or out of the crowd after its geometry was worked out, before the tree looks at its pairs
    /// (the tree leaves a crowd capsule's pairs with another or with a static collider to <see cref="FindCrowdContacts"/>).
    /// </summary>
    void UpdateCrowd(ColliderShape s)
    {
        bool crowd = !s.removed && IsCrowdCapsule(s);
        if (crowd == s.crowd) return;
        s.crowd = crowd;
        if (crowd) crowdShapes.Add(s);
        else crowdShapes.Remove(s);
    }

    void LeaveCrowd(ColliderShape s)
    {
        s.groundHeld = false;
        if (!s.crowd) return;
        s.crowd = false;
        crowdShapes.Remove(s);
    }

    void OnPreStep(TimeStep step) => FindCrowdContacts(crowdMultiThreaded);

    void OnPostStep(TimeStep step)
    {
        DropHeldArbiters();
        FinishPlanarPairs();
        if (crowdBatchesQueued == crowdBatchesDone) return;
        crowdBatchesQueued = crowdBatchesDone = 0;
        crowdRunsAlone = true;
        Log.Warn("physics: the library's narrow phase did not run the crowd's pairs; they run on their own from now on");
    }

    /// <summary>
    /// Every pair of two crowd capsules, or of a crowd capsule and a static collider, whose world boxes meet, each once,
    /// through the tests the library's narrow phase would give it. Called at the start of the library's step: the
    /// snapshot is taken and the grids are filled here, and the pairs are looked at here on one thread, or along with
    /// the narrow phase on its workers.
    /// </summary>
    void FindCrowdContacts(bool multiThread)
    {
        BeginHolding();
        solveHeldPairs = SolveHeldPairs;
        int n = crowdShapes.Count;
        if (n == 0) return;
        if (staticGridStale) BuildStaticGrid();
        if (holdGravity != 0) RefreshFloorListeners();
        if (crowdBoxes.Length < n) crowdBoxes = new CrowdBox[Math.Max(n, crowdBoxes.Length * 2)];
        int tasks = JThreadPool.Instance.ThreadCount * 4;
        if (multiThread)
        {
            crowdSnapshot ??= TakeCrowdSnapshot;
            JParallel.ForBatch(0, n, tasks, crowdSnapshot, execute: true);
        }
        else TakeCrowdSnapshot(new JParallel.Batch(0, n));
        crowdCells.Clear();
        for (int i = 0; i < n; i++)
        {
            ref CrowdBox c = ref crowdBoxes[i];
            for (int x = c.x0; x <= c.x1; x++)
                for (int z = c.z0; z <= c.z1; z++) crowdCells.Add(x, z, i);
        }

        if (!multiThread)
        {
            FindCrowdPairs(new JParallel.Batch(0, n));
            return;
        }
        // Queued only: the library's narrow phase, next, runs its own batches and these in one go, so the workers
        // are woken and waited for once.
        crowdBatch ??= CrowdPairs;
        crowdBatchesQueued = tasks;
        crowdBatchesDone = 0;
        JParallel.ForBatch(0, n, tasks, crowdBatch, execute: crowdRunsAlone);
    }

    /// <summary>
    /// Each capsule's box, cells, centre and state, and whether it is held: known before any pair is looked at, so a
    /// pair of two held capsules can be ours. May run on worker threads, each capsule on its own.
    /// </summary>
    void TakeCrowdSnapshot(JParallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            PrefetchCrowd(i, batch.End);
            ref CrowdBox c = ref crowdBoxes[i];
            ColliderShape s = crowdShapes[i];
            c.box = s.WorldBoundingBox;
            c.shapeId = s.ShapeId;
            c.x0 = CrowdCell(c.box.Min.X); c.x1 = CrowdCell(c.box.Max.X);
            c.z0 = CrowdCell(c.box.Min.Z); c.z1 = CrowdCell(c.box.Max.Z);
            c.held = default;
            c.partnerCount = 0;
            c.body = s.RigidBody;
            c.data = c.body.Handle;
            ref RigidBodyData d = ref c.data.Data;
            c.centre = d.Position + JVector.Transform(s.offset, d.Orientation);
            c.offsetX = c.centre.X - d.Position.X;
            c.offsetZ = c.centre.Z - d.Position.Z;
            c.radius = s.radius;
            c.halfLength = s.halfLength;
            c.upright = MathF.Abs(d.Orientation.X) < 1e-4f && MathF.Abs(d.Orientation.Z) < 1e-4f;
            c.active = d.IsActive;
            c.dynamic = d.MotionType == MotionType.Dynamic;
            c.layer = s.layer;
            // A box that is not finite, or spans more cells than a capsule can, is left out (a NaN is warned of where it comes in).
            if (!(c.box.Min.X <= c.box.Max.X && c.box.Min.Z <= c.box.Max.Z) || (long)(c.x1 - c.x0 + 1) * (c.z1 - c.z0 + 1) > 64)
            {
                c.x1 = c.x0 - 1;
                continue;
            }
            if (holdGravity != 0)
            {
                PrefetchHoldable(i, batch.End);
                SettleOnFloor(ref c, s);
            }
        }
    }

    /// <summary>
    /// Starts loading what a pass over the crowd reads of its i-th shape a few shapes ahead: the shape, then its
    /// library body once the shape is in, then the body's data once the body is. Each is a cache miss in a crowd of
    /// a thousand; asked for ahead, they overlap instead of queueing. A hint only: it reads nothing the pass uses.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PrefetchCrowd(int i, int n)
    {
        if (i + 8 < n) MemoryHints.Prefetch(crowdShapes[i + 8], 5);
        if (i + 4 < n) MemoryHints.Prefetch(crowdShapes[i + 4].RigidBody);
        if (i + 2 < n) MemoryHints.PrefetchBodyData(crowdShapes[i + 2].RigidBody.Handle);
    }

    /// <summary>The same for the snapshot, which reads a capsule's own objects only to ask whether it may be held.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PrefetchHoldable(int i, int end)
    {
        if (i + 6 < end)
        {
            ColliderShape s = crowdShapes[i + 6];
            MemoryHints.Prefetch(s.body, 1);
            MemoryHints.Prefetch(s.collider, 1);
        }
        if (i + 3 < end) MemoryHints.Prefetch(crowdShapes[i + 3].collider.gameObject, 1);
    }

    static int CrowdCell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) * (1f / CrowdCellSize));

    static int CrowdBucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (CrowdBucketCount - 1));

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    /// <summary>
    /// The pairs of the capsules in the batch with capsules of higher id and with the static colliders. A pair is taken
    /// in the one cell that holds the low corner of where the two boxes meet, so it is taken once however many cells both cover.
    /// May run on worker threads: reads the snapshot and the grid, and adds contacts only to its own pairs.
    /// </summary>
    void CrowdPairs(JParallel.Batch batch)
    {
        FindCrowdPairs(batch);
        Interlocked.Increment(ref crowdBatchesDone);
    }

    void FindCrowdPairs(JParallel.Batch batch)
    {
        CrowdBox[] boxes = crowdBoxes;
        for (int i = batch.Start; i < batch.End; i++)
        {
            ref CrowdBox a = ref boxes[i];
            if (a.x1 < a.x0) continue;   // left out of the grid
            ColliderShape cap = crowdShapes[i];
            bool statics = !a.held.on || a.held.others;   // held on floors alone, it has no other static pair
            for (int x = a.x0; x <= a.x1; x++)
                for (int z = a.z0; z <= a.z1; z++)
                {
                    long cell = CellKey(x, z);
                    for (int e = crowdCells.First(x, z); e >= 0; e = crowdCells.Next(e))
                    {
                        if (!crowdCells.In(e, cell)) continue;
                        int j = crowdCells.Item(e);
                        ref CrowdBox b = ref boxes[j];
                        if (b.shapeId <= a.shapeId || JBoundingBox.Disjoint(a.box, b.box)) continue;
                        if (CrowdCell(MathF.Max(a.box.Min.X, b.box.Min.X)) != x || CrowdCell(MathF.Max(a.box.Min.Z, b.box.Min.Z)) != z) continue;
                        // Most pairs whose boxes meet are apart: two upright capsules further apart across than their
                        // radii never touch, which their centres tell without reading the bodies again.
                        // The rest of two upright capsules is worked out from the same snapshot, as CrowdPair would.
                        if (a.upright && b.upright)
                        {
                            float dx = b.centre.X - a.centre.X, dz = b.centre.Z - a.centre.Z, reach = a.radius + b.radius;
                            if (dx * dx + dz * dz >= reach * reach) continue;
                            if (a.body == b.body || !Physics.LayersCollide(a.layer, b.layer)) continue;
                            if (!a.active && !b.active || !a.dynamic && !b.dynamic) continue;   // the library skips these too
                            if (a.held.on && b.held.on && solveHeldPairs && TakePlanarPair(ref a, in b, j, dx * dx + dz * dz)) continue;
                            if (CapsuleCapsuleAt(a.shapeId, b.shapeId, a.radius, a.halfLength, b.radius, b.halfLength, a.body, b.body, a.centre, b.centre)) continue;
                        }
                        CrowdPair(cap, crowdShapes[j]);
                    }
                    if (!statics) continue;
                    for (int e = staticCells.First(x, z); e >= 0; e = staticCells.Next(e))
                    {
                        if (!staticCells.In(e, cell)) continue;
                        int k = staticCells.Item(e);
                        ColliderShape s = gridStatics[k];
                        JBoundingBox b = s.WorldBoundingBox;
                        if (JBoundingBox.Disjoint(a.box, b)) continue;
                        if (CrowdCell(MathF.Max(a.box.Min.X, b.Min.X)) != x || CrowdCell(MathF.Max(a.box.Min.Z, b.Min.Z)) != z) continue;
                        if (a.held.on && a.held.Stands(s)) continue;
                        CrowdPair(cap, s);
                    }
                }
            for (int k = 0; k < largeStatics.Count && statics; k++)
            {
                ColliderShape s = largeStatics[k];
                if (JBoundingBox.Disjoint(a.box, s.WorldBoundingBox)) continue;
                if (a.held.on && a.held.Stands(s)) continue;
                CrowdPair(cap, s);
            }
        }
    }

    /// <summary>What the tree's filter, the contact filter and the library's narrow phase would make of the pair.</summary>
    void CrowdPair(ColliderShape a, ColliderShape b)
    {
        if (a.RigidBody == b.RigidBody || !Physics.LayersCollide(a.layer, b.layer)) return;
        if (TryUprightCapsuleContact(a, b)) return;
        // Not for the direct tests (a capsule tipped over, a tilted box, a deep overlap): the library's general test.
        if (a.ShapeId > b.ShapeId) (a, b) = (b, a);
        Jitter2.Dynamics.RigidBody ba = a.RigidBody, bb = b.RigidBody;
        ref RigidBodyData da = ref ba.Data;
        ref RigidBodyData db = ref bb.Data;
        if (!da.IsActive && !db.IsActive || da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return;
        if (!NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
                out JVector pointA, out JVector pointB, out JVector normal, out _)) return;
        if (world.EnableAuxiliaryContactPoints)
        {
            CollisionManifold manifold = default;
            manifold.BuildManifold(a, b, pointA, pointB, normal);
            world.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, normal, ref manifold);
        }
        else world.RegisterContact(a.ShapeId, b.ShapeId, ba, bb, pointA, pointB, normal);
    }
}
