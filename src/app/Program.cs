using System.CommandLine;
using System.Globalization;
using Stillshot.Game;
using Stillshot.Platform;

namespace Stillshot.App;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.Mark("main");
        if (args.Length > 0 && args[0] == "--tool") return RunTool(args.Skip(1).ToArray());

        var headless = new Option<bool>("--headless") { Description = "No window; a simulated 60 fps clock, as fast as the machine allows" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames" };
        var levels = new Option<int?>("--levels") { Description = "Quit after N levels have ended (completed or failed)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player plays" };
        var seed = new Option<int?>("--seed") { Description = "Seeds every random draw, so a headless run repeats exactly" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Where preferences, logs and analytics go" };
        var level = new Option<int?>("--level") { Description = "Start at saved level number N (counted from 0: LEVEL 5 is 4)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame (window host)" };
        var size = new Option<string?>("--size") { Description = "Window size, WxH (default 540x960)" };
        var debugKeys = new Option<bool>("--debug-keys") { Description = "Keyboard test controls: D deletes every save, C completes, T reloads, A shoots" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run (replays/ in the data folder) from its own starting saves; with --headless, exit 3 if it ends differently" };
        var root = new RootCommand("Stillshot: a one-finger 3D archer action game.\n  --tool NAME ARGS...  authoring and test tools (level preview, wall regrouping)")
        {
            headless, frames, levels, autoplay, seed, dataDir, level, screenshot, size, debugKeys, replay,
        };

        ParseResult parsed = root.Parse(args);
        if (args.Any(a => a is "--help" or "-h" or "-?")) { parsed.Invoke(); return 0; }
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("try --help");
            return 2;
        }

        int width = 540, height = 960;
        string? sizeText = parsed.GetValue(size);
        if (sizeText != null && !TryParseSize(sizeText, out width, out height))
        {
            Console.Error.WriteLine($"--size takes WxH with each side between 100 and 8000, not '{sizeText}'");
            return 2;
        }
        int? frameLimit = parsed.GetValue(frames), levelLimit = parsed.GetValue(levels), startLevel = parsed.GetValue(level);
        if (frameLimit < 0 || levelLimit < 0 || startLevel < 0)
        {
            Console.Error.WriteLine("--frames, --levels and --level take numbers of 0 or more");
            return 2;
        }

        string? replayPath = parsed.GetValue(replay);
        if (replayPath != null && (parsed.GetValue(autoplay) || parsed.GetValue(seed) != null || startLevel != null || levelLimit != null || sizeText != null))
        {
            Console.Error.WriteLine("--replay plays the run as it was recorded: --autoplay, --seed, --level, --levels and --size do not go with it");
            return 2;
        }

        var run = new RunSettings
        {
            Headless = parsed.GetValue(headless),
            FrameLimit = frameLimit,
            LevelLimit = levelLimit,
            Autoplay = parsed.GetValue(autoplay),
            Seed = parsed.GetValue(seed),
            DataDir = parsed.GetValue(dataDir) ?? Preferences.DefaultDataDir(),
            StartLevel = startLevel,
            ScreenshotPath = parsed.GetValue(screenshot),
            Width = width,
            Height = height,
            DebugKeys = parsed.GetValue(debugKeys),
            SizeGiven = sizeText != null,
            ReplayPath = replayPath,
        };
        StartupClock.Mark("command line read");
        return replayPath != null ? ReplayRun.Execute(run) : GameRun.Execute(run);
    }

    static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        string[] parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 100 and <= 8000 && h is >= 100 and <= 8000;
    }

    static int RunTool(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("--tool needs a tool name; see --help");
            return 2;
        }
        return GameTools.Run(args[0], args.Skip(1).ToArray());
    }
}
