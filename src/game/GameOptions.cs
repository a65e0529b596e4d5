namespace Stillshot.Game;

/// <summary>How the executable started the game. Game code reads <see cref="Current"/>.</summary>
public sealed class GameOptions
{
    /// <summary>The options of the running game; <see cref="GameBootstrap.Configure"/> replaces them.</summary>
    public static GameOptions Current { get; internal set; } = new();

    /// <summary>Keyboard test controls (D wipes the save, C completes, T reloads, A shoots). Off by default:
    /// on a desktop keyboard D and A are movement keys and would wipe progress by accident.</summary>
    public bool DebugKeys { get; set; }

    /// <summary>How many themes the debug key T has moved every level's theme on by, this run.</summary>
    public int ThemeShift { get; set; }

    /// <summary>A built-in player drives the game.</summary>
    public bool Autoplay { get; set; }

    /// <summary>The folder holding levels/ and other data files.</summary>
    public string AssetsDir { get; set; } = DefaultAssetsDir();

    /// <summary>
    /// "assets" next to the executable; failing that, the repository's assets/ found by walking up from the
    /// executable (runs from a build folder or a test runner).
    /// </summary>
    public static string DefaultAssetsDir()
    {
        string baseDir = AppContext.BaseDirectory;
        string beside = Path.Combine(baseDir, "assets");
        if (Directory.Exists(Path.Combine(beside, "levels"))) return beside;
        for (DirectoryInfo? d = new DirectoryInfo(baseDir); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
        }
        return beside;
    }
}
