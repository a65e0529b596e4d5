using Stillshot.Game;
using Stillshot.Platform;

namespace Stillshot.App;

/// <summary>
/// Plays a recorded run: from its own starting saves, in a temporary data folder (the player's saves are never
/// touched), in the window at the run's own pace or headless as fast as it goes. Prints the usual exit line.
/// Exit code 2 when the file cannot be played, 3 when a headless replay ends differently from its recording.
/// </summary>
public static class ReplayRun
{
    public const int Diverged = 3;

    public static int Execute(RunSettings s)
    {
        string path = s.ReplayPath!;
        ReplayFile replay;
        try { replay = ReplayFile.Read(path, Application.version); }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"replay {path} cannot be played: {e.Message}");
            return 2;
        }
        if (!replay.Finished && !replay.Header.Settings.ContainsKey(ReplayFile.ExcerptSetting))
            Console.Error.WriteLine($"replay {path}: the run did not finish ({replay.CutShort ?? "it was stopped or crashed"}); it plays up to the last part saved");

        string temp = Directory.CreateTempSubdirectory("stillshot-replay-").FullName;
        Log.OpenFile(temp);
        Log.ConsoleLevel = LogLevel.Warn;
        Log.Info($"replay: playing {Path.GetFullPath(path)} ({replay.FrameCount} frames, seed {replay.Header.Seed}) in {temp}");

        using var session = new ReplaySession(replay, temp, s.Headless);
        Engine engine = session.Engine;
        ReplayPlayback playback = session.Playback;
        using var signals = new StopOnSignals();
        long limit = s.FrameLimit ?? long.MaxValue;
        FrameStats stats;
        if (s.Headless)
        {
            stats = new FrameStats();
            session.PlayHeadless(limit, stats, signals.Token);
        }
        else
        {
            // The picture at the size the run's own was, so the screens lie as they did.
            (int w, int h) = replay.FirstSize.Width > 0 ? replay.FirstSize : (replay.Header.Width, replay.Header.Height);
            using var window = new WindowHost(engine, w, h)
            {
                ScreenshotPath = s.ScreenshotPath,
                KeepGivenSize = true,
                RememberWindow = false,
                Resizable = false,
                Title = "Stillshot - replay",
            };
            var viewer = new ReplayViewer(engine, playback) { StopAt = limit };
            viewer.Attach(window);
            window.OpenWhile(() => engine.LoadSceneNow(0));
            window.Run(0, () => viewer.Done || signals.Requested);
            stats = window.Stats;
        }

        string? divergence = session.End();
        int exceptions = engine.ExceptionCount;
        Console.WriteLine(GameRun.ExitLine(engine, playback.Frame, GameStats.LevelsCompleted, GameStats.LevelsFailed, stats));
        session.Dispose();
        Log.CloseFile();

        if (divergence != null)
        {
            Console.Error.WriteLine($"replay diverged {divergence}");
            Console.Error.WriteLine($"the replayed run's log and saves are kept in {temp}");
            return s.Headless ? Diverged : 0;
        }
        if (exceptions > 0)
        {
            Console.Error.WriteLine($"the replayed run's log and saves are kept in {temp}");
            return 1;
        }
        try { Directory.Delete(temp, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }
}
