using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;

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
    const int PlanarStride = 8;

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
        public int a, b;                  // crowd indices, a of the lower id
        public float reach;
        public float nx, nz;              // from a to b
        public float mass;
        public float impulse;             // accumulated, along the normal
        public float penetrationBias;     // pushes an overlap out, while iterating
        public float gapBias;             // lets a gap close within the substep
        public bool fresh;                // not ours last step: the library may still keep a contact for it
    }

    /// <summary>A capsule in one of the pairs, across, copied out of its library body while the pairs are solved.</summary>
    struct PlanarBody
    {
        public float x, z, vx, vz;
        public float inverseMassX, inverseMassZ;   // nil for one asleep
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
    // The pairs' capsules by crowd index (their own solve reads these, not the scattered library bodies) and which they are.
    PlanarBody[] planarBodies = new PlanarBody[256];
    int[] planarStamp = new int[256];
    int[] planarMembers = new int[256];
    int planarMemberCount, planarStep;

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
        planarMemberCount = 0;
        planarStep++;
        CrowdBox[] boxes = crowdBoxes;
        if (planarWarm.Length < n) Array.Resize(ref planarWarm, Math.Max(n, planarWarm.Length * 2));
        if (planarBodies.Length < n)
        {
            int size = Math.Max(n, planarBodies.Length * 2);
            Array.Resize(ref planarBodies, size);
            Array.Resize(ref planarStamp, size);
            Array.Resize(ref planarMembers, size);
        }
        for (int i = 0; i < n; i++)
        {
            ref CrowdBox a = ref boxes[i];
            int count = a.partnerCount;
            if (count == 0) continue;
            if (planarCount + count > planarPairs.Length) Array.Resize(ref planarPairs, Math.Max(planarCount + count, planarPairs.Length * 2));
            Join(i);
            ref PlanarWarm warm = ref planarWarm[i];
            bool known = warm.owner == a.shapeId;
            for (int k = 0; k < count; k++)
            {
                int j = a.partners[k];
                ref CrowdBox b = ref boxes[j];
                Join(j);
                ref PlanarPair p = ref planarPairs[planarCount++];
                p.a = i;
                p.b = j;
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

    void Join(int i)
    {
        if (planarStamp[i] == planarStep) return;
        planarStamp[i] = planarStep;
        planarMembers[planarMemberCount++] = i;
    }

    /// <summary>The pairs' capsules copied out of their library bodies: place (with speeds and masses) or speeds only.</summary>
    void LoadPlanarBodies(bool place)
    {
        CrowdBox[] boxes = crowdBoxes;
        for (int m = 0; m < planarMemberCount; m++)
        {
            int i = planarMembers[m];
            ref CrowdBox c = ref boxes[i];
            ref RigidBodyData d = ref c.data.Data;
            ref PlanarBody pb = ref planarBodies[i];
            pb.vx = d.Velocity.X;
            pb.vz = d.Velocity.Z;
            if (!place) continue;
            pb.x = d.Position.X + c.offsetX;
            pb.z = d.Position.Z + c.offsetZ;
            // One that fell asleep this step (the library's check, after the search) stands like a wall; it is woken after.
            bool awake = d.IsActive;
            pb.inverseMassX = awake ? d.InverseMassVector.X : 0;
            pb.inverseMassZ = awake ? d.InverseMassVector.Z : 0;
        }
    }

    void StorePlanarBodies()
    {
        CrowdBox[] boxes = crowdBoxes;
        for (int m = 0; m < planarMemberCount; m++)
        {
            int i = planarMembers[m];
            ref RigidBodyData d = ref boxes[i].data.Data;
            ref PlanarBody pb = ref planarBodies[i];
            d.Velocity.X = pb.vx;
            d.Velocity.Z = pb.vz;
        }
    }

    /// <summary>Each substep, before the library's solve: the pairs' normals and biases, last impulses applied, then solved.</summary>
    void SolvePlanarPairs(float dt)
    {
        if (planarCount == 0) return;
        LoadPlanarBodies(place: true);
        float idt = 1f / dt;
        Span<PlanarPair> pairs = planarPairs.AsSpan(0, planarCount);
        PlanarBody[] bodies = planarBodies;
        for (int i = 0; i < pairs.Length; i++)
        {
            ref PlanarPair p = ref pairs[i];
            ref PlanarBody a = ref bodies[p.a];
            ref PlanarBody b = ref bodies[p.b];
            float dx = b.x - a.x, dz = b.z - a.z;
            float d2 = dx * dx + dz * dz, across = 0;
            if (d2 > 1e-12f)
            {
                across = MathF.Sqrt(d2);
                p.nx = dx / across;
                p.nz = dz / across;
            }
            float k = p.nx * p.nx * (a.inverseMassX + b.inverseMassX) + p.nz * p.nz * (a.inverseMassZ + b.inverseMassZ);
            p.mass = k > 1e-12f ? 1f / k : 0;
            float penetration = p.reach - across;
            p.penetrationBias = Math.Clamp(PlanarBiasFactor * idt * (penetration - PlanarSlop), 0, PlanarMaxBias);
            p.gapBias = penetration < 0 ? penetration * idt : 0;
            Push(in p, ref a, ref b, p.impulse);
        }
        for (int it = 0; it < PlanarIterations; it++) IteratePlanar(pairs, bodies, bias: true);
        StorePlanarBodies();
    }

    /// <summary>Each substep, after the bodies moved: the push of the bias is taken back out of the speeds, as the library relaxes its own.</summary>
    void RelaxPlanarPairs()
    {
        if (planarCount == 0) return;
        LoadPlanarBodies(place: false);
        Span<PlanarPair> pairs = planarPairs.AsSpan(0, planarCount);
        for (int it = 0; it < PlanarRelaxations; it++) IteratePlanar(pairs, planarBodies, bias: false);
        StorePlanarBodies();
    }

    static void IteratePlanar(Span<PlanarPair> pairs, PlanarBody[] bodies, bool bias)
    {
        // Pairs are kept by their first capsule, so neighbours in the list share one; taken a stride apart, one pair
        // need not wait for the last one's push.
        int n = pairs.Length;
        for (int start = 0; start < PlanarStride; start++)
        for (int i = start; i < n; i += PlanarStride)
        {
            ref PlanarPair p = ref pairs[i];
            ref PlanarBody a = ref bodies[p.a];
            ref PlanarBody b = ref bodies[p.b];
            float vn = (b.vx - a.vx) * p.nx + (b.vz - a.vz) * p.nz;
            float target = bias ? MathF.Max(p.penetrationBias, p.gapBias) : p.gapBias;
            float old = p.impulse;
            p.impulse = MathF.Max(old + p.mass * (target - vn), 0);
            Push(in p, ref a, ref b, p.impulse - old);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Push(in PlanarPair p, ref PlanarBody a, ref PlanarBody b, float impulse)
    {
        float x = p.nx * impulse, z = p.nz * impulse;
        a.vx -= x * a.inverseMassX;
        a.vz -= z * a.inverseMassZ;
        b.vx += x * b.inverseMassX;
        b.vz += z * b.inverseMassZ;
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
            ref CrowdBox a = ref boxes[p.a];
            ref CrowdBox b = ref boxes[p.b];
            ref PlanarWarm warm = ref planarWarm[p.a];
            warm.ids[warm.count] = b.shapeId;
            warm.impulses[warm.count++] = p.impulse;
            if (p.fresh && world.GetArbiter(a.shapeId, b.shapeId, out Arbiter? arbiter) && arbiter != null) world.Remove(arbiter);
            if (p.impulse <= 0) continue;
            // Asleep when the pairs were solved: stood like a wall; pushed, it wakes for the next step.
            if (planarBodies[p.a].inverseMassX == 0 && !a.body.IsActive) a.body.SetActivationState(true);
            if (planarBodies[p.b].inverseMassX == 0 && !b.body.IsActive) b.body.SetActivationState(true);
        }
    }
}
