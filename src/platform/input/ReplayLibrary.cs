using System.Globalization;

namespace Stillshot.Platform;

/// <summary>
/// The replays folder of a data folder: one file per run, named by its start time so that names sort by age.
/// The newest <see cref="KeepNewest"/> are kept, and any the player marked to keep (a ".keep" file beside it).
/// </summary>
public static class ReplayLibrary
{
    public const string FolderName = "replays";
    public const int KeepNewest = 20;
    const string Prefix = "run-";
    const string KeepSuffix = ".keep";

    public static string Folder(string dataDir) => Path.Combine(dataDir, FolderName);

    /// <summary>A fresh file name for a run starting at <paramref name="localStart"/>.</summary>
    public static string NewPath(string dataDir, DateTime localStart)
    {
        string stamp = localStart.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string folder = Folder(dataDir);
        string path = Path.Combine(folder, Prefix + stamp + ReplayFile.Extension);
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{Prefix}{stamp}-{i}{ReplayFile.Extension}");
        return path;
    }

    /// <summary>The runs' files, newest first.</summary>
    public static List<string> Runs(string dataDir)
    {
        string folder = Folder(dataDir);
        var list = new List<string>();
        try
        {
            if (!Directory.Exists(folder)) return list;
            list.AddRange(Directory.EnumerateFiles(folder, Prefix + "*" + ReplayFile.Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replays: cannot list {folder}: {e.Message}");
        }
        // The stamp sorts by time; a same-second "-2" sorts after its first.
        list.Sort((a, b) => string.CompareOrdinal(SortKey(b), SortKey(a)));
        return list;
    }

    static string SortKey(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        int dash = name.IndexOf('-', Prefix.Length + 9);
        return dash < 0 ? name + "-0001" : name[..dash] + "-" + name[(dash + 1)..].PadLeft(4, '0');
    }

    public static bool IsKept(string replayPath) => File.Exists(replayPath + KeepSuffix);

    public static void SetKept(string replayPath, bool keep)
    {
        try
        {
            if (keep) File.WriteAllText(replayPath + KeepSuffix, "");
            else File.Delete(replayPath + KeepSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replays: cannot change the keep mark of {replayPath}: {e.Message}");
        }
    }

    /// <summary>Deletes runs beyond the newest <see cref="KeepNewest"/> that are not marked to keep. Returns how many went.</summary>
    public static int Prune(string dataDir)
    {
        int removed = 0;
        List<string> runs = Runs(dataDir);
        for (int i = KeepNewest; i < runs.Count; i++)
        {
            if (IsKept(runs[i])) continue;
            try
            {
                File.Delete(runs[i]);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"replays: cannot delete {runs[i]}: {e.Message}");
            }
        }
        // A keep mark whose replay is gone goes with it.
        try
        {
            string folder = Folder(dataDir);
            if (Directory.Exists(folder))
                foreach (string mark in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension + KeepSuffix))
                    if (!File.Exists(mark[..^KeepSuffix.Length])) File.Delete(mark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }
}
