using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Stillshot.Platform;

/// <summary>
/// One texture for nearly everything the UI draws: the font's fill and outline glyphs, a white block for plain
/// rectangles, rounded-panel and frame pieces for nine-slicing, and discs and rings for the joystick and dots.
/// Drawing from one texture keeps a whole screen of panels and labels in a few draw calls. Made on first use,
/// on the render thread (it needs the GL context).
/// </summary>
internal sealed class UiAtlas
{
    public Texture2D texture;
    public FontAtlas font = null!;
    public Rectangle white;
    public Rectangle panel;
    /// <summary>Corner size of the panel and frame pieces, in texture pixels.</summary>
    public float corner;
    public Rectangle[] frames = Array.Empty<Rectangle>();
    /// <summary>Frame thickness of each frame piece as a share of the corner radius.</summary>
    public static readonly float[] FrameRatios = { 0.12f, 0.25f, 0.5f };
    public Rectangle disc;
    public Rectangle ring;

    static UiAtlas? instance;

    public static UiAtlas Get() => instance ??= Create();

    const int Corner = 48;
    const int Gap = 16;
    const int DiscRadius = 96;

    static UiAtlas Create()
    {
        var atlas = new UiAtlas();
        // The extras strip, painted anti-aliased on the CPU.
        int panelSize = Corner * 2 + 4;
        int cellDisc = DiscRadius * 2 + 2;
        int stripW = Gap + 32 + Gap + (panelSize + Gap) * (1 + FrameRatios.Length) + (cellDisc + Gap) * 2;
        int stripH = Gap * 2 + cellDisc;
        var painter = new SpritePainter(stripW, stripH);
        int x = Gap;
        painter.Rect(x, Gap, 32, 32, Color.White);
        var whiteLocal = new Rectangle(x + 14, Gap + 14, 4, 4);
        x += 32 + Gap;
        painter.RoundedRect(x, Gap, panelSize, panelSize, Corner, Color.White);
        var panelLocal = new Rectangle(x, Gap, panelSize, panelSize);
        x += panelSize + Gap;
        var frameLocal = new Rectangle[FrameRatios.Length];
        for (int i = 0; i < FrameRatios.Length; i++)
        {
            painter.RoundedRect(x, Gap, panelSize, panelSize, Corner, Color.White);
            float t = Corner * FrameRatios[i];
            painter.erase = true;
            painter.RoundedRect(x + t, Gap + t, panelSize - 2 * t, panelSize - 2 * t, Corner - t, Color.White);
            painter.erase = false;
            frameLocal[i] = new Rectangle(x, Gap, panelSize, panelSize);
            x += panelSize + Gap;
        }
        float c = DiscRadius + 1;
        painter.Circle(x + c, Gap + c, DiscRadius, Color.White);
        var discLocal = new Rectangle(x, Gap, cellDisc, cellDisc);
        x += cellDisc + Gap;
        painter.Ring(x + c, Gap + c, DiscRadius, DiscRadius - 9, Color.White);
        var ringLocal = new Rectangle(x, Gap, cellDisc, cellDisc);
        byte[] strip = painter.ToBytes();

        FontAtlas.FontBitmap? bmp = null;
        string? path = FontAtlas.Locate();
        if (path != null) bmp = FontAtlas.Rasterise(path);
        if (bmp == null) Log.Warn(path == null
            ? "no TrueType font found with fontconfig; UI text uses raylib's built-in font"
            : $"font {path} could not be loaded; UI text uses raylib's built-in font");
        else Log.Info($"UI font: {path} ({bmp.width}x{bmp.height})");

        int stripY = 0;
        int width = stripW, height = stripH;
        if (bmp != null)
        {
            width = Math.Max(bmp.width, stripW);
            stripY = bmp.height * 2;
            height = stripY + stripH;
        }
        var rgba = new byte[width * height * 4];
        if (bmp != null)
        {
            for (int y = 0; y < bmp.height; y++)
            {
                for (int px = 0; px < bmp.width; px++)
                {
                    int s = y * bmp.width + px;
                    int d = (y * width + px) * 4;
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = 255;
                    rgba[d + 3] = bmp.fill[s];
                    int o = ((y + bmp.height) * width + px) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = bmp.outline[s];
                }
            }
        }
        for (int y = 0; y < stripH; y++)
            Array.Copy(strip, y * stripW * 4, rgba, ((y + stripY) * width) * 4, stripW * 4);

        atlas.texture = Upload(rgba, width, height, mipmaps: true);
        atlas.white = Offset(whiteLocal, stripY);
        atlas.panel = Offset(panelLocal, stripY);
        atlas.corner = Corner;
        atlas.frames = new Rectangle[frameLocal.Length];
        for (int i = 0; i < frameLocal.Length; i++) atlas.frames[i] = Offset(frameLocal[i], stripY);
        atlas.disc = Offset(discLocal, stripY);
        atlas.ring = Offset(ringLocal, stripY);
        atlas.font = bmp != null ? FontAtlas.FromBitmap(bmp, atlas.texture, bmp.height) : FontAtlas.BuiltIn();
        return atlas;
    }

    static Rectangle Offset(Rectangle r, int dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    /// <summary>An RGBA8 texture (row 0 at the top), filtered trilinearly when it has mipmaps so it stays smooth small.</summary>
    internal static unsafe Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, Environment.GetEnvironmentVariable("UIF") == "b" ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public int FrameIndexFor(float ratio)
    {
        int best = 0;
        for (int i = 1; i < FrameRatios.Length; i++)
            if (MathF.Abs(FrameRatios[i] - ratio) < MathF.Abs(FrameRatios[best] - ratio)) best = i;
        return best;
    }
}
