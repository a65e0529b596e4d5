using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stillshot.Platform;

/// <summary>
/// Where the detached trigger shapes are (see <see cref="ColliderShape"/>): a uniform grid over the ground plane,
/// filled again from the triggers' world boxes after each step. Filling it costs a few microseconds per hundred
/// triggers; keeping them in the library's tree cost its reinsertions and overlap scans, step after step.
/// </summary>
public sealed partial class PhysicsWorld
{
    const float CellSize = 4f;
    const int BucketCount = 1 << 12;             // cells hash into these; a shared bucket only costs a box test
    const int MaxCellsPerTrigger = 64;           // a larger trigger is looked at by every search instead
    readonly int[] bucketHeads = new int[BucketCount];
    int[] entryNext = new int[2048];
    ColliderShape[] entryShape = new ColliderShape[2048];
    // Each entry's box and layer as they were when the grid was filled: most entries a search looks at are turned
    // away on these, without reading the shape itself.
    JBoundingBox[] entryBox = new JBoundingBox[2048];
    int[] entryLayer = new int[2048];
    int entryCount;
    readonly List<ColliderShape> largeTriggers = new(16);
    readonly List<ColliderShape> triggerCandidates = new(64);
    int gridStamp;
    // Triggers placed since the grid was filled (made, reshaped): a query between steps looks at these as well.
    // Past the limit the grid is not trusted until it is filled again, and queries look at every trigger.
    readonly List<ColliderShape> placedSinceGrid = new(64);
    bool gridStale;

    /// <summary>A detached trigger takes its frame's pose (its body's, after the step) and its world box from it.</summary>
    void PlaceDetached(ColliderShape s)
    {
        PlacePose(s);
        if (gridStale) return;
        if (placedSinceGrid.Count >= Math.Max(64, triggerShapes.Count)) { gridStale = true; placedSinceGrid.Clear(); }
        else placedSinceGrid.Add(s);
    }

    static void PlacePose(ColliderShape s)
    {
        if (s.body != null)
        {
            ref RigidBodyData d = ref s.bodyData.Data;
            s.posePosition = d.Position;
            s.poseRotation = d.Orientation;
        }
        s.PlaceDetachedBox();
    }

    /// <summary>After the step: every trigger to its body's new pose, and into the grid.</summary>
    void RefreshTriggers()
    {
        Array.Fill(bucketHeads, -1);
        int before = entryCount;
        entryCount = 0;
        largeTriggers.Clear();
        int count = triggerShapes.Count;
        for (int i = 0; i < count; i++)
        {
            // Bound by loading each shape and its body's data: asked for a few shapes ahead (see PushTransforms).
            if (i + 4 < count) MemoryHints.Prefetch(triggerShapes[i + 4], 5);
            if (i + 2 < count && triggerShapes[i + 2].body != null) MemoryHints.PrefetchBodyData(triggerShapes[i + 2].bodyData);
            ColliderShape t = triggerShapes[i];
            PlacePose(t);
            AddToGrid(t);
        }
        // Entries past the new end would keep shapes that left (and their objects) alive.
        if (before > entryCount) Array.Clear(entryShape, entryCount, before - entryCount);
        placedSinceGrid.Clear();
        gridStale = false;
    }

