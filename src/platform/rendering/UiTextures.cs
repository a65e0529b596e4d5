using Raylib_cs;

namespace Stillshot.Platform;

/// <summary>GPU textures of sprites, made the first time a sprite is drawn and kept on the sprite.</summary>
internal static class UiTextures
{
    /// <summary>The sprite's texture; false while it has none yet (a thumbnail the renderer has not made).
    /// <paramref name="flipY"/> is set for render targets, which are stored upside down.</summary>
    public static bool TryGet(Sprite sprite, long frame, out Texture2D texture, out bool flipY)
    {
        flipY = false;
        texture = default;
        object? gpu = sprite.gpuTexture;
        if (gpu == null)
        {
            if (sprite.pixels != null)
            {
                texture = UiAtlas.Upload(sprite.pixels, sprite.width, sprite.height, mipmaps: true);
                sprite.gpuTexture = texture;
                return texture.Id != 0;
            }
            if (sprite.modelTemplate == null || sprite.lastThumbnailRequest == frame) return false;
            // Asked at most once a frame: the renderer may need a frame or two before it can draw thumbnails.
            sprite.lastThumbnailRequest = frame;
            gpu = Sprite.ModelThumbnailProvider?.Invoke(sprite);
            if (gpu == null) return false;
            sprite.gpuTexture = gpu;
        }
        switch (gpu)
        {
            case Texture2D t: texture = t; return t.Id != 0;
            case RenderTexture2D rt: texture = rt.Texture; flipY = true; return rt.Texture.Id != 0;
            default: return false;
        }
    }
}
