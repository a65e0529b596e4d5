using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    enum EventKind : byte { Enter, Stay, Exit, Collision }

    struct ContactEvent
    {
        public EventKind kind;
        public ColliderShape a, b;   // a has the lower id
        public long key;
        public int generation;
        public Vector3 point, normal; // collisions: normal points from a toward b
    }

    struct TriggerPair
    {
        public ColliderShape a, b;
        public int lastSeen;
        public int generation;
    }

    readonly Dictionary<long, TriggerPair> triggerPairs = new(256);
    readonly List<ContactEvent> stepEvents = new(256);
    readonly List<ContactEvent> pendingExits = new(64);   // pairs ended by a removal, raised after the next step
    readonly List<ContactEvent> dispatching = new(64);
    readonly List<IDynamicTreeProxy> candidates = new(64);
    readonly List<Collision> collisionPool = new();
    int collisionPoolUsed;
    int pairGeneration;
    Arbiter? lastBegun;
    readonly Action<Arbiter> onBeginCollide;
    readonly World.WorldStep onPreStep, onPostStep, onPreSubStep, onPostSubStep;

    static readonly Comparison<ContactEvent> byKey = static (x, y) =>
    {
        int c = x.key.CompareTo(y.key);
        return c != 0 ? c : ((int)x.kind).CompareTo((int)y.kind);
    };

    static long PairKey(ColliderShape a, ColliderShape b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> treePairFilter = TreePair;

    /// <summary>
    /// Which overlapping pairs the library's tree keeps at all. Every pair it keeps is looked at again each step,
    /// so pairs that can never make a contact stay out: shapes of one body, two static colliders, triggers (found
    /// after the step by our own search), a crowd capsule with another or with a static collider (found by the
    /// crowd's grids) and layers that do not meet. A layer change puts the shape through the
    /// tree again (<see cref="LayerChanged"/>), a matrix change the whole tree (<see cref="ApplyLayerMatrix"/>).
    /// Runs on worker threads: reads the shapes' own fields only.
    /// </summary>
    static bool TreePair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return World.DefaultDynamicTreeFilter(proxyA, proxyB);
        if (a.RigidBody == b.RigidBody) return false;
        if (a.body == null && b.body == null) return false;
        if (a.isTrigger || b.isTrigger) return false;
        // Found by the crowd's grids instead: a crowd capsule with another or with a static collider.
        if (a.crowd && (b.crowd || b.body == null) || b.crowd && a.body == null) return false;
        return Physics.LayersCollide(a.layer, b.layer);
    }

    /// <summary>
    /// Decides which shape pairs the library turns into contacts. Runs on worker threads when stepping is
    /// multi-threaded, so it reads only the shapes' own fields.
    /// </summary>
    sealed class ContactFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;
        public ContactFilter(PhysicsWorld owner) { this.owner = owner; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            // Two static colliders never meet: a level's floor tiles, laid side by side, would offer every neighbour.
            if (a.body == null && b.body == null) return false;
            if (a.isTrigger || b.isTrigger) return false;   // triggers are found after the step
            if (!Physics.LayersCollide(a.layer, b.layer)) return false;
            return !owner.TryUprightCapsuleContact(a, b);
        }
    }

    // ---- collisions ----


    // Raised by the library on the main thread, inside the step, once for each of the pair's bodies that we
    // subscribed (static colliders are not), the two calls back to back.
    void OnBeginCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, lastBegun)) return;
        lastBegun = arbiter;
        ref ContactData data = ref arbiter.Handle.Data;
        if (!byShapeId.TryGetValue(data.Key.Key1, out ColliderShape? a) || !byShapeId.TryGetValue(data.Key.Key2, out ColliderShape? b)) return;

        FirstContact(ref data, arbiter.Body1, out Vector3 point, out Vector3 normal);
        // Characters slide along walls and past each other; ground contacts keep their friction so a body that
        // nobody drives comes to rest.
        if ((a.body != null && a.body.freezeRotation || b.body != null && b.body.freezeRotation) && MathF.Abs(normal.Y) < 0.7f)
            data.Friction = 0;

        // A crowd begins hundreds of contacts a step; most touch nobody who listens (characters on each other and
        // the floor), and those need neither sorting nor raising.
        if (!HearsCollisions(a) && !HearsCollisions(b)) return;
        if (a.id > b.id) { (a, b) = (b, a); normal = -normal; }
        stepEvents.Add(new ContactEvent { kind = EventKind.Collision, a = a, b = b, key = PairKey(a, b), point = point, normal = normal });
    }

    /// <summary>
    /// Whether a collision of this shape reaches a behaviour: on the collider's object or on its body's. Asked for
    /// every crowd capsule each step, so the answer is kept with the objects' component counts: components are only
    /// ever added, each with its callbacks known as it comes, so unchanged counts mean an unchanged answer. May run
    /// on worker threads, each for its own shapes; the answer and its counts are one write.
    /// </summary>
    static bool HearsCollisions(ColliderShape s)
    {
        if (s.members != null) return false;   // a strip's tiles take no contact callbacks
        GameObject own = s.collider.gameObject;
        GameObject? bodyObject = s.body?.gameObject;
        if (bodyObject == own) bodyObject = null;
        long counts = ((long)own.components.Count << 32) | ((long)(bodyObject?.components.Count ?? 0) << 1);
        long known = s.hearsKey;
        if ((known & ~1L) == counts) return (known & 1) != 0;
        bool hears = Hears(own, BehaviourCallbacks.CollisionEnter) || bodyObject != null && Hears(bodyObject, BehaviourCallbacks.CollisionEnter);
        s.hearsKey = counts | (hears ? 1L : 0);
        return hears;
    }

    /// <summary>Whether a behaviour on the object takes any of these callbacks.</summary>
    static bool Hears(GameObject go, BehaviourCallbacks callbacks)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.callbacks & callbacks) != 0) return true;
        return false;
    }

    static void FirstContact(ref ContactData data, Jitter2.Dynamics.RigidBody body1, out Vector3 point, out Vector3 normal)
    {
        uint mask = data.UsageMask;
        ref ContactData.Contact c = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) c = ref data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) c = ref data.Contact2;
            else if ((mask & ContactData.MaskContact3) != 0) c = ref data.Contact3;
        }
        point = (body1.Position + c.RelativePosition1).ToNumerics();
        normal = c.Normal.ToNumerics();
    }

    // ---- triggers ----

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> list;
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Layers whose triggers look for their own pairs this step. A trigger layer that meets only trigger layers
    /// with fewer members (a crowd's hit volumes meet a few projectiles and one player's body) leaves the search to them:
    /// every pair is still found, from the smaller side. Two layers can never leave it to each other, since each
    /// would need the other to be the smaller.
    /// </summary>
    uint SearchingLayers()
    {
        uint searching = 0;
        for (int a = 0; a < 32; a++)
        {
            int mine = triggersOnLayer[a];
            if (mine == 0) continue;
            bool leave = true;
            for (int l = 0; l < 32 && leave; l++)
            {
                if (solidsOnLayer[l] + triggersOnLayer[l] == 0 || !Physics.LayersCollide(a, l)) continue;
                leave = l != a && solidsOnLayer[l] == 0 && triggersOnLayer[l] < mine;
            }
            if (!leave) searching |= 1u << a;
        }
        return searching;
    }

    /// <summary>After the step: every overlap of a trigger with another shape, at least one side on a body.</summary>
    void FindTriggerPairs()
    {
        int step = StepCount;
        RefreshTriggers();
        uint searching = SearchingLayers();
        var sink = new ProxySink { list = candidates };
        for (int i = 0; i < triggerShapes.Count; i++)
        {
            ColliderShape t = triggerShapes[i];
            if ((searching & (1u << t.layer)) == 0) continue;
            JBoundingBox box = t.WorldBoundingBox;
            candidates.Clear();
            world.DynamicTree.Query(ref sink, box);   // solid shapes
            for (int k = 0; k < candidates.Count; k++)
                if (candidates[k] is ColliderShape s) ConsiderPair(t, s, searching, step);
            triggerCandidates.Clear();
            QueryTriggerGrid(box, triggerCandidates, Physics.LayersMeeting(t.layer));
            for (int k = 0; k < triggerCandidates.Count; k++) ConsiderPair(t, triggerCandidates[k], searching, step);
        }
        candidates.Clear();
        triggerCandidates.Clear();

        // Pairs not seen this step have ended.
        foreach (var entry in triggerPairs)
        {
            if (entry.Value.lastSeen == step) continue;
            TriggerPair p = entry.Value;
            p.a.activePairs--; p.b.activePairs--;
            stepEvents.Add(new ContactEvent { kind = EventKind.Exit, a = p.a, b = p.b, key = entry.Key });
            triggerPairs.Remove(entry.Key);
        }
    }

    void ConsiderPair(ColliderShape t, ColliderShape s, uint searching, int step)
    {
        if (s == t) return;
        if (s.body != null && s.body == t.body) return;   // parts of one body
        if (t.body == null && s.body == null) return;
        if (s.isTrigger && s.id < t.id && (searching & (1u << s.layer)) != 0) return; // that pair is found from s
        if (!Physics.LayersCollide(t.layer, s.layer)) return;
        if (!Overlaps(t, s)) return;
        SeePair(t, s, step);
    }

    void SeePair(ColliderShape x, ColliderShape y, int step)
    {
        long key = PairKey(x, y);
        ref TriggerPair pair = ref CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, key, out bool exists);
        if (exists)
        {
            if (pair.lastSeen == step) return;
            pair.lastSeen = step;
            stepEvents.Add(new ContactEvent { kind = EventKind.Stay, a = pair.a, b = pair.b, key = key, generation = pair.generation });
            return;
        }
        ColliderShape a = x.id < y.id ? x : y, b = x.id < y.id ? y : x;
        pair.a = a; pair.b = b; pair.lastSeen = step; pair.generation = ++pairGeneration;
        a.activePairs++; b.activePairs++;
        stepEvents.Add(new ContactEvent { kind = EventKind.Enter, a = a, b = b, key = key, generation = pair.generation });
    }

    /// <summary>A shape leaves the world: its trigger pairs end now and their exits are raised after the next step.</summary>
    void EndPairsOf(ColliderShape s)
    {
        if (s.activePairs == 0) return;
        foreach (var entry in triggerPairs)
        {
            TriggerPair p = entry.Value;
            if (p.a != s && p.b != s) continue;
            p.a.activePairs--; p.b.activePairs--;
            pendingExits.Add(new ContactEvent { kind = EventKind.Exit, a = p.a, b = p.b, key = entry.Key });
            triggerPairs.Remove(entry.Key);
        }
    }

    void ClearEvents()
    {
        triggerPairs.Clear();
        stepEvents.Clear();
        pendingExits.Clear();
        dispatching.Clear();
        lastBegun = null;
    }

    // ---- dispatch ----

    /// <summary>
    /// Raises the step's callbacks: exits of pairs ended by removals first, then this step's trigger and
    /// collision events by pair. A pair ended by a callback gets no further enter or stay this step.
    /// </summary>
    void DispatchEvents()
    {
        lastBegun = null;
        collisionPoolUsed = 0;
        dispatching.Clear();
        dispatching.AddRange(pendingExits);
        pendingExits.Clear();
        SortStepEventsInto(dispatching);
        stepEvents.Clear();

        for (int i = 0; i < dispatching.Count; i++)
        {
            ContactEvent e = dispatching[i];
            switch (e.kind)
            {
                case EventKind.Enter:
                case EventKind.Stay:
                    if (!triggerPairs.TryGetValue(e.key, out TriggerPair live) || live.generation != e.generation) continue;
                    break;
                case EventKind.Collision:
                    if (e.a.removed || e.b.removed) continue;
                    break;
            }
            Raise(e, e.a, e.b, -e.normal);
            Raise(e, e.b, e.a, e.normal);
        }
        dispatching.Clear();
    }

    long[] eventOrder = new long[256];
    int[] eventIndex = new int[256];

    /// <summary>
    /// The step's events by pair, then kind, added to <paramref name="into"/>. A crowd raises a thousand or more a step:
    /// they are sorted as plain numbers (pair and kind in one) with their places beside them, which the runtime sorts
    /// without calling a comparison for each step of the sort. Shape ids past 2^30 (not met in play) take the
    /// comparison. A pair has at most one event of a kind in a step, so the order is the comparison's.
    /// </summary>
    void SortStepEventsInto(List<ContactEvent> into)
    {
        int n = stepEvents.Count;
        if (nextShapeId >= 1 << 30)
        {
            stepEvents.Sort(byKey);   // a cached Comparison: sorting through an IComparer allocates a delegate per call
            into.AddRange(stepEvents);
            return;
        }
        if (eventOrder.Length < n)
        {
            eventOrder = new long[Math.Max(n, eventOrder.Length * 2)];
            eventIndex = new int[eventOrder.Length];
        }
        Span<ContactEvent> events = CollectionsMarshal.AsSpan(stepEvents);
        for (int i = 0; i < n; i++)
        {
            long key = events[i].key;   // (lower id << 32) | higher id, each below 2^30
            eventOrder[i] = (key >> 32) << 32 | (key & 0xFFFFFFFF) << 2 | (long)events[i].kind;
            eventIndex[i] = i;
        }
        Array.Sort(eventOrder, eventIndex, 0, n);
        for (int i = 0; i < n; i++) into.Add(events[eventIndex[i]]);
    }

    // Calls the behaviours on the receiver's object and on its body's object.
    void Raise(in ContactEvent e, ColliderShape receiver, ColliderShape other, Vector3 normal)
    {
        if (receiver.members != null) return;   // the tiles of a strip take no contact callbacks
        GameObject own = receiver.collider.gameObject;
        RaiseOn(own, e, other, normal);
        GameObject? bodyObject = receiver.body?.gameObject;
        if (bodyObject != null && bodyObject != own) RaiseOn(bodyObject, e, other, normal);
    }

    void RaiseOn(GameObject go, in ContactEvent e, ColliderShape other, Vector3 normal)
    {
        if (!go.activeInHierarchy) return;
        BehaviourCallbacks flag = e.kind switch
        {
            EventKind.Enter => BehaviourCallbacks.TriggerEnter,
            EventKind.Stay => BehaviourCallbacks.TriggerStay,
            EventKind.Exit => BehaviourCallbacks.TriggerExit,
            _ => BehaviourCallbacks.CollisionEnter,
        };
        var comps = go.components;
        Collider? otherCollider = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.callbacks & flag) == 0 || !b.isActiveAndEnabled) continue;
            otherCollider ??= OtherCollider(e, other, go);
            try
            {
                switch (e.kind)
                {
                    case EventKind.Enter: b.OnTriggerEnter(otherCollider); break;
                    case EventKind.Stay: b.OnTriggerStay(otherCollider); break;
                    case EventKind.Exit: b.OnTriggerExit(otherCollider); break;
                    default: b.OnCollisionEnter(RentCollision(otherCollider, e.point, normal)); break;
                }
            }
            catch (Exception ex) { engine.ReportException(b, ex); }
        }
    }

    // The other side's collider; on a strip, the tile at the contact point (a trigger's: under the receiver).
    static Collider OtherCollider(in ContactEvent e, ColliderShape other, GameObject receiver) =>
        other.members == null ? other.collider
        : ColliderAt(other, e.kind == EventKind.Collision ? e.point : receiver.transform.position);

    Collision RentCollision(Collider other, Vector3 point, Vector3 normal)
    {
        if (collisionPoolUsed == collisionPool.Count) collisionPool.Add(new Collision());
        Collision c = collisionPool[collisionPoolUsed++];
        c.collider = other;
        c.point = point;
        c.normal = normal;
        return c;
    }
}
