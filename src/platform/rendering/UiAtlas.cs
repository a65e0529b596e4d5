using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Stillshot.Platform;

/// <summary>
/// One texture for nearly everything the UI draws: the font's fill and outline glyphs, a white block for plain
/// rectangles, rounded-panel and frame pieces for nine-slicing, discs and rings for the joystick, and the sprites
/// themselves. Drawing from one texture keeps a whole screen in a few draw calls; on llvmpipe each change of
/// texture cost about 90 µs, so a screen of separately textured icons took 4–5 ms. Made on first use,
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
    static Task<UiAtlas>? preparing;
    static readonly object prepareGate = new();

    // CPU-side picture and font, waiting for the GL context.
    byte[]? pendingPixels;
    int pendingLevels;
    FontAtlas.FontBitmap? pendingFont;
    int fontHeight;

    /// <summary>Starts finding and rasterising the font and painting the pieces on a worker thread (about a third
    /// of a second), so the window's first frame need not wait for it. Safe to call more than once.</summary>
    internal static void PrepareInBackground()
    {
        lock (prepareGate) preparing ??= Task.Run(Prepare);
    }

    /// <summary>Whether <see cref="PrepareInBackground"/> was called and <see cref="Get"/> has not been yet.</summary>
    internal static bool PreparingInBackground
    {
        get { lock (prepareGate) return instance == null && preparing != null; }
    }

    public static UiAtlas Get()
    {
        if (instance != null) return instance;
        Task<UiAtlas> task;
        lock (prepareGate) task = preparing ??= Task.FromResult(Prepare());
        UiAtlas atlas;
        try { atlas = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Error($"UI atlas: {e.Message}; UI text uses raylib's built-in font");
            atlas = PrepareWithoutFont();
        }
        atlas.Finish();
        instance = atlas;
        return atlas;
    }

    /// <summary>Drops the atlas (its GL context is gone); the next <see cref="Get"/> makes a new one.</summary>
    internal static void Forget()
    {
        lock (prepareGate) { instance = null; preparing = null; }
    }

    static UiAtlas PrepareWithoutFont() => Prepare(loadFont: false);

    const int Corner = 48;
    const int Gap = 16;
    const int DiscRadius = 96;

    static UiAtlas Prepare() => Prepare(loadFont: true);

    static UiAtlas Prepare(bool loadFont)
    {
        var atlas = new UiAtlas();
        // Finding the font (fontconfig runs as a process), rasterising it and making its outline take the longest:
        // on a worker of their own while the strip is painted here.
        Task<(string? path, FontAtlas.FontBitmap? bmp)> fontTask = loadFont
            ? Task.Run(static () =>
            {
                string? found = FontAtlas.Locate();
                return (found, found != null ? FontAtlas.Rasterise(found) : null);
            })
            : Task.FromResult<(string?, FontAtlas.FontBitmap?)>((null, null));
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

        var (path, bmp) = fontTask.GetAwaiter().GetResult();
        if (bmp != null) Log.Info($"UI font: {path}");
        else if (loadFont) Log.Warn(path == null
            ? "no TrueType font found with fontconfig; UI text uses raylib's built-in font"
            : $"font {path} could not be loaded; UI text uses raylib's built-in font");

        // Layout, top to bottom: the font's fill, its outline copy, the extras strip, then room for sprites.
        int fontW = bmp?.width ?? 0, fontH = bmp?.height ?? 0;
        int width = Math.Max(Math.Max(fontW, stripW), 2048);
        int stripY = fontH * 2;
        int spriteY = stripY + stripH;
        // A power of two tall, so that every mip level halves exactly (the spare rows hold more sprites).
        int height = (int)BitOperations.RoundUpToPowerOf2((uint)(spriteY + SpriteAreaHeight));
        // Level 0 first, then room for the smaller levels, made below.
        var rgba = new byte[MipChainBytes(width, height)];
        if (bmp != null)
        {
            for (int y = 0; y < fontH; y++)
            {
                for (int px = 0; px < fontW; px++)
                {
                    int s = y * fontW + px;
                    int d = (y * width + px) * 4;
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = 255;
                    rgba[d + 3] = bmp.fill[s];
                    int o = d + fontH * width * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = bmp.outline[s];
                }
            }
        }
        for (int y = 0; y < stripH; y++)
            Array.Copy(strip, y * stripW * 4, rgba, ((y + stripY) * width) * 4, stripW * 4);
        int levels = FillMipChain(rgba, width, height);

        atlas.pendingPixels = rgba;
        atlas.pendingLevels = levels;
        atlas.pendingFont = bmp;
        atlas.fontHeight = fontH;
        atlas.white = Offset(whiteLocal, stripY);
        atlas.panel = Offset(panelLocal, stripY);
        atlas.corner = Corner;
        atlas.frames = new Rectangle[frameLocal.Length];
        for (int i = 0; i < frameLocal.Length; i++) atlas.frames[i] = Offset(frameLocal[i], stripY);
        atlas.disc = Offset(discLocal, stripY);
        atlas.ring = Offset(ringLocal, stripY);
        atlas.shelfY = spriteY;
        atlas.width = width;
        atlas.height = height;
        return atlas;
    }

    // The GL half: upload, and the font over the uploaded texture (or raylib's, which needs the window).
    void Finish()
    {
        texture = UploadWithMipmaps(pendingPixels!, width, height, pendingLevels);
        font = pendingFont != null ? FontAtlas.FromBitmap(pendingFont, texture, new Vector2(0, fontHeight)) : FontAtlas.BuiltIn();
        chain = pendingPixels;
        pendingPixels = null;
        pendingFont = null;
    }

    // ---- sprites packed into the atlas (shelf packing, never freed: sprites are assets) ----

    // 2048 × 2048: about 200 icons of 128 px, or 50 thumbnails of 256; what does not fit gets its own texture.
    const int SpriteAreaHeight = 2048;
    /// <summary>Sprites larger than this get a texture of their own.</summary>
    public const int MaxPackedSize = 640;
    // Room around a packed sprite, so mipmaps down to an eighth do not mix neighbours.
    const int SpritePadding = 8;

    int width, height;
    int shelfX, shelfY, shelfHeight;
    bool mipmapsStale;
    // Every level as uploaded, kept so that a packed sprite's smaller levels are worked out here and only its own
    // corner of each level is uploaded: GL's mipmap pass redid the whole atlas, and on llvmpipe the first pass
    // compiled its shaders for about a tenth of a second of start-up.
    byte[]? chain;

    /// <summary>Copies an RGBA8 picture into the atlas; false when it is too big or the atlas is full.</summary>
    public bool TryPack(byte[] rgba, int w, int h, out Rectangle region)
    {
        region = default;
        if (w > MaxPackedSize || h > MaxPackedSize || w <= 0 || h <= 0) return false;
        int bw = w + 2 * SpritePadding, bh = h + 2 * SpritePadding;
        if (shelfX + bw > width) { shelfY += shelfHeight; shelfX = 0; shelfHeight = 0; }
        if (shelfY + bh > height) return false;
        int x = shelfX, y = shelfY;
        shelfX += bw;
        shelfHeight = Math.Max(shelfHeight, bh);
        byte[] block = Padded(rgba, w, h);
        Raylib.UpdateTextureRec(texture, new Rectangle(x, y, bw, bh), block);
        if (!UpdateLevelsBelow(x, y, bw, bh, block)) mipmapsStale = true;
        region = new Rectangle(x + SpritePadding, y + SpritePadding, w, h);
        return true;
    }

    // Writes the block into the kept chain and uploads the part of every smaller level it reaches. False when the
    // GL's own upload call cannot be reached; the whole chain is then rebuilt by the GL.
    unsafe bool UpdateLevelsBelow(int x, int y, int bw, int bh, byte[] block)
    {
        if (chain == null || !SystemGl.CanUploadLevels) return false;
        byte[] levelsData = chain;
        bool ok = true;
        Rlgl.EnableTexture(texture.Id);
        try
        {
            PatchChain(levelsData, width, height, x, y, bw, bh, block, (level, rect, levelWidth, offset) =>
            {
                fixed (byte* p = &levelsData[offset])
                    ok &= SystemGl.UploadLevel(level, rect.x, rect.y, rect.w, rect.h, levelWidth, p);
            });
        }
        finally { Rlgl.DisableTexture(); }
        return ok;
    }

    internal delegate void LevelPatched(int level, (int x, int y, int w, int h) rect, int levelWidth, int offset);

    /// <summary>
    /// Copies a <paramref name="bw"/> × <paramref name="bh"/> block into level 0 of a chain made by
    /// <see cref="FillMipChain"/> at (<paramref name="x"/>, <paramref name="y"/>), then works out again the part of
    /// every smaller level it reaches: the pixels it touches, widened to whole pixels of each next level. The chain
    /// ends as a full rebuild would leave it. <paramref name="patched"/> hears each smaller level's rectangle and where
    /// its first pixel is in the chain.
    /// </summary>
    internal static void PatchChain(byte[] chain, int width, int height, int x, int y, int bw, int bh, byte[] block, LevelPatched? patched)
    {
        for (int r = 0; r < bh; r++) Array.Copy(block, r * bw * 4, chain, ((y + r) * width + x) * 4, bw * 4);
        int src = 0, w = width, h = height, x0 = x, y0 = y, x1 = x + bw, y1 = y + bh;
        for (int level = 1; w > 1 || h > 1; level++)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2), dst = src + w * h * 4;
            x0 >>= 1; y0 >>= 1;
            x1 = Math.Min(w2, (x1 + 1) >> 1); y1 = Math.Min(h2, (y1 + 1) >> 1);
            Downsample(chain, src, w, h, dst, w2, x0, y0, x1, y1);
            patched?.Invoke(level, (x0, y0, x1 - x0, y1 - y0), w2, dst + (y0 * w2 + x0) * 4);
            src = dst; w = w2; h = h2;
        }
    }

    // The padding repeats the edge colours at zero alpha: filtering at the border then fades to the sprite's own
    // colour, not to black.
    static byte[] Padded(byte[] rgba, int w, int h)
    {
        int p = SpritePadding, bw = w + 2 * p, bh = h + 2 * p;
        var block = new byte[bw * bh * 4];
        for (int y = 0; y < bh; y++)
        {
            int sy = Math.Clamp(y - p, 0, h - 1);
            for (int x = 0; x < bw; x++)
            {
                int sx = Math.Clamp(x - p, 0, w - 1);
                int s = (sy * w + sx) * 4, d = (y * bw + x) * 4;
                block[d] = rgba[s]; block[d + 1] = rgba[s + 1]; block[d + 2] = rgba[s + 2];
                bool inside = x >= p && x < p + w && y >= p && y < p + h;
                block[d + 3] = inside ? rgba[s + 3] : (byte)0;
            }
        }
        return block;
    }

    /// <summary>Rebuilds the mipmaps after sprites were packed, where they could not be updated piece by piece (once per frame at most).</summary>
    public void RefreshMipmaps()
    {
        if (!mipmapsStale) return;
        mipmapsStale = false;
        Raylib.GenTextureMipmaps(ref texture); // about 8 ms on llvmpipe
    }

    static Rectangle Offset(Rectangle r, int dy) => new(r.X, r.Y + dy, r.Width, r.Height);

    /// <summary>An RGBA8 texture (row 0 at the top). With mipmaps it is filtered bilinearly within the nearest mip
    /// level: as smooth as trilinear for labels shrunk 3–5×, and on llvmpipe a good deal cheaper to fill.</summary>
    internal static unsafe Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // The mip levels are made on the CPU, on the worker that prepares the atlas: llvmpipe's first mipmap pass over
    // the atlas took about a quarter of a second of the first frame (compiling its blit shaders, then the pass).

    static int MipChainBytes(int width, int height)
    {
        int bytes = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            bytes += w * h * 4;
            if (w == 1 && h == 1) return bytes;
        }
    }

    /// <summary>
    /// Fills the smaller levels after level 0 in <paramref name="chain"/>, each the 2 × 2 box average of the one above
    /// (straight alpha, channels averaged apart, as the GL's own mipmap pass does); the sizes halve down to 1 × 1 as
    /// raylib expects them. Returns the number of levels.
    /// </summary>
    internal static int FillMipChain(byte[] chain, int width, int height)
    {
        int levels = 1, src = 0, w = width, h = height;
        while (w > 1 || h > 1)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            Downsample(chain, src, w, h, dst, w2, 0, 0, w2, h2);
            src = dst;
            w = w2;
            h = h2;
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// Works out the pixels [x0, x1) × [y0, y1) of the level at <paramref name="dst"/> (<paramref name="w2"/> wide) from
    /// the <paramref name="w"/> × <paramref name="h"/> level at <paramref name="src"/> above it.
    /// </summary>
    internal static void Downsample(byte[] chain, int src, int w, int h, int dst, int w2, int x0, int y0, int x1, int y1)
    {
        int dx = w > 1 ? 4 : 0, dy = h > 1 ? w * 4 : 0;
        void Row(int y)
        {
            int row = src + y * 2 * w * 4, o = dst + (y * w2 + x0) * 4;
            for (int x = x0; x < x1; x++, o += 4)
            {
                int a = row + x * 2 * 4;
                for (int c = 0; c < 4; c++)
                    chain[o + c] = (byte)((chain[a + c] + chain[a + dx + c] + chain[a + dy + c] + chain[a + dy + dx + c] + 2) >> 2);
            }
        }
        // The atlas's first levels are millions of pixels: their rows are shared out among workers.
        if ((long)(x1 - x0) * (y1 - y0) >= 1 << 18) Parallel.For(y0, y1, Row);
        else for (int y = y0; y < y1; y++) Row(y);
    }

    static unsafe Texture2D UploadWithMipmaps(byte[] chain, int width, int height, int levels)
    {
        Texture2D tex;
        fixed (byte* p = chain)
        {
            var img = new RlImage { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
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
