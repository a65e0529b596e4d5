using System.Text.RegularExpressions;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// What happens to the running game from outside: a second copy started on the same data folder, the signals a
/// session manager or a closed terminal sends, and no display to open a window on. The built executable runs each
/// row; the outcome is its exit code, its last line and what is left in the data folder.
/// </summary>
public class ProcessTests
{
    static readonly Regex ExitLine = new(@"^frames \d+, levels completed \d+, failed \d+, exceptions 0, level (\d+), frame ms p50 [\d.]+ p95 [\d.]+, alloc B/frame \d+(, unsaved.*)?$", RegexOptions.Multiline);

    static string[] Headless(string dataDir, params string[] more) =>
        new[] { "--headless", "--autoplay", "--levels", "1000", "--seed", "4", "--data-dir", dataDir }.Concat(more).ToArray();

    static bool Started(string dataDir) => File.Exists(Path.Combine(dataDir, Preferences.FileName));

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_signal_ends_the_game_as_closing_the_window_does(string signal)
    {
        using var dir = new TempDir("signal");
        using var game = new GameProcess(Headless(dir.Path));
        Assert.True(GameProcess.WaitUntil(() => Started(dir.Path), 30), "the game never saved: " + game.Stderr);
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit());
        Assert.Matches(ExitLine, game.Stdout);
        string log = File.ReadAllText(Path.Combine(dir.Path, Log.FileName));
        Assert.Contains("stopped by a signal", log);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_or_plays_without_saving()
    {
        using var dir = new TempDir("twice");
        using var first = new GameProcess(Headless(dir.Path));
        Assert.True(GameProcess.WaitUntil(() => Started(dir.Path), 30), "the first game never saved: " + first.Stderr);

        using (var second = new GameProcess(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path }))
        {
            Assert.Equal(2, second.WaitForExit());
            Assert.Contains("already running with the data folder", second.Stderr);
            Assert.Contains("--no-save", second.Stderr);
            Assert.DoesNotMatch(ExitLine, second.Stdout);
        }

        // Asked to, the second plays on what is saved and writes nothing: every file stays the first game's.
        using (var third = new GameProcess(new[] { "--headless", "--autoplay", "--frames", "600", "--seed", "5", "--data-dir", dir.Path, "--no-save" }))
        {
            Assert.Equal(0, third.WaitForExit());
            Match line = ExitLine.Match(third.Stdout);
            Assert.True(line.Success, third.Stdout + third.Stderr);
            Assert.StartsWith(", unsaved", line.Groups[2].Value);
        }
        string[] firstGames = { Preferences.FileName, DataFolderLock.FileName, Log.FileName, AnalyticsSink.AppEventsFileName, AnalyticsSink.ProgressionFileName };
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.Contains(Path.GetFileName(f), firstGames));
        Assert.DoesNotContain("seed 5", File.ReadAllText(Path.Combine(dir.Path, Log.FileName)));

        // The first game's lock goes with it, however it ends.
        first.Kill();
        using var after = new GameProcess(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path });
        Assert.Equal(0, after.WaitForExit());
    }

    [Theory]
    [InlineData(null)]          // no DISPLAY at all
    [InlineData(":4242")]      // a display nobody serves
    public void Without_a_display_the_window_build_says_so_and_exits(string? display)
    {
        using var dir = new TempDir("nodisplay");
        using var game = new GameProcess(new[] { "--frames", "30", "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(4, game.WaitForExit());
        Assert.Contains("No window could be opened", game.Stderr);
        Assert.Contains("--headless", game.Stderr);
        Assert.Contains("xvfb-run", game.Stderr);
    }
}
