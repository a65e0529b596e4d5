/*
 * Turns a level layout into a picture and writes pictures as PNG. Render paints from back to
 * front: water, grid cells, pieces in file order, group members, the player and at last the title
 * strip, so the order of the steps decides what covers what. PictureSize and ToPixel hold the
 * mapping from world to picture, and code that marks or reads a spot in the result has to use them
 * with the same tile size. Group members come from a layout that LevelBuilder builds, the other
 * pieces straight from the file. PixelBuffer's shapes all end in Blend, which clips and mixes, so
 * callers may draw across the border.
 */
using System.IO.Compression;
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A top-down picture of a level layout for authoring and review: water, the floor checker, wall blocks, every
/// piece and the archer's start, with the ring inside which enemies are awake before play begins. Drawn in plain
/// C# into a pixel buffer; nothing here touches the renderer.
/// </summary>
public static class LevelPreview
{
    /// <summary>
    /// Pixels along one side of a tile. A tile is 2 world units wide, so 16 gives 8 pixels per
    /// unit.
    /// </summary>
    public const int DefaultTilePixels = 16;
    /// <summary>
    /// Free border in pixels around the grid; together with the title strip it puts the top of the
    /// grid at y = 12 + 22 = 34.
    /// </summary>
    const int Margin = 12;
    const int Header = 22;

    internal static readonly Rgba Water = new(58, 143, 217);
    static readonly Rgba WaterDeep = new(40, 110, 185);
    static readonly Rgba FloorA = new(242, 230, 216);
    static readonly Rgba FloorB = new(228, 214, 196);
    internal static readonly Rgba WallTop = new(150, 138, 170);
    internal static readonly Rgba WallEdge = new(92, 82, 112);
    /// <summary>
    /// The alpha of 220 lets a little of the floor show through the pane.
    /// </summary>
    static readonly Rgba GlassPane = new(120, 230, 255, 220);
    static readonly Rgba GlassPost = new(30, 78, 121);
    static readonly Rgba Rail = new(92, 107, 122, 150);
    static readonly Rgba ShieldColor = new(120, 86, 60);
    internal static readonly Rgba CrateColor = new(201, 139, 78);
    static readonly Rgba CrateEdge = new(122, 75, 39);
    static readonly Rgba PillarColor = new(185, 175, 200);
    static readonly Rgba PillarEdge = new(110, 100, 130);
    static readonly Rgba GemColor = new(255, 111, 208);
    internal static readonly Rgba EnemyColor = new(226, 52, 60);
    static readonly Rgba EnemyEdge = new(110, 16, 24);
    static readonly Rgba ArmedColor = new(255, 150, 40);
    static readonly Rgba BossColor = new(150, 40, 200);
    internal static readonly Rgba PlayerColor = new(40, 190, 90);
    static readonly Rgba Ink = new(30, 30, 40);
    static readonly Rgba Paper = new(250, 250, 252);
    static readonly Rgba WakeRing = new(40, 190, 90, 110);
    /// <summary>
    /// A loud magenta, used only in the default case of the piece switch, so that an unhandled kind
    /// stands out.
    /// </summary>
    static readonly Rgba Unknown = new(255, 0, 255);

