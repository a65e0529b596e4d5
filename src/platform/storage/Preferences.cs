using System.Globalization;
using System.Text.Json;

namespace Stillshot.Platform;

/// <summary>
/// The persistent preferences store: key → 32-bit integer and key → text; missing keys read 0 or "".
/// Kept in one file, rewritten atomically (temporary file, flush to disk, rename) at the end of a frame that
/// changed something, so a crash never corrupts it and loses at most the changes of that frame.
/// The file is read leniently (a byte-order mark, comments, trailing commas) and every readable value is kept. A file
/// that was read but is broken is set aside under a name of its own with a log line; a file that cannot be read at
/// all (permissions, an I/O error, not a regular file) is never written over: play goes on without saving.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    /// <summary>Far above any real save (a few KB); a larger file is set aside unread.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    const int MaxDepth = 16;
    const int FormatVersion = 1;

    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();
    // The integers as the file on disk holds them (null: unknown, the file could not be read).
    Dictionary<string, int>? savedInts = new();
    readonly string? path;
    bool dirty;
    bool saveFailedLogged;

    /// <summary>An in-memory store (nothing is written).</summary>
    public Preferences() { }

    /// <summary>
    /// The store kept in <paramref name="dataDir"/>; reads the file now. With <paramref name="readOnly"/> the file is
    /// read and never written nor set aside (another process owns the folder).
    /// </summary>
    public Preferences(string dataDir, bool readOnly = false)
    {
        path = Path.Combine(dataDir, FileName);
        if (readOnly) NotSavingReason = "saving is off for this run";
        Load(readOnly);
    }

    public string? FilePath => path;
    public bool IsDirty => dirty;

    /// <summary>Why nothing is written this run (the file could not be read, or saving was turned off); null when saving.</summary>
    public string? NotSavingReason { get; private set; }
    public bool SavingDisabled => NotSavingReason != null;

    /// <summary>True when the file on disk holds every change made so far.</summary>
    public bool AllSaved => path == null || (!dirty && !SavingDisabled);

    /// <summary>The integer under <paramref name="key"/> as the file on disk holds it; false when that is not known.</summary>
    public bool TryGetSavedInt(string key, out int value)
    {
        value = 0;
        if (savedInts == null) return false;
        savedInts.TryGetValue(key, out value);
        return true;
    }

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

    /// <summary>
    /// Writes the file if anything changed. Failure (read-only or full disk) is logged once and retried at the next
    /// change; with saving off nothing is written.
    /// </summary>
    public bool Save()
    {
        if (!dirty || path == null) return true;
        if (SavingDisabled) return false;
        try
        {
            SafeFile.WriteAtomically(path, Serialize());
            dirty = false;
            saveFailedLogged = false;
            savedInts = new Dictionary<string, int>(ints);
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

    void Load(bool readOnly)
    {
        if (path == null) return;
        byte[]? bytes = SafeFile.TryReadBytes(path, MaxFileBytes, out ReadFailure failure, out string problem, followLinks: false);
        switch (failure)
        {
            case ReadFailure.Missing:
                return;
            case ReadFailure.NotAFile:
            case ReadFailure.Unreadable:
                // Whatever is there may be the only copy of the player's progress: leave it exactly as it is.
                savedInts = null;
                NotSavingReason = "the saved progress could not be read";
                Log.Error($"preferences {path} cannot be read ({problem}); playing from defaults without saving, the file is left as it is");
                return;
            case ReadFailure.TooLarge:
                SetAside(readOnly, problem, 0);
                return;
        }
        string? broken = Parse(bytes!);
        savedInts = new Dictionary<string, int>(ints);
        if (broken != null) SetAside(readOnly, broken, ints.Count + strings.Count);
    }

    // A file that was read but is broken moves aside under a name no other set-aside file has, so the next save
    // cannot replace it; the values read from it are kept and saved again.
    void SetAside(bool readOnly, string why, int kept)
    {
        string keptText = kept > 0 ? $"{kept} values read from it are kept" : "starting from defaults";
        if (readOnly)
        {
            Log.Error($"preferences file is corrupt ({why}); {keptText}, the file is left as it is");
            return;
        }
        string stamp = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string aside = n == 1 ? stamp : $"{stamp}-{n}";
            if (SafeFile.KindOf(aside, followLinks: false) != FileKind.Missing) continue;
            try
            {
                File.Move(path!, aside, overwrite: false);
                savedInts = new Dictionary<string, int>();
                Log.Error($"preferences file is corrupt ({why}); set aside as {aside}, {keptText}");
                return;
            }
            catch (IOException) when (SafeFile.KindOf(aside, followLinks: false) != FileKind.Missing) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                NotCorruptButStuck(why, e.Message);
                return;
            }
        }
        NotCorruptButStuck(why, "no free name to set it aside under");
    }

    void NotCorruptButStuck(string why, string moveProblem)
    {
        savedInts = null;
        NotSavingReason = "the saved progress could not be set aside";
        Log.Error($"preferences file is corrupt ({why}) and could not be set aside ({moveProblem}); playing without saving, the file is left as it is");
    }

    /// <summary>Reads every value it can; returns what is wrong with the file's structure, or null when nothing is.</summary>
    string? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var reader = new Utf8JsonReader(span, new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
            MaxDepth = MaxDepth,
        });
        string? broken = null;
        try
        {
            if (!reader.Read()) return "the file is empty";
            if (reader.TokenType != JsonTokenType.StartObject) return "not an object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                reader.Read();
                bool isInts = section == "ints", isStrings = section == "strings";
                if (!isInts && !isStrings) { reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    broken ??= $"{section} is not an object";
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    if (isInts)
                    {
                        // A value that is not a 32-bit integer is dropped alone, not the whole file.
                        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v)) { strings.Remove(key); ints[key] = v; }
                        else Log.Warn($"preferences: key {Log.Escape(key)} holds no 32-bit integer; ignored");
                    }
                    else
                    {
                        if (reader.TokenType == JsonTokenType.String) { ints.Remove(key); strings[key] = reader.GetString()!; }
                        else Log.Warn($"preferences: key {Log.Escape(key)} holds no text; ignored");
                    }
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) return broken ?? "the file ends early";
            if (reader.Read()) return broken ?? "something follows the end";
            return broken;
        }
        catch (JsonException e)
        {
            return $"{e.Message}";
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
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
