using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stillshot.Platform;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// The physics library's view of one enabled collider: a box, sphere or upright-in-its-own-frame capsule,
/// offset and turned inside its body's frame. It carries what the contact filters need (layer, trigger flag,
/// whether a body drives it) so that filtering never reaches back into the scene from a worker thread.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly PhysicsWorld world;
    public readonly Collider collider;
    public int id;                     // order of entering our world (renewed when it comes back): sorts events deterministically
    public readonly Rigidbody? body;   // null for a static collider
    public readonly bool isTrigger;
    public volatile int layer;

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
    public System.Numerics.Vector3 staticPosition;
    public System.Numerics.Quaternion staticRotation;
    public int staticVersion;

    public System.Numerics.Vector3 scale;   // world scale the geometry was built with
    public readonly int[] listIndex = { -1, -1, -1 };

    public int activePairs;            // trigger pairs that include this shape
    public bool removed;               // out of the world (parked on its collider, or gone)
    public int epoch;                  // the world's epoch when made: a parked shape from before a reset is not reused
    public Jitter2.Dynamics.RigidBody? staticBody;   // a static collider's own library body, kept while parked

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
            ref JQuaternion q = ref RigidBody.Data.Orientation;
            // q maps +Y to +Y exactly when it is a pure turn about Y: no X or Z component.
            return MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;
        }
    }

    public override void SupportMap(in JVector direction, out JVector result)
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

    public override void GetCenter(out JVector point) => point = offset;

    /// <summary>Half extents of the shape in its own frame.</summary>
    JVector LocalExtents => kind switch
    {
        ShapeKind.Box => halfExtents,
        ShapeKind.Sphere => new JVector(radius),
        _ => new JVector(radius, radius + halfLength, radius),
    };

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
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
