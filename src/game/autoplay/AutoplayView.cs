using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// What the built-in player sees, as a person sees the screen: the archer, the enemies' drawn bodies, arrows in
/// flight, strikes, glass, and the floor and walls that are drawn, each only while it is on the ground the camera
/// shows (<see cref="ViewFootprint"/>, from the live camera), plus the visible buttons with their labels. It
/// remembers what it has seen, as a player does: floor and walls once seen stay known for the level, and an enemy
/// that left the picture stays where it was last seen. Motion is worked out from positions over time, never read
/// from the physics; invisible things (the walls along the water, hit volumes) are not looked at, except strikes,
/// which show on the floor while they are open.
/// </summary>
public sealed class AutoplayView
{
    public struct Thing
    {
        public Vector3 position;
        public Vector3 velocity;   // estimated from earlier looks: arrows per real second, enemies per second of game time
        public float size;         // rough radius of what is seen (bosses are big)
        public bool moving;        // seen in two frames running, so the velocity means something
        public Vector3 heading;    // which way it points (arrows), flat
        public Vector3 center;     // middle of its volume (strikes reach out in front of where they sit)
    }

    public struct Box
    {
        public Vector3 min, max;
        public readonly bool ContainsXZ(Vector3 p, float margin) =>
            p.X >= min.X - margin && p.X <= max.X + margin && p.Z >= min.Z - margin && p.Z <= max.Z + margin;
    }

    public struct SeenButton
    {
        public Vector2 center;
        public string label;
        public string name;
    }

    public bool HasArcher;
    public Vector3 Archer;
    /// <summary>The archer's motion per real second, from the last two frames.</summary>
    public Vector3 ArcherVelocity;
    public readonly List<Thing> Enemies = new(128);
    public readonly List<Thing> Arrows = new(128);
    public readonly List<Thing> Weapons = new(16);
    public readonly List<Vector3> Glass = new(16);
    public readonly List<Box> Walls = new(512);
    public readonly List<Box> Floors = new(512);
    /// <summary>Boards that stop arrows.</summary>
    public readonly List<Box> Shields = new(32);
    public readonly List<SeenButton> Buttons = new(32);
    public int ScreenWidth, ScreenHeight;
    public float UiScale = 0.5f;

    /// <summary>The ground on screen at the last look.</summary>
    public ViewFootprint View;

    /// <summary>Where the archer can walk, rebuilt when the floor and walls seen change.</summary>
    public readonly NavGrid Grid = new();
    /// <summary>Bumps whenever <see cref="Grid"/> is rebuilt; paths planned before are stale.</summary>
    public int GridVersion { get; private set; }

    // Looking through every object of the scene is what costs; it is done now and then, and in between the things
    // found are only read again (where they are, whether they are still there).
    const int LookAroundEvery = 5;
    readonly List<Collider> colliders = new(4096);
    // What each collider found is, worked out once per scan of the scene: its tag read as a kind, and for a plain
    // box the renderer that says whether it is drawn. The tag is compared by reference at every look, so a renamed
    // one is read again.
    enum Kind : byte { Other, Enemy, BodyBossEnemy, BodyBoss, Sword, Glass, Shield }

    struct Scanned
    {
        public Collider collider;
        public string tag;
        public Kind kind;
        public BoxCollider? box;
        public MeshRenderer? renderer;
        public bool seen;   // in seenStatics
    }

    Scanned[] scanned = new Scanned[4096];
    readonly List<Collider> enemyColliders = new(256);
    readonly List<float> enemySizes = new(256);
    // The drawn body of each enemy collider (its root's model), and how high over the model's feet its middle is.
    readonly List<Transform?> enemyModels = new(256);
    readonly List<float> enemyLifts = new(256);
    readonly List<Transform> modelsSeen = new(64);

    struct Track
    {
        public Vector3 last;
        public float time;
        public Vector3 velocity;
        public bool moving;
    }

