using System.Text;

namespace Stillshot.Platform;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>
/// The game's log: a file in the data folder and the console. Thread-safe; lines are flushed as written so a
/// crash keeps them. The most recent lines are also kept in memory for tests.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly Queue<string> recent = new();
    const int RecentCapacity = 2000;

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warn;
    public static LogLevel FileLevel { get; set; } = LogLevel.Debug;
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Opens (appends to) the log file in <paramref name="dataDir"/>. Failing to open it only loses the file copy.</summary>
    public static void OpenFile(string dataDir)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(dataDir);
                var stream = new FileStream(Path.Combine(dataDir, "stillshot.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[warn] log file unavailable in {dataDir}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warn => "warn", _ => "error" };
        string line = $"[{tag}] {message}";
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > RecentCapacity) recent.Dequeue();
            if (file != null && level >= FileLevel)
            {
                try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
        if (ConsoleEnabled && level >= ConsoleLevel) Console.Error.WriteLine(line);
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public static string[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    public static void ClearRecent()
    {
        lock (gate) recent.Clear();
    }
}
