namespace Stillshot.Platform;

/// <summary>
/// A picture for images: pixels made in code, or a thumbnail of a 3D model that the renderer draws into a texture.
/// Shared by every clone that shows it. The GPU texture is made lazily by the drawer; headless runs never make one.
/// </summary>
[SharedAsset]
public sealed class Sprite
{
    public string name;
    public int width, height;

    // RGBA8, row 0 at the top; null for model thumbnails. A painted sprite's pixels may still be on the way.
    byte[]? pixelData;
    readonly Task<byte[]>? painting;

    internal byte[]? pixels => pixelData ??= painting?.GetAwaiter().GetResult();

    internal readonly GameObject? modelTemplate;
    internal readonly float modelYawDegrees;
    internal readonly float modelDistanceFactor;

    /// <summary>The drawer's texture for this sprite (a boxed Raylib texture), made on first draw.</summary>
    [NotCloned] internal object? gpuTexture;
    /// <summary>Frame at which a thumbnail was last requested and not ready (so it is asked for at most once a frame).</summary>
    [NotCloned] internal long lastThumbnailRequest = -1;

    /// <summary>
    /// Set by the renderer: turns a model sprite into a texture (a boxed Texture2D, or a RenderTexture2D whose
    /// texture is upside down as render targets are), or null while it cannot yet. Called on the render thread while
    /// drawing, at most once a frame per sprite until it answers. The drawer copies the picture into its atlas once;
    /// later changes to that texture are not seen.
    /// </summary>
    internal static Func<Sprite, object?>? ModelThumbnailProvider;

    /// <summary>Every sprite made so far, in order: the drawer packs new ones into its atlas before they are first needed.</summary>
    internal static readonly List<Sprite> created = new();
    static readonly object createdGate = new();

    Sprite(string name, int width, int height, byte[]? pixels, GameObject? model, float yaw, float distance, Task<byte[]>? painting = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        pixelData = pixels;
        this.painting = painting;
        modelTemplate = model;
        modelYawDegrees = yaw;
        modelDistanceFactor = distance;
        lock (createdGate) created.Add(this);
    }

    /// <summary>Sprites made since index <paramref name="from"/> (for the drawer, on the main thread).</summary>
    internal static int CreatedCount { get { lock (createdGate) return created.Count; } }

    internal static Sprite CreatedAt(int i) { lock (createdGate) return created[i]; }

    public bool IsModelThumbnail => modelTemplate != null;
    public GameObject? ModelTemplate => modelTemplate;
    public float ModelYawDegrees => modelYawDegrees;
    public float ModelDistanceFactor => modelDistanceFactor;

    /// <summary>A sprite from colours, row by row from the top.</summary>
    public static Sprite FromPixels(string name, int w, int h, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"sprite {name}: bad size {w}x{h}");
        if (pixels.Length < w * h) throw new ArgumentException($"sprite {name}: {pixels.Length} pixels for {w}x{h}", nameof(pixels));
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            Color c = pixels[i];
            bytes[i * 4] = c.R8;
            bytes[i * 4 + 1] = c.G8;
            bytes[i * 4 + 2] = c.B8;
            bytes[i * 4 + 3] = c.A8;
        }
        return new Sprite(name, w, h, bytes, null, 0, 0);
    }

    /// <summary>
    /// A sprite painted in code: anti-aliased circles, rings, rounded rectangles, polygons and lines. It is painted on
    /// a worker (a screen's icons paint side by side, off the scene build), so <paramref name="paint"/> must touch
    /// nothing but the painter and what it captured; the pixels are waited for when first read.
    /// </summary>
    public static Sprite Paint(string name, int w, int h, Action<SpritePainter> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"sprite {name}: bad size {w}x{h}");
        Task<byte[]> painting = Task.Run(() =>
        {
            var painter = new SpritePainter(w, h);
            paint(painter);
            return painter.ToBytes();
        });
        return new Sprite(name, w, h, null, null, 0, 0, painting);
    }

    /// <summary>A square thumbnail of a model template, seen from the front turned by <paramref name="yawDegrees"/>;
    /// <paramref name="distanceFactor"/> moves the camera farther (above 1) or nearer.</summary>
    public static Sprite FromModel(string name, GameObject template, int size, float yawDegrees = 200, float distanceFactor = 1)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        return new Sprite(name, size, size, null, template, yawDegrees, distanceFactor);
    }

    /// <summary>The colour of one pixel (model thumbnails read clear).</summary>
    public Color GetPixel(int x, int y)
    {
        if (pixels == null || (uint)x >= (uint)width || (uint)y >= (uint)height) return Color.Clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public override string ToString() => $"Sprite({name}, {width}x{height})";
}
