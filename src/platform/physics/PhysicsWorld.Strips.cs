using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stillshot.Platform;

/// <summary>
/// Floor tiles laid side by side become one library box per row ("strip"): a crowd standing on 600 tiles otherwise
/// keeps a pair and a contact with every tile under each character, and the library pays for each. A strip is
/// made of static, solid, axis-aligned boxes of one layer with the same height and depth that touch end to end
/// along X, whose objects take no contact callbacks. To the game the tiles stay what they were: queries and
/// contacts name the tile under the point, and any change to a tile (moved, resized, disabled, destroyed, another
/// layer) splits its strip back into tiles first.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Merge floor tiles into strips (on by default).</summary>
    public bool MergeStrips { get; set; } = true;

    /// <summary>Library boxes standing for several tiles each.</summary>
    public int StripCount => strips.Count;

    const float StripTolerance = 1e-3f;
    readonly List<ColliderShape> stripCandidates = new(256);   // static boxes made since the last merge
    readonly List<ColliderShape> stripScratch = new(256);
    readonly List<ColliderShape> strips = new(64);
    bool dissolving;

    static readonly Comparison<ColliderShape> byRow = static (a, b) =>
    {
        int c = a.layer.CompareTo(b.layer);
        if (c == 0) c = Key(a.tileMin.Y).CompareTo(Key(b.tileMin.Y));
        if (c == 0) c = Key(a.tileMax.Y).CompareTo(Key(b.tileMax.Y));
        if (c == 0) c = Key(a.tileMin.Z).CompareTo(Key(b.tileMin.Z));
        if (c == 0) c = Key(a.tileMax.Z).CompareTo(Key(b.tileMax.Z));
        if (c == 0) c = a.tileMin.X.CompareTo(b.tileMin.X);
        return c != 0 ? c : a.id.CompareTo(b.id);
    };

    static long Key(float v) => (long)MathF.Round(v / StripTolerance);

    /// <summary>A static solid box just made: it may join a strip before the next step.</summary>
    void OfferForStrip(ColliderShape s)
    {
        if (MergeStrips && !dissolving && s.kind == ShapeKind.Box && s.body == null && !s.isTrigger) stripCandidates.Add(s);
    }

    /// <summary>Before the step: the tiles made since the last step that line up become strips.</summary>
    void MergePendingStrips()
    {
        if (stripCandidates.Count == 0) return;
        stripScratch.Clear();
        for (int i = 0; i < stripCandidates.Count; i++)
        {
            ColliderShape s = stripCandidates[i];
            if (s.removed || s.collider.shape != s || !CanJoinStrip(s)) continue;
            stripScratch.Add(s);
        }
        stripCandidates.Clear();
        if (stripScratch.Count >= 2)
        {
            stripScratch.Sort(byRow);
            int start = 0;
            for (int i = 1; i <= stripScratch.Count; i++)
            {
                if (i < stripScratch.Count && Continues(stripScratch[i - 1], stripScratch[i])) continue;
                if (i - start >= 2) BuildStrip(start, i);
                start = i;
            }
        }
        stripScratch.Clear();
    }

    static bool Continues(ColliderShape a, ColliderShape b) =>
        a.layer == b.layer
        && MathF.Abs(a.tileMin.Y - b.tileMin.Y) < StripTolerance && MathF.Abs(a.tileMax.Y - b.tileMax.Y) < StripTolerance
        && MathF.Abs(a.tileMin.Z - b.tileMin.Z) < StripTolerance && MathF.Abs(a.tileMax.Z - b.tileMax.Z) < StripTolerance
        && MathF.Abs(a.tileMax.X - b.tileMin.X) < StripTolerance;

    /// <summary>
    /// A single static box whose world box it fills exactly (turned only by half turns about the axes) and whose
    /// object takes no contact callbacks. Records its world box.
    /// </summary>
    static bool CanJoinStrip(ColliderShape s)
    {
        if (s.members != null || s.staticBody == null || s.Detached) return false;
        if (Hears(s.collider.gameObject, ContactCallbacks)) return false;
        JBody jb = s.staticBody;
        JQuaternion q = jb.Orientation;
        if (s.rotated) q *= s.rotation;
        JMatrix m = JMatrix.CreateFromQuaternion(q);
        if (MathF.Abs(MathF.Abs(m.M11) - 1) > 1e-5f || MathF.Abs(MathF.Abs(m.M22) - 1) > 1e-5f || MathF.Abs(MathF.Abs(m.M33) - 1) > 1e-5f) return false;
        JVector centre = jb.Position + JVector.Transform(s.offset, jb.Orientation);
        Vector3 c = centre.ToNumerics(), h = s.halfExtents.ToNumerics();
        if (!JitterMath.IsFinite(c)) return false;
        s.tileMin = c - h;
        s.tileMax = c + h;
        return true;
    }

    const BehaviourCallbacks ContactCallbacks =
        BehaviourCallbacks.TriggerEnter | BehaviourCallbacks.TriggerStay | BehaviourCallbacks.TriggerExit | BehaviourCallbacks.CollisionEnter;

    void BuildStrip(int from, int to)
    {
        int n = to - from;
        var members = new Collider[n];
        var min = new float[n];
        var max = new float[n];
        var poses = new (Vector3 position, Quaternion rotation, int version)[n];
        ColliderShape first = stripScratch[from];
        for (int i = 0; i < n; i++)
        {
            ColliderShape t = stripScratch[from + i];
            members[i] = t.collider;
            min[i] = t.tileMin.X;
            max[i] = t.tileMax.X;
            poses[i] = (t.staticPosition, t.staticRotation, t.staticVersion);
            RemoveShape(t, updateMass: false, park: true);   // kept on the tile, for when the strip splits
        }
        Vector3 lo = new(min[0], first.tileMin.Y, first.tileMin.Z), hi = new(max[n - 1], first.tileMax.Y, first.tileMax.Z);
        var strip = new ColliderShape(this, members[0], ++nextShapeId, null, false, first.layer)
        {
            epoch = epoch,
            kind = ShapeKind.Box,
            halfExtents = ((hi - lo) * 0.5f).ToJ(),
            members = members,
            memberMinX = min,
            memberMaxX = max,
            memberPoses = poses,
            tileMin = lo,
            tileMax = hi,
        };
        JBody jb = world.CreateRigidBody();
        PrewarmBody(jb);
        jb.MotionType = MotionType.Static;
        jb.Friction = DefaultFriction;
        jb.Position = ((lo + hi) * 0.5f).ToJ();
        jb.Orientation = JQuaternion.Identity;
        jb.AddShape(strip, MassInertiaUpdateMode.Preserve);
        strip.staticBody = jb;
        staticShapes.Add(strip);
        StaticsChanged();
        CountOnLayer(strip, strip.layer, +1);
        byShapeId[strip.ShapeId] = strip;
        for (int i = 0; i < n; i++) members[i].shape = strip;
        strips.Add(strip);
    }

    /// <summary>
    /// Before a tile of a strip changes: the strip goes back to single tiles, made again before the next step or
    /// query for those still in play (a whole floor put away at a level's end is not made again tile by tile).
    /// </summary>
    void DissolveStrip(ColliderShape strip)
    {
        if (strip.members == null || strip.removed) return;
        RemoveShape(strip, updateMass: false, park: false);
    }

    readonly List<Collider> tilesToRemake = new(64);

    /// <summary>Tiles of split strips that are still in play get their own shapes back.</summary>
    void RemakeTiles()
    {
        if (tilesToRemake.Count == 0) return;
        dissolving = true;
        try
        {
            for (int i = 0; i < tilesToRemake.Count; i++)
            {
                Collider c = tilesToRemake[i];
                if (c.IsLive && c.shape == null && !c.IsDestroyed && c.FindBody() == null) CreateShape(c, null);
            }
        }
        finally
        {
            tilesToRemake.Clear();
            dissolving = false;
        }
    }

    /// <summary>A tile is about to change: its strip goes back to tiles first.</summary>
    void SplitStripOf(Collider c)
    {
        if (c.shape?.members != null) DissolveStrip(c.shape);
    }

    /// <summary>Before the step: strips whose tiles moved, turned or changed go back to tiles.</summary>
    void FollowStrips()
    {
        // Backwards: a strip that goes takes only its own place in the list.
        for (int i = strips.Count - 1; i >= 0; i--) FollowStrip(strips[i]);
    }

    void FollowStrip(ColliderShape strip)
    {
        var poses = strip.memberPoses!;
        Collider[] members = strip.members!;
        for (int i = 0; i < members.Length; i++)
        {
            Transform t = members[i].transform;
            if (t.Version != poses[i].version || t.position != poses[i].position || t.rotation != poses[i].rotation)
            {
                DissolveStrip(strip);
                return;
            }
        }
    }

    /// <summary>The tile of <paramref name="s"/> at <paramref name="point"/> (the nearest along the strip), or its collider.</summary>
    internal static Collider ColliderAt(ColliderShape s, Vector3 point)
    {
        Collider[]? members = s.members;
        if (members == null) return s.collider;
        float[] min = s.memberMinX!, max = s.memberMaxX!;
        int lo = 0, hi = members.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (point.X > max[mid]) lo = mid + 1;
            else hi = mid;
        }
        return members[lo];
    }

    /// <summary>The world box of one tile of a strip.</summary>
    internal static (Vector3 min, Vector3 max) TileBox(ColliderShape strip, Collider member)
    {
        int i = Array.IndexOf(strip.members!, member);
        if (i < 0) return (strip.tileMin, strip.tileMax);
        return (new Vector3(strip.memberMinX![i], strip.tileMin.Y, strip.tileMin.Z), new Vector3(strip.memberMaxX![i], strip.tileMax.Y, strip.tileMax.Z));
    }

    /// <summary>Adds the tiles of <paramref name="s"/> (or its collider) that the sphere reaches.</summary>
    static void AddOverlapping(ColliderShape s, Vector3 centre, float radius, List<Collider> results)
    {
        Collider[]? members = s.members;
        if (members == null) { results.Add(s.collider); return; }
        float dy = Gap(centre.Y, s.tileMin.Y, s.tileMax.Y), dz = Gap(centre.Z, s.tileMin.Z, s.tileMax.Z);
        float r2 = radius * radius - dy * dy - dz * dz;
        for (int i = 0; i < members.Length; i++)
        {
            float dx = Gap(centre.X, s.memberMinX![i], s.memberMaxX![i]);
            if (dx * dx <= r2) results.Add(members[i]);
        }
    }

    static float Gap(float v, float lo, float hi) => v < lo ? lo - v : v > hi ? v - hi : 0;
}