    /// <summary>Draws <paramref name="file"/> at <paramref name="tilePixels"/> pixels per 2 × 2 tile.</summary>
    public static PixelBuffer Render(LevelFile file, int tilePixels = DefaultTilePixels)
    {
        // Pixels per world unit. Radii and thicknesses below are world sizes times this value, so
        // the picture keeps its proportions at other tile sizes.
        float ppu = tilePixels / LevelFile.TileSize;
        var (w, h) = PictureSize(file, tilePixels);
        var img = new PixelBuffer(w, h, Water);
        // Centres the grid when the minimum width makes the picture wider than it needs: 5 tiles
        // of 16 pixels take 80 of 160, so left is 40. ToPixel repeats this formula, and the two
        // must agree or pieces drift off their tiles.
        float left = (w - file.Width * tilePixels) * 0.5f;
        float top = Margin + Header;
        Vector2 P(Vector3 world) => ToPixel(file, tilePixels, world);

        // Ripples so that water reads as water even in grey.
        for (int y = 0; y < h; y += 6)
            for (int x = (y / 6 % 2) * 5; x < w; x += 10) img.Blend(x, y, WaterDeep);

        // Row 0 is drawn at the top and is the far end of the level; world z grows toward it.
        for (int r = 0; r < file.Height; r++)
        {
            for (int c = 0; c < file.Width; c++)
            {
                // A cell that is neither floor nor wall draws nothing, which leaves the water
                // visible.
                char ch = file.Cell(c, r);
                int x0 = (int)(left + c * tilePixels), y0 = (int)(top + r * tilePixels);
                if (LevelFile.IsFloor(ch))
                    img.FillRect(x0, y0, tilePixels, tilePixels, (c + r) % 2 == 0 ? FloorA : FloorB);
                else if (LevelFile.IsWall(ch))
                {
                    img.FillRect(x0, y0, tilePixels, tilePixels, WallEdge);
                    // The lighter top is set in from the edges, and one inset more at the bottom,
                    // which reads as a front face. At 16 pixels the inset is 2 and the top is 12 ×
                    // 10, leaving 4 dark pixels below it. The minimum of 1 keeps an edge on small
                    // tiles.
                    int inset = Math.Max(1, tilePixels / 8);
                    img.FillRect(x0 + inset, y0 + inset, tilePixels - inset * 2, tilePixels - inset * 2 - inset, WallTop);
                }
            }
        }

        float unit = ppu;
        // Only remembered in the loop and drawn after it, so that no piece covers the start. If a
        // file held several players, the last would be drawn.
        PiecePlacement? player = null;
        List<Vector3> members = GroupMembers(file);
        foreach (PiecePlacement p in file.Pieces)
        {
            Vector2 at = P(p.Position);
            Quaternion turn = SpaceMath.FromEuler(0, p.RotationY, 0);
            // Gives the picture offset from a piece's centre to one end of it, following the
            // piece's turn. The sign of Z flips because picture y grows downward while world z
            // grows toward the top.
            Vector2 Along(float half)
            {
                Vector3 a = Vector3.Transform(new Vector3(half, 0, 0), turn);
                return new Vector2(a.X, -a.Z) * unit;
            }
            switch (p.Kind.Name)
            {
                case "player":
                    player = p;
                    break;
                case "glass":
                {
                    // A pane of size 4 without a turn reaches 2 units to each side, which is 16
                    // pixels at the default scale. The minimum thicknesses below keep panes and
                    // posts visible on small tiles.
                    Vector2 half = Along(p.Parameters.Int("size") * 0.5f);
                    img.Line(at - half, at + half, MathF.Max(2f, 0.35f * unit), GlassPane);
                    img.Disc(at - half, MathF.Max(1.5f, 0.3f * unit), GlassPost);
                    img.Disc(at + half, MathF.Max(1.5f, 0.3f * unit), GlassPost);
                    // Glyphs are 5 pixels high at scale 1, so subtracting 5 puts the lower edge of
                    // the label 0.6 units above the centre.
                    img.Text(at + new Vector2(2, -5 - 0.6f * unit), "X" + p.Parameters.Int("number"), GlassPost, 1, centred: true);
                    break;
                }
                case "slider":
                {
                    float size = p.Parameters.Int("size"), travel = p.Parameters.Float("travel");
                    // The rail covers the whole stretch the pane can sweep: with travel 6 and size
                    // 4 it reaches 5 units to each side, while the posts stand at 3, where the
                    // pane's centre turns back. It is drawn along picture x.
                    Vector2 span = new Vector2((travel + size) * 0.5f * unit, 0);
                    img.Line(at - span, at + span, MathF.Max(1.5f, 0.25f * unit), Rail);
                    Vector2 anchor = new(travel * 0.5f * unit, 0);
                    img.Disc(at - anchor, MathF.Max(1.5f, 0.3f * unit), GlassPost);
                    img.Disc(at + anchor, MathF.Max(1.5f, 0.3f * unit), GlassPost);
                    Vector2 half = new(size * 0.5f * unit, 0);
                    img.Line(at - half, at + half, MathF.Max(2f, 0.35f * unit), GlassPane);
                    // The way it sets off.
                    float dir = p.Parameters.Bool("right") ? 1 : -1;
                    // A short stroke below the pane, from the centre 1.5 units to the side it
                    // moves to first.
                    img.Line(at + new Vector2(0, 0.8f * unit), at + new Vector2(dir * 1.5f * unit, 0.8f * unit), 1.2f, GlassPost);
                    img.Text(at + new Vector2(2, -5 - 0.6f * unit), "X" + p.Parameters.Int("number"), GlassPost, 1, centred: true);
                    break;
                }
                case "shield":
                {
                    Vector2 half = Along(p.Parameters.Float("width") * 0.5f);
                    img.Line(at - half, at + half, MathF.Max(2f, 0.3f * unit), ShieldColor);
                    break;
                }
                case "block":
                {
                    // Half the side in pixels, shrunk by 6 percent so that neighbouring crates
                    // keep a thin gap between them.
                    float s = PieceTemplates.BlockSize * 0.5f * unit * 0.94f;
                    img.FillRect((int)(at.X - s), (int)(at.Y - s), (int)(s * 2), (int)(s * 2), CrateEdge);
                    // The crate is a dark square with a lighter one laid inside it; the rim is at
                    // least one pixel wide, or it would vanish on small tiles.
                    int e = Math.Max(1, (int)(0.2f * unit));
                    img.FillRect((int)(at.X - s) + e, (int)(at.Y - s) + e, (int)(s * 2) - e * 2, (int)(s * 2) - e * 2, CrateColor);
                    img.Line(at - new Vector2(s - e, s - e), at + new Vector2(s - e, s - e), 1f, CrateEdge);
                    break;
                }
                case "pillar":
                    // The larger dark disc goes first and the smaller one over it, which leaves a
                    // rim. The enemy, boss and player markers are made the same way.
                    img.Disc(at, 0.8f * unit, PillarEdge);
                    img.Disc(at, 0.6f * unit, PillarColor);
                    break;
                case "gems":
                {
                    // The extra pixel keeps the gem visible on small tiles; the count starts just
                    // right of the diamond's tip.
                    float s = 0.6f * unit + 1;
                    img.Diamond(at, s, GemColor);
                    img.Text(at + new Vector2(s + 1, -2), p.Parameters.Int("count").ToString(System.Globalization.CultureInfo.InvariantCulture), Ink, 1);
                    break;
                }
                case "group":
                    break; // members below, from the built formation
                case "armed":
                {
                    string kind = p.Parameters.Word("kind");
                    img.Disc(at, 1.1f * unit + 1, EnemyEdge);
                    img.Disc(at, 0.9f * unit + 1, ArmedColor);
                    img.Text(at + new Vector2(1, -2), Initial(kind), Ink, 1, centred: true);
                    break;
                }
                case "boss":
                {
                    string kind = p.Parameters.Word("kind");
                    // Shows how far the boss can aim. It is drawn before the boss's own discs and
                    // at low alpha, so the layout under it stays readable.
                    img.Ring(at, WakeDistancePixels(unit, LevelValidation.BossAimReach), 1f, new Rgba(150, 40, 200, 70));
                    img.Disc(at, 2.1f * unit + 1, Ink);
                    img.Disc(at, 1.8f * unit + 1, BossColor);
                    img.Text(at + new Vector2(1, -4), Initial(kind), Paper, 2, centred: true);
                    break;
                }
                default:
                    // A kind this picture does not know yet still shows where it stands.
                    img.Diamond(at, 0.5f * unit + 2, Unknown);
                    img.Text(at + new Vector2(4, -2), p.Kind.Name.ToUpperInvariant(), Unknown, 1);
                    break;
            }
        }

        foreach (Vector3 m in members)
        {
            Vector2 at = P(m);
            // The half pixel added to both radii keeps these dots from disappearing when the unit
            // is only a few pixels.
            img.Disc(at, 0.55f * unit + 0.5f, EnemyEdge);
            img.Disc(at, 0.42f * unit + 0.5f, EnemyColor);
        }

        // A layout without a player piece is still drawn, just without the start marker and the
        // wake ring.
        if (player != null)
        {
            Vector2 at = P(player.Position);
            img.Ring(at, WakeDistancePixels(unit, LevelValidation.WakeDistance), 1.2f, WakeRing);
            img.Disc(at, 0.9f * unit + 1, Ink);
            img.Disc(at, 0.75f * unit + 1, PlayerColor);
            // Facing the far end, as every layout starts.
            img.Triangle(at + new Vector2(0, -1.6f * unit), at + new Vector2(-0.6f * unit, -0.6f * unit), at + new Vector2(0.6f * unit, -0.6f * unit), PlayerColor);
        }

        // The level's own name comes first; an empty one falls back to the file name without its
        // extension.
        string title = (file.Name.Length > 0 ? file.Name : Path.GetFileNameWithoutExtension(file.FileName)).ToUpperInvariant();
        // Painted after everything else, so a large ring or a label that reaches into the strip
        // cannot run through the title.
        img.FillRect(0, 0, w, Header, Paper);
        img.Text(new Vector2(6, 5), title, Ink, 2);
        return img;
    }

