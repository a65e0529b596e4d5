/*
 * Answers ray casts, sphere sweeps and sphere overlaps against the library's tree and, when
 * queries hit triggers, against the separate list of trigger shapes. Each query checks its input,
 * then calls BeginQuery, which leaves the mask and trigger choice in fields shared by the filters,
 * so one query must end before another begins. First-hit casts let the tree find the nearest
 * solid, then look for a nearer trigger. The all-hits sweep and the overlap gather candidates by
 * box into a shared list, test each one exactly and sort the results. A strip's hits are reported
 * as its tiles.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    // Queries run on the main thread one at a time; the cached filters read the current mask from here.
    int queryMask;
    bool queryTriggers;
    readonly DynamicTree.RayCastFilterPre queryPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPost sweepFirstPost;

    // Hits beyond this are not searched by a sweep-all with no length limit.
    const float UnlimitedSweep = 10000f;

    /// <summary>
    /// The layer is a bit number: layer 3 passes when the mask contains 8. Refusing any proxy that
    /// is not a ColliderShape is what makes the casts after this check valid in SphereCastAll and
    /// OverlapSphere.
    /// </summary>
    bool QueryPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (queryMask & (1 << s.layer)) != 0 && (queryTriggers || !s.isTrigger);

    // A ray that starts inside a collider does not report it.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0;

    // A first-hit sweep does not report colliders the sphere overlaps at its start.
    static bool SweepFirstPost(DynamicTree.SweepCastResult r) => r.Lambda > 0;

    void BeginQuery(int layerMask)
    {
        // Tiles of a split strip have no shape until remade, so a query between the split and the
        // next step would pass through them. This has to happen before the tree is searched.
        RemakeTiles();
        queryMask = layerMask;
        queryTriggers = Physics.queriesHitTriggers;
    }

    static bool NormalizeDirection(ref Vector3 direction)
    {
        float l = direction.Length();
        // Written as a negated comparison so that a NaN length fails too. On failure the direction
        // is left as it was.
        if (!(l > 1e-12f) || !float.IsFinite(l)) return false;
        direction /= l;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!NormalizeDirection(ref direction) || !(maxDistance > 0) || float.IsNaN(maxDistance)) return false;
        BeginQuery(layerMask);
        JVector o = origin.ToJ(), d = direction.ToJ();
        bool found = world.DynamicTree.RayCast(o, d, maxDistance, queryPre, rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        var s = found ? (ColliderShape)proxy! : null;
        // From here lambda is the distance a trigger must beat: the solid's, or the full length
        // when none was hit. With a solid at 5, a trigger at 3 wins and lowers it to 3, so one at
        // 4 then loses. On a tie the solid stays.
        if (!found) lambda = maxDistance;
        if (queryTriggers)
        {
            // Triggers are in none of the library's lists: the same test, shape by shape.
            for (int i = 0; i < triggerShapes.Count; i++)
            {
                ColliderShape t = triggerShapes[i];
                if ((queryMask & (1 << t.layer)) == 0) continue;
                // A shape lies inside its box, so a box entered beyond the best hit cannot hold a
                // nearer one and the exact test is skipped.
                if (!t.WorldBoundingBox.RayIntersect(o, d, out float enter) || enter > lambda) continue;
                if (t.RayCast(o, d, out JVector n, out float l) && l > 0 && l < lambda) { s = t; normal = n; lambda = l; }
            }
        }
        if (s == null) return false;
        hit = MakeHit(s, origin + direction * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!NormalizeDirection(ref direction) || !(maxDistance > 0) || float.IsNaN(maxDistance) || !(radius >= 0)) return false;
        BeginQuery(layerMask);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), sweepPre, sweepFirstPost, out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda)
            : world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), maxDistance, sweepPre, sweepFirstPost, out proxy, out _, out pointB, out normal, out lambda);
        var s = found ? (ColliderShape)proxy! : null;
        if (queryTriggers)
        {
            // Unlike in Raycast, the limit is inclusive: a trigger exactly at maxDistance counts,
            // and one level with the solid replaces it.
            float best = found ? lambda : maxDistance;
            var sphere = SupportPrimitives.CreateSphere(radius);
            JVector o = origin.ToJ(), d = direction.ToJ();
            for (int i = 0; i < triggerShapes.Count; i++)
            {
                ColliderShape t = triggerShapes[i];
                if ((queryMask & (1 << t.layer)) == 0) continue;
                // Growing the box by the radius lets the sphere be treated as a ray from its
                // centre for the quick rejection.
                JBoundingBox reach = t.WorldBoundingBox;
                reach.Min -= new JVector(radius);
                reach.Max += new JVector(radius);
                if (!reach.RayIntersect(o, d, out float enter) || enter > best) continue;
                // A first hit skips colliders overlapping at the start, as the tree's sweep does.
                if (t.Sweep(sphere, JQuaternion.Identity, o, d, out _, out JVector pb, out JVector n, out float l) && l > 0 && l <= best)
                {
                    s = t; pointB = pb; normal = n; lambda = l; best = l;
                }
            }
        }
        if (s == null) return false;
        hit = MakeHit(s, pointB.ToNumerics(), SweepNormal(normal), lambda);
        return true;
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        results.Clear();
        if (!(radius >= 0) || float.IsNaN(maxDistance) || maxDistance < 0) return 0;
        // A zero distance or unusable direction is not an error here: the query then reports only
        // what the sphere overlaps at its origin.
        bool sweeps = NormalizeDirection(ref direction) && maxDistance > 0;
        // An infinite distance becomes 10000, since the candidate box needs finite corners.
        float length = sweeps ? MathF.Min(maxDistance, UnlimitedSweep) : 0;
        BeginQuery(layerMask);

        Vector3 end = origin + direction * length;
        // Covers the sphere at both ends and all between: from x = 0 to 10 with radius 1, the box
        // spans -1 to 11.
        var box = new JBoundingBox(Vector3.Min(origin, end).ToJ() - new JVector(radius), Vector3.Max(origin, end).ToJ() + new JVector(radius));
        GatherCandidates(box);

        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector o = origin.ToJ();
        // The sweep vector carries the whole length, so lambda is a fraction from 0 to 1 and not a
        // distance as in SphereCast: 0.25 of a length of 10 gives 2.5.
        JVector sweep = (direction * length).ToJ();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!QueryPre(candidates[i])) continue;
            var s = (ColliderShape)candidates[i];
            s.GetLibraryPose(out JQuaternion sq, out JVector sp);
            if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, sq, o, sp))
            {
                // Overlapping at the start: a hit at distance 0, facing back along the cast.
                results.Add(MakeHit(s, origin, -direction, 0));
                continue;
            }
            if (!sweeps) continue;
            if (s.Sweep(sphere, JQuaternion.Identity, o, sweep, out _, out JVector pointB, out JVector normal, out float lambda) && lambda >= 0 && lambda <= 1)
                results.Add(MakeHit(s, pointB.ToNumerics(), SweepNormal(normal), lambda * length));
        }
        candidates.Clear();
        results.Sort(byDistance);
        return results.Count;
    }

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        BeginQuery(layerMask);
        var box = new JBoundingBox(center.ToJ() - new JVector(radius), center.ToJ() + new JVector(radius));
        GatherCandidates(box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector c = center.ToJ();
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!QueryPre(candidates[i])) continue;
            var s = (ColliderShape)candidates[i];
            s.GetLibraryPose(out JQuaternion sq, out JVector sp);
            // One strip is a single candidate but may add several tiles, so the result can
            // outnumber the candidates.
            if (NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, sq, c, sp)) AddOverlapping(s, center, radius, results);
        }
        candidates.Clear();
        results.Sort(byShapeOrder);
        return results.Count;
    }

    /// <summary>Solid shapes from the library's tree and, when queries hit them, triggers whose boxes meet <paramref name="box"/>.</summary>
    void GatherCandidates(in JBoundingBox box)
    {
        // The tree selects by box alone, so callers still apply QueryPre to each candidate.
        var sink = new ProxySink { list = candidates };
        candidates.Clear();
        world.DynamicTree.Query(ref sink, box);
        if (queryTriggers) GatherTriggers(box, queryMask, candidates);
    }

    // The library's sweep normal points from the swept sphere into the collider; a hit normal faces the caster.
    static Vector3 SweepNormal(in JVector n) => -n.ToNumerics();

    /// <summary>
    /// The point also picks the tile of a strip: with tiles spanning 0 to 1 and 1 to 2 along X, a
    /// point at 1.5 names the second. For an overlap at the start the point is the sphere's centre.
    /// </summary>
    static RaycastHit MakeHit(ColliderShape s, Vector3 point, Vector3 normal, float distance) => new()
    {
        point = point,
        normal = normal,
        distance = distance,
        collider = ColliderAt(s, point),
        rigidbody = s.body,
    };

    // Nearest first; equal distances (overlaps at the start) in creation order.
    static readonly Comparison<RaycastHit> byDistance = static (x, y) =>
    {
        int c = x.distance.CompareTo(y.distance);
        return c != 0 ? c : (x.collider.shape?.id ?? 0).CompareTo(y.collider.shape?.id ?? 0);
    };

    /// <summary>
    /// Tiles of one strip share its shape and compare equal, so their order among themselves is not
    /// guaranteed.
    /// </summary>
    static readonly Comparison<Collider> byShapeOrder = static (x, y) => (x.shape?.id ?? 0).CompareTo(y.shape?.id ?? 0);
}
