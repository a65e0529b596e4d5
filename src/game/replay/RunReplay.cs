using System.Globalization;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The game's side of replays: every run records one (with a mark at each level's start and end, carrying the
/// state a replay must reach), and a replay is checked against those marks as it plays.
/// </summary>
public static class RunReplay
{
    const string StartPrefix = "start ";
    const string EndPrefix = "end ";
    const string FinalPrefix = "final ";

    /// <summary>The recording of the running game, if any (the "watch again" button and the runs list use it).</summary>
    public static ReplayRecorder? Current { get; private set; }
    /// <summary>The data folder the current run records into.</summary>
    public static string? DataDir { get; private set; }

    /// <summary>What a replay must end in: frames, levels completed and failed, the saved level and the coins.</summary>
    public static string State(Engine engine, long frames) => string.Create(CultureInfo.InvariantCulture,
        $"frames {frames}, levels completed {GameStats.LevelsCompleted}, failed {GameStats.LevelsFailed}, level {engine.Prefs.GetInt("levelGame")}, coins {engine.Prefs.GetInt(DataManager.KeyCoin)}");

    /// <summary>
    /// Starts recording this run into the data folder's replays (after the options are applied and before scene 0
    /// loads, so the store is as the run starts from it). Old runs beyond the newest twenty go, unless kept.
    /// </summary>
    public static ReplayRecorder? Record(Engine engine, string dataDir, bool headless, GameOptions options)
    {
        var header = new ReplayHeader
        {
            GameVersion = Application.version,
            Seed = engine.Options.Seed,
            Width = engine.ScreenWidth,
            Height = engine.ScreenHeight,
            Headless = headless,
            StartUtcTicks = engine.StartWallClockUtc.Ticks,
            Preferences = engine.Prefs.Snapshot(),
        };
        header.Settings["debugKeys"] = options.DebugKeys ? "1" : "0";
        header.Settings["autoplay"] = options.Autoplay ? "1" : "0";
        ReplayRecorder? recorder = ReplayRecorder.Start(ReplayLibrary.NewPath(dataDir, engine.WallClockNow), header);
        if (recorder == null) return null;
        engine.Recorder = recorder;
        Current = recorder;
        DataDir = dataDir;
        Log.Info($"replay: recording into {recorder.FilePath}");
        Task.Run(() => ReplayLibrary.Prune(dataDir));

        var watch = new LevelWatch();
        engine.FrameEnded += () =>
        {
            if (watch.Changed(out bool started, out bool ended))
            {
                if (started) recorder.Mark(StartPrefix + "level " + GameManager.Instance.levelGame.ToString(CultureInfo.InvariantCulture), flush: false);
                // Level ends go to the disk at once: a run killed later still replays up to here.
                if (ended) recorder.Mark(EndPrefix + State(engine, recorder.Frames), flush: true);
            }
        };
        return recorder;
    }

    /// <summary>Closes the recording with the run's final state (call after the quit step).</summary>
    public static void Finish(Engine engine)
    {
        if (engine.Recorder is not { } recorder) return;
        recorder.Finish(FinalPrefix + State(engine, recorder.Frames));
        engine.Recorder = null;
        if (Current == recorder) Current = null;
    }

    /// <summary>The options a replay's run was started with.</summary>
    public static GameOptions OptionsOf(ReplayHeader header) => new()
    {
        DebugKeys = header.Settings.GetValueOrDefault("debugKeys") == "1",
        // The recorded input already holds what the built-in player did.
        Autoplay = false,
    };

    /// <summary>The state a replay must end in: the final mark, or the last level end of a run that did not finish.</summary>
    public static string? ExpectedEnd(ReplayFile replay)
    {
        for (int i = replay.Marks.Count - 1; i >= 0; i--)
        {
            string t = replay.Marks[i].Text;
            if (t.StartsWith(FinalPrefix, StringComparison.Ordinal)) return t[FinalPrefix.Length..];
            if (t.StartsWith(EndPrefix, StringComparison.Ordinal)) return t[EndPrefix.Length..];
        }
        return null;
    }

    /// <summary>The frames a level's "watch again" spans: from the frame after it was generated to its end mark.</summary>
    public static bool LastLevelSpan(ReplayFile replay, out long from, out long to)
    {
        from = to = 0;
        int end = -1;
        for (int i = replay.Marks.Count - 1; i >= 0 && end < 0; i--)
            if (replay.Marks[i].Text.StartsWith(EndPrefix, StringComparison.Ordinal)) end = i;
        if (end < 0) return false;
        to = replay.Marks[end].Frame;
        for (int i = end - 1; i >= 0; i--)
        {
            if (!replay.Marks[i].Text.StartsWith(StartPrefix, StringComparison.Ordinal)) continue;
            from = replay.Marks[i].Frame;
            return true;
        }
        return true;
    }

    /// <summary>
    /// Compares a playing replay with its marks after every frame; the first mismatch is kept. Hook it before the
    /// first frame.
    /// </summary>
    public sealed class Checker
    {
        readonly Engine engine;
        readonly ReplayPlayback playback;

        public Checker(Engine engine, ReplayPlayback playback)
        {
            this.engine = engine;
            this.playback = playback;
            engine.FrameEnded += AfterFrame;
        }

        /// <summary>The first difference between the recording and the replay ("at frame F: recorded …, replayed …"); null while none.</summary>
        public string? Divergence { get; private set; }

        void AfterFrame()
        {
            if (Divergence != null) return;
            var marks = playback.MarksAfterFrame;
            for (int i = 0; i < marks.Count; i++)
            {
                string m = marks[i];
                // The final mark is written after the quit step; the caller compares it at the end.
                if (!m.StartsWith(EndPrefix, StringComparison.Ordinal)) continue;
                string now = State(engine, playback.Frame);
                if (m[EndPrefix.Length..] != now)
                    Divergence = $"at frame {playback.Frame}: recorded {m[EndPrefix.Length..]}; replayed {now}";
            }
        }

        /// <summary>Checks the end (after the quit step). Returns the divergence, if any.</summary>
        public string? CheckEnd()
        {
            if (Divergence != null) return Divergence;
            string? expected = ExpectedEnd(playback.Replay);
            if (expected == null) return null;
            string now = State(engine, playback.Frame);
            if (expected != now) Divergence = $"at the end: recorded {expected}; replayed {now}";
            return Divergence;
        }
    }

    /// <summary>Tells, after each frame, whether a level was generated or has just ended.</summary>
    sealed class LevelWatch
    {
        GameObject? level;
        GameManager? manager;
        int ends = GameStats.LevelsEnded;

        public bool Changed(out bool started, out bool ended)
        {
            GameManager? gm = GameManager.Instance;
            GameObject? now = gm != null ? gm.levelObject : null;
            started = now != null && (now != level || gm != manager);
            level = now;
            manager = gm;
            ended = GameStats.LevelsEnded != ends;
            ends = GameStats.LevelsEnded;
            return started || ended;
        }
    }
}