    /// <summary>
    /// The width is at least 160 pixels, so a narrow level still has room for its title; the height
    /// has no minimum. A level of 10 × 20 tiles at 16 pixels gives 184 × 366.
    /// </summary>
    public static (int width, int height) PictureSize(LevelFile file, int tilePixels) =>
        (Math.Max(file.Width * tilePixels + Margin * 2, 160), file.Height * tilePixels + Margin * 2 + Header);

    /// <summary>Where a world position lands in the picture (x = 0 is the grid's middle, z = 0 the middle of its bottom row).</summary>
    public static Vector2 ToPixel(LevelFile file, int tilePixels, Vector3 world)
    {
        // The same width that Render used has to go in here, minimum included. For 10 × 20 tiles
        // at 16 pixels, world (0, 0, 0) lands at x = 12 + 5 × 16 = 92 and y = 34 + 19.5 × 16 =
        // 346, the middle of the bottom row.
        int w = PictureSize(file, tilePixels).width;
        float left = (w - file.Width * tilePixels) * 0.5f;
        return new Vector2(
            left + (world.X / LevelFile.TileSize + file.Width * 0.5f) * tilePixels,
            Margin + Header + (file.Height - 0.5f - world.Z / LevelFile.TileSize) * tilePixels);
    }

    /// <summary>
    /// Converts a reach in world units to a ring radius; both the boss ring and the wake ring use
    /// it.
    /// </summary>
    static float WakeDistancePixels(float unit, float distance) => distance * unit;

