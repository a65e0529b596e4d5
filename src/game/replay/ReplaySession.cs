using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A replay being played: an engine started as the recorded run was (its seed, window size, wall clock and the
/// whole store as it stood), in a data folder of its own, fed the recorded frames and checked against the marks.
/// Load scene 0 (or let a window host do it), run the frames, then <see cref="End"/>.
/// </summary>
public sealed class ReplaySession : IDisposable
{
    public Engine Engine { get; }
    public ReplayPlayback Playback { get; }
    public RunReplay.Checker Checker { get; }
    public string DataDir { get; }

    /// <summary>Starts the engine in <paramref name="dataDir"/> (which should be empty: the recorded store is written into it).</summary>
    public ReplaySession(ReplayFile replay, string dataDir, bool headless)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(Path.Combine(dataDir, Preferences.FileName), replay.Header.Preferences);
        Engine = new Engine(new EngineOptions
        {
            Seed = replay.Header.Seed,
            DataDir = dataDir,
            Headless = headless,
            ScreenWidth = replay.Header.Width,
            ScreenHeight = replay.Header.Height,
            DeterministicPhysics = true,
            StartWallClockUtc = new DateTime(replay.Header.StartUtcTicks, DateTimeKind.Utc),
        });
        GameBootstrap.Configure(Engine, RunReplay.OptionsOf(replay.Header));
        Playback = new ReplayPlayback(replay);
        Engine.Playback = Playback;
        Checker = new RunReplay.Checker(Engine, Playback);
    }

    /// <summary>Loads scene 0 and plays every recorded frame (or up to <paramref name="frameLimit"/>), as fast as it goes.</summary>
    public void PlayHeadless(long frameLimit = long.MaxValue, FrameStats? stats = null, CancellationToken cancel = default)
    {
        Engine.LoadSceneNow(0);
        while (!Playback.Ended && !Engine.QuitRequested && !cancel.IsCancellationRequested && Playback.Frame < frameLimit)
        {
            stats?.BeginFrame();
            Engine.Frame(HeadlessHost.FrameTime);
            stats?.EndFrame();
        }
    }

    /// <summary>The quit step, then the check of the end: the divergence from the recording, or null when it ended the same.</summary>
    public string? End()
    {
        Engine.Quit();
        return Playback.Ended ? Checker.CheckEnd() : Checker.Divergence;
    }

    /// <summary>The state the replay reached (as the recording's marks put it).</summary>
    public string State => RunReplay.State(Engine, Playback.Frame);

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Quit();
        Engine.Dispose();
        GameOptions.Current = new GameOptions();
    }
}