    /// <summary>Scene reset: the grid lets go of the old scene's shapes.</summary>
    void ClearTriggerGrid()
    {
        Array.Clear(entryShape, 0, entryCount);
        entryCount = 0;
        largeTriggers.Clear();
        placedSinceGrid.Clear();
        gridStale = false;
        Array.Fill(bucketHeads, -1);
    }

    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) * (1f / CellSize));

    static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (BucketCount - 1));

    void AddToGrid(ColliderShape t)
    {
        JBoundingBox b = t.WorldBoundingBox;
        if (!JitterMath.IsFinite(b.Min.ToNumerics()) || !JitterMath.IsFinite(b.Max.ToNumerics())) return;
        int x0 = Cell(b.Min.X), x1 = Cell(b.Max.X), z0 = Cell(b.Min.Z), z1 = Cell(b.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerTrigger) { largeTriggers.Add(t); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (entryCount == entryNext.Length)
                {
                    Array.Resize(ref entryNext, entryCount * 2);
                    Array.Resize(ref entryShape, entryCount * 2);
                    Array.Resize(ref entryBox, entryCount * 2);
                    Array.Resize(ref entryLayer, entryCount * 2);
                }
                int bucket = Bucket(x, z);
                entryShape[entryCount] = t;
                entryBox[entryCount] = b;
                entryLayer[entryCount] = t.layer;
                entryNext[entryCount] = bucketHeads[bucket];
                bucketHeads[bucket] = entryCount++;
            }
    }

    /// <summary>
    /// Triggers on <paramref name="layers"/> whose boxes meet <paramref name="box"/>, each once, in no set order.
    /// Valid right after <see cref="RefreshTriggers"/>, before anything else moves or changes a trigger.
    /// </summary>
    void QueryTriggerGrid(in JBoundingBox box, List<ColliderShape> results, uint layers)
    {
        int stamp = ++gridStamp;
        for (int i = 0; i < largeTriggers.Count; i++)
        {
            ColliderShape s = largeTriggers[i];
            if ((layers & (1u << s.layer)) != 0 && !JBoundingBox.Disjoint(s.WorldBoundingBox, box)) { s.gridStamp = stamp; results.Add(s); }
        }
        if (!TryCells(box, out int x0, out int x1, out int z0, out int z1))
        {
            // A box wider than the grid's hash: every trigger is a candidate.
            for (int i = 0; i < triggerShapes.Count; i++)
            {
                ColliderShape s = triggerShapes[i];
                if (s.gridStamp != stamp && (layers & (1u << s.layer)) != 0 && !JBoundingBox.Disjoint(s.WorldBoundingBox, box)) { s.gridStamp = stamp; results.Add(s); }
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = bucketHeads[Bucket(x, z)]; e >= 0; e = entryNext[e])
                {
                    if ((layers & (1u << entryLayer[e])) == 0 || JBoundingBox.Disjoint(entryBox[e], box)) continue;
                    ColliderShape s = entryShape[e];
                    if (s.gridStamp == stamp) continue;
                    s.gridStamp = stamp;
                    results.Add(s);
                }
    }

    static bool TryCells(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Cell(box.Min.X); x1 = Cell(box.Max.X); z0 = Cell(box.Min.Z); z1 = Cell(box.Max.Z);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= BucketCount;
    }

    /// <summary>
    /// For a query at any time: the live triggers on <paramref name="layerMask"/> whose boxes meet <paramref name="box"/>,
    /// in the order of the trigger list (the order a look at every trigger would find them in).
    /// </summary>
    void GatherTriggers(in JBoundingBox box, int layerMask, List<IDynamicTreeProxy> into)
    {
        if (gridStale || !TryCells(box, out int x0, out int x1, out int z0, out int z1))
        {
            for (int i = 0; i < triggerShapes.Count; i++)
            {
                ColliderShape t = triggerShapes[i];
                if ((layerMask & (1 << t.layer)) != 0 && !JBoundingBox.Disjoint(t.WorldBoundingBox, box)) into.Add(t);
            }
            return;
        }
        int stamp = ++gridStamp;
        List<ColliderShape> found = triggerCandidates;
        found.Clear();
        for (int i = 0; i < largeTriggers.Count; i++) ConsiderLive(largeTriggers[i], stamp, layerMask, box, found);
        for (int i = 0; i < placedSinceGrid.Count; i++) ConsiderLive(placedSinceGrid[i], stamp, layerMask, box, found);
        // An entry's box is the one its shape had when the grid was filled; a shape placed since is looked at above.
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = bucketHeads[Bucket(x, z)]; e >= 0; e = entryNext[e])
                    if (!JBoundingBox.Disjoint(entryBox[e], box)) ConsiderLive(entryShape[e], stamp, layerMask, box, found);
        if (found.Count > 1) found.Sort(byTriggerOrder);
        for (int i = 0; i < found.Count; i++) into.Add(found[i]);
        found.Clear();
    }

    // Its layer and box as they are now; a shape that left the world since the grid was filled is not live.
    static void ConsiderLive(ColliderShape s, int stamp, int layerMask, in JBoundingBox box, List<ColliderShape> found)
    {
        if (s.gridStamp == stamp) return;
        s.gridStamp = stamp;
        if (!s.removed && (layerMask & (1 << s.layer)) != 0 && !JBoundingBox.Disjoint(s.WorldBoundingBox, box)) found.Add(s);
    }

    static readonly Comparison<ColliderShape> byTriggerOrder =
        static (a, b) => a.listIndex[ShapeList.Trigger].CompareTo(b.listIndex[ShapeList.Trigger]);
}