    // Each drawn enemy body seen this level: where it was last seen, and its motion from the looks before.
    readonly Dictionary<Transform, Track> tracks = new(256);
    // The floor and wall pieces seen this level.
    readonly HashSet<Collider> seenStatics = new(2048);
    PlayerMove? lastPlayer;
    const int GridEveryLooks = 4;
    int looksSinceGrid;
    bool newLevelGrid;
    float gameNow;
    readonly List<Collider> weaponColliders = new(64);
    readonly List<Collider> glassColliders = new(32);
    readonly List<ArrowArcher> arrowList = new(256);
    Vector3[] lastArrow = new Vector3[256];
    bool[] arrowSeen = new bool[256];
    // Arrows seen in view since they were launched, and what was seen of them last.
    bool[] arrowKnown = new bool[256];
    ArrowMemory[] arrowMemory = new ArrowMemory[256];
    float lastGameTime;

    struct ArrowMemory
    {
        public Vector3 seenAt, gameVelocity, heading;
        public float seenTime;
    }

    ArrowArcher[] previousArrows = new ArrowArcher[256];
    readonly List<Button> buttonList = new(64);
    Scene? scannedScene;
    int scannedVersion;
    readonly List<Box> nextWalls = new(512), nextFloors = new(512), nextShields = new(32);
    double staticsSignature = double.NaN;
    float lastObserveTime = -1f;
    int observeCount;

    // The built-in player's loops (here, in its brain and its grid) are compiled optimised from their first call: a
    // level calls them only some hundreds of times, and they would otherwise run unoptimised for much of it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Observe(Engine engine)
    {
        Scene scene = engine.Scene;
        ScreenWidth = engine.ScreenWidth;
        ScreenHeight = engine.ScreenHeight;
        UiScale = Canvas.scaleFactor;
        float now = engine.Time.unscaledTime;
        float dt = lastObserveTime >= 0 ? now - lastObserveTime : 0f;
        lastObserveTime = now;

        gameNow = engine.Time.time;

        PlayerMove? player = GameManager.Instance != null ? GameManager.Instance.playerMove : null;
        if (player != null && (player.IsDestroyed || !player.gameObject.activeInHierarchy)) player = null;
        // Every level brings its own archer: what was seen belongs to the level before.
        bool newLevel = player != null && player != lastPlayer;
        if (newLevel)
        {
            lastPlayer = player;
            tracks.Clear();
            seenStatics.Clear();
            for (int i = 0; i < colliders.Count; i++) scanned[i].seen = false;
            newLevelGrid = true;
        }
        bool had = HasArcher;
        HasArcher = player != null;
        if (player != null)
        {
            Vector3 p = player.transform.position;
            ArcherVelocity = had && dt > 0 ? (p - Archer) / dt : Vector3.Zero;
            Archer = p;
        }

        View = ViewFootprint.Of(Camera.main, HasArcher ? Archer.Y : 0f);
        if (observeCount++ % LookAroundEvery == 0 || newLevel) LookAround(engine, scene);

        Enemies.Clear();
        modelsSeen.Clear();
        for (int i = 0; i < enemyColliders.Count; i++)
        {
            Collider c = enemyColliders[i];
            Transform? model = enemyModels[i];
            if (model == null) continue;
            if (Gone(c) || model.IsDestroyed || !model.gameObject.activeInHierarchy)
            {
                tracks.Remove(model);
                continue;
            }
            AddEnemy(model, enemySizes[i], enemyLifts[i]);
        }
        Weapons.Clear();
        for (int i = 0; i < weaponColliders.Count; i++)
        {
            Collider c = weaponColliders[i];
            if (Gone(c)) continue;
            Vector3 at = c.transform.position;
            // Strikes show while they are open: the swing's arc on the floor, the projectile, the fists of a body.
            if (!View.Contains(at, 2f)) continue;
            // A strike opened high over the archer's head (on an enemy up on top of something) cannot touch it.
            if (HasArcher && at.Y - Archer.Y > AutoplayBrain.Overhead - 1f) continue;
            Weapons.Add(new Thing { position = at, center = c.transform.TransformPoint(c.center), size = 1.5f });
        }
        Glass.Clear();
        for (int i = 0; i < glassColliders.Count; i++)
            if (!Gone(glassColliders[i]) && View.Contains(glassColliders[i].transform.position, 2f)) Glass.Add(glassColliders[i].transform.position);

        Arrows.Clear();
        float gameDt = gameNow - lastGameTime;
        lastGameTime = gameNow;
        float timeScale = engine.Time.timeScale;
        for (int i = 0; i < arrowList.Count; i++)
        {
            ArrowArcher a = arrowList[i];
            if (a.IsDestroyed || !a.gameObject.activeInHierarchy) { arrowSeen[i] = arrowKnown[i] = false; continue; }
            Vector3 p = a.transform.position;
            if (!View.Contains(p, 1f))
            {
                arrowSeen[i] = false;
                // One seen in flight and gone from the picture (the archer walked past it): where it should be by
                // now, going on as it went, as a player keeps track of a volley behind the archer.
                if (!arrowKnown[i]) continue;
                ref ArrowMemory m = ref arrowMemory[i];
                Vector3 guess = m.seenAt + m.gameVelocity * (gameNow - m.seenTime);
                Arrows.Add(new Thing { position = guess, velocity = m.gameVelocity * timeScale, size = 0.3f, moving = true, heading = m.heading });
                continue;
            }
            bool seen = dt > 0 && arrowSeen[i];
            Vector3 v = seen ? (p - lastArrow[i]) / dt : Vector3.Zero;
            ref ArrowMemory mem = ref arrowMemory[i];
            if (seen && gameDt > 1e-5f) mem.gameVelocity = (p - lastArrow[i]) / gameDt;
            else if (!arrowKnown[i]) mem.gameVelocity = Vector3.Zero;
            lastArrow[i] = p;
            arrowSeen[i] = arrowKnown[i] = true;
            Vector3 f = a.transform.forward;
            var heading = new Vector3(f.X, 0, f.Z);
            heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.Zero;
            mem.seenAt = p;
            mem.seenTime = gameNow;
            mem.heading = heading;
            Arrows.Add(new Thing { position = p, velocity = v, size = 0.3f, moving = seen, heading = heading });
        }
    }

