using System.Globalization;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Watching runs again from inside the game: the level just played, or a run from the main menu's list.</summary>
public static class ReplayWatch
{
    /// <summary>Replays open in a window of their own, so only the window host offers them.</summary>
    public static bool Available => Engine.CurrentOrNull is { Options.Headless: false } && RunReplay.Current != null;

    /// <summary>The level just played, from its start to its end, in a replay window. False when there is none.</summary>
    public static bool LastLevel()
    {
        ReplayRecorder? recorder = RunReplay.Current;
        if (recorder == null || !Available) return false;
        try
        {
            recorder.FlushAndWait();
            ReplayFile run = ReplayFile.Read(recorder.FilePath, Application.version);
            if (!RunReplay.LastLevelSpan(run, out long from, out long to)) return false;
            string excerpt = Path.Combine(Path.GetTempPath(), $"stillshot-watch-{Environment.ProcessId}{ReplayFile.Extension}");
            ReplayFile.WriteExcerpt(recorder.FilePath, excerpt, from, to, Application.version);
            return ReplayWindow.Open(excerpt);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replay: cannot watch the last level again: {e.Message}");
            return false;
        }
    }

    /// <summary>A whole recorded run, in a replay window.</summary>
    public static bool Run(string path) => Available && ReplayWindow.Open(path);

    /// <summary>Two lines about a recorded run for the runs list, e.g. "DEC 25  22:57" over "3 LEVELS · 2 MIN"; null when it cannot be read.</summary>
    public static string? Describe(string path)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Read(path, Application.version); }
        catch (ReplayFormatException) { return null; }
        int ends = 0;
        foreach (ReplayMark m in replay.Marks) if (m.Text.StartsWith("end ", StringComparison.Ordinal)) ends++;
        DateTime start = new DateTime(replay.Header.StartUtcTicks, DateTimeKind.Utc).ToLocalTime();
        long minutes = Math.Max(1, (long)Math.Round(replay.SecondsAt(replay.FrameCount) / 60));
        return string.Create(CultureInfo.InvariantCulture,
            $"{start.ToString("MMM d  HH:mm", CultureInfo.InvariantCulture).ToUpperInvariant()}\n{ends} {(ends == 1 ? "LEVEL" : "LEVELS")}  ·  {minutes} MIN");
    }
}
