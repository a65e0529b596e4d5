using System.Diagnostics;
using System.Text;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Data folders a player's machine (or someone with access to it) can leave behind. Tests run as root, where taking
/// permissions away stops nothing, so the failures are made by other means: a folder that cannot be created because
/// its parent is a plain file, a folder where the save's temporary file goes (every save fails, as on a full or
/// read-only disk), links planted where the game writes, and a save that is a pipe, a folder or a link. Each row
/// boots the game there and plays a level: no exception, no hang, the log says what happened, nothing outside the
/// folder is written, and a save the game cannot read is left exactly as it was.
/// </summary>
public class DataFolderTests
{
    const string SavedBefore = "{ \"format\": 1, \"ints\": { \"Coin\": 1234, \"levelGame\": 1 }, \"strings\": {} }";
    const string VictimText = "a file outside the data folder";

    /// <summary>One row: how the folder is prepared, what must be in the log, the level the save must hold after (null: the save must be as it was).</summary>
    sealed record Case(Action<string, string> Prepare, string? Log, int? SavedLevelAfter, int CoinsAtStart, bool SavesOff = false);

    static string Prefs(string dir) => Path.Combine(dir, Preferences.FileName);

    static readonly Dictionary<string, Case> Cases = new()
    {
        // The data folder's parent is a plain file.
        ["a folder that cannot be created"] = new((dir, _) => File.WriteAllText(Path.GetDirectoryName(dir)!, "not a folder"), "saving preferences failed", null, 0),
        ["every save fails"] = new((dir, _) =>
        {
            File.WriteAllText(Prefs(dir), SavedBefore);
            Directory.CreateDirectory(Prefs(dir) + ".tmp");
        }, "saving preferences failed", null, 1234),
        ["a stale temporary file from a crash"] = new((dir, _) =>
        {
            File.WriteAllText(Prefs(dir), SavedBefore);
            File.WriteAllText(Prefs(dir) + ".tmp", "{ \"ints\": { \"Coin\": ");
        }, null, 2, 1234),
        ["a link planted as the temporary file"] = new((dir, victim) =>
        {
            File.WriteAllText(Prefs(dir), SavedBefore);
            File.CreateSymbolicLink(Prefs(dir) + ".tmp", victim);
        }, null, 2, 1234),
        ["links planted as the event files"] = new((dir, victim) =>
        {
            File.CreateSymbolicLink(Path.Combine(dir, AnalyticsSink.AppEventsFileName), victim);
            File.CreateSymbolicLink(Path.Combine(dir, AnalyticsSink.ProgressionFileName), victim);
        }, "analytics: writing", 1, 0),
        ["the save is a link"] = new((dir, victim) =>
        {
            File.WriteAllText(victim, SavedBefore);
            File.CreateSymbolicLink(Prefs(dir), victim);
        }, "cannot be read", null, 0, SavesOff: true),
        ["the save is a pipe"] = new((dir, _) => Mkfifo(Prefs(dir)), "cannot be read", null, 0, SavesOff: true),
        ["the save is a folder"] = new((dir, _) => Directory.CreateDirectory(Prefs(dir)), "cannot be read", null, 0, SavesOff: true),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    static void Mkfifo(string path)
    {
        using Process p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    static void PlayALevel(GameRun run)
    {
        Assert.True(run.Host.StepUntil(() => GameManager.Instance.isStart, 20f), "play never began");
        run.Host.Step(120);
        GameManager.Instance.Complete();                  // as the debug key C
        Assert.True(run.Host.StepUntil(() => GameStats.LevelsCompleted > 0, 10f), "the level never completed");
        run.Host.Step(300);
        Assert.Equal(0, run.Engine.ExceptionCount);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_data_folder_lets_play_go_on_and_writes_nothing_outside(string name)
    {
        Case c = Cases[name];
        using var root = new TempDir("folder");
        using var outside = new TempDir("outside");
        string victim = outside.File("victim.txt");
        File.WriteAllText(victim, VictimText);
        string dir = Path.Combine(root.Path, "parent", "stillshot");
        if (name != "a folder that cannot be created") Directory.CreateDirectory(dir);
        c.Prepare(dir, victim);
        byte[]? before = File.Exists(Prefs(dir)) && SafeFile.KindOf(Prefs(dir), followLinks: false) == FileKind.Regular ? File.ReadAllBytes(Prefs(dir)) : null;
        byte[] victimBefore = File.ReadAllBytes(victim);

        using (var run = new GameRun(seed: 5, dir))
        {
            run.Host.Step();
            Assert.Equal(c.CoinsAtStart, DataManager.Instance.Coin);
            Assert.Equal(c.SavesOff, run.Engine.Prefs.SavingDisabled);
            if (c.SavesOff) Assert.True(SaveNotice.Showing, "the player is not told that nothing is saved");
            PlayALevel(run);
            Assert.True(GameManager.Instance.levelGame >= 1, "the completed level was not counted in play");
            if (c.Log != null) Assert.True(GameRun.LogLines(c.Log).Length > 0, $"{name}: no log line mentions '{c.Log}'");
        }

        Assert.Equal(victimBefore, File.ReadAllBytes(victim));
        if (c.SavedLevelAfter is int level)
        {
            string text = File.ReadAllText(Prefs(dir));
            Assert.Contains($"\"levelGame\": {level}", text);
        }
        else if (before != null) Assert.Equal(before, File.ReadAllBytes(Prefs(dir)));
        if (name == "the save is a link") Assert.Equal(FileKind.Link, SafeFile.KindOf(Prefs(dir), followLinks: false));
        if (name == "the save is a pipe") Assert.Equal(FileKind.Other, SafeFile.KindOf(Prefs(dir), followLinks: false));
        if (name == "a folder that cannot be created") Assert.False(Directory.Exists(dir));
        Assert.Empty(Directory.Exists(dir) ? Directory.GetFiles(dir, Preferences.FileName + ".corrupt-*") : []);
    }
}
