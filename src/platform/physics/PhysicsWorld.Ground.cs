using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

/// <summary>
/// A character standing on flat floor is held up by us instead of by a library contact. In a crowd most contacts
/// are characters on the floor, and the library begins, sorts, solves, updates and ends each of them like any other.
/// A crowd capsule on a body that cannot turn, awake and neither rising nor falling fast, whose axis stands over the
/// flat top of a static box with its bottom on that top, gets for the step what the contact would give it: gravity
/// taken back, no vertical speed, its sinking into the floor undone, and the floor's friction against its weight.
/// Everything else (an edge it hangs over, a tipped capsule, a wall beside it, a box or a ball, a body falling in)
/// keeps the library's contact. Contacts with coplanar floors beside the one it stands on (strips of the next row)
/// are left out too: they would only push it from the seam.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Characters on flat floor are held up without library contacts (on by default).</summary>
    public bool HoldOnFloor { get; set; } = true;

    /// <summary>Crowd capsules held up by the floor in the last step.</summary>
    public int HeldOnFloorCount { get; private set; }

    /// <summary>Contacts the library keeps, between steps.</summary>
    internal int LibraryContactCount => world.RawData.Contacts.Length;

    const int MaxHeldFloors = 4;          // floors under one capsule; more: it keeps the library's contacts
    const float HeldSlop = 0.02f;         // how far above the top a bottom still stands on it
    const float HeldDepth = 0.05f;        // how deep a bottom may be in it (deeper: the library pushes it out)
    const float HeldPenetration = 0.01f;  // the library's own allowed penetration: a held capsule rests as deep
    const float HeldFall = 1f;            // faster down than this, it lands through the library's contact
    const float HeldRise = 0.05f;         // faster up (pushed up by a neighbour), gravity brings it back
    const float CoplanarTolerance = 1e-3f;

    struct Held
    {
        public bool on;
        public float top, friction;
        public int count;                 // floors set aside; their library contacts end as the capsule is first held
        public HeldFloors floors;
        public bool others;               // static colliders beside those floors: the pair search looks at them

        /// <summary>Whether the floor is one of those it stands on (read by the pair search, on worker threads).</summary>
        public readonly bool Stands(ColliderShape floor)
        {
            for (int j = 0; j < count; j++)
                if (ReferenceEquals(floors[j], floor)) return true;
            return false;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(MaxHeldFloors)]
    struct HeldFloors
    {
        ColliderShape? first;
    }

    float holdGravity;   // the world's gravity straight down, this step; 0: nothing is held
    int heldSubstep;
    readonly List<(ulong, ulong)> heldArbiters = new(64);

    bool wakeHeld;

    /// <summary>
    /// A static collider came, went, moved or changed. A character asleep on the floor has no contact with it that
    /// would wake it, so every held one wakes: if its floor went, it falls.
    /// </summary>
    void WakeHeldSleepers()
    {
        wakeHeld = false;
        for (int i = 0; i < crowdShapes.Count; i++)
        {
            ColliderShape s = crowdShapes[i];
            if (s.groundHeld && !s.RigidBody.IsActive) s.RigidBody.SetActivationState(true);
        }
    }

    void BeginHolding()
    {
        if (wakeHeld) WakeHeldSleepers();
        JVector g = world.Gravity;
        holdGravity = HoldOnFloor && g.X == 0 && g.Z == 0 && g.Y < 0 ? -g.Y : 0;
        heldSubstep = 0;
    }

    /// <summary>A static box's pose, worked out when the static grid is made (a static that moves makes it again).</summary>
    struct FloorTop
    {
        public bool flat;        // a box upright, turned only about Y
        public bool holds;       // flat, and its object takes no contact callbacks: asked each step
        public JVector centre;
        public JQuaternion turn;
    }

    static FloorTop TopOf(ColliderShape s)
    {
        if (s.kind != ShapeKind.Box || s.body != null || s.isTrigger || s.Detached || s.rotated) return default;
        s.GetPose(out JQuaternion q, out JVector frame);
        if (!(MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f)) return default;
        return new FloorTop { flat = true, centre = frame + JVector.Transform(s.offset, q), turn = q };
    }

    /// <summary>
    /// A floor given a collision listener after the grid was made must hear the characters on it, so whether it listens
    /// is asked each step rather than when the grid is made (cheap: the answer is kept with its component counts).
    /// </summary>
    void RefreshFloorListeners()
    {
        Span<FloorTop> grid = CollectionsMarshal.AsSpan(gridFloors);
        for (int k = 0; k < grid.Length; k++) grid[k].holds = grid[k].flat && !HearsCollisions(gridStatics[k]);
        Span<FloorTop> large = CollectionsMarshal.AsSpan(largeFloors);
        for (int k = 0; k < large.Length; k++) large[k].holds = large[k].flat && !HearsCollisions(largeStatics[k]);
    }

    /// <summary>Whether the capsule's body may be held at all this step.</summary>
    bool Holdable(ColliderShape cap, bool upright)
    {
        if (holdGravity == 0 || cap.body == null || !cap.body.freezeRotation) return false;
        JBody jb = cap.RigidBody;
        ref RigidBodyData d = ref jb.Data;
        if (!d.IsActive || d.MotionType != MotionType.Dynamic || !jb.AffectedByGravity || jb.Shapes.Count != 1) return false;
        float vy = d.Velocity.Y;
        if (!(vy >= -HeldFall && vy <= HeldRise)) return false;
        return upright && !HearsCollisions(cap);
    }

    /// <summary>
    /// With the snapshot, before any pair is looked at: the capsule is held when its axis stands over a flat floor
    /// its bottom is on; the floors level with that one under it are set aside, and the pair search leaves their
    /// contacts out. Any other floor, or more floors than a held capsule keeps, stays with the contact tests.
    /// </summary>
    void SettleOnFloor(ref CrowdBox a, ColliderShape cap)
    {
        Span<int> floors = stackalloc int[MaxHeldFloors];   // k, or ~k for a large one
        Span<float> tops = stackalloc float[MaxHeldFloors];
        Span<bool> under = stackalloc bool[MaxHeldFloors];
        int count = 0, holdable = -1;   // not yet asked
        bool others = false;
        for (int x = a.x0; x <= a.x1; x++)
            for (int z = a.z0; z <= a.z1; z++)
            {
                long cell = CellKey(x, z);
                for (int e = staticCells.First(x, z); e >= 0; e = staticCells.Next(e))
                {
                    if (!staticCells.In(e, cell)) continue;
                    int k = staticCells.Item(e);
                    ColliderShape s = gridStatics[k];
                    JBoundingBox b = s.WorldBoundingBox;
                    if (JBoundingBox.Disjoint(a.box, b)) continue;
                    if (CrowdCell(MathF.Max(a.box.Min.X, b.Min.X)) != x || CrowdCell(MathF.Max(a.box.Min.Z, b.Min.Z)) != z) continue;
                    if (!gridFloors[k].holds || !OnFloor(cap, ref a, gridFloors[k], s, k, ref holdable, ref count, floors, tops, under)) { others = true; continue; }
                    if (count > MaxHeldFloors || holdable == 0) return;
                }
            }
        for (int k = 0; k < largeStatics.Count; k++)
        {
            ColliderShape s = largeStatics[k];
            if (JBoundingBox.Disjoint(a.box, s.WorldBoundingBox)) continue;
            if (!largeFloors[k].holds || !OnFloor(cap, ref a, largeFloors[k], s, ~k, ref holdable, ref count, floors, tops, under)) { others = true; continue; }
            if (count > MaxHeldFloors || holdable == 0) return;
        }
        int support = -1;
        for (int j = 0; j < count && support < 0; j++)
            if (under[j]) support = j;
        if (support < 0) return;
        float top = tops[support];
        ref Held h = ref a.held;
        h.on = true;
        h.top = top;
        h.friction = MathF.Max(cap.RigidBody.Friction, FloorAt(floors[support]).RigidBody.Friction);
        h.others = others;
        for (int j = 0; j < count; j++)
        {
            if (MathF.Abs(tops[j] - top) <= CoplanarTolerance) h.floors[h.count++] = FloorAt(floors[j]);
            else h.others = true;
        }
    }

    /// <summary>
    /// True when the capsule's bottom is on the floor's top, from above (counted, even past the most a held capsule
    /// keeps); <paramref name="holdable"/> is worked out once per capsule, the first time a floor is met.
    /// </summary>
    bool OnFloor(ColliderShape cap, ref CrowdBox a, in FloorTop face, ColliderShape floor, int index, ref int holdable,
        ref int count, Span<int> floors, Span<float> tops, Span<bool> under)
    {
        if (!Physics.LayersCollide(a.layer, floor.layer)) return false;
        if (!OnTop(cap, a.centre, face, floor.halfExtents, out float top, out bool axisOver)) return false;
        if (holdable < 0) holdable = Holdable(cap, a.upright) ? 1 : 0;
        if (holdable == 0) return true;
        if (count < MaxHeldFloors)
        {
            floors[count] = index;
            tops[count] = top;
            under[count] = axisOver;
        }
        count++;
        return true;
    }

    /// <summary>The capsule's bottom lies on the box's top (within the slop above, a little below), its core above it.</summary>
    static bool OnTop(ColliderShape cap, in JVector capCentre, in FloorTop face, in JVector e, out float top, out bool axisOver)
    {
        JVector centre = face.centre;
        JVector c = JVector.ConjugatedTransform(capCentre - centre, face.turn);
        top = centre.Y + e.Y;
        axisOver = MathF.Abs(c.X) <= e.X && MathF.Abs(c.Z) <= e.Z;
        float core = c.Y - cap.halfLength;
        if (core <= e.Y) return false;   // the core reaches down to the top: a side or deep contact
        float gap = core - cap.radius - e.Y;
        return gap <= HeldSlop && gap >= -HeldDepth;
    }

    ColliderShape FloorAt(int index) => index >= 0 ? gridStatics[index] : largeStatics[~index];

    /// <summary>
    /// Before each substep's integration, on this thread: what the floor contacts would have done to the held capsules.
    /// Gravity is added back ahead of the library adding it, so the vertical speed after integration is nil.
    /// </summary>
    void OnPreSubStep(TimeStep step)
    {
        bool first = heldSubstep++ == 0;
        int n = crowdShapes.Count;
        if (first) HeldOnFloorCount = 0;
        if (holdGravity == 0 && first)
        {
            for (int i = 0; i < n; i++) crowdShapes[i].groundHeld = false;
            planarCount = 0;
            return;
        }
        float dt = step.SubstepDt, g = holdGravity;
        CrowdBox[] boxes = crowdBoxes;
        for (int i = 0; i < n; i++)
        {
            PrefetchCrowd(i, n);
            ref Held h = ref boxes[i].held;
            ColliderShape s = crowdShapes[i];
            ref RigidBodyData d = ref s.RigidBody.Data;
            if (first && (h.on || d.IsActive))   // one asleep stays held: it wakes when a static collider changes
            {
                if (h.on && !s.groundHeld) EndFloorContacts(s, ref h);
                s.groundHeld = h.on;
            }
            if (!h.on || !d.IsActive) continue;   // or fell asleep this step
            if (first) HeldOnFloorCount++;
            JVector v = d.Velocity;
            // Coulomb friction against the capsule's weight: the same slowing the contact would give it.
            float slow = h.friction * g * dt, speed2 = v.X * v.X + v.Z * v.Z;
            if (speed2 <= slow * slow) { v.X = 0; v.Z = 0; }
            else
            {
                float keep = 1 - slow / MathF.Sqrt(speed2);
                v.X *= keep; v.Z *= keep;
            }
            v.Y = g * dt;
            d.Velocity = v;
            if (!first) continue;
            // The snapshot's centre: nothing has moved the body since it was taken, at the step's start.
            float bottom = boxes[i].centre.Y - s.halfLength - s.radius;
            if (bottom > h.top) d.Position.Y -= bottom - h.top;
            else if (bottom < h.top - HeldPenetration) d.Position.Y += h.top - HeldPenetration - bottom;
        }
        // The floor's friction first, then the pushes between held capsules, as when both were the library's contacts.
        if (first) GatherPlanarPairs(n);
        SolvePlanarPairs(dt);
    }

    void OnPostSubStep(TimeStep step) => RelaxPlanarPairs();

    /// <summary>A capsule held for the first time: the contacts it had with those floors end after this step.</summary>
    void EndFloorContacts(ColliderShape cap, ref Held h)
    {
        for (int j = 0; j < h.count; j++)
        {
            ulong x = cap.ShapeId, y = h.floors[j]!.ShapeId;
            heldArbiters.Add(x < y ? (x, y) : (y, x));
        }
    }

    void DropHeldArbiters()
    {
        for (int i = 0; i < heldArbiters.Count; i++)
        {
            (ulong a, ulong b) = heldArbiters[i];
            if (world.GetArbiter(a, b, out Arbiter? arbiter) && arbiter != null) world.Remove(arbiter);
        }
        heldArbiters.Clear();
    }
}
