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
        // The first game keeps playing meanwhile: a save under way shows its temporary file, and a long log its rotated one.
        string[] firstGames = { Preferences.FileName, Preferences.FileName + ".tmp", DataFolderLock.FileName, Log.FileName, Log.FileName + ".1",
            AnalyticsSink.AppEventsFileName, AnalyticsSink.ProgressionFileName };
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.Contains(Path.GetFileName(f), firstGames));
        Assert.DoesNotContain("seed 5", File.ReadAllText(Path.Combine(dir.Path, Log.FileName)));

        // The first game's lock goes with it, however it ends.
        first.Kill();
        using var after = new GameProcess(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path });
        Assert.Equal(0, after.WaitForExit());
    }

    [Theory]
    [InlineData(null, false)]          // no DISPLAY at all
    [InlineData(":4242", false)]      // a display nobody serves
    [InlineData(null, true)]          // a replay in the window
    public void Without_a_display_the_window_build_says_so_and_exits(string? display, bool replay)
    {
        using var dir = new TempDir("nodisplay");
        string[] args = replay ? new[] { "--replay", Path.Combine(dir.Path, "run.replay") } : new[] { "--frames", "30", "--data-dir", dir.Path };
        using var game = new GameProcess(args,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(4, game.WaitForExit());
        Assert.Contains("No window could be opened", game.Stderr);
        Assert.Contains("--headless", game.Stderr);
        Assert.Contains("xvfb-run", game.Stderr);
    }

    [Fact]
    public void When_saving_fails_the_exit_line_gives_the_level_on_disk_and_says_unsaved()
    {
        using var dir = new TempDir("unsaved");
        File.WriteAllText(Path.Combine(dir.Path, Preferences.FileName), "{ \"ints\": { \"levelGame\": 3 } }");
        // A folder where the temporary file goes: every save fails, as on a full or read-only disk.
        Directory.CreateDirectory(Path.Combine(dir.Path, Preferences.FileName + ".tmp"));
        using var game = new GameProcess(new[] { "--headless", "--frames", "30", "--level", "5", "--data-dir", dir.Path });
        Assert.Equal(0, game.WaitForExit());
        Match line = ExitLine.Match(game.Stdout);
        Assert.True(line.Success, game.Stdout + game.Stderr);
        Assert.Equal("3", line.Groups[1].Value);
        Assert.Equal(", unsaved (played to level 5)", line.Groups[2].Value);
    }

    /// <summary>A fact that runs only where a virtual display and a key sender are installed, and says so when skipped.</summary>
    public sealed class FactWithVirtualDisplayAttribute : FactAttribute
    {
        public FactWithVirtualDisplayAttribute()
        {
            string[] path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
            foreach (string tool in new[] { "xvfb-run", "xdotool" })
                if (!path.Any(d => File.Exists(Path.Combine(d, tool)))) { Skip = $"{tool} is not installed"; return; }
        }
    }

    [FactWithVirtualDisplay]
    public void F12_in_the_window_saves_its_screenshot_in_the_data_folder_and_nowhere_else()
    {
        using var dir = new TempDir("f12");
        using var cwd = new TempDir("f12-cwd");
        string dll = Path.Combine(AppContext.BaseDirectory, "Stillshot.dll");
        string script = $"dotnet '{dll}' --frames 900 --data-dir '{dir.Path}' & P=$!; "
            + "W=$(timeout 60 xdotool search --sync --name Stillshot | head -1); sleep 2; xdotool windowfocus --sync $W; "
            + "xdotool keydown F12; sleep 0.2; xdotool keyup F12; wait $P";
        var psi = new System.Diagnostics.ProcessStartInfo("xvfb-run", new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script })
        {
            WorkingDirectory = cwd.Path,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the window run did not end");
        Assert.True(p.ExitCode == 0, output);
        Assert.Single(Directory.GetFiles(dir.Path, "screenshot-*.png"));
        Assert.Empty(Directory.GetFiles(dir.Path, "screenshot0*.png"));
        Assert.Empty(Directory.GetFileSystemEntries(cwd.Path));
    }
}
