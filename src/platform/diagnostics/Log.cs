using System.Text;

namespace Stillshot.Platform;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>
/// The game's log: a file in the data folder and the console. Thread-safe; lines are flushed as written so a
/// crash keeps them. The most recent lines are also kept in memory for tests. Control characters in a message
/// (they may come from a file a player edited) are written as escapes, so no line can drive the terminal. The file
/// is rotated at <see cref="RotateBytes"/>: the old one is kept as stillshot.log.1.
/// </summary>
public static class Log
{
    public const string FileName = "stillshot.log";
    public const long RotateBytes = 2 * 1024 * 1024;

    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;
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
            filePath = null;
            try
            {
                Directory.CreateDirectory(dataDir);
                string path = Path.Combine(dataDir, FileName);
                if (SafeFile.KindOf(path, followLinks: false) == FileKind.Regular && new FileInfo(path).Length >= RotateBytes) Rotate(path);
                OpenAt(path);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(Escape($"[warn] log file unavailable in {dataDir}: {e.Message}"));
            }
        }
    }

    static void OpenAt(string path)
    {
        FileStream stream = SafeFile.OpenAppend(path, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        filePath = path;
    }

    static void Rotate(string path)
    {
        string old = path + ".1";
        // A link in the old copy's place is replaced, never written through: a rename takes the name itself.
        File.Move(path, old, overwrite: true);
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; filePath = null; }
    }

    /// <summary>
    /// <paramref name="text"/> with control characters (other than line feed and tab) written as \xNN or \uNNNN,
    /// fit for a terminal and a log.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsControl(c)) sb.Append(c);
            else if (c < 0x100) sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    static bool IsControl(char c) =>
        (c < 0x20 && c != '\n' && c != '\t') || (c >= 0x7F && c <= 0x9F) || c is '\u2028' or '\u2029';

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warn => "warn", _ => "error" };
        string line = $"[{tag}] {Escape(message)}";
        lock (gate)
        {
            recent.Enqueue(line);
            if (recent.Count > RecentCapacity) recent.Dequeue();
            if (file != null && level >= FileLevel)
            {
                try
                {
                    string stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
                    file.WriteLine(stamped);
                    fileBytes += stamped.Length + 1;
                    if (fileBytes >= RotateBytes && filePath != null)
                    {
                        string path = filePath;
                        file.Dispose();
                        file = null;
                        Rotate(path);
                        OpenAt(path);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a full disk must not stop the game */ }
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
