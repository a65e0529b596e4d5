using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;

namespace Stillshot.Platform;

/// <summary>
/// Two characters both held up by the floor (PhysicsWorld.Ground) that touch are pushed apart by us instead of by a
/// library contact. Held, neither turns nor moves up or down, so their contact is one of two circles in the ground
/// plane: we solve it the way the library solves its own, with the same iterations, bias and slop, but without the
/// library beginning, sorting, updating and ending thousands of contacts a step in a packed crowd. Contacts between
/// characters have no friction in the library either (see OnBeginCollide). Every other pair (one not held, tipped,
/// listening for collisions, on another kind of body, or standing on the other's head) keeps the library's contact.
/// Solved on this thread, in the crowd's order, before the library's own contacts: the same on workers as on one thread.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Two touching characters both held by the floor are pushed apart by the layer (on by default; off: the library's contact).</summary>
    public bool SolveHeldPairs { get; set; } = true;

    /// <summary>Pairs of held characters pushed apart by the layer in the last step.</summary>
    public int PlanarPairCount => planarCount;

    const int MaxPlanarPartners = 8;                  // recorded on the capsule of the lower id; more go to the library
    const int PlanarIterations = 6, PlanarRelaxations = 4;   // the library's (solver, relaxation) iterations
    const float PlanarBiasFactor = 0.2f, PlanarMaxBias = 100f; // and its contacts' penetration bias,
    const float PlanarSlop = 0.01f;                   // allowed penetration

    [InlineArray(MaxPlanarPartners)]
    struct PlanarPartners
    {
        int first;
    }

    [InlineArray(MaxPlanarPartners)]
    struct PlanarIds
    {
        ulong first;
    }

    [InlineArray(MaxPlanarPartners)]
    struct PlanarImpulses
    {
        float first;
    }

    struct PlanarPair
    {
        public JHandle<RigidBodyData> a, b;
        public int boxA, boxB;
        public float offsetAX, offsetAZ, offsetBX, offsetBZ;
        public float reach;
        public float nx, nz;              // from a to b
        public float inverseMassAX, inverseMassAZ, inverseMassBX, inverseMassBZ, mass;   // across; nil for a sleeper
        public float impulse;             // accumulated, along the normal
        public float penetrationBias;     // pushes an overlap out, while iterating
        public float gapBias;             // lets a gap close within the substep
        public bool fresh;                // not ours last step: the library may still keep a contact for it
    }

    /// <summary>A capsule's pairs of the last step, by the other's shape id, for warm starting.</summary>
    struct PlanarWarm
    {
        public ulong owner;
        public int count;
        public PlanarIds ids;
        public PlanarImpulses impulses;
    }

    PlanarPair[] planarPairs = new PlanarPair[1024];
    int planarCount;
    PlanarWarm[] planarWarm = new PlanarWarm[256];

    /// <summary>
    /// The pair search met two held capsules that touch (a of the lower id): ours when their cores meet across, so
    /// the contact is straight across, and a has room for it. May run on worker threads: writes only a's own record.
    /// </summary>
    static bool TakePlanarPair(ref CrowdBox a, in CrowdBox b, int j, float across2)
    {
        if (a.partnerCount == MaxPlanarPartners || across2 < 1e-12f) return false;
        if (a.centre.Y - a.halfLength > b.centre.Y + b.halfLength || b.centre.Y - b.halfLength > a.centre.Y + a.halfLength) return false;
        a.partners[a.partnerCount++] = j;
        return true;
    }

    /// <summary>First substep: the pairs the search kept, in the crowd's order, each with last step's impulse.</summary>
    void GatherPlanarPairs(int n)
    {
        planarCount = 0;
        CrowdBox[] boxes = crowdBoxes;
        if (planarWarm.Length < n) Array.Resize(ref planarWarm, Math.Max(n, planarWarm.Length * 2));
        for (int i = 0; i < n; i++)
        {
            ref CrowdBox a = ref boxes[i];
            int count = a.partnerCount;
            if (count == 0) continue;
            if (planarCount + count > planarPairs.Length) Array.Resize(ref planarPairs, Math.Max(planarCount + count, planarPairs.Length * 2));
            ref PlanarWarm warm = ref planarWarm[i];
            bool known = warm.owner == a.shapeId;
            for (int k = 0; k < count; k++)
            {
                int j = a.partners[k];
                ref CrowdBox b = ref boxes[j];
                ref PlanarPair p = ref planarPairs[planarCount++];
                p.a = a.data;
                p.b = b.data;
                p.boxA = i;
                p.boxB = j;
                p.offsetAX = a.offsetX; p.offsetAZ = a.offsetZ;
                p.offsetBX = b.offsetX; p.offsetBZ = b.offsetZ;
                p.reach = a.radius + b.radius;
                float dx = b.centre.X - a.centre.X, dz = b.centre.Z - a.centre.Z, inv = 1f / MathF.Sqrt(dx * dx + dz * dz);
                p.nx = dx * inv;
                p.nz = dz * inv;
                p.impulse = 0;
                p.fresh = true;
                if (!known) continue;
                for (int w = 0; w < warm.count; w++)
                {
                    if (warm.ids[w] != b.shapeId) continue;
                    p.impulse = warm.impulses[w];
                    p.fresh = false;
                    break;
                }
            }
        }
    }

    /// <summary>Each substep, before the library's solve: the pairs' normals and biases, last impulses applied, then solved.</summary>
    void SolvePlanarPairs(float dt)
    {
        float idt = 1f / dt;
        Span<PlanarPair> pairs = planarPairs.AsSpan(0, planarCount);
        for (int i = 0; i < pairs.Length; i++)
        {
            ref PlanarPair p = ref pairs[i];
            ref RigidBodyData a = ref p.a.Data;
            ref RigidBodyData b = ref p.b.Data;
            // One that fell asleep this step (the library's check, after the search) stands like a wall; it is woken after.
            bool awakeA = a.IsActive, awakeB = b.IsActive;
            p.inverseMassAX = awakeA ? a.InverseMassVector.X : 0;
            p.inverseMassAZ = awakeA ? a.InverseMassVector.Z : 0;
            p.inverseMassBX = awakeB ? b.InverseMassVector.X : 0;
            p.inverseMassBZ = awakeB ? b.InverseMassVector.Z : 0;
            float dx = b.Position.X + p.offsetBX - a.Position.X - p.offsetAX, dz = b.Position.Z + p.offsetBZ - a.Position.Z - p.offsetAZ;
            float d2 = dx * dx + dz * dz, across = 0;
            if (d2 > 1e-12f)
            {
                across = MathF.Sqrt(d2);
                p.nx = dx / across;
                p.nz = dz / across;
            }
            float k = p.nx * p.nx * (p.inverseMassAX + p.inverseMassBX) + p.nz * p.nz * (p.inverseMassAZ + p.inverseMassBZ);
            p.mass = k > 1e-12f ? 1f / k : 0;
            float penetration = p.reach - across;
            p.penetrationBias = Math.Clamp(PlanarBiasFactor * idt * (penetration - PlanarSlop), 0, PlanarMaxBias);
            p.gapBias = penetration < 0 ? penetration * idt : 0;
            Push(ref p, ref a, ref b, p.impulse);
        }
        for (int it = 0; it < PlanarIterations; it++) IteratePlanar(pairs, bias: true);
    }

    /// <summary>Each substep, after the bodies moved: the push of the bias is taken back out of the speeds, as the library relaxes its own.</summary>
    void RelaxPlanarPairs()
    {
        Span<PlanarPair> pairs = planarPairs.AsSpan(0, planarCount);
        for (int it = 0; it < PlanarRelaxations; it++) IteratePlanar(pairs, bias: false);
    }

    static void IteratePlanar(Span<PlanarPair> pairs, bool bias)
    {
        for (int i = 0; i < pairs.Length; i++)
        {
            ref PlanarPair p = ref pairs[i];
            ref RigidBodyData a = ref p.a.Data;
            ref RigidBodyData b = ref p.b.Data;
            float vn = (b.Velocity.X - a.Velocity.X) * p.nx + (b.Velocity.Z - a.Velocity.Z) * p.nz;
            float target = bias ? MathF.Max(p.penetrationBias, p.gapBias) : p.gapBias;
            float old = p.impulse;
            p.impulse = MathF.Max(old + p.mass * (target - vn), 0);
            Push(ref p, ref a, ref b, p.impulse - old);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Push(ref PlanarPair p, ref RigidBodyData a, ref RigidBodyData b, float impulse)
    {
        float x = p.nx * impulse, z = p.nz * impulse;
        a.Velocity.X -= x * p.inverseMassAX;
        a.Velocity.Z -= z * p.inverseMassAZ;
        b.Velocity.X += x * p.inverseMassBX;
        b.Velocity.Z += z * p.inverseMassBZ;
    }

    /// <summary>
    /// After the step: each capsule keeps its pairs' impulses for the next; a pair new to us ends the library contact it
    /// may still have; a sleeper that was pushed wakes.
    /// </summary>
    void FinishPlanarPairs()
    {
        int n = Math.Min(crowdShapes.Count, planarWarm.Length);
        CrowdBox[] boxes = crowdBoxes;
        for (int i = 0; i < n; i++)
        {
            ref PlanarWarm warm = ref planarWarm[i];
            warm.owner = boxes[i].shapeId;
            warm.count = 0;
        }
        for (int i = 0; i < planarCount; i++)
        {
            ref PlanarPair p = ref planarPairs[i];
            ref CrowdBox a = ref boxes[p.boxA];
            ref CrowdBox b = ref boxes[p.boxB];
            ref PlanarWarm warm = ref planarWarm[p.boxA];
            warm.ids[warm.count] = b.shapeId;
            warm.impulses[warm.count++] = p.impulse;
            if (p.fresh && world.GetArbiter(a.shapeId, b.shapeId, out Arbiter? arbiter) && arbiter != null) world.Remove(arbiter);
            if (p.impulse <= 0) continue;
            if (!a.body.IsActive) a.body.SetActivationState(true);
            if (!b.body.IsActive) b.body.SetActivationState(true);
        }
    }
}
