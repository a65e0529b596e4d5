using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// Level pieces beyond the core loop's: sliding glass, breakable blocks, gem bursts and plain pillars, with the
/// level-file kinds that place them.
///
/// How the power upgrade changes a breakable block (<see cref="OCube"/>). The archer's physics root is tagged
/// "Stickman" (layer 8); it also carries a "CrateBlocker" capsule of the same size, untagged, on layer 21.
/// <list type="bullet">
/// <item>Layer 17 (power below Lv5): a solid crate. The archer's root passes it (8 ignores 17) but its blocker
///   (21 meets only 17) stops the archer without breaking anything, since the blocker is not "Stickman". Enemies and
///   bosses are stopped too. The crate is tagged "Shield", so player arrows (layer 9) stick in it: no shooting through.</item>
/// <item>Layer 20 (power Lv5 and up): a cracked, glowing crate. The archer's "Stickman" root collides with it and
///   shatters it by walking in; the blocker passes it. Arrows fly through it (9 ignores 20); enemies and bosses are
///   still stopped by it.</item>
/// <item>"SwordTrigger" is carried by nothing in these layouts; it stays for weapons of the archer that break
///   crates and cut enemies alike.</item>
/// </list>
/// </summary>
public static class PieceTemplates
{
    /// <summary>The archer's crate-stopping capsule: it meets nothing but low-power crates.</summary>
    public const int BlockerLayer = 21;
    public const float BlockSize = 2f;

