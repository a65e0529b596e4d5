using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Stillshot.Platform;

/// <summary>Where a sprite's picture lives on the GPU: a region of the UI atlas, or a texture of its own.</summary>
internal sealed class UiSpriteSlot
{
    public Texture2D texture;
    /// <summary>Source rectangle; a negative height reads it upside down.</summary>
    public Rectangle source;
}

/// <summary>
/// Puts sprites on the GPU: painted sprites and model thumbnails are copied into the UI atlas (so a screen of icons
/// shares one texture); big ones get their own texture. Painted sprites are placed before drawing, as soon as they
/// exist, so a picture appearing mid-game does not rebuild the atlas's mipmaps mid-game. Thumbnails are asked of the
/// renderer only once something shows them, and only here, before any UI is drawn: the renderer draws them into
/// render targets, which resets the GL state the UI pass relies on.
/// </summary>
internal static class UiTextures
{
    static int processed;
    static readonly List<Sprite> wantedModels = new();

    /// <summary>Forgets where every sprite was placed (the GL context is gone).</summary>
    public static void Forget()
    {
        int count = Sprite.CreatedCount;
        for (int i = 0; i < count; i++)
        {
            Sprite s = Sprite.CreatedAt(i);
            s.gpuTexture = null;
            s.lastThumbnailRequest = -1;
        }
        processed = 0;
        wantedModels.Clear();
    }

    /// <summary>Places every painted sprite made since the last call and the thumbnails asked for since.</summary>
    public static void PlaceNew(UiAtlas atlas, long frame)
    {
        int count = Sprite.CreatedCount;
        while (processed < count)
        {
            Sprite s = Sprite.CreatedAt(processed++);
            if (s.pixels != null && s.gpuTexture == null) Place(atlas, s, s.pixels, s.width, s.height);
        }
        if (wantedModels.Count > 0 && Sprite.ModelThumbnailProvider != null)
        {
            for (int i = wantedModels.Count - 1; i >= 0; i--)
                if (ResolveModel(atlas, wantedModels[i], frame) != null) wantedModels.RemoveAt(i);
        }
        atlas.RefreshMipmaps();
    }

    /// <summary>The sprite's slot while drawing; null while it has none yet (a thumbnail is then asked for before the next frame).</summary>
    public static UiSpriteSlot? ForDrawing(UiAtlas atlas, Sprite sprite)
    {
        if (sprite.gpuTexture is UiSpriteSlot slot) return slot;
        if (sprite.pixels != null) return Place(atlas, sprite, sprite.pixels, sprite.width, sprite.height);
        if (sprite.modelTemplate != null && !wantedModels.Contains(sprite)) wantedModels.Add(sprite);
        return null;
    }

    static UiSpriteSlot? ResolveModel(UiAtlas atlas, Sprite sprite, long frame)
    {
        if (sprite.gpuTexture is UiSpriteSlot slot) return slot;
        if (sprite.lastThumbnailRequest == frame) return null;
        sprite.lastThumbnailRequest = frame;
        object? made = Sprite.ModelThumbnailProvider?.Invoke(sprite);
        Texture2D tex;
        bool flip;
        switch (made)
        {
            case Texture2D t: tex = t; flip = false; break;
            case RenderTexture2D rt: tex = rt.Texture; flip = true; break;
            default: return null;
        }
        if (tex.Id == 0) return null;
        byte[]? pixels = ReadBack(tex, flip);
        if (pixels != null) return Place(atlas, sprite, pixels, tex.Width, tex.Height, fallback: tex, fallbackFlip: flip);
        return Keep(sprite, tex, new Rectangle(0, 0, tex.Width, flip ? -tex.Height : tex.Height));
    }

    static UiSpriteSlot Place(UiAtlas atlas, Sprite sprite, byte[] rgba, int w, int h, Texture2D? fallback = null, bool fallbackFlip = false)
    {
        if (atlas.TryPack(rgba, w, h, out Rectangle region)) return Keep(sprite, atlas.texture, region);
        if (fallback is { } own) return Keep(sprite, own, new Rectangle(0, 0, w, fallbackFlip ? -h : h));
        Texture2D tex = UiAtlas.Upload(rgba, w, h, mipmaps: true);
        return Keep(sprite, tex, new Rectangle(0, 0, w, h));
    }

    static UiSpriteSlot Keep(Sprite sprite, Texture2D tex, Rectangle source)
    {
        var slot = new UiSpriteSlot { texture = tex, source = source };
        sprite.gpuTexture = slot;
        return slot;
    }

    static unsafe byte[]? ReadBack(Texture2D tex, bool flip)
    {
        if (tex.Width > UiAtlas.MaxPackedSize || tex.Height > UiAtlas.MaxPackedSize) return null;
        RlImage img = Raylib.LoadImageFromTexture(tex);
        try
        {
            if (img.Data == null) return null;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height, row = w * 4;
            var bytes = new byte[w * h * 4];
            byte* src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
            {
                int sy = flip ? h - 1 - y : y;
                new ReadOnlySpan<byte>(src + sy * row, row).CopyTo(bytes.AsSpan(y * row, row));
            }
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
