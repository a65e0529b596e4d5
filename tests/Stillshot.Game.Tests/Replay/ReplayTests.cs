/*
 * Records runs and plays them back, first inside the test process and then through the built
 * executable. In process, RecordRun produces a replay file and the final state as text, and a
 * ReplaySession over that file must reach the same text or report a divergence. The executable
 * tests start a child process and judge it by its exit code, its error output and the exit line
 * with the timings cut off. Recordings and saves live in temporary directories, so no test depends
 * on another's data.
 */
using System.Diagnostics;
using System.Numerics;
using Stillshot.Game.Tests.Robustness;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Replay;

/// <summary>
/// A recorded run, played again from its recording, ends exactly where the run did: the same frames, levels,
/// saved level and coins. Played by the built-in player, by a scripted mouse and by the keyboard.
/// </summary>
public class ReplayTests
{
    /// <summary>How a recorded run is played: each gets the frame number and the scripted input to drive.</summary>
    public enum Player { Builtin, Mouse, Keyboard }

    /// <summary>
    /// Each row holds the seed, the player and the number of level ends to wait for. Zero means the
    /// run lasts a fixed number of frames.
    /// </summary>
    public static TheoryData<int, Player, int> Runs => new()
    {
        { 1, Player.Builtin, 1 },      // one level by the built-in player
        { 2, Player.Builtin, 2 },      // a level end and the next level generated in place
        { 3, Player.Mouse, 0 },        // a person's drags and holds, no level end needed
        { 4, Player.Keyboard, 0 },     // keys through the desktop controls, Space as the finger
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_end(int seed, Player player, int levels)
    {
        using var dir = new TempDir("replay-rec");
        (string path, string recordedEnd) = RecordRun(dir.Path, seed, player, levels, frames: 1500);

        ReplayFile replay = ReplayFile.Read(path, Application.version);
        Assert.True(replay.Finished);
        // Playback gets a directory of its own, so it cannot pick up saves the recorded run wrote
        // and has to start from those in the replay.
        using var play = new TempDir("replay-play");
        using var session = new ReplaySession(replay, play.Path, headless: true);
        session.PlayHeadless();
        Assert.Null(session.End());
        Assert.Equal(recordedEnd, session.State);
        if (levels > 0) Assert.Contains($"levels completed", session.State);
    }

    [Fact]
    public void A_replay_that_starts_from_other_saves_is_caught_diverging()
    {
        using var dir = new TempDir("replay-rec");
        (string path, _) = RecordRun(dir.Path, 1, Player.Builtin, 1, frames: 0);
        // The length of this run is set by its one level end; the frame count of 0 passed above is
        // ignored when levels is positive.
        ReplayFile replay = ReplayFile.Read(path, Application.version);
        // Coins the run never had: the level-end mark no longer matches.
        replay.Header.Preferences = "{\"format\":1,\"ints\":{\"Coin\":5000},\"strings\":{}}"u8.ToArray();
        using var play = new TempDir("replay-play");
        using var session = new ReplaySession(replay, play.Path, headless: true);
        session.PlayHeadless();
        // End returns null when playback matched its marks and otherwise a text saying what
        // differed, here the coin count.
        string? divergence = session.End();
        Assert.NotNull(divergence);
        Assert.Contains("coins", divergence);
    }

    [Fact]
    public void Watch_again_holds_the_last_level_from_its_start_to_its_end()
    {
        using var dir = new TempDir("replay-rec");
        (string path, _) = RecordRun(dir.Path, 2, Player.Builtin, 2, frames: 0);
        ReplayFile run = ReplayFile.Read(path, Application.version);
        Assert.True(RunReplay.LastLevelSpan(run, out long from, out long to));
        ReplayMark[] ends = run.Marks.Where(m => m.Text.StartsWith("end ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, ends.Length);
        Assert.Equal(ends[1].Frame, to);
        // The span must begin after the first level's end and last at least 60 frames, one second
        // at 60 frames a second.
        Assert.InRange(from, ends[0].Frame + 1, to - 60);             // the second level, generated after the first ended

        string excerpt = dir.File("watch.replay");
        ReplayFile.WriteExcerpt(path, excerpt, from, to, Application.version);
        ReplayFile watch = ReplayFile.Read(excerpt, Application.version);
        Assert.Equal(from, watch.Header.WatchFrom);
        // The frame count equals to, not to - from. The excerpt keeps the run's numbering from its
        // beginning, and WatchFrom only marks where the level starts.
        Assert.Equal(to, watch.FrameCount);
        using var play = new TempDir("replay-play");
        using var session = new ReplaySession(watch, play.Path, headless: true);
        session.PlayHeadless();
        Assert.Null(session.End());
        // An end mark is "end " followed by the state at that moment, so cutting off the prefix
        // gives the text the session must arrive at.
        Assert.Equal(ends[1].Text["end ".Length..], session.State);
    }

    /// <summary>Records a run in process, as the executable does; returns the file and the state it ended in.</summary>
    static (string path, string end) RecordRun(string dataDir, int seed, Player player, int levels, int frames)
    {
        Log.ClearRecent();
        var host = Helper.PortraitHost(seed, dataDir);
        var options = new GameOptions { Autoplay = player == Player.Builtin };
        GameBootstrap.Configure(host.Engine, options);
        ScriptedInput input = host.Input;
        // The input source is swapped and the autoplayer attached before recording starts, and the
        // scene is loaded only after that, so the recording covers play from its first frame.
        if (player == Player.Keyboard) host.Engine.Input = new DesktopInput(input, host.Engine);
        if (player == Player.Builtin) Autoplayer.Attach(host.Engine, seed);
        ReplayRecorder recorder = RunReplay.Record(host.Engine, dataDir, headless: true, options)!;
        host.LoadScene(0);
        try
        {
            int frame = 0;
            // Runs until enough levels have ended or, with levels at 0, until the frame count is
            // reached. The cap of 60 * 60 * 5 = 18000 frames, five minutes at 60 a second, stops a
            // run that never gets there.
            while ((levels > 0 ? GameStats.LevelsEnded < levels : frame < frames) && frame < 60 * 60 * 5)
            {
                Drive(player, input, frame++);
                host.Step();
            }
            // Half a second more, so that the recording goes on past the last level end.
            host.Step(30);
            host.Engine.Quit();
            RunReplay.Finish(host.Engine);
            // The return value is worked out before the finally block runs, so the state is read
            // while the engine still exists.
            return (recorder.FilePath, RunReplay.State(host.Engine, recorder.Frames));
        }
        finally
        {
            host.Dispose();
            // Resets what the run left behind even when it throws, so the playback and later tests
            // do not inherit it.
            Helper.Reset();
        }
    }

    // A person: taps play, then drags forward and holds near whatever is ahead, over and over.
    static void Drive(Player player, ScriptedInput input, int frame)
    {
        if (player == Player.Builtin) return;
        if (player == Player.Mouse)
        {
            if (frame == 20) input.PointerDown(270, 820);
            if (frame == 22) input.PointerUp();
            // Each 120 frame round presses at 0, drags until 59, holds still until 99 and lifts at
            // 100. At t = 30 the pointer is at (290, 640). The first drag starts at frame 120,
            // because frame 0 is ruled out by the frame > 60 test.
            int t = frame % 120;
            if (frame > 60 && t == 0) input.PointerDown(270, 700);
            if (frame > 60 && t is > 0 and < 60) input.PointerMove(270 + (t % 20) * 2, 700 - t * 2);
            if (frame > 60 && t == 100) input.PointerUp();
            return;
        }
        if (frame == 20) input.KeyDown(Key.Enter);
        if (frame == 24) input.KeyUp(Key.Enter);
        // Each 150 frame round holds W for 50 frames, then Space for 70, and rests for the last
        // 30. The first round starts at frame 150, well after Enter has started play.
        int k = frame % 150;
        if (frame > 60 && k == 0) input.KeyDown(Key.W);
        if (frame > 60 && k == 50) { input.KeyUp(Key.W); input.KeyDown(Key.Space); }
        if (frame > 60 && k == 120) input.KeyUp(Key.Space);
    }
}

/// <summary>The executable: replays of its runs print the same exit line, refuse bad files, and leave the player's data alone.</summary>
public class ReplayExecutableTests
{
    static string Dll()
    {
        // Checked here so that a missing build fails with its path instead of as an unexplained
        // exit code from dotnet.
        string dll = Path.Combine(AppContext.BaseDirectory, "Stillshot.dll");
        Assert.True(File.Exists(dll), $"the executable is not beside the tests: {dll}");
        return dll;
    }

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read to its end. Reading
        // them one after the other could hang both processes once the unread pipe is full.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }

    // The exit line up to the timings, which differ from run to run.
    static string Outcome(string stdout)
    {
        // Takes the last line that starts with "frames ", since the log may hold others, and
        // throws when there is none or when it carries no timings.
        string line = stdout.Split('\n').Last(l => l.StartsWith("frames ", StringComparison.Ordinal));
        return line[..line.IndexOf(", frame ms", StringComparison.Ordinal)];
    }

    [Fact]
    public void A_headless_replay_prints_the_runs_exit_line_and_writes_nothing_of_the_players()
    {
        using var dir = new TempDir("replay-exe");
        var run = Run("--headless", "--autoplay", "--levels", "1", "--seed", "5", "--data-dir", dir.Path);
        Assert.Equal(0, run.code);
        string replay = Assert.Single(ReplayLibrary.Runs(dir.Path));
        string prefs = dir.File(Preferences.FileName);
        byte[] before = File.ReadAllBytes(prefs);
        // The write time is kept as well as the bytes, because saving identical contents again
        // would leave the bytes equal.
        DateTime written = File.GetLastWriteTimeUtc(prefs);

        var again = Run("--headless", "--replay", replay, "--data-dir", dir.Path);
        Assert.True(again.code == 0, again.stderr);
        Assert.Equal(Outcome(run.stdout), Outcome(again.stdout));
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(written, File.GetLastWriteTimeUtc(prefs));
        Assert.Single(ReplayLibrary.Runs(dir.Path));                  // playing records nothing
    }

    [Fact]
    public void A_run_killed_between_level_ends_replays_up_to_the_last_one()
    {
        using var dir = new TempDir("replay-kill");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A thousand levels keep the run going long enough to be killed in the middle.
        foreach (string a in new[] { Dll(), "--headless", "--autoplay", "--levels", "1000", "--seed", "6", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        using (Process p = Process.Start(psi)!)
        {
            // The handlers drop the output, but they have to be there: a child whose pipes are
            // never emptied would block once they fill.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            string log = dir.File("stillshot.log");
            var clock = Stopwatch.StartNew();
            // The wait ends at the second level end, after 60 s, or when the child exits by
            // itself.
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
            {
                if (File.Exists(log) && ReadShared(log).Contains("level end 2:")) break;
                Thread.Sleep(20);
            }
            Thread.Sleep(150);                                             // into the next level, between flushes
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        string replay = Assert.Single(ReplayLibrary.Runs(dir.Path));

        var again = Run("--headless", "--replay", replay);
        // A recording that was cut off is still playable. It exits with 0 and only mentions on the
        // error output that the run did not finish.
        Assert.True(again.code == 0, again.stderr);
        Assert.Contains("did not finish", again.stderr);
        string outcome = Outcome(again.stdout);
        int completed = int.Parse(outcome.Split("levels completed ")[1].Split(',')[0]);
        int failed = int.Parse(outcome.Split("failed ")[1].Split(',')[0]);
        // Both results count, since the autoplayer may lose a level: one completed and one failed
        // also make the two level ends seen in the log.
        Assert.True(completed + failed >= 2, outcome);
    }

    /// <summary>
    /// Each row holds a label, a change made to the encoded header and a piece of the expected
    /// message. Twenty bytes end inside the header's body, which starts at byte 14. The version row
    /// leaves the bytes alone because the test picks another version by that label.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Unplayable => new()
    {
        { "cut inside its header", b => b[..20], "cut short" },
        { "made by another version", b => b, "version 0.0.1" },
        { "not a replay at all", _ => "hello"u8.ToArray(), "not a replay" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_file_is_refused_with_a_clear_message(string what, Func<byte[], byte[]> damage, string reason)
    {
        using var dir = new TempDir("replay-bad");
        string path = dir.File("bad.replay");
        // The label is compared as text, so renaming the row without this line would write a
        // header with the ordinary version.
        var header = new ReplayHeader { GameVersion = what == "made by another version" ? "0.0.1" : "1.0.0", Width = 540, Height = 960 };
        File.WriteAllBytes(path, damage(ReplayFile.EncodeHeader(header)));
        var r = Run("--headless", "--replay", path);
        Assert.Equal(2, r.code);
        Assert.Contains("cannot be played", r.stderr);
        Assert.Contains(reason, r.stderr);
        // The refusal must be a handled one, with exit code 2 and a message rather than a stack
        // trace.
        Assert.DoesNotContain("Exception", r.stderr);
    }

    [Fact]
    public void A_replay_from_other_saves_exits_with_code_three()
    {
        using var dir = new TempDir("replay-div");
        Assert.Equal(0, Run("--headless", "--autoplay", "--levels", "1", "--seed", "8", "--data-dir", dir.Path).code);
        string path = Assert.Single(ReplayLibrary.Runs(dir.Path));
        ReplayFile replay = ReplayFile.Read(path, "1.0.0");
        replay.Header.Preferences = "{\"format\":1,\"ints\":{\"Coin\":5000},\"strings\":{}}"u8.ToArray();
        byte[] original = File.ReadAllBytes(path);
        // The header is 8 + 2 bytes, a 4 byte length at offset 10, the body of that length, and 4
        // bytes more. A body of 200 bytes gives 218. The length is read from the old file because
        // the new preferences change the size of the header, while everything after it is copied
        // unchanged.
        int headerLength = 8 + 2 + 4 + BitConverter.ToInt32(original, 10) + 4;
        File.WriteAllBytes(path, [.. ReplayFile.EncodeHeader(replay.Header), .. original[headerLength..]]);

        var r = Run("--headless", "--replay", path);
        // Three sets a divergence apart from a file that cannot be played, which exits with 2, and
        // from a good replay, which exits with 0.
        Assert.Equal(3, r.code);
        Assert.Contains("diverged", r.stderr);
    }

    static string ReadShared(string path)
    {
        // The game still has the log open for writing when this reads it. Sharing for both reading
        // and writing lets the two handles exist together; File.ReadAllText shares for reading
        // only and can be refused.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd();
    }
}