    /// <summary>The collision rules of the crates and of the archer's blocker; run after the main layer matrix is set.</summary>
    public static void ApplyLayers()
    {
        Physics.IgnoreLayerCollision(GameLayers.Arrow, GameLayers.CubeLowPower, false);
        Physics.IgnoreLayerCollision(GameLayers.Arrow, GameLayers.CubeHighPower, true);
        Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.CubeLowPower, true);
        Physics.IgnoreLayerCollision(GameLayers.Player, GameLayers.CubeHighPower, false);
        for (int layer = 0; layer < 32; layer++)
            Physics.IgnoreLayerCollision(BlockerLayer, layer, layer != GameLayers.CubeLowPower);
        for (int layer = 0; layer < 32; layer++)
            Physics.IgnoreLayerCollision(ArmedVisuals.ObstacleLayer, layer, true);
    }

    /// <summary>Gives the archer's root its crate blocker, a copy of its capsule (call from the player template).</summary>
    public static void AddBlocker(GameObject playerRoot, float radius, float height, Vector3 center)
    {
        GameObject blocker = Child(playerRoot, "CrateBlocker");
        blocker.layer = BlockerLayer;
        CapsuleCollider c = blocker.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.center = center;
    }

    // ---- breakable block ----

    static readonly Material CrateWood = new("CrateWood", Color.FromHex("#C98B4E")) { outline = 0.015f };
    static readonly Material CrateFrame = new("CrateFrame", Color.FromHex("#7A4B27"));
    static readonly Material CrateCrack = new("CrateCrack", Color.FromHex("#FFB347")) { emission = new Color(0.7f, 0.38f, 0.05f), unlit = true };

    /// <summary>A 2 × 2 × 2 crate standing on the floor: the <see cref="OCube"/>'s own box collider, tagged "Shield".</summary>
    public static GameObject Block()
    {
        GameObject root = GameObject.CreateTemplate("OCube");
        root.tag = "Shield";
        root.layer = GameLayers.CubeLowPower;
        AddBox(root, new Vector3(BlockSize), new Vector3(0, BlockSize * 0.5f, 0));
        root.AddComponent<OCube>();
        root.AddComponent<ArrowCatcher>();

        float s = BlockSize;
        GameObject crate = Child(root, "Crate", new Vector3(0, s * 0.5f, 0));
        Part(crate, "Body", Mesh.Cube, CrateWood, Vector3.Zero, new Vector3(s * 0.94f));
        // Dark edges on all twelve sides read as a crate from the high camera.
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -0.5f : 0.5f, z = (i & 2) == 0 ? -0.5f : 0.5f;
            Part(crate, "EdgeV" + i, Mesh.Cube, CrateFrame, new Vector3(x * s * 0.94f, 0, z * s * 0.94f), new Vector3(0.2f, s, 0.2f));
            Part(crate, "EdgeX" + i, Mesh.Cube, CrateFrame, new Vector3(0, x * s * 0.94f, z * s * 0.94f), new Vector3(s, 0.2f, 0.2f));
            Part(crate, "EdgeZ" + i, Mesh.Cube, CrateFrame, new Vector3(x * s * 0.94f, z * s * 0.94f, 0), new Vector3(0.2f, 0.2f, s));
        }
        GameObject cracks = Child(crate, "Cracks");
        Part(cracks, "Top_A", Mesh.Cube, CrateCrack, new Vector3(-0.15f, s * 0.475f, 0.1f), new Vector3(0.12f, 0.04f, 1.3f), new Vector3(0, 35, 0), castShadow: false);
        Part(cracks, "Top_B", Mesh.Cube, CrateCrack, new Vector3(0.25f, s * 0.475f, -0.2f), new Vector3(0.1f, 0.04f, 0.9f), new Vector3(0, -50, 0), castShadow: false);
        Part(cracks, "Front", Mesh.Cube, CrateCrack, new Vector3(0.1f, 0.1f, -s * 0.475f), new Vector3(0.1f, 1.3f, 0.04f), new Vector3(0, 0, 25), castShadow: false);
        Part(cracks, "Side", Mesh.Cube, CrateCrack, new Vector3(-s * 0.475f, -0.1f, 0.2f), new Vector3(0.04f, 1.1f, 0.1f), new Vector3(-30, 0, 0), castShadow: false);
        cracks.SetActive(false);
        BlockLook look = root.AddComponent<BlockLook>();
        look.cracks = cracks;
        return root;
    }

    // ---- sliding glass ----

    static readonly Material Anchor = new("SliderAnchor", Color.FromHex("#5C6B7A"));
    static readonly Material Rail = new("SliderRail", new Color(0.36f, 0.42f, 0.5f, 0.55f)) { transparent = true };

    /// <summary>
    /// A multiplier pane that slides along world x between two anchor posts <paramref name="travel"/> apart
    /// (the pane's centre goes half a pane beyond each). Anchors and rail are separate children of the layout.
    /// </summary>
    static void BuildSlider(PieceBuild b)
    {
        int number = b.Parameters.Int("number");
        int size = b.Parameters.Int("size");
        float travel = b.Parameters.Float("travel");
        GameObject glass = b.Place(WorldTemplates.Glass(number, size));
        glass.name = "GlassSlide";
        AutoMove move = glass.AddComponent<AutoMove>();
        move.IsEnable = true;
        move.IsRight = b.Parameters.Bool("right");

        Vector3 p = b.Position;
        move.A = AnchorPost(b.Layout, "Anchor_A", p + new Vector3(-travel * 0.5f, 0, 0)).transform;
        move.B = AnchorPost(b.Layout, "Anchor_B", p + new Vector3(travel * 0.5f, 0, 0)).transform;
        float span = travel + size;
        Part(b.Layout, "SliderRail", Mesh.Cube, Rail, p + new Vector3(0, 0.04f, 0), new Vector3(span, 0.06f, 0.3f), castShadow: false);
    }

    static GameObject AnchorPost(GameObject layout, string name, Vector3 at)
    {
        GameObject post = Child(layout, name, at);
        Part(post, "Stud", Mesh.Cylinder, Anchor, new Vector3(0, 0.12f, 0), new Vector3(0.45f, 0.12f, 0.45f), castShadow: false);
        return post;
    }

    // ---- gems ----

    static readonly Material GemGreen = new("GemGreen", Color.FromHex("#3DF2A8")) { emission = new Color(0.1f, 0.45f, 0.3f) };
    static readonly Material GemBlue = new("GemBlue", Color.FromHex("#49B8FF")) { emission = new Color(0.1f, 0.3f, 0.55f) };
    static readonly Material GemPink = new("GemPink", Color.FromHex("#FF6FD0")) { emission = new Color(0.5f, 0.12f, 0.4f) };
    static readonly Material Pedestal = new("GemPedestal", Color.FromHex("#8C7BA8"));
    static Mesh? gemMesh;

    /// <summary>
    /// A small pile of gems on a pedestal. When the archer comes close the gems burst out and fly to it, each along
    /// its own curved path, and vanish.
    /// </summary>
    public static GameObject GemBurst(int count)
    {
        GameObject root = GameObject.CreateTemplate("GemBurst");
        Part(root, "Pedestal", Mesh.Cylinder, Pedestal, new Vector3(0, 0.2f, 0), new Vector3(1.1f, 0.2f, 1.1f));
        GemPile pile = root.AddComponent<GemPile>();
        Material[] looks = { GemGreen, GemBlue, GemPink };
        var gems = new List<Gem>();
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.4f;
            var at = new Vector3(MathF.Sin(a) * 0.35f, 0.75f + 0.18f * (i % 3), MathF.Cos(a) * 0.35f);
            GameObject gem = Child(root, "Gem" + i, at, new Vector3(0.6f), new Vector3(0, i * 40f, 0));
            AddRenderer(gem, gemMesh ??= Octahedron(), looks[i % looks.Length], castShadow: false);
            gems.Add(gem.AddComponent<Gem>());
            gem.SetActive(false);
        }
        pile.gems = gems.ToArray();
        GameObject idle = Child(root, "Idle", new Vector3(0, 0.95f, 0), new Vector3(0.8f));
        AddRenderer(idle, gemMesh ??= Octahedron(), GemGreen, castShadow: false);
        pile.idle = idle;
        return root;
    }

    static Mesh Octahedron()
    {
        Vector3[] v =
        {
            new(0, 0.5f, 0), new(0, -0.5f, 0),
            new(0.35f, 0, 0), new(-0.35f, 0, 0), new(0, 0, 0.35f), new(0, 0, -0.35f),
        };
        // Clockwise from outside: top fan then bottom fan.
        int[] t = { 0, 4, 2, 0, 2, 5, 0, 5, 3, 0, 3, 4, 1, 2, 4, 1, 5, 2, 1, 3, 5, 1, 4, 3 };
        return Mesh.Create("Gem", v, t);
    }

    // ---- pillar ----

    static readonly Material Stone = new("PillarStone", Color.FromHex("#B9AFC8"));
    static readonly Material StoneDark = new("PillarStoneDark", Color.FromHex("#8A7FA0"));

    /// <summary>A stone pillar: a plain obstacle, marked with <see cref="Piece"/>.</summary>
    public static GameObject Pillar(float height)
    {
        GameObject root = GameObject.CreateTemplate("Pillar");
        root.AddComponent<Piece>();
        AddBox(root, new Vector3(1.4f, height, 1.4f), new Vector3(0, height * 0.5f, 0));
        Part(root, "Base", Mesh.Cube, StoneDark, new Vector3(0, 0.2f, 0), new Vector3(1.6f, 0.4f, 1.6f));
        Part(root, "Shaft", Mesh.Cylinder, Stone, new Vector3(0, height * 0.5f, 0), new Vector3(1.1f, height * 0.5f - 0.2f, 1.1f));
        Part(root, "Cap", Mesh.Cube, StoneDark, new Vector3(0, height - 0.15f, 0), new Vector3(1.6f, 0.3f, 1.6f));
        // Dogs stop short of it and bosses turn away from it like from a wall.
        GameObject obstacle = Child(root, "Obstacle", new Vector3(0, ArmedVisuals.ObstacleTop * 0.5f - 1f, 0));
        obstacle.layer = ArmedVisuals.ObstacleLayer;
        AddBox(obstacle, new Vector3(1.4f, ArmedVisuals.ObstacleTop + 1f, 1.4f));
        return root;
    }

    // ---- level-file kinds ----

    /// <summary>A breakable crate: <c>block at=b</c>.</summary>
    public static readonly PieceKind BlockKind = new("block", b => b.Place(Block()));

    /// <summary>A sliding multiplier pane: <c>slider at=s number=2 size=4 travel=8 right=yes</c>.</summary>
    public static readonly PieceKind SliderKind = new("slider", BuildSlider,
        ParamSpec.Int("number", 0, 99, 2),
        ParamSpec.Int("size", 1, 16, 4),
        ParamSpec.Float("travel", 0f, 40f, 8f),
        ParamSpec.Bool("right", true));

    /// <summary>Gems that fly to the archer when it comes near: <c>gems at=e count=5</c>.</summary>
    public static readonly PieceKind GemsKind = new("gems", b => b.Place(GemBurst(b.Parameters.Int("count"))),
        ParamSpec.Int("count", 1, 12, 5));

    /// <summary>A stone pillar: <c>pillar at=p height=3</c>.</summary>
    public static readonly PieceKind PillarKind = new("pillar", b => b.Place(Pillar(b.Parameters.Float("height"))),
        ParamSpec.Float("height", 1f, 6f, 3f));
}

