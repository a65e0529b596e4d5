using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stillshot.Platform;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// The physics library's view of one enabled collider: a box, sphere or upright-in-its-own-frame capsule,
/// offset and turned inside its body's frame. It carries what the contact filters need (layer, trigger flag,
/// whether a body drives it) so that filtering never reaches back into the scene from a worker thread.
/// A trigger is detached: it is on no library body and in none of the library's lists (the library would only
/// keep its overlaps up to date for nothing, step after step); it carries its frame's world pose itself, so
/// the library's shape tests, which see it as a shape at the world origin, still see it in place.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly PhysicsWorld world;
    public readonly Collider collider;
    public int id;                     // order of entering our world (renewed when it comes back): sorts events deterministically
    public readonly Rigidbody? body;   // null for a static collider
    public readonly bool isTrigger;
    public volatile int layer;

    // Detached (triggers): the world pose of the frame the offset is in (the body's, or the collider's own for
    // a static one), set after each step; and the world box, from that pose.
    public bool Detached => isTrigger;
    public JVector posePosition;
    public JQuaternion poseRotation = JQuaternion.Identity;
    public int gridStamp;              // the last trigger query that reported it (a shape lies in several cells)
    public Jitter2.Unmanaged.JHandle<Jitter2.Dynamics.RigidBodyData> bodyData;   // a detached shape's body's library data, its pose read from there

    public ShapeKind kind;
    public JVector halfExtents;        // box
    public float radius;               // sphere, capsule
    public float halfLength;           // capsule: half the length of the core segment (local Y)
    public JVector offset;             // shape origin in the body frame
    public JQuaternion rotation = JQuaternion.Identity; // shape frame in the body frame
    public bool rotated;

    // Pose tracking (see PhysicsWorld.Sync): the chain of transforms between the collider and its body, with
    // the versions they had when the offset was computed.
    public Transform[]? chain;
    public int[]? chainVersions;
    // A one-link chain (a collider on a child right under its body) kept on the shape too, with the body's transform:
    // checked every step without reaching into the arrays or the body. No head: a longer chain.
    public Transform? chainHead;
    public int chainHeadVersion;
    public Transform? chainBody;
    public System.Numerics.Vector3 staticPosition;
    public System.Numerics.Quaternion staticRotation;
    public int staticVersion;

    public System.Numerics.Vector3 scale;   // world scale the geometry was built with
    public readonly int[] listIndex = { -1, -1, -1, -1 };

    public int activePairs;            // trigger pairs that include this shape
    public bool removed;               // out of the world (parked on its collider, or gone)
    public bool crowd;                 // its pairs with other crowd capsules are found by our own grid (PhysicsWorld.Crowd)
    public bool groundHeld;            // a crowd capsule held up by the floor without a library contact, last step (PhysicsWorld.Ground)
    public long hearsKey = -1;         // whether a behaviour hears its collisions, with the component counts that was worked out at (PhysicsWorld.Contacts)
    public int epoch;                  // the world's epoch when made: a parked shape from before a reset is not reused
    public Jitter2.Dynamics.RigidBody? staticBody;   // a static collider's own library body, kept while parked

    // A strip of floor tiles (see PhysicsWorld.Strips): the tiles along X, their extents along X and the poses
    // they were laid with. tileMin/tileMax: the world box (of the tile while a candidate, of the strip once one).
    public Collider[]? members;
    public float[]? memberMinX, memberMaxX;
    public (System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, int version)[]? memberPoses;
    public System.Numerics.Vector3 tileMin, tileMax;

    public ColliderShape(PhysicsWorld world, Collider collider, int id, Rigidbody? body, bool isTrigger, int layer)
    {
        this.world = world;
        this.collider = collider;
        this.id = id;
        this.body = body;
        this.isTrigger = isTrigger;
        this.layer = layer;
    }

    /// <summary>True when a kinematic or simulated body owns the shape (pairs need at least one such side).</summary>
    public bool HasBody => body != null;

    /// <summary>An upright capsule in world space: local Y of the capsule stays along world Y.</summary>
    public bool IsUprightCapsule
    {
        get
        {
            if (kind != ShapeKind.Capsule || rotated) return false;
            GetPose(out JQuaternion q, out _);
            // q maps +Y to +Y exactly when it is a pure turn about Y: no X or Z component.
            return MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;
        }
    }

    /// <summary>World pose of the frame the shape's offset is in: its body's, or its own for a static collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetPose(out JQuaternion orientation, out JVector position)
    {
        if (Detached) { orientation = poseRotation; position = posePosition; return; }
        ref var d = ref RigidBody.Data;
        orientation = d.Orientation;
        position = d.Position;
    }

    /// <summary>The pose to hand the library's shape tests with this shape: a detached shape carries its own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetLibraryPose(out JQuaternion orientation, out JVector position)
    {
        if (Detached) { orientation = JQuaternion.Identity; position = JVector.Zero; return; }
        ref var d = ref RigidBody.Data;
        orientation = d.Orientation;
        position = d.Position;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (!Detached) { LocalSupport(direction, out result); return; }
        LocalSupport(JVector.ConjugatedTransform(direction, poseRotation), out JVector r);
        result = JVector.Transform(r, poseRotation) + posePosition;
    }

    void LocalSupport(in JVector direction, out JVector result)
    {
        JVector d = rotated ? JVector.ConjugatedTransform(direction, rotation) : direction;
        JVector r;
        switch (kind)
        {
            case ShapeKind.Box:
                r = new JVector(d.X >= 0 ? halfExtents.X : -halfExtents.X,
                                d.Y >= 0 ? halfExtents.Y : -halfExtents.Y,
                                d.Z >= 0 ? halfExtents.Z : -halfExtents.Z);
                break;
            case ShapeKind.Sphere:
                r = Scaled(d, radius);
                break;
            default:
                r = Scaled(d, radius);
                r.Y += d.Y >= 0 ? halfLength : -halfLength;
                break;
        }
        if (rotated) r = JVector.Transform(r, rotation);
        result = r + offset;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static JVector Scaled(in JVector d, float length)
    {
        float l2 = d.LengthSquared();
        if (l2 < 1e-24f) return new JVector(0, length, 0);
        return d * (length / MathF.Sqrt(l2));
    }

    public override void GetCenter(out JVector point) =>
        point = Detached ? JVector.Transform(offset, poseRotation) + posePosition : offset;

    /// <summary>Half extents of the shape in its own frame.</summary>
    JVector LocalExtents => kind switch
    {
        ShapeKind.Box => halfExtents,
        ShapeKind.Sphere => new JVector(radius),
        _ => new JVector(radius, radius + halfLength, radius),
    };

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (Detached)
        {
            // The library passes the world origin for a shape on no body; the pose is the shape's own.
            FrameBox(orientation * poseRotation, JVector.Transform(posePosition, orientation) + position, out box);
            return;
        }
        FrameBox(orientation, position, out box);
    }

    /// <summary>A detached shape's world box from its pose: one turn for the whole chain, done for every trigger after each step.</summary>
    public void PlaceDetachedBox()
    {
        JQuaternion q = rotated ? JQuaternion.Multiply(poseRotation, rotation) : poseRotation;
        JVector center = JVector.Transform(offset, poseRotation) + posePosition;
        JVector w = AbsTransform(LocalExtents, q);
        WorldBoundingBox = new JBoundingBox(center - w, center + w);
    }

    void FrameBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JVector e = LocalExtents;
        if (rotated) e = AbsTransform(e, rotation);
        JVector center = JVector.Transform(offset, orientation) + position;
        JVector w = AbsTransform(e, orientation);
        box = new JBoundingBox(center - w, center + w);
    }

    // Extents of a turned box: |R| e.
    static JVector AbsTransform(in JVector e, in JQuaternion q)
    {
        JMatrix m = JMatrix.CreateFromQuaternion(q);
        return new JVector(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M12) * e.Y + MathF.Abs(m.M13) * e.Z,
            MathF.Abs(m.M21) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M23) * e.Z,
            MathF.Abs(m.M31) * e.X + MathF.Abs(m.M32) * e.Y + MathF.Abs(m.M33) * e.Z);
    }

    // Unit density, about the body origin. Spheres and capsules use the box around them, which is close enough
    // for game bodies and keeps this cheap.
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        JVector e = LocalExtents;
        if (rotated) e = AbsTransform(e, rotation);
        float x = 2 * e.X, y = 2 * e.Y, z = 2 * e.Z;
        mass = kind switch
        {
            ShapeKind.Sphere => 4f / 3f * MathF.PI * radius * radius * radius,
            ShapeKind.Capsule => MathF.PI * radius * radius * (2 * halfLength + 4f / 3f * radius),
            _ => x * y * z,
        };
        mass = MathF.Max(mass, 1e-9f);
        float k = mass / 12f;
        var i = new JSymmetricMatrix(k * (y * y + z * z), 0, 0, k * (x * x + z * z), 0, k * (x * x + y * y));
        // Parallel axis: shift to the body origin.
        JVector c = offset;
        float c2 = c.LengthSquared();
        i = new JSymmetricMatrix(
            i.M11 + mass * (c2 - c.X * c.X), i.M12 - mass * c.X * c.Y, i.M13 - mass * c.X * c.Z,
            i.M22 + mass * (c2 - c.Y * c.Y), i.M23 - mass * c.Y * c.Z,
            i.M33 + mass * (c2 - c.Z * c.Z));
        inertia = i;
        com = c;
    }
}