    /// <summary>
    /// The letter drawn on armed enemies and bosses. A kind missing from this list gets a question
    /// mark, so its marker still appears.
    /// </summary>
    static string Initial(string kind) => kind switch
    {
        "sword" => "S",
        "dog" => "D",
        "bow" => "B",
        "fists" => "F",
        "mage" => "M",
        _ => "?",
    };

    /// <summary>Where each ordinary enemy of the layout's formations stands, taken from the built layout.</summary>
    static List<Vector3> GroupMembers(LevelFile file)
    {
        var result = new List<Vector3>();
        // Building a layout needs an engine. One that is already running is used as it is; only
        // when there is none, as in a command-line run, is a headless one created here.
        Engine? own = Engine.CurrentOrNull == null ? new Engine(new EngineOptions { Headless = true, Seed = 1 }) : null;
        try
        {
            GameObject layout = LevelBuilder.Build(file, new LevelContent { Player = PlayerTemplate.Build });
            var groups = new List<EnemyGroup>();
            // The true argument asks for inactive groups as well, so a formation that starts
            // switched off is also in the picture.
            layout.GetComponentsInChildren(groups, true);
            foreach (EnemyGroup g in groups) result.AddRange(g.listPositionEnemy);
        }
        catch (LevelBuildException)
        {
            // The validator reports it; draw each formation's centre so the picture still helps to find it.
            foreach (PiecePlacement p in file.Pieces)
                if (p.Kind.Name == "group") result.Add(p.Position);
        }
        finally
        {
            // Disposes only the engine created above, on success and on failure alike. A borrowed
            // one leaves own null and is left running.
            own?.Dispose();
        }
        return result;
    }
}

/// <summary>
/// Alpha is not multiplied into the colours, and leaving it out means opaque. As a record struct it
/// compares by value, so a pixel from Get can be checked against a palette colour with ==.
/// </summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

