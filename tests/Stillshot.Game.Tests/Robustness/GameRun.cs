using Stillshot.Platform;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Scene 0 with the shipped levels, played by the built-in player, in a data folder of its own (or in memory):
/// what the executable's headless run does, in process.
/// </summary>
sealed class GameRun : IDisposable
{
    public readonly HeadlessHost Host;
    public Engine Engine => Host.Engine;

    public GameRun(int seed, string? dataDir, bool autoplay = true)
    {
        Log.ClearRecent();
        Host = Helper.PortraitHost(seed, dataDir);
        Helper.StartGame(Host, new GameOptions { Autoplay = autoplay }, autoplay: autoplay, seed: seed);
    }

    /// <summary>
    /// Steps until <paramref name="levels"/> more levels have ended, or until one level has gone on for
    /// <paramref name="maxFramesPerLevel"/> frames without ending; returns the frames run.
    /// </summary>
    public int StepLevels(int levels, int maxFramesPerLevel, Action? afterFrame = null)
    {
        int target = GameStats.LevelsEnded + levels, frames = 0, sinceEnd = 0, ended = GameStats.LevelsEnded;
        while (GameStats.LevelsEnded < target && sinceEnd < maxFramesPerLevel)
        {
            Host.Step();
            afterFrame?.Invoke();
            frames++;
            sinceEnd++;
            if (GameStats.LevelsEnded != ended) { ended = GameStats.LevelsEnded; sinceEnd = 0; }
        }
        return frames;
    }

    public static string[] LogLines(string containing) =>
        Array.FindAll(Log.Recent(), l => l.Contains(containing, StringComparison.OrdinalIgnoreCase));

    public void Dispose()
    {
        Host.Dispose();
        Helper.Reset();
    }
}

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; }

    public TempDir(string tag)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"stillshot-{tag}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
