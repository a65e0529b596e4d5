using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The pieces armed enemies and bosses share: the strike volume with its red floor arc, and the world-space health
/// bar. Hit boxes are triggers tagged "Sword" on the hit-box layer, which meets only the archer's body part.
/// </summary>
public static class ArmedVisuals
{
    static readonly Color StrikeRed = new(1f, 0.16f, 0.1f);
    static readonly Material StrikeFloor = new("StrikeFloor", StrikeRed.WithAlpha(0.42f)) { transparent = true, unlit = true, emission = StrikeRed * 0.3f };
    static readonly Material StrikeEdge = new("StrikeEdge", new Color(1f, 0.55f, 0.4f, 0.75f)) { transparent = true, unlit = true, emission = StrikeRed * 0.5f };

    static Mesh? sector, sectorEdge;

    /// <summary>
    /// An inactive hit box: a trigger reaching <paramref name="reach"/> ahead and <paramref name="width"/> across,
    /// drawn as a red arc on the floor while it is open so the strike reads before it lands.
    /// </summary>
    public static GameObject HitBox(GameObject parent, float reach, float width, bool boss = false)
    {
        GameObject box = Child(parent, "HitBox", new Vector3(0, 0, 0));
        box.tag = "Sword";
        if (boss) box.AddComponent<Harm>().cause = PlayerMove.DeathCause.BossAttack;
        box.layer = GameLayers.HitBox;
        box.AddComponent<HitBox>();
        Rigidbody body = box.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        AddBox(box, new Vector3(width, 3f, reach), new Vector3(0, 1.5f, reach * 0.5f), trigger: true);

        GameObject look = Child(box, "Arc", new Vector3(0, 0.06f, 0));
        float radius = MathF.Max(reach, width * 0.5f);
        look.transform.localScale = new Vector3(radius, 1f, reach);
        AddRenderer(look, sector ??= Sector("StrikeSector", 0.18f, 1f), StrikeFloor, castShadow: false);
        GameObject edge = Child(look, "Edge", new Vector3(0, 0.01f, 0));
        AddRenderer(edge, sectorEdge ??= Sector("StrikeSectorEdge", 0.9f, 1f), StrikeEdge, castShadow: false);
        StrikeFlash flash = box.AddComponent<StrikeFlash>();
        flash.target = look.transform;
        flash.fullScale = look.transform.localScale;
        box.SetActive(false);
        return box;
    }

