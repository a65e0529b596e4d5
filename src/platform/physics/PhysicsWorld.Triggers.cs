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
    int entryCount;
    readonly List<ColliderShape> largeTriggers = new(16);
    readonly List<ColliderShape> triggerCandidates = new(64);
    int gridStamp;

    /// <summary>A detached trigger takes its frame's pose (its body's, after the step) and its world box from it.</summary>
    static void PlaceDetached(ColliderShape s)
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
        for (int i = 0; i < triggerShapes.Count; i++)
        {
            ColliderShape t = triggerShapes[i];
            PlaceDetached(t);
            AddToGrid(t);
        }
        // Entries past the new end would keep shapes that left (and their objects) alive.
        if (before > entryCount) Array.Clear(entryShape, entryCount, before - entryCount);
    }

    /// <summary>Scene reset: the grid lets go of the old scene's shapes.</summary>
    void ClearTriggerGrid()
    {
        Array.Clear(entryShape, 0, entryCount);
        entryCount = 0;
        largeTriggers.Clear();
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
                }
                int bucket = Bucket(x, z);
                entryShape[entryCount] = t;
                entryNext[entryCount] = bucketHeads[bucket];
                bucketHeads[bucket] = entryCount++;
            }
    }

    /// <summary>Triggers in the grid whose boxes meet <paramref name="box"/>, each once. Valid right after <see cref="RefreshTriggers"/>.</summary>
    void QueryTriggerGrid(in JBoundingBox box, List<ColliderShape> results)
    {
        int stamp = ++gridStamp;
        for (int i = 0; i < largeTriggers.Count; i++)
        {
            ColliderShape s = largeTriggers[i];
            if (!JBoundingBox.Disjoint(s.WorldBoundingBox, box)) { s.gridStamp = stamp; results.Add(s); }
        }
        int x0 = Cell(box.Min.X), x1 = Cell(box.Max.X), z0 = Cell(box.Min.Z), z1 = Cell(box.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > BucketCount)
        {
            // A box wider than the grid's hash: every trigger is a candidate.
            for (int i = 0; i < triggerShapes.Count; i++)
            {
                ColliderShape s = triggerShapes[i];
                if (s.gridStamp != stamp && !JBoundingBox.Disjoint(s.WorldBoundingBox, box)) { s.gridStamp = stamp; results.Add(s); }
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = bucketHeads[Bucket(x, z)]; e >= 0; e = entryNext[e])
                {
                    ColliderShape s = entryShape[e];
                    if (s.gridStamp == stamp || JBoundingBox.Disjoint(s.WorldBoundingBox, box)) continue;
                    s.gridStamp = stamp;
                    results.Add(s);
                }
    }
}
