using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Stillshot.Platform;

// Pictures of model templates for the UI (catalogue tiles, unlock panels): rendered once into a texture and kept.
internal sealed partial class Renderer
{
    // Boxed textures handed to the UI drawer, one per sprite, for this GL context.
    readonly Dictionary<Sprite, object> thumbnails = new(ReferenceEqualityComparer.Instance);

    /// <summary>The UI drawer's hook: a boxed Texture2D of the sprite's model, made on first request.</summary>
    internal object? ProvideThumbnail(Sprite sprite)
    {
        if (thumbnails.TryGetValue(sprite, out object? boxed)) return boxed;
        GameObject? template = sprite.ModelTemplate;
        if (template == null) return null;
        Texture2D tex = RenderThumbnail(template, Math.Max(1, sprite.width), sprite.ModelYawDegrees, sprite.ModelDistanceFactor);
        boxed = tex;
        thumbnails[sprite] = boxed;
        return boxed;
    }

    void UnloadThumbnails()
    {
        foreach (object boxed in thumbnails.Values) Raylib.UnloadTexture((Texture2D)boxed);
        thumbnails.Clear();
    }

    /// <summary>
    /// Renders <paramref name="template"/> (any object tree, in or out of a scene) into a square texture with a
    /// clear background, framed by <see cref="ThumbnailFraming"/>. Drawn at twice the size and scaled down, for smooth edges.
    /// </summary>
    internal Texture2D RenderThumbnail(GameObject template, int size, float yawDegrees, float distanceFactor)
    {
        const int Supersample = 2;
        int px = Math.Clamp(size * Supersample, 2, 2048);
        ThumbnailFraming.Frame(template, yawDegrees, distanceFactor, out Vector3 position, out Quaternion rot, out float near, out float far);
        var view = new View
        {
            position = position,
            rotation = rot,
            fieldOfView = ThumbnailFraming.FieldOfView,
            near = near,
            far = far,
            width = px,
            height = px,
            background = Color.Clear,
            fog = false,
            saturation = 1f,
            lightDirection = Vector3.Transform(Vector3.Normalize(new Vector3(0.35f, -0.75f, 0.55f)), rot),
            lightColor = new Color(0.62f, 0.6f, 0.56f),
            ambient = new Color(0.58f, 0.6f, 0.66f),
        };

        RenderTexture2D target = Raylib.LoadRenderTexture(px, px);
        int savedCalls = DrawCalls, savedInstances = InstancesDrawn, savedTriangles = TrianglesDrawn;
        Raylib.BeginTextureMode(target);
        BeginCollect(view);
        CollectTree(template);
        CollectParticles();
        Render(view, clear: true);
        Raylib.EndTextureMode();
        DrawCalls = savedCalls;
        InstancesDrawn = savedInstances;
        TrianglesDrawn = savedTriangles;

        // Render targets are stored bottom-up; the UI wants an ordinary top-down picture.
        RlImage image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        if (px != size) Raylib.ImageResize(ref image, size, size);
        Texture2D tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return tex;
    }
}
