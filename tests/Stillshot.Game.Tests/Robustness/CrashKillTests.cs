using System.Diagnostics;
using System.Text.Json;
using Stillshot.Platform;
using Xunit.Abstractions;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// The built executable, playing headless on its own, is killed outright (SIGKILL) at random moments and started
/// again on the same data folder, round after round, until three levels have been saved (a long test: under a
/// minute on a quiet machine; a slow one needs more rounds, not more luck). Between kills the preferences file is read
/// again and again. Every read must parse, and the saved level number must never be lower than the highest one an
/// earlier complete read saw: a completed level is never lost, whenever the kill comes.
/// </summary>
public class CrashKillTests
{
    readonly ITestOutputHelper output;
    public CrashKillTests(ITestOutputHelper output) { this.output = output; }

    const int LevelsToSave = 3;
    // Only a game that saves nothing at all runs into this.
    const int MaxRounds = 60;

    static string Executable()
    {
        // The test project references the app, so it is built into this folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "Stillshot.dll");
        Assert.True(File.Exists(dll), $"the executable is not beside the tests: {dll}");
        return dll;
    }

    /// <summary>The saved level number, or null when the file is not there yet. Throws if the file does not parse.</summary>
    static int? ReadLevel(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (!doc.RootElement.TryGetProperty("ints", out JsonElement ints)) return null;
        return ints.TryGetProperty("levelGame", out JsonElement v) ? v.GetInt32() : 0;
    }

    [Fact]
    public void Killing_the_game_at_any_moment_never_loses_a_saved_level()
    {
        string dll = Executable();
        using var dir = new TempDir("kill");
        string prefs = dir.File(Preferences.FileName);
        var random = new Random(11);
        var clock = Stopwatch.StartNew();
        int highest = 0, rounds = 0, reads = 0, killedWhileRunning = 0;

        while (highest < LevelsToSave && rounds < MaxRounds)
        {
            rounds++;
            var psi = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { dll, "--headless", "--autoplay", "--levels", "1000", "--seed", (rounds * 7).ToString(), "--data-dir", dir.Path },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            // Read while it plays, then kill it at a random moment (start-up included).
            var until = TimeSpan.FromMilliseconds(random.Next(400, 6000));
            var alive = Stopwatch.StartNew();
            while (alive.Elapsed < until && !p.HasExited)
            {
                int? level = ReadChecked(prefs, highest, $"round {rounds}, while running");
                reads++;
                if (level is int l) highest = Math.Max(highest, l);
                Thread.Sleep(random.Next(1, 25));
            }
            if (!p.HasExited) killedWhileRunning++;
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();

            int? after = ReadChecked(prefs, highest, $"round {rounds}, after the kill");
            reads++;
            if (after is int a) highest = Math.Max(highest, a);
            Assert.Empty(Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*"));
        }

        output.WriteLine($"{rounds} rounds ({killedWhileRunning} killed while running) in {clock.Elapsed.TotalSeconds:0.0} s, {reads} reads, saved level reached {highest}");
        Assert.True(killedWhileRunning >= rounds / 2, "most rounds should end in a kill");
        Assert.True(highest >= LevelsToSave, $"only {highest} levels were completed and saved in {rounds} rounds");
    }

    static int? ReadChecked(string path, int highest, string when)
    {
        int? level;
        try { level = ReadLevel(path); }
        catch (JsonException e) { throw new Xunit.Sdk.XunitException($"{when}: preferences.json does not parse: {e.Message}"); }
        if (level is int l) Assert.True(l >= highest, $"{when}: saved level {l}, but {highest} was saved before");
        return level;
    }
}
