using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// What the built-in player sees, rebuilt every frame from the scene: the archer, live enemies, arrows in flight,
/// weapons, glass, floor and walls, and the visible buttons with their labels. It reads positions and what is
/// visible, nothing of the game's inner state.
/// </summary>
public sealed class AutoplayView
{
    public struct Thing
    {
        public Vector3 position;
        public Vector3 velocity;   // estimated from the previous frame, per real second
        public float size;         // rough radius of what is seen (bosses are big)
        public bool moving;        // seen in two frames running, so the velocity means something
        public Vector3 heading;    // which way it points (arrows), flat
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

    readonly List<Collider> colliders = new(2048);
    readonly List<ArrowArcher> arrowList = new(256);
    readonly List<Button> buttonList = new(64);
    readonly List<Rigidbody> bodiesSeen = new(64);
    readonly Dictionary<ArrowArcher, Vector3> lastArrow = new();
    readonly Dictionary<ArrowArcher, Vector3> nextArrow = new();
    float lastObserveTime = -1f;
    int staticFrame;

    public void Observe(Engine engine)
    {
        Scene scene = engine.Scene;
        ScreenWidth = engine.ScreenWidth;
        ScreenHeight = engine.ScreenHeight;
        UiScale = Canvas.scaleFactor;
        float now = engine.Time.unscaledTime;
        float dt = lastObserveTime >= 0 ? now - lastObserveTime : 0f;
        lastObserveTime = now;

        PlayerMove? player = scene.FindFirst<PlayerMove>();
        bool had = HasArcher;
        HasArcher = player != null;
        if (player != null)
        {
            Vector3 p = player.transform.position;
            ArcherVelocity = had && dt > 0 ? (p - Archer) / dt : Vector3.Zero;
            Archer = p;
        }

        colliders.Clear();
        scene.FindAll(colliders);
        Enemies.Clear();
        Weapons.Clear();
        Glass.Clear();
        bodiesSeen.Clear();
        // Floors and walls only change when a level is built; looking again now and then is enough.
        bool lookAtStatics = staticFrame++ % 15 == 0;
        if (lookAtStatics) { Walls.Clear(); Floors.Clear(); Shields.Clear(); }
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (!c.enabled) continue;
            string tag = c.gameObject.tag;
            switch (tag)
            {
                case "Enemy":
                    AddEnemy(c, 0.6f);
                    continue;
                case "BodyBossEnemy":
                    AddEnemy(c, 1.2f);
                    continue;
                case "BodyBoss":
                    AddEnemy(c, 2f);
                    continue;
                case "Sword":
                    Weapons.Add(new Thing { position = c.transform.position, size = 1.5f });
                    continue;
                case "Glass":
                    Glass.Add(c.transform.position);
                    continue;
            }
            if (lookAtStatics && !c.isTrigger && c.attachedRigidbody == null && c is BoxCollider box)
            {
                if (tag == "Shield") Shields.Add(BoxOf(box));
                AddStatic(box);
            }
        }

        arrowList.Clear();
        scene.FindAll(arrowList);
        Arrows.Clear();
        nextArrow.Clear();
        for (int i = 0; i < arrowList.Count; i++)
        {
            ArrowArcher a = arrowList[i];
            Vector3 p = a.transform.position;
            bool seen = dt > 0 && lastArrow.TryGetValue(a, out Vector3 before);
            Vector3 v = seen ? (p - lastArrow[a]) / dt : Vector3.Zero;
            nextArrow[a] = p;
            Vector3 f = a.transform.forward;
            var heading = new Vector3(f.X, 0, f.Z);
            heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.Zero;
            Arrows.Add(new Thing { position = p, velocity = v, size = 0.3f, moving = seen, heading = heading });
        }
        lastArrow.Clear();
        foreach (var kv in nextArrow) lastArrow[kv.Key] = kv.Value;

        buttonList.Clear();
        scene.FindAll(buttonList);
        Buttons.Clear();
        // Where every rectangle is this frame, as the screen would show it.
        if (buttonList.Count > 0) engine.Ui.RefreshLayout();
        for (int i = 0; i < buttonList.Count; i++)
        {
            Button b = buttonList[i];
            if (!b.interactable) continue;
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

    void AddEnemy(Collider c, float size)
    {
        Rigidbody? body = c.attachedRigidbody;
        if (body != null)
        {
            // Several parts of one body are one enemy.
            if (bodiesSeen.Contains(body)) return;
            bodiesSeen.Add(body);
        }
        Vector3 p = body != null ? body.position : c.transform.position;
        Vector3 v = body != null ? body.velocity : Vector3.Zero;
        Enemies.Add(new Thing { position = p, velocity = v, size = size });
    }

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

    void AddStatic(BoxCollider box)
    {
        Box b = BoxOf(box);
        // Boxes whose top is near the ground are floor; anything taller blocks the way.
        if (b.max.Y <= 0.35f) Floors.Add(b);
        else if (b.min.Y < 2.5f) Walls.Add(b);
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

    public bool Blocked(Vector3 p, float radius)
    {
        for (int i = 0; i < Walls.Count; i++)
            if (Walls[i].ContainsXZ(p, radius)) return true;
        return false;
    }

    /// <summary>True when a floor is seen under the point; with no floor seen at all, everything counts as floor.</summary>
    public bool OnFloor(Vector3 p)
    {
        if (Floors.Count == 0) return true;
        for (int i = 0; i < Floors.Count; i++)
            if (Floors[i].ContainsXZ(p, -0.2f)) return true;
        return false;
    }
}
