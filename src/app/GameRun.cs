using Stillshot.Game;
using Stillshot.Platform;

namespace Stillshot.App;

public sealed class RunSettings
{
    public bool Headless;
    public int? FrameLimit;
    public int? LevelLimit;
    public bool Autoplay;
    public int? Seed;
    public string DataDir = "";
    public bool NoSave;
    public int? StartLevel;
    public string? ScreenshotPath;
    public int Width = 540;
    public int Height = 960;
    public bool DebugKeys;
    public bool SizeGiven;
    public string? ReplayPath;
}

/// <summary>Starts the game in the window or headless host and prints the one-line summary scripts parse.</summary>
public static class GameRun
{
    public static int Execute(RunSettings s)
    {
        // One game per data folder: a second one would undo the first one's saves.
        DataFolderLock? folderLock = null;
        string? lockProblem = null;
        if (!s.NoSave)
        {
            DataFolderLock.Outcome outcome = DataFolderLock.TryAcquire(s.DataDir, out folderLock, out string problem);
            if (outcome == DataFolderLock.Outcome.InUse)
            {
                Console.Error.WriteLine(Log.Escape($"Stillshot is already running with the data folder {s.DataDir}."));
                Console.Error.WriteLine("Close that game first, or start this one with --no-save to play without saving.");
                return Program.ExitBadOptions;
            }
            if (outcome == DataFolderLock.Outcome.Unavailable) lockProblem = problem;
        }
        try
        {
            if (!s.NoSave) Log.OpenFile(s.DataDir);
            Log.ConsoleLevel = LogLevel.Warn;
            if (lockProblem != null) Log.Warn($"data folder {s.DataDir} cannot be locked ({lockProblem}); playing on");
            return Run(s);
        }
        finally { folderLock?.Dispose(); }
    }

    static int Run(RunSettings s)
    {
        int seed = s.Seed ?? Environment.TickCount;
        Log.Info($"start: {(s.Headless ? "headless" : "window")} seed {seed}, data in {s.DataDir}{(s.NoSave ? " (not saving)" : "")}");
        var options = new GameOptions { DebugKeys = s.DebugKeys, Autoplay = s.Autoplay };

        using var signals = new StopOnSignals();

        Engine engine;
        RunCount count;
        FrameStats stats;
        long frameCount;
        if (s.Headless)
        {
            engine = MakeEngine(s, seed, options, out count);
            var input = new ScriptedInput();
            engine.Input = input;
            if (s.Autoplay) Autoplayer.Attach(engine, seed);
            engine.LoadSceneNow(0);
            stats = new FrameStats();
            frameCount = 0;
            while (!engine.QuitRequested && !signals.Requested)
            {
                if (s.FrameLimit is int limit && frameCount >= limit) break;
                if (count.LevelsDone()) break;
                stats.BeginFrame();
                engine.Frame(HeadlessHost.FrameTime);
                stats.EndFrame();
                frameCount++;
            }
            if (s.ScreenshotPath != null) Log.Warn("--screenshot needs the window host; ignored with --headless");
        }
        else
        {
            // The window library writes its own files (the F12 capture) into the working folder it finds when the
            // window opens: that is the data folder.
            if (Directory.Exists(s.DataDir)) Directory.SetCurrentDirectory(s.DataDir);
            // A size given on the command line wins over the size remembered from the last run.
            using var window = new WindowHost(s.DataDir, s.NoSave, s.Width, s.Height)
            {
                ScreenshotPath = s.ScreenshotPath,
                KeepGivenSize = s.SizeGiven,
                // Scene 0 opens under its cover: the window shows it at once while the scene is made.
                FirstCover = LevelReveal.Cover,
            };
            // The window opens first: the engine is made on a worker meanwhile, and scene 0 built there once the
            // window is open.
            Engine? made = null;
            RunCount? madeCount = null;
            window.OpenWhile(() =>
            {
                made = MakeEngine(s, seed, options, out madeCount);
                window.Attach(made);
                // Always attached in the window, so F9 can switch the attract mode on and off.
                Autoplayer.Attach(made, seed, enabled: s.Autoplay);
            }, () =>
            {
                made!.LoadSceneNow(0);
                StartupClock.Mark("scene 0 built");
            });
            engine = made!;
            count = madeCount!;
            frameCount = window.Run(s.FrameLimit ?? int.MaxValue, () => count.LevelsDone() || signals.Requested);
            stats = window.Stats;
        }

        if (signals.Requested) Log.Info("stopped by a signal");
        engine.Quit();
        RunReplay.Finish(engine);
        int exceptions = engine.ExceptionCount;
        Console.WriteLine(ExitLine(engine, frameCount, GameStats.LevelsCompleted - count.completedAtStart, GameStats.LevelsFailed - count.failedAtStart, stats));
        engine.Dispose();
        Log.CloseFile();
        return exceptions > 0 ? Program.ExitException : Program.ExitOk;
    }