    /// <summary>A flat 120° band in XZ facing +Y, radii <paramref name="inner"/> to <paramref name="outer"/> (unit scale), opening along +Z.</summary>
    static Mesh Sector(string name, float inner, float outer)
    {
        const int steps = 14;
        const float half = 60f * SpaceMath.Deg2Rad;
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i <= steps; i++)
        {
            float a = -half + 2f * half * i / steps;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(dir * inner);
            v.Add(dir * outer);
        }
        for (int i = 0; i < steps; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            // Both windings, so the band shows from above and below.
            t.AddRange(new[] { a, b, d, a, d, c, a, d, b, a, c, d });
        }
        return Mesh.Create(name, v.ToArray(), t.ToArray());
    }

    static readonly Material BarBack = new("BarBack", Color.FromHex("#2A1E33"));

    /// <summary>
    /// A world-space bar under <paramref name="parent"/> at <paramref name="height"/>: a dark frame and the fill
    /// image (returned), whose parent — the canvas object — is what the owner moves and turns.
    /// </summary>
    public static Image HealthBar(GameObject parent, float height, Vector2 size, Color fillColor, float worldScale = 0.01f)
    {
        GameObject holder = Child(parent, "HealthBar", new Vector3(0, height, 0));
        Canvas canvas = holder.AddComponent<Canvas>();
        canvas.mode = CanvasMode.WorldSpace;
        canvas.worldScale = worldScale;
        holder.AddComponent<RectTransform>().sizeDelta = size;

        RectTransform back = UiChild(holder, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, size + new Vector2(12, 12));
        Image backImage = back.gameObject.AddComponent<Image>();
        backImage.color = BarBack.color;
        backImage.cornerRadius = size.Y * 0.5f;
        backImage.shade = 0f;

        RectTransform fill = UiChild(holder, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Image fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = fillColor;
        fillImage.fill = ImageFill.Horizontal;
        fillImage.fillAmount = 1f;
        fillImage.cornerRadius = size.Y * 0.4f;
        fillImage.shade = 0.25f;
        return fillImage;
    }

    /// <summary>
    /// A layer that collides with nothing and is only ever looked for by the obstacle rays of dogs and the wall test
    /// of bosses: tall boxes over every wall tile and along every shore. The floor is not on it, so a boss's wall
    /// sweep never grazes the tiles it stands on, and the boxes reach high enough for a ray cast 1 unit above a body.
    /// </summary>
    public const int ObstacleLayer = 22;
    public const float ObstacleTop = 7f;

    /// <summary>What stops a leap or a dash and what a boss turns away from: obstacles and crates.</summary>
    public static int ObstacleMask => LayerMask.GetMask(ObstacleLayer, GameLayers.CubeLowPower, GameLayers.CubeHighPower);

    /// <summary>Adds the layout's obstacle boxes once (walls and shores, merged along rows).</summary>
    public static void EnsureObstacles(PieceBuild b)
    {
        if (b.Layout.transform.Find("Obstacles") != null) return;
        GameObject holder = Child(b.Layout, "Obstacles");
        LevelFile file = b.File;
        float tile = LevelFile.TileSize;
        for (int r = -1; r <= file.Height; r++)
        {
            int runStart = int.MinValue;
            for (int c = -1; c <= file.Width + 1; c++)
            {
                bool blocked = c <= file.Width && Blocks(file, c, r);
                if (blocked && runStart == int.MinValue) runStart = c;
                if (blocked || runStart == int.MinValue) continue;
                Vector3 a = file.CellCenter(runStart, r), e = file.CellCenter(c - 1, r);
                GameObject box = Child(holder, "Obstacle", new Vector3((a.X + e.X) * 0.5f, ObstacleTop * 0.5f - 1f, a.Z));
                box.layer = ObstacleLayer;
                AddBox(box, new Vector3((c - runStart) * tile, ObstacleTop + 1f, tile));
                runStart = int.MinValue;
            }
        }
    }

    static bool Blocks(LevelFile file, int c, int r)
    {
        char ch = file.Cell(c, r);
        if (LevelFile.IsWall(ch)) return true;
        if (!LevelFile.IsWater(ch)) return false;
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if ((dr != 0 || dc != 0) && !LevelFile.IsWater(file.Cell(c + dc, r + dr))) return true;
        return false;
    }

    /// <summary>Refuses a character standing on water or in a wall.</summary>
    public static void RequireFloor(PieceBuild b, string what)
    {
        Vector3 p = b.Position;
        var (c, r) = b.File.CellAt(p);
        char ch = b.File.Cell(c, r);
        if (!LevelFile.IsFloor(ch))
            throw new LevelBuildException(b.Placement.Line, FormattableString.Invariant(
                $"{what} at x={p.X:0.##} z={p.Z:0.##} stands on '{ch}' (expected a floor tile)"));
    }

    /// <summary>A soft round shadow under a character, on the model so it follows the feet.</summary>
    public static void Shadow(GameObject model, float radius) => model.AddComponent<BlobShadow>().radius = radius;
}

/// <summary>Pops a strike's floor arc open when its hit box opens, in real time so it reads even in slow motion.</summary>
public class StrikeFlash : Behaviour
{
    public Transform? target;
    public Vector3 fullScale = Vector3.One;

    protected override void OnEnable()
    {
        if (target == null) return;
        target.localScale = new Vector3(fullScale.X * 0.35f, fullScale.Y, fullScale.Z * 0.35f);
        Tween.Scale(target, fullScale, 0.14f).SetEase(Ease.OutBack).SetUpdate(TweenUpdate.Real);
    }
}
