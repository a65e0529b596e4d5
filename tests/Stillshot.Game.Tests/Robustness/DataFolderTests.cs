using Stillshot.Platform;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// A data folder the game cannot write to. Tests run as root, where taking write permission away stops nothing,
/// so the failures are made by other means: a folder that cannot be created because its parent is a plain file,
/// and a disk that is full (the temporary file of the atomic save points at /dev/full, where every write fails
/// with "no space left"). Either way play goes on, the log says saving failed, and what was saved before is kept.
/// </summary>
public class DataFolderTests
{
    static void PlayALevel(GameRun run)
    {
        Assert.True(run.Host.StepUntil(() => GameManager.Instance.isStart, 20f), "play never began");
        run.Host.Step(120);
        GameManager.Instance.Complete();                  // as the debug key C
        Assert.True(run.Host.StepUntil(() => GameStats.LevelsCompleted > 0, 10f), "the level never completed");
        run.Host.Step(300);
        Assert.Equal(0, run.Engine.ExceptionCount);
        Assert.True(GameManager.Instance.levelGame >= 1, "the completed level was not counted in play");
    }

    [Fact]
    public void A_folder_that_cannot_be_created_lets_play_go_on()
    {
        using var dir = new TempDir("nofolder");
        string blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "a plain file where the data folder's parent should be");
        string dataDir = Path.Combine(blocker, "stillshot");

        using var run = new GameRun(seed: 5, dataDir);
        PlayALevel(run);
        Assert.NotEmpty(GameRun.LogLines("saving preferences failed"));
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void A_full_disk_keeps_the_last_saved_file()
    {
        if (!File.Exists("/dev/full")) return;   // Linux only
        using var dir = new TempDir("full");
        string prefs = dir.File(Preferences.FileName);

        // A first run saves a level reached and some coins.
        using (var first = new GameRun(seed: 5, dir.Path))
        {
            first.Engine.Prefs.SetInt("Coin", 1234);
            PlayALevel(first);
        }
        byte[] saved = File.ReadAllBytes(prefs);
        Assert.Contains("\"levelGame\": 1", System.Text.Encoding.UTF8.GetString(saved));

        // Now every save fails: its temporary file is the full device.
        File.CreateSymbolicLink(prefs + ".tmp", "/dev/full");
        using (var second = new GameRun(seed: 6, dir.Path))
        {
            PlayALevel(second);
            Assert.True(GameManager.Instance.levelGame >= 2, "play did not go on to the next level");
            Assert.NotEmpty(GameRun.LogLines("saving preferences failed"));
        }
        Assert.Equal(saved, File.ReadAllBytes(prefs));
    }
}