    /// <summary>The engine with the game configured and (unless nothing is saved) its replay recording.</summary>
    static Engine MakeEngine(RunSettings s, int seed, GameOptions options, out RunCount count)
    {
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            DataDir = s.DataDir,
            ReadOnlyData = s.NoSave,
            Headless = s.Headless,
            ScreenWidth = s.Width,
            ScreenHeight = s.Height,
            // Every run records a replay, and a replay repeats only on the deterministic solve.
            DeterministicPhysics = true,
        });
        if (s.StartLevel is int startLevel) engine.Prefs.SetInt("levelGame", startLevel);

        StartupClock.Mark("engine made");
        GameBootstrap.Configure(engine, options);
        // A run that writes nothing to the data folder records no replay there either.
        if (!s.NoSave) RunReplay.Record(engine, s.DataDir, s.Headless, options);
        count = new RunCount(engine, s.LevelLimit);
        return engine;
    }

    /// <summary>Counts the levels ended in this run, logs each end, and says when the run has done its levels.</summary>
    sealed class RunCount(Engine engine, int? levelLimit)
    {
        // The last level's end report reaches the analytics files about two seconds after the level ends, so the run
        // goes on for a few more frames once the count is reached.
        const int DrainFrames = 180;
        public readonly int completedAtStart = GameStats.LevelsCompleted, failedAtStart = GameStats.LevelsFailed;
        long doneAtFrame = -1;
        // One log line per level end, so a long run shows whether objects or memory keep growing.
        int endsSeen;
        long peakResident;

        int Ends => GameStats.LevelsCompleted - completedAtStart + GameStats.LevelsFailed - failedAtStart;

        void NoteLevelEnd()
        {
            int ends = Ends;
            if (ends == endsSeen) return;
            endsSeen = ends;
            long resident = Environment.WorkingSet;
            peakResident = Math.Max(peakResident, resident);
            Log.Info(FormattableString.Invariant(
                $"level end {ends}: live objects {engine.Scene.CountLive()}, resident {resident / (1024 * 1024)} MB (peak {peakResident / (1024 * 1024)} MB)"));
        }

        public bool LevelsDone()
        {
            NoteLevelEnd();
            if (levelLimit is not int n || Ends < n) return false;
            if (doneAtFrame < 0) doneAtFrame = engine.Time.frameCount;
            return engine.Time.frameCount - doneAtFrame >= DrainFrames;
        }
    }

    /// <summary>
    /// The one line scripts parse. The level is the one the file on disk holds; when the last changes could not be
    /// written (a read-only disk, a save that could not be read, saving off) the line ends in ", unsaved".
    /// </summary>
    internal static string ExitLine(Engine engine, long frames, int completed, int failed, FrameStats stats)
    {
        const string LevelKey = "levelGame";
        Preferences prefs = engine.Prefs;
        string unsaved = "";
        int level = prefs.GetInt(LevelKey);
        if (!prefs.AllSaved)
        {
            if (prefs.TryGetSavedInt(LevelKey, out int onDisk) && onDisk != level) { unsaved = $", unsaved (played to level {level})"; level = onDisk; }
            else unsaved = ", unsaved";
        }
        return FormattableString.Invariant(
            $"frames {frames}, levels completed {completed}, failed {failed}, exceptions {engine.ExceptionCount}, level {level}, frame ms p50 {stats.Percentile(0.5f):0.00} p95 {stats.Percentile(0.95f):0.00}, alloc B/frame {stats.AllocatedPerFrame}{unsaved}");
    }
}
