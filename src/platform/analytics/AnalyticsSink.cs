using System.Text;
using System.Text.Json;

namespace Stillshot.Platform;

/// <summary>One event as the analytics stand-ins recorded it.</summary>
public sealed record AnalyticsEvent(string Service, DateTimeOffset Time, string Event, float? Value = null,
    ProgressionStatus? Status = null, string? Name1 = null, string? Name2 = null);

/// <summary>
/// Where the analytics stand-ins record: one JSON line per event appended to a file of each service in the data
/// folder (nothing is written without one), and the most recent events in memory. Identifiers and keys are read from
/// settings and handed to the services only; they never reach a log line or an event file.
/// </summary>
public sealed class AnalyticsSink
{
    public const string AppEventsFileName = "analytics-appevents.jsonl";
    public const string ProgressionFileName = "analytics-progression.jsonl";
    public const int RecentCapacity = 256;

    readonly List<AnalyticsEvent> recent = new();
    AnalyticsSettings? settings;
    bool writeFailedLogged;

    public AnalyticsSink(string? dataDir, bool writeFiles = true)
    {
        DataDir = dataDir;
        WritesFiles = writeFiles;
        AppEvents = new AppEventsSdk(this);
        Progression = new ProgressionSdk(this);
    }

    public string? DataDir { get; }
    /// <summary>False when another process owns the data folder: events stay in memory.</summary>
    public bool WritesFiles { get; }
    public AppEventsSdk AppEvents { get; }
    public ProgressionSdk Progression { get; }

    /// <summary>The most recent events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Recent => recent;

    /// <summary>Read once, when a service first initialises.</summary>
    internal AnalyticsSettings Settings => settings ??= AnalyticsSettings.Load(DataDir);

    internal void Record(string fileName, AnalyticsEvent e)
    {
        recent.Add(e);
        if (recent.Count > RecentCapacity) recent.RemoveAt(0);
        if (DataDir == null || !WritesFiles) return;
        try
        {
            Directory.CreateDirectory(DataDir);
            byte[] line = ToJsonLine(e);
            using FileStream fs = SafeFile.OpenAppend(Path.Combine(DataDir, fileName), FileShare.Read);
            fs.Write(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; the event stays in memory.
            if (!writeFailedLogged) Log.Warn($"analytics: writing {fileName} failed ({ex.Message}); events are kept in memory only");
            writeFailedLogged = true;
        }
    }

    internal static byte[] ToJsonLine(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", e.Event);
            if (e.Value is float v) w.WriteNumber("value", v);
            if (e.Status is ProgressionStatus s) w.WriteString("status", s.ToString());
            if (e.Name1 != null || e.Name2 != null)
            {
                w.WriteStartArray("names");
                if (e.Name1 != null) w.WriteStringValue(e.Name1);
                if (e.Name2 != null) w.WriteStringValue(e.Name2);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}

/// <summary>
/// The services' identifiers and keys: <c>analytics.json</c> in the data folder
/// (<c>{"appEventsId": "…", "gameKey": "…", "secretKey": "…"}</c>), each overridden by the environment variables
/// STILLSHOT_APPEVENTS_ID, STILLSHOT_GAME_KEY and STILLSHOT_SECRET_KEY. Never logged: lines say only whether a value is set.
/// </summary>
internal sealed class AnalyticsSettings
{
    public const string FileName = "analytics.json";

    public string? AppEventsId { get; private set; }
    public string? GameKey { get; private set; }
    public string? SecretKey { get; private set; }

    public static AnalyticsSettings Load(string? dataDir)
    {
        var s = new AnalyticsSettings();
        if (dataDir != null) s.ReadFile(Path.Combine(dataDir, FileName));
        s.AppEventsId = FromEnvironment("STILLSHOT_APPEVENTS_ID") ?? s.AppEventsId;
        s.GameKey = FromEnvironment("STILLSHOT_GAME_KEY") ?? s.GameKey;
        s.SecretKey = FromEnvironment("STILLSHOT_SECRET_KEY") ?? s.SecretKey;
        return s;
    }

    static string? FromEnvironment(string name)
    {
        string? v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    void ReadFile(string path)
    {
        byte[]? bytes = SafeFile.TryReadBytes(path, 64 * 1024, out ReadFailure failure, out _, followLinks: false);
        if (failure == ReadFailure.Missing) return;
        if (bytes == null)
        {
            Log.Warn($"analytics: {FileName} is not a readable file of at most 64 KB; ignored");
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"analytics: {FileName} is not a JSON object; ignored");
                return;
            }
            AppEventsId = Text(doc.RootElement, "appEventsId");
            GameKey = Text(doc.RootElement, "gameKey");
            SecretKey = Text(doc.RootElement, "secretKey");
        }
        catch (JsonException e)
        {
            // The parser's message may quote the file, which holds keys: say only where it broke.
            Log.Warn($"analytics: {FileName} is not valid JSON (line {(e.LineNumber ?? 0) + 1}); ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"analytics: {FileName} unreadable; ignored");
        }
    }

    static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())
            ? v.GetString()!.Trim() : null;
}