    static bool Shown(Button b) => b.gameObject.activeInHierarchy;

    static bool Gone(Collider c) => c.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void LookAround(Engine engine, Scene scene)
    {
        // Walking the whole scene is the dear part, and what it finds changes only when objects or components come
        // and go (a level build, a crate breaking): the lists are kept until then. Inactive ones too: a strike's hit
        // box is an object switched on for a moment.
        bool rescan = scene.StructureVersion != scannedVersion || scannedScene != scene;
        if (rescan)
        {
            scannedVersion = scene.StructureVersion;
            scannedScene = scene;
            int scannedBefore = colliders.Count;
            colliders.Clear();
            scene.FindAll(colliders, includeInactive: true);
            if (scanned.Length < colliders.Count) scanned = new Scanned[colliders.Count * 2];
            // Nothing of an earlier level is held on to.
            else if (scannedBefore > colliders.Count) Array.Clear(scanned, colliders.Count, scannedBefore - colliders.Count);
            for (int i = 0; i < colliders.Count; i++)
            {
                ref Scanned entry = ref scanned[i];
                entry.collider = colliders[i];
                Classify(ref entry);
                entry.seen = seenStatics.Contains(entry.collider);
            }
            buttonList.Clear();
            scene.FindAll(buttonList, includeInactive: true);
        }
        enemyColliders.Clear();
        enemySizes.Clear();
        enemyModels.Clear();
        enemyLifts.Clear();
        weaponColliders.Clear();
        glassColliders.Clear();
        nextWalls.Clear();
        nextFloors.Clear();
        nextShields.Clear();
        double signature = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            ref Scanned entry = ref scanned[i];
            Collider c = entry.collider;
            if (!ReferenceEquals(c.gameObject.tag, entry.tag)) Classify(ref entry);
            switch (entry.kind)
            {
                // An enemy is known by its look; where it is comes from its drawn body, not from the hit volume.
                case Kind.Enemy: AddEnemyCollider(c, 0.6f, 0.5f); continue;
                case Kind.BodyBossEnemy: AddEnemyCollider(c, 1.2f, 2f); continue;
                case Kind.BodyBoss: AddEnemyCollider(c, 2f, 2f); continue;
                case Kind.Sword: weaponColliders.Add(c); continue;
                case Kind.Glass: glassColliders.Add(c); continue;
            }
            if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
            // A crate the archer is strong enough to break lets arrows through and breaks when walked into.
            if (entry.kind == Kind.Shield && c.gameObject.layer == OCube.LayerBreakable) continue;
            if (entry.box is { } box && !c.isTrigger && c.attachedRigidbody == null)
            {
                // The walls along the water are not drawn: the shore itself shows where the land ends.
                if (entry.renderer is { enabled: false }) continue;
                Box b = BoxOf(box);
                if (!entry.seen)
                {
                    if (!View.Overlaps(b.min, b.max)) continue;
                    seenStatics.Add(c);
                    entry.seen = true;
                }
                if (entry.kind == Kind.Shield) nextShields.Add(b);
                if (b.max.Y <= 0.35f) nextFloors.Add(b);
                else if (b.min.Y < 2.5f) nextWalls.Add(b);
                else continue;
                signature = signature * 1.000003 + b.min.X * 3.1 + b.min.Z * 7.7 + b.max.X * 1.3 + b.max.Z * 5.9 + b.max.Y;
            }
        }
        signature += nextFloors.Count * 1e6 + nextWalls.Count * 1e3 + nextShields.Count;
        // Floors and walls change as more of the level comes into view, when a level is built and when a crate
        // breaks; the grid follows at most once a second, or at once for a new level.
        looksSinceGrid++;
        if (signature != staticsSignature && (looksSinceGrid >= GridEveryLooks || Floors.Count == 0 || newLevelGrid))
        {
            looksSinceGrid = 0;
            newLevelGrid = false;
            staticsSignature = signature;
            Walls.Clear(); Walls.AddRange(nextWalls);
            Floors.Clear(); Floors.AddRange(nextFloors);
            Shields.Clear(); Shields.AddRange(nextShields);
            Grid.Build(Floors, Walls);
            GridVersion++;
        }

