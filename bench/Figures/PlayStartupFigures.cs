using System.Diagnostics;

namespace Stillshot.Bench;

/// <summary>
/// The executable's start-up in a window, beside a bare Raylib window's (`--only Startup` runs these alone).
/// </summary>
public sealed class PlayStartupFigures : IFigureSet
{
    public void Run() => Startup();

    const int StartupRuns = 5;

    /// <summary>One way of starting the game, and what its runs measured.</summary>
    sealed class StartupBuild
    {
        public required string Name;
        public required string Executable;
        public readonly List<double> firstFrame = new();
        /// <summary>The first frame that shows the scene rather than the cover over it while the level is laid (the game only).</summary>
        public readonly List<double> firstScene = new();
        public readonly List<double> exited = new();
        public readonly List<string[]> marks = new();
    }

    // Process start (as the bench starts it) to the first frame presented in the window: the game writes a mark on
    // stderr right after presenting its first frame (STILLSHOT_STARTUP_TRACE=1), and the time is taken when the mark
    // arrives. The game's first frames cover the scene while its level is laid, so the first frame that shows the
    // scene is timed as well (its own mark); the game is then asked to stop (SIGTERM) and its exit timed. The bare
    // window presents one frame and exits. The figure is the game as it ships: the linux-x64 publish
    // profile (self-contained, ReadyToRun), published here into a temporary folder; the plain `dotnet build` that
    // `dotnet run` starts is measured beside it, run for run, and given as a note.
    static void Startup()
    {
        if (!Figures.HasDisplay)
        {
            Figures.Note("play.startup_ms skipped: no display (run under xvfb-run)");
            return;
        }
        string? dll = AppBuild.Find();
        if (dll == null)
        {
            Figures.Note("play.startup_ms skipped: the executable is not built (dotnet build -c Release src/app)");
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "stillshot-startup-" + Environment.ProcessId);
        try
        {
            string appProject = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(dll)!, "..", "..", ".."));
            string bareProject = Path.GetFullPath(Path.Combine(appProject, "..", "..", "bench", "BareWindow"));
            var builds = new List<StartupBuild>();
            string? shipped = PublishShipped(appProject, Path.Combine(work, "published"), "Stillshot");
            string? bare = PublishShipped(bareProject, Path.Combine(work, "bare"), "BareWindow");
            if (shipped != null) builds.Add(new StartupBuild { Name = "published", Executable = shipped });
            builds.Add(new StartupBuild { Name = "dotnet build", Executable = dll });
            StartupBuild? bareBuild = bare != null ? new StartupBuild { Name = "bare window", Executable = bare } : null;
            if (bareBuild != null) builds.Add(bareBuild);
            string dataDir = Path.Combine(work, "data");
            for (int i = 0; i <= StartupRuns; i++)
            {
                foreach (StartupBuild b in builds)
                {
                    if (!TimeStartup(b, dataDir, b != bareBuild, out double presented, out double scene, out double exited, out string[] marks)) return;
                    if (i == 0) continue;                // the first round fills the disk cache
                    b.firstFrame.Add(presented);
                    if (scene >= 0) b.firstScene.Add(scene);
                    b.exited.Add(exited);
                    b.marks.Add(marks);
                }
            }
            foreach (StartupBuild b in builds)
            {
                double median = Figures.Median(b.firstFrame);
                int closest = 0;
                for (int i = 1; i < b.firstFrame.Count; i++)
                    if (Math.Abs(b.firstFrame[i] - median) < Math.Abs(b.firstFrame[closest] - median)) closest = i;
                string scene = b.firstScene.Count > 0 ? $"first frame showing the scene {Figures.Median(b.firstScene):0} ms, " : "";
                Figures.Note($"play.startup_ms, {b.Name}: first presented frame {median:0} ms, {scene}exit after {(b == bareBuild ? "it" : "the stop")} {Figures.Median(b.exited):0} ms " +
                    $"(medians of {b.firstFrame.Count} runs); the marks in the median run (ms since its process started): " +
                    string.Join("; ", b.marks[closest]));
            }
            Figures.Note("play.startup_ms: from starting the process to its first presented frame, " +
                (shipped != null ? "the published build (as shipped)" : "the dotnet build (the published build could not be made)"));
            Figures.Print("play.startup_ms", Figures.Median(builds[0].firstFrame), "ms");
            if (builds[0].firstScene.Count == builds[0].firstFrame.Count)
            {
                Figures.Note("play.startup_first_scene_ms: from starting the process to the first presented frame that shows the scene (the cover over it while the level is laid lifting)");
                Figures.Print("play.startup_first_scene_ms", Figures.Median(builds[0].firstScene), "ms");
            }
            else Figures.Note("play.startup_first_scene_ms skipped: some runs printed no first-scene mark");
            if (bareBuild != null)
            {
                // Run for run: each round starts the game, then the bare window, back to back.
                var ratios = new List<double>();
                for (int i = 0; i < bareBuild.firstFrame.Count; i++) ratios.Add(builds[0].firstFrame[i] / bareBuild.firstFrame[i]);
                Figures.Print("play.startup_bare_window_ms", Figures.Median(bareBuild.firstFrame), "ms");
                Figures.Print("play.startup_vs_bare_window", Figures.Median(ratios), "x");
                Figures.Note(Figures.Spread("play.startup_vs_bare_window", ratios, $"{ratios.Count} interleaved rounds, both published with the game's linux-x64 profile"));
                if (builds[0].firstScene.Count == bareBuild.firstFrame.Count)
                {
                    var sceneRatios = new List<double>();
                    for (int i = 0; i < bareBuild.firstFrame.Count; i++) sceneRatios.Add(builds[0].firstScene[i] / bareBuild.firstFrame[i]);
                    Figures.Print("play.startup_first_scene_vs_bare_window", Figures.Median(sceneRatios), "x");
                    Figures.Note(Figures.Spread("play.startup_first_scene_vs_bare_window", sceneRatios, $"{sceneRatios.Count} interleaved rounds"));
                }
            }
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    static bool TimeStartup(StartupBuild build, string dataDir, bool untilScene, out double presented, out double scene, out double exited, out string[] marks)
    {
        presented = scene = exited = -1;
        marks = Array.Empty<string>();
        Directory.CreateDirectory(dataDir);
        try
        {
            // The game is stopped once the scene shows; ten seconds of frames is the bound if it never says so.
            var psi = AppBuild.Start(build.Executable, "--frames", untilScene ? "600" : "1", "--seed", "1", "--data-dir", dataDir);
            psi.RedirectStandardError = true;
            psi.Environment["STILLSHOT_STARTUP_TRACE"] = "1";
            var lines = new List<string>();
            double firstFrame = -1, firstScene = -1;
            long t0 = Stopwatch.GetTimestamp();
            using Process p = Process.Start(psi)!;
            int pid = p.Id;
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null || !e.Data.StartsWith("startup: ", StringComparison.Ordinal)) return;
                double at = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                lock (lines)
                {
                    lines.Add(e.Data["startup: ".Length..]);
                    if (firstFrame < 0 && e.Data.Contains("first frame presented", StringComparison.Ordinal)) firstFrame = at;
                    if (firstScene < 0 && e.Data.Contains("first scene frame presented", StringComparison.Ordinal))
                    {
                        firstScene = at;
                        if (untilScene) Signals.Terminate(pid);
                    }
                }
            };
            p.BeginErrorReadLine();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            exited = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (p.ExitCode != 0) { Figures.Note($"play.startup_ms: the {build.Name} run exited with {p.ExitCode}"); return false; }
            lock (lines)
            {
                presented = firstFrame;
                scene = firstScene;
                marks = lines.ToArray();
            }
            if (presented < 0) { Figures.Note($"play.startup_ms: the {build.Name} run printed no first-frame mark"); return false; }
            return true;
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// Publishes <paramref name="project"/> with the game's linux-x64 profile into <paramref name="dir"/>; the
    /// executable, or null (with a note).
    /// </summary>
    static string? PublishShipped(string project, string dir, string executable)
    {
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            Figures.Note("play.startup_ms: the published build is measured on linux-x64 only");
            return null;
        }
        string root = Path.GetFullPath(Path.Combine(AppBuild.RepoRoot() ?? ".", "src", "app", "Properties", "PublishProfiles", "linux-x64.pubxml"));
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "publish", project, "-p:PublishProfileFullPath=" + root, "-p:PublishDir=" + dir + Path.DirectorySeparatorChar, "-v", "q", "-nologo" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process p = Process.Start(psi)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(dir, executable);
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            string why = (stdout + stderr.Result).Trim().Split('\n').LastOrDefault() ?? "";
            Figures.Note($"play.startup_ms: publishing {Path.GetFileName(project)} with the linux-x64 profile failed ({why})");
            return null;
        }
        return exe;
    }
}
