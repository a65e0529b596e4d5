using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Contacts of upright capsules (characters) with each other and with boxes that are only turned about Y
    /// (floor tiles, walls), worked out directly instead of by the library's general convex search: in a crowd
    /// that search is most of the step. True when the pair was handled here (with or without a contact);
    /// false leaves it to the library (other shapes, or a deep overlap the direct test cannot resolve).
    /// May run on worker threads: reads the shapes and bodies only, and adds contacts only to its own pair.
    /// </summary>
    internal bool TryUprightCapsuleContact(ColliderShape a, ColliderShape b)
    {
        if (a.ShapeId > b.ShapeId) (a, b) = (b, a);   // the library's order: id0 < id1, body1 owns id0
        bool aCapsule = a.kind == ShapeKind.Capsule, bCapsule = b.kind == ShapeKind.Capsule;
        if (!aCapsule && !bCapsule) return false;
        JBody ba = a.RigidBody, bb = b.RigidBody;
        ref RigidBodyData da = ref ba.Data;
        ref RigidBodyData db = ref bb.Data;
        if (aCapsule && !a.IsUprightCapsule || bCapsule && !b.IsUprightCapsule) return false;
        // The library skips these too: nothing to solve.
        if (!da.IsActive && !db.IsActive) return true;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return true;

        if (aCapsule && bCapsule) return CapsuleCapsule(a, b, ba, bb);
        if (aCapsule && b.kind == ShapeKind.Box) return CapsuleBox(a, b, capsuleFirst: true);
        if (bCapsule && a.kind == ShapeKind.Box) return CapsuleBox(b, a, capsuleFirst: false);
        return false;
    }

    static JVector CenterOf(ColliderShape s)
    {
        s.GetPose(out JQuaternion q, out JVector p);
        return p + JVector.Transform(s.offset, q);
    }

    bool CapsuleCapsule(ColliderShape a, ColliderShape b, JBody ba, JBody bb)
    {
        // In a crowd most pairs the tree offers are only near each other, and their boxes (current for bodies
        // that are awake) settle it before the poses are read.
        if (ba.Data.IsActive && bb.Data.IsActive && JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return true;
        return CapsuleCapsuleAt(a.ShapeId, b.ShapeId, a.radius, a.halfLength, b.radius, b.halfLength, ba, bb, CenterOf(a), CenterOf(b));
    }

    /// <summary>
    /// The contact of two upright capsules (a of the lower id) whose centres are known, from their sizes alone: the
    /// crowd's pair search has those in its snapshot and need not reach the shapes.
    /// </summary>
    bool CapsuleCapsuleAt(ulong idA, ulong idB, float ra, float ha, float rb, float hb, JBody ba, JBody bb, in JVector ca, in JVector cb)
    {
        float a0 = ca.Y - ha, a1 = ca.Y + ha;
        float b0 = cb.Y - hb, b1 = cb.Y + hb;
        float ya, yb;
        if (a0 <= b1 && b0 <= a1) ya = yb = 0.5f * (MathF.Max(a0, b0) + MathF.Min(a1, b1));
        else if (a1 < b0) { ya = a1; yb = b0; }
        else { ya = a0; yb = b1; }
        var pa = new JVector(ca.X, ya, ca.Z);
        var pb = new JVector(cb.X, yb, cb.Z);
        JVector d = pb - pa;
        float dist2 = d.LengthSquared(), reach = ra + rb;
        if (dist2 >= reach * reach) return true;
        if (dist2 < 1e-12f) return false;
        JVector n = d * (1f / MathF.Sqrt(dist2));   // from a to b
        AddContact(idA, idB, ba, bb, pa + n * ra, pb - n * rb, n);
        return true;
    }

    enum Closest : byte { Apart, Near, Inside, Unsupported }

    /// <summary>
    /// Closest points of an upright capsule's core and a box turned only about Y, in the box's frame:
    /// <paramref name="sp"/> on the core, <paramref name="bp"/> on the box. Inside: the core reaches into the box.
    /// </summary>
    static Closest CapsuleBoxClosest(ColliderShape cap, ColliderShape box, out JVector sp, out JVector bp, out JVector boxCenter, out JQuaternion q)
    {
        sp = bp = boxCenter = default;
        box.GetPose(out q, out JVector boxFrame);
        if (box.rotated || !KeepsUpright(q)) return Closest.Unsupported;   // a tilted box: general case

        boxCenter = boxFrame + JVector.Transform(box.offset, q);
        // In the box's frame the capsule is still upright.
        JVector c = JVector.ConjugatedTransform(CenterOf(cap) - boxCenter, q);
        JVector e = box.halfExtents;
        float y0 = c.Y - cap.halfLength, y1 = c.Y + cap.halfLength;
        float qx = Math.Clamp(c.X, -e.X, e.X), qz = Math.Clamp(c.Z, -e.Z, e.Z);
        if (y0 > e.Y) { sp = new JVector(c.X, y0, c.Z); bp = new JVector(qx, e.Y, qz); }
        else if (y1 < -e.Y) { sp = new JVector(c.X, y1, c.Z); bp = new JVector(qx, -e.Y, qz); }
        else
        {
            if (MathF.Abs(c.X) <= e.X && MathF.Abs(c.Z) <= e.Z) return Closest.Inside;
            float y = 0.5f * (MathF.Max(y0, -e.Y) + MathF.Min(y1, e.Y));
            sp = new JVector(c.X, y, c.Z);
            bp = new JVector(qx, y, qz);
        }
        float r = cap.radius;
        return (sp - bp).LengthSquared() >= r * r ? Closest.Apart : Closest.Near;
    }

    /// <summary>
    /// True when the turn keeps the vertical vertical: a turn about Y, or one that also flips the box upside down
    /// (floor tiles laid upside down). In such a box's frame an upright capsule is still upright.
    /// </summary>
    static bool KeepsUpright(in JQuaternion q)
    {
        // The world Y axis seen from the box: its X and Z parts are 2(xy + wz) and 2(yz - wx).
        float x = 2 * (q.X * q.Y + q.W * q.Z), z = 2 * (q.Y * q.Z - q.W * q.X);
        return MathF.Abs(x) < 2e-4f && MathF.Abs(z) < 2e-4f;
    }

    bool CapsuleBox(ColliderShape cap, ColliderShape box, bool capsuleFirst)
    {
        Closest k = CapsuleBoxClosest(cap, box, out JVector sp, out JVector bp, out JVector boxCenter, out JQuaternion q);
        if (k == Closest.Apart) return true;
        if (k != Closest.Near) return false;
        JVector d = sp - bp;
        float dist2 = d.LengthSquared();
        if (dist2 < 1e-12f) return false;
        JVector n = d * (1f / MathF.Sqrt(dist2));      // box toward capsule, box frame
        float r = cap.radius;
        JVector capPoint = boxCenter + JVector.Transform(sp - n * r, q);
        JVector boxPoint = boxCenter + JVector.Transform(bp, q);
        JVector nw = JVector.Transform(n, q);
        if (capsuleFirst) AddContact(cap.ShapeId, box.ShapeId, cap.RigidBody, box.RigidBody, capPoint, boxPoint, -nw);
        else AddContact(box.ShapeId, cap.ShapeId, box.RigidBody, cap.RigidBody, boxPoint, capPoint, nw);
        return true;
    }

    // A sphere, or a capsule standing upright: a vertical core segment with a radius.
    static bool IsColumn(ColliderShape s) => s.kind == ShapeKind.Sphere || s.kind == ShapeKind.Capsule && s.IsUprightCapsule;

    /// <summary>
    /// Overlap of two shapes for the trigger search, worked out directly for spheres and upright capsules
    /// against each other and against boxes turned only about Y (thin fast boxes against characters); everything else
    /// goes to the library's convex test.
    /// </summary>
    internal static bool Overlaps(ColliderShape x, ColliderShape y)
    {
        if (!IsColumn(x) && IsColumn(y)) (x, y) = (y, x);
        if (IsColumn(x))
        {
            if (y.kind == ShapeKind.Box)
            {
                Closest k = CapsuleBoxClosest(x, y, out _, out _, out _, out _);
                if (k != Closest.Unsupported) return k != Closest.Apart;
            }
            else if (IsColumn(y))
            {
                JVector cx = CenterOf(x), cy = CenterOf(y);
                float x0 = cx.Y - x.halfLength, x1 = cx.Y + x.halfLength, y0 = cy.Y - y.halfLength, y1 = cy.Y + y.halfLength;
                float dy = y0 > x1 ? y0 - x1 : x0 > y1 ? x0 - y1 : 0;
                float dx = cy.X - cx.X, dz = cy.Z - cx.Z, reach = x.radius + y.radius;
                return dx * dx + dy * dy + dz * dz < reach * reach;
            }
        }
        return LibraryOverlaps(x, y);
    }

    internal static bool LibraryOverlaps(ColliderShape x, ColliderShape y)
    {
        x.GetLibraryPose(out JQuaternion xq, out JVector xp);
        y.GetLibraryPose(out JQuaternion yq, out JVector yp);
        return Jitter2.Collision.NarrowPhase.Overlap(x, y, xq, yq, xp, yp);
    }
}