/// <summary>An RGBA picture with the few drawing operations a layout preview needs, written out as a PNG.</summary>
public sealed class PixelBuffer
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row by row from the top, so pixel (x, y)
    /// starts at (y × Width + x) × 4. WritePng copies rows straight out of it and depends on this
    /// order.
    /// </summary>
    readonly byte[] pixels;

    public PixelBuffer(int width, int height, Rgba fill)
    {
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        // Stores the fill as given, its alpha included, while Blend leaves a pixel opaque.
        for (int i = 0; i < width * height; i++)
        {
            pixels[i * 4] = fill.R;
            pixels[i * 4 + 1] = fill.G;
            pixels[i * 4 + 2] = fill.B;
            pixels[i * 4 + 3] = fill.A;
        }
    }

    /// <summary>
    /// The caller must keep x and y inside the picture. Unlike Blend this does not test them, and
    /// an x equal to Width would read the first pixel of the next row.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Paints one pixel over what is there, by the colour's alpha.</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        // As an unsigned number a negative coordinate becomes very large, so one comparison per
        // axis rejects both sides. Shapes rely on this when they overlap the border.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        // Coverage is clamped here so that shapes can pass a raw distance: below 0 paints nothing,
        // above 1 counts as full.
        float a = c.A / 255f * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        // Moves each channel toward the new colour by the share a; adding 0.5 before the cut to a
        // byte rounds to the nearest value. From 100 toward 200 at a = 0.25 gives 125.5, stored as
        // 125.
        pixels[i] = (byte)(pixels[i] + (c.R - pixels[i]) * a + 0.5f);
        pixels[i + 1] = (byte)(pixels[i + 1] + (c.G - pixels[i + 1]) * a + 0.5f);
        pixels[i + 2] = (byte)(pixels[i + 2] + (c.B - pixels[i + 2]) * a + 0.5f);
        pixels[i + 3] = 255;
    }

    public void FillRect(int x, int y, int w, int h, Rgba c)
    {
        // The bounds are cut to the picture before the loop, and a width or height of zero or less
        // paints nothing. The colour's alpha applies, as in the other shapes.
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++) Blend(xx, yy, c);
    }

    /// <summary>A filled circle with a soft one-pixel rim.</summary>
    public void Disc(Vector2 center, float radius, Rgba c)
    {
        // The box is one pixel larger on each side than the circle, to make room for the soft rim.
        int x0 = (int)MathF.Floor(center.X - radius - 1), x1 = (int)MathF.Ceiling(center.X + radius + 1);
        int y0 = (int)MathF.Floor(center.Y - radius - 1), y1 = (int)MathF.Ceiling(center.Y + radius + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Distances are measured from the middle of the pixel, hence the 0.5 on both axes.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
                // Coverage falls from 1 to 0 over one pixel around the edge: with radius 5, a
                // distance of 4.5 gives 1, 5 gives a half and 5.5 gives 0.
                Blend(x, y, c, radius + 0.5f - d);
            }
    }

    public void Ring(Vector2 center, float radius, float thickness, Rgba c)
    {
        int x0 = (int)MathF.Floor(center.X - radius - thickness - 1), x1 = (int)MathF.Ceiling(center.X + radius + thickness + 1);
        int y0 = (int)MathF.Floor(center.Y - radius - thickness - 1), y1 = (int)MathF.Ceiling(center.Y + radius + thickness + 1);
        // The loops are limited to the picture because a reach ring can be far larger than it, and
        // walking the whole box would be wasted work.
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                // Distance to the circle line itself, inside or outside, so the stroke lies evenly
                // on both sides of the radius. At thickness 1.2 it is solid up to 0.1 pixels from
                // the line and gone at 1.1.
                float d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center) - radius);
                Blend(x, y, c, thickness * 0.5f + 0.5f - d);
            }
    }

    /// <summary>A thick segment with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Rgba c)
    {
        float half = thickness * 0.5f;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1);
        Vector2 ab = b - a;
        // The lower limit avoids dividing zero by zero when both ends coincide; such a line comes
        // out as a round dot.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Projects the pixel onto the segment, 0 at a and 1 at b. Clamping holds points
                // beyond an end to that end, which is what rounds the caps.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                float d = Vector2.Distance(p, a + ab * t);
                Blend(x, y, c, half + 0.5f - d);
            }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba color)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        // Twice the signed area of the triangle p, q, r; the sign tells on which side of the line
        // from p to q the point r lies.
        static float Edge(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float area = Edge(a, b, c);
        // Three points on one line enclose nothing, and dividing by their area would give unusable
        // weights.
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the weights of an inside point positive for
                // either winding, so callers may give the corners in any order.
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                // A pixel is painted whole or not at all, by its middle; this shape has no soft
                // rim.
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) Blend(x, y, color);
            }
    }

    public void Diamond(Vector2 center, float radius, Rgba c)
    {
        // Upper and lower half, which share the horizontal diagonal.
        Triangle(center + new Vector2(0, -radius), center + new Vector2(radius, 0), center + new Vector2(-radius, 0), c);
        Triangle(center + new Vector2(0, radius), center + new Vector2(-radius, 0), center + new Vector2(radius, 0), c);
    }

    /// <summary>Capital letters, digits and a little punctuation from a 3 × 5 font, each dot <paramref name="scale"/> pixels.</summary>
    public void Text(Vector2 at, string text, Rgba c, int scale, bool centred = false)
    {
        // Three dots of glyph and one of space. The last letter needs no space after it, so
        // centring takes one scale off the total: three letters at scale 1 are 11 pixels wide, not
        // 12.
        int advance = 4 * scale;
        float x = centred ? at.X - (text.Length * advance - scale) * 0.5f : at.X;
        int y = (int)at.Y;
        foreach (char ch in text)
        {
            ushort bits = Font.Glyph(ch);
            // Reads the glyph from bit 14 downward, three bits to a row: row 1, column 0 is bit
            // 11. The order must match the one in which Font.Build sets the bits.
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                    if ((bits >> (14 - (row * 3 + col)) & 1) != 0)
                        FillRect((int)x + col * scale, y + row * scale, scale, scale, c);
            x += advance;
        }
    }

    public void WritePng(string path)
    {
        // File.Create overwrites an existing file; the folder has to exist already.
        using var stream = File.Create(path);
        WritePng(stream);
    }

    public void WritePng(Stream output)
    {
        // The fixed PNG signature. After it come the chunks in the order the format requires: IHDR
        // first, then the image data, IEND last. The stream is only written forward and is left
        // open for the caller.
        output.Write(stackalloc byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Span<byte> ihdr = stackalloc byte[13];
        WriteBigEndian(ihdr, Width);
        WriteBigEndian(ihdr.Slice(4), Height);
        ihdr[8] = 8;   // bits per channel
        ihdr[9] = 6;   // RGBA
        ihdr[10] = 0;  // deflate
        ihdr[11] = 0;  // adaptive filters
        ihdr[12] = 0;  // no interlace
        WriteChunk(output, "IHDR", ihdr);

        // A chunk states its length before its data, so the rows are compressed into memory first.
        using var compressed = new MemoryStream();
        // PNG wants the zlib wrapping around the deflate data, which ZLibStream adds. The inner
        // block has to end before the length is read, because closing the stream writes out its
        // last bytes; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = Width * 4;
            for (int y = 0; y < Height; y++)
            {
                // Each row of a PNG starts with a byte naming its filter, so a row takes stride +
                // 1 bytes before compression.
                z.WriteByte(0); // no filter
                z.Write(pixels, y * stride, stride);
            }
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // it is cut to Length.
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>
    /// Writes one chunk: data length, four-letter type, the data and a checksum. The type must be
    /// four ASCII characters, since each is cut to one byte.
    /// </summary>
    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        WriteBigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        // The checksum covers the type and the data but not the length, hence the slice from 4.
        // Update applies neither the starting value nor the final inversion, so two calls can be
        // chained and both are done here.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head.Slice(4)), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        WriteBigEndian(tail, (int)crc);
        output.Write(tail);
    }

    static void WriteBigEndian(Span<byte> to, int value)
    {
        // PNG stores numbers with the highest byte first, whatever the machine's own order: 366
        // becomes 0, 0, 1, 110.
        to[0] = (byte)(value >> 24);
        to[1] = (byte)(value >> 16);
        to[2] = (byte)(value >> 8);
        to[3] = (byte)value;
    }

    static class Crc32
    {
        /// <summary>
        /// The effect of each possible byte is worked out once, when the class is first used;
        /// afterwards Update needs one lookup per byte.
        /// </summary>
        static readonly uint[] table = BuildTable();

        static uint[] BuildTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Eight shifts, one per bit, with the bit-reversed polynomial of the standard
                // CRC-32 that PNG prescribes.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }

    /// <summary>3 × 5 glyphs, one bit per dot, top row first (bit 14 is the top-left dot).</summary>
    static class Font
    {
        static readonly Dictionary<char, ushort> glyphs = Build();

        /// <summary>
        /// Small letters use the capital's glyph, and a character without one is drawn as a
        /// question mark. That fallback needs '?' to stay in the table, or the lookup would throw.
        /// </summary>
        public static ushort Glyph(char ch) =>
            glyphs.TryGetValue(char.ToUpperInvariant(ch), out ushort g) ? g : glyphs['?'];

        static Dictionary<char, ushort> Build()
        {
            var d = new Dictionary<char, ushort>();
            void Add(char ch, string rows)
            {
                ushort bits = 0;
                string s = rows.Replace("/", "");
                // Without the slashes the pattern must have at least 15 characters, or this throws
                // while the class is being set up. In the pattern of '-' positions 6, 7 and 8 are
                // set, which gives bits 8, 7 and 6, or 0x1C0.
                for (int i = 0; i < 15; i++) if (s[i] == '#') bits |= (ushort)(1 << (14 - i));
                d[ch] = bits;
            }
            // Five rows from top to bottom, parted by slashes; # is a lit dot. Adding a character
            // here is enough for Text to draw it.
            Add('A', ".#./#.#/###/#.#/#.#"); Add('B', "##./#.#/##./#.#/##."); Add('C', ".##/#../#../#../.##");
            Add('D', "##./#.#/#.#/#.#/##."); Add('E', "###/#../##./#../###"); Add('F', "###/#../##./#../#..");
            Add('G', ".##/#../#.#/#.#/.##"); Add('H', "#.#/#.#/###/#.#/#.#"); Add('I', "###/.#./.#./.#./###");
            Add('J', "..#/..#/..#/#.#/.#."); Add('K', "#.#/#.#/##./#.#/#.#"); Add('L', "#../#../#../#../###");
            Add('M', "#.#/###/###/#.#/#.#"); Add('N', "##./#.#/#.#/#.#/#.#"); Add('O', ".#./#.#/#.#/#.#/.#.");
            Add('P', "##./#.#/##./#../#.."); Add('Q', ".#./#.#/#.#/##./.##"); Add('R', "##./#.#/##./#.#/#.#");
            Add('S', ".##/#../.#./..#/##."); Add('T', "###/.#./.#./.#./.#."); Add('U', "#.#/#.#/#.#/#.#/###");
            Add('V', "#.#/#.#/#.#/#.#/.#."); Add('W', "#.#/#.#/###/###/#.#"); Add('X', "#.#/#.#/.#./#.#/#.#");
            Add('Y', "#.#/#.#/.#./.#./.#."); Add('Z', "###/..#/.#./#../###");
            Add('0', "###/#.#/#.#/#.#/###"); Add('1', ".#./##./.#./.#./###"); Add('2', "##./..#/.#./#../###");
            Add('3', "##./..#/.#./..#/##."); Add('4', "#.#/#.#/###/..#/..#"); Add('5', "###/#../##./..#/##.");
            Add('6', ".##/#../###/#.#/###"); Add('7', "###/..#/.#./.#./.#."); Add('8', "###/#.#/###/#.#/###");
            Add('9', "###/#.#/###/..#/##.");
            Add(' ', ".../.../.../.../..."); Add('-', ".../.../###/.../..."); Add('.', ".../.../.../.../.#.");
            Add(',', ".../.../.../.#./#.."); Add('\'', ".#./.#./.../.../..."); Add('!', ".#./.#./.#./.../.#.");
            Add('?', "##./..#/.#./.../.#."); Add(':', ".../.#./.../.#./..."); Add('&', ".#./#.#/.#./#.#/.##");
            return d;
        }
    }
}
