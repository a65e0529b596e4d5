using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stillshot.Platform;

/// <summary>
/// The window's size, position and fullscreen state between runs, kept in a small file of its own in the data folder
/// (not in the preferences store: wiping the saves must not throw the window back to its first size). A missing or
/// unreadable file gives the defaults with one log line; values out of range are brought back in.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int MinSide = 200;
    public const int MaxSide = 16384;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Top-left corner in desktop coordinates; null lets the system place the window.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool Fullscreen { get; set; }

    public static WindowSettings Defaults(int width, int height) => new() { Width = width, Height = height };

    /// <summary>Reads the file in <paramref name="dataDir"/>; the defaults (with a log line) if it is missing or bad.</summary>
    public static WindowSettings Load(string? dataDir, int defaultWidth, int defaultHeight)
    {
        var fallback = Defaults(defaultWidth, defaultHeight).Sanitised();
        if (dataDir == null) return fallback;
        string path = Path.Combine(dataDir, FileName);
        string? text = SafeFile.TryReadText(path, 64 * 1024, out ReadFailure failure, out string problem, followLinks: false);
        if (failure == ReadFailure.Missing) return fallback;
        if (text == null)
        {
            Log.Warn($"window settings {path} unreadable ({problem}); using the default window");
            return fallback;
        }
        try
        {
            var read = JsonSerializer.Deserialize(text, WindowSettingsJson.Default.WindowSettings);
            if (read == null) throw new JsonException("empty");
            return read.Sanitised();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"window settings {path} unreadable ({e.Message}); using the default window");
            return fallback;
        }
    }

    /// <summary>Writes the file atomically (temporary file, then rename); a failure is logged and otherwise ignored.</summary>
    public bool Save(string? dataDir)
    {
        if (dataDir == null) return false;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            SafeFile.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(Sanitised(), WindowSettingsJson.Default.WindowSettings)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"window settings {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>A copy with the size in range and the position dropped if it is absurd.</summary>
    public WindowSettings Sanitised()
    {
        var s = new WindowSettings
        {
            Width = Math.Clamp(Width, MinSide, MaxSide),
            Height = Math.Clamp(Height, MinSide, MaxSide),
            X = X,
            Y = Y,
            Fullscreen = Fullscreen,
        };
        const int Far = 100_000;
        if (s.X is not int x || s.Y is not int y || Math.Abs(x) > Far || Math.Abs(y) > Far) { s.X = null; s.Y = null; }
        return s;
    }

    /// <summary>
    /// Whether a window at the saved position would have its title bar on one of the monitors (given as
    /// x, y, width, height); a monitor unplugged since the last run must not leave the window out of sight.
    /// </summary>
    public bool PositionVisible(IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        if (X is not int x || Y is not int y) return false;
        const int Grip = 48;
        foreach (var m in monitors)
        {
            bool across = x + Width - Grip >= m.x && x + Grip <= m.x + m.w;
            bool down = y >= m.y - Grip && y + Grip <= m.y + m.h;
            if (across && down) return true;
        }
        return false;
    }

    /// <summary>The largest portrait 9:16 rectangle centred in a window of this many pixels: x, y, width, height.</summary>
    public static (int x, int y, int w, int h) Playfield(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int w, h;
        if (windowWidth * 16 >= windowHeight * 9)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(windowHeight * 9f / 16f));
        }
        else
        {
            w = windowWidth;
            h = Math.Max(1, (int)MathF.Round(windowWidth * 16f / 9f));
        }
        w = Math.Min(w, windowWidth);
        h = Math.Min(h, windowHeight);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowSettings))]
internal partial class WindowSettingsJson : JsonSerializerContext { }