/// <summary>Shows a crate's glowing cracks while it sits on the breakable layer, so the upgrade reads at a glance.</summary>
public class BlockLook : Behaviour
{
    public GameObject? cracks;

    [NotCloned] int shownLayer = -1;

    protected override void LateUpdate()
    {
        int layer = gameObject.layer;
        if (layer == shownLayer || cracks == null) return;
        shownLayer = layer;
        cracks.SetActive(layer == OCube.LayerBreakable);
    }
}

/// <summary>Sends its gems flying to the archer the first time the archer comes within reach.</summary>
public class GemPile : Behaviour
{
    public const float Reach = 4f;

    public Gem[] gems = Array.Empty<Gem>();
    public GameObject? idle;
    [NotCloned] bool burst;

    protected override void Update()
    {
        if (burst) return;
        PlayerMove? player = GameManager.Instance?.playerMove;
        if (player == null) return;
        Vector3 d = player.transform.position - transform.position;
        if (d.X * d.X + d.Z * d.Z > Reach * Reach) return;
        burst = true;
        idle?.SetActive(false);
        Transform target = player.witch != null ? player.witch : player.transform;
        for (int i = 0; i < gems.Length; i++)
        {
            gems[i].targets = target;
            gems[i].gameObject.SetActive(true);
        }
    }
}