        int before = arrowList.Count;
        if (before > previousArrows.Length) Array.Resize(ref previousArrows, before * 2);
        arrowList.CopyTo(previousArrows);
        arrowList.Clear();
        // Every arrow in flight comes from the arrow pool: looking there spares a walk through the whole scene.
        if (ArrowPool.Instance is { } arrowPool && !arrowPool.IsDestroyed) arrowList.AddRange(arrowPool.listObject);
        else scene.FindAll(arrowList, includeInactive: true);
        if (arrowList.Count > lastArrow.Length)
        {
            Array.Resize(ref lastArrow, arrowList.Count * 2);
            Array.Resize(ref arrowSeen, arrowList.Count * 2);
            Array.Resize(ref arrowKnown, arrowList.Count * 2);
            Array.Resize(ref arrowMemory, arrowList.Count * 2);
        }
        // A different arrow in the same place of the list has no motion to go by yet.
        for (int i = 0; i < arrowList.Count; i++)
            if (i >= before || previousArrows[i] != arrowList[i]) arrowSeen[i] = arrowKnown[i] = false;

        Buttons.Clear();
        bool anyButton = false;
        for (int i = 0; i < buttonList.Count && !anyButton; i++) anyButton = Shown(buttonList[i]);
        // Where every rectangle is this frame, as the screen would show it.
        if (anyButton) engine.Ui.RefreshLayout();
        for (int i = 0; i < buttonList.Count; i++)
        {
            Button b = buttonList[i];
            if (!Shown(b) || !b.interactable) continue;
            RectTransform? r = b.GetComponent<RectTransform>();
            if (r == null) continue;
            Vector2 center = r.screenCenter;
            // Only a button on screen and on top (not under a panel) can be seen and tapped.
            if (center.X < 0 || center.Y < 0 || center.X > ScreenWidth || center.Y > ScreenHeight) continue;
            if (UiQuery.ButtonAt(center) != b) continue;
            Text? t = b.GetComponentInChildren<Text>();
            Buttons.Add(new SeenButton { center = center, label = t?.text ?? "", name = b.gameObject.name });
        }
    }

    void AddEnemyCollider(Collider c, float size, float lift)
    {
        enemyColliders.Add(c);
        enemySizes.Add(size);
        enemyLifts.Add(lift);
        // The hit volume sits on the body, the body under the enemy's root; the root's "Model" is what is drawn.
        Transform? root = c.transform.parent?.parent;
        enemyModels.Add(root?.Find("Model"));
    }

    static void Classify(ref Scanned entry)
    {
        GameObject go = entry.collider.gameObject;
        entry.tag = go.tag;
        entry.kind = go.tag switch
        {
            "Enemy" => Kind.Enemy,
            "BodyBossEnemy" => Kind.BodyBossEnemy,
            "BodyBoss" => Kind.BodyBoss,
            "Sword" => Kind.Sword,
            "Glass" => Kind.Glass,
            "Shield" => Kind.Shield,
            _ => Kind.Other,
        };
        entry.box = entry.collider as BoxCollider;
        // A block that carries its own renderer switched off is not drawn (the walls along the water); crates,
        // pillars and boards draw their looks on other parts of the piece and are seen. Components are never taken
        // off an object, and one added starts a new scan, so the renderer found stays the one to ask.
        entry.renderer = entry.box != null ? go.GetComponent<MeshRenderer>() : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddEnemy(Transform model, float size, float lift)
    {
        // Several hit volumes of one body are one enemy.
        if (size > 0.6f)
        {
            if (modelsSeen.Contains(model)) return;
            modelsSeen.Add(model);
        }
        Vector3 p = model.position + new Vector3(0, lift, 0);
        bool inView = View.Contains(p, size + 1f);
        ref Track t = ref CollectionsMarshal.GetValueRefOrAddDefault(tracks, model, out bool known);
        if (!inView)
        {
            // Out of the picture: where it was last seen, if it was ever seen at all.
            if (!known) { tracks.Remove(model); return; }
            Enemies.Add(new Thing { position = t.last, size = size });
            return;
        }
        float dt = gameNow - t.time;
        if (known && dt > 1e-4f)
        {
            Vector3 v = (p - t.last) / dt;
            t.velocity = t.moving ? Vector3.Lerp(t.velocity, v, 0.6f) : v;
            t.moving = true;
        }
        if (!known || dt > 1e-4f)
        {
            t.last = p;
            t.time = gameNow;
        }
        Enemies.Add(new Thing { position = p, velocity = t.moving ? t.velocity : Vector3.Zero, size = size, moving = t.moving });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Box BoxOf(BoxCollider box)
    {
        Transform t = box.transform;
        Vector3 half = box.size * 0.5f;
        Vector3 center = t.TransformPoint(box.center);
        // World-aligned extent of the (possibly turned) box.
        Vector3 ex = t.TransformVector(new Vector3(half.X, 0, 0));
        Vector3 ey = t.TransformVector(new Vector3(0, half.Y, 0));
        Vector3 ez = t.TransformVector(new Vector3(0, 0, half.Z));
        var extent = new Vector3(
            MathF.Abs(ex.X) + MathF.Abs(ey.X) + MathF.Abs(ez.X),
            MathF.Abs(ex.Y) + MathF.Abs(ey.Y) + MathF.Abs(ez.Y),
            MathF.Abs(ex.Z) + MathF.Abs(ey.Z) + MathF.Abs(ez.Z));
        return new Box { min = center - extent, max = center + extent };
    }

    /// <summary>Whether a shot from <paramref name="from"/> to <paramref name="to"/> would end in a shield (seen from above).</summary>
    public bool ShotBlocked(Vector3 from, Vector3 to)
    {
        for (int i = 0; i < Shields.Count; i++)
            if (SegmentCrosses(from, to, Shields[i], 0.25f)) return true;
        return false;
    }

    static bool SegmentCrosses(Vector3 a, Vector3 b, Box box, float margin)
    {
        // Slab test in XZ.
        float t0 = 0f, t1 = 1f;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        if (!Slab(a.X, dx, box.min.X - margin, box.max.X + margin, ref t0, ref t1)) return false;
        if (!Slab(a.Z, dz, box.min.Z - margin, box.max.Z + margin, ref t0, ref t1)) return false;
        return t0 <= t1;
    }

    static bool Slab(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-6f) return p >= lo && p <= hi;
        float u = (lo - p) / d, v = (hi - p) / d;
        if (u > v) (u, v) = (v, u);
        t0 = MathF.Max(t0, u);
        t1 = MathF.Min(t1, v);
        return t0 <= t1;
    }

    /// <summary>Whether the archer could stand at <paramref name="p"/>: on a floor, clear of walls.</summary>
    public bool Free(Vector3 p) => Grid.Open(p);
}
