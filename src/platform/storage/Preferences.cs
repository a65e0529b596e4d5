using System.Text;
using System.Text.Json;

namespace Stillshot.Platform;

/// <summary>
/// The persistent preferences store: key → 32-bit integer and key → text; missing keys read 0 or "".
/// Kept in one file, rewritten atomically (temporary file, flush to disk, rename) at the end of a frame that
/// changed something, so a crash never corrupts it and loses at most the changes of that frame.
/// A file that cannot be read is set aside with a log line and play starts from defaults.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    const int FormatVersion = 1;

    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();
    readonly string? path;
    bool dirty;
    bool saveFailedLogged;

    /// <summary>An in-memory store (nothing is written).</summary>
    public Preferences() { }

    /// <summary>The store kept in <paramref name="dataDir"/>; reads the file now.</summary>
    public Preferences(string dataDir)
    {
        path = Path.Combine(dataDir, FileName);
        Load();
    }

    public string? FilePath => path;
    public bool IsDirty => dirty;

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out int v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out string? v) ? v : fallback;
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out int old) && old == value && !strings.ContainsKey(key)) return;
        strings.Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (strings.TryGetValue(key, out string? old) && old == value && !ints.ContainsKey(key)) return;
        ints.Remove(key);
        strings[key] = value ?? "";
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (ints.Count == 0 && strings.Count == 0) return;
        ints.Clear();
        strings.Clear();
        dirty = true;
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(strings.Keys);

    /// <summary>Writes the file if anything changed. Failure (read-only or full disk) is logged once and retried at the next change.</summary>
    public bool Save()
    {
        if (!dirty || path == null) return true;
        try
        {
            WriteAtomically(path, Serialize());
            dirty = false;
            saveFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailedLogged) Log.Error($"saving preferences failed ({path}): {e.Message}; play goes on, the last saved file is kept");
            saveFailedLogged = true;
            return false;
        }
    }

    /// <summary>The whole store in the file's own form (what a replay starts from).</summary>
    public byte[] Snapshot() => Serialize();

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes a temporary file beside the target, flushes it to disk, then renames it over the target.</summary>
    internal static void WriteAtomically(string target, byte[] content)
    {
        string dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        string temp = target + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(content);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences unreadable ({path}): {e.Message}; starting from defaults");
            return;
        }
        try { Parse(bytes); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            ints.Clear();
            strings.Clear();
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            Log.Error($"preferences file is corrupt ({e.Message}); set aside as {aside}, starting from defaults");
        }
    }

    void Parse(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        if (root.TryGetProperty("ints", out JsonElement iv))
        {
            if (iv.ValueKind != JsonValueKind.Object) throw new FormatException("ints is not an object");
            foreach (JsonProperty p in iv.EnumerateObject())
            {
                // A value that is not a 32-bit integer is dropped alone, not the whole file.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) ints[p.Name] = v;
                else Log.Warn($"preferences: key {p.Name} holds no 32-bit integer; ignored");
            }
        }
        if (root.TryGetProperty("strings", out JsonElement sv))
        {
            if (sv.ValueKind != JsonValueKind.Object) throw new FormatException("strings is not an object");
            foreach (JsonProperty p in sv.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
                else Log.Warn($"preferences: key {p.Name} holds no text; ignored");
            }
        }
    }

    /// <summary>The default data folder: XDG data home on Linux, the per-user application data folder elsewhere.</summary>
    public static string DefaultDataDir()
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
            return Path.Combine(baseDir, "stillshot");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Stillshot");
    }
}

/// <summary>Static access to the current engine's preferences store.</summary>
public static class Prefs
{
    static Preferences Store => Engine.Current.Prefs;
    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
