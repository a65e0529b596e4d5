/*
 * Turns the command line into a RunSettings and hands it to GameRun, or to ReplayRun when a replay
 * file is named. Main first branches off to the tools, the version and the help, then checks the
 * words in two passes: UnknownWord catches what the parser would let through, and the parser runs
 * the value checks built into the options by Count, Number and Folder. Size, screenshot path and
 * replay conflicts are checked after that, and the display last. Each failed check writes to
 * standard error and returns an exit code before any game is started.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Stillshot.Game;
using Stillshot.Platform;

namespace Stillshot.App;

public static class Program
{
    /// <summary>Exit codes, as the README documents them.</summary>
    public const int ExitOk = 0, ExitException = 1, ExitBadOptions = 2, ExitNoWindow = 4;

    public static int Main(string[] args)
    {
        StartupClock.Mark("main");
        // Looked at before any option is defined, so the words after the tool's name reach the
        // tool as they are and are not checked as game options.
        if (args.Length > 0 && args[0] == "--tool") return RunTool(args.Skip(1).ToArray());
        // Matches when --version is the one and only word; in company it falls through to the
        // refusal further down.
        if (args is ["--version"])
        {
            Console.WriteLine($"Stillshot {typeof(Program).Assembly.GetName().Version?.ToString(3)}");
            return ExitOk;
        }

        var headless = new Option<bool>("--headless") { Description = "No window; a simulated 60 fps clock, as fast as the machine allows" };
        var frames = Count("--frames", "Quit after N frames");
        var levels = Count("--levels", "Quit after N levels have ended (completed or failed)");
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player plays" };
        var seed = Number("--seed", "Seeds every random draw, so a headless run repeats exactly");
        var dataDir = Folder("--data-dir", "Where preferences, logs and analytics go");
        var noSave = new Option<bool>("--no-save") { Description = "Play without writing anything to the data folder (also when another copy of the game holds it)" };
        var level = Count("--level", "Start at saved level number N (counted from 0: LEVEL 5 is 4)");
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save a PNG of the last frame (window host)" };
        var size = new Option<string?>("--size") { HelpName = "WxH", Description = "Window size, WxH (default 540x960)" };
        var debugKeys = new Option<bool>("--debug-keys") { Description = "Keyboard test controls: D deletes every save, C completes, T reloads, A shoots" };
        var replay = new Option<string?>("--replay") { HelpName = "FILE", Description = "Play a recorded run (replays/ in the data folder) from its own starting saves; with --headless, exit 3 if it ends differently" };
        // The full description lists every tool, which takes them all in: made only when help is asked for.
        var root = new RootCommand
        {
            headless, frames, levels, autoplay, seed, dataDir, noSave, level, screenshot, size, debugKeys, replay,
        };

        // Help wins over everything else on the line, even a misspelt option. Only "--help" is
        // passed to the parser, so the other words cannot raise errors.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            root.Description = Description();
            root.Parse(["--help"]).Invoke();
            return ExitOk;
        }
        if (args.Contains("--version"))
        {
            Console.Error.WriteLine("--version goes alone, without other options");
            return ExitBadOptions;
        }
        // Every word is an option or the value of the one before it: a typo must not start the game as if unsaid.
        if (UnknownWord(args, root) is string problem)
        {
            Console.Error.WriteLine(Log.Escape(problem));
            Console.Error.WriteLine("try --help");
            return ExitBadOptions;
        }
        // The custom parsers of the options report bad values as errors here. Their results must
        // not be used before the error check, since a refused number comes back as null, just like
        // an option that was not given.
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(Log.Escape(e.Message));
            Console.Error.WriteLine("try --help");
            return ExitBadOptions;
        }

        int width = 540, height = 960;
        string? sizeText = parsed.GetValue(size);
        // Without --size the parse is skipped and 540 × 960 stands. A failed parse may leave other
        // values in width and height, but that path returns at once.
        if (sizeText != null && !TryParseSize(sizeText, out width, out height))
        {
            Console.Error.WriteLine(Log.Escape($"--size takes WxH with each side between 100 and 8000, such as 540x960, not '{sizeText}'"));
            return ExitBadOptions;
        }
        string? screenshotPath = parsed.GetValue(screenshot);
        // Made absolute now because GameRun later switches the working folder to the data folder;
        // a relative name would then land there instead of where the player typed the command.
        if (screenshotPath != null && !TryFullPath(screenshotPath, out screenshotPath))
        {
            Console.Error.WriteLine("--screenshot takes a file name");
            return ExitBadOptions;
        }

        string? replayPath = parsed.GetValue(replay);
        // The numbers are compared with null, not zero, so an explicit --seed 0 is refused as
        // well.
        if (replayPath != null && (parsed.GetValue(autoplay) || parsed.GetValue(seed) != null || parsed.GetValue(level) != null || parsed.GetValue(levels) != null || sizeText != null))
        {
            Console.Error.WriteLine("--replay plays the run as it was recorded: --autoplay, --seed, --level, --levels and --size do not go with it");
            return ExitBadOptions;
        }

        // Numbers left as null mean "not given", which GameRun tells apart from 0. SizeGiven does
        // the same for the size: an explicit 540x960 overrides the remembered window size, while
        // the default does not.
        var run = new RunSettings
        {
            Headless = parsed.GetValue(headless),
            FrameLimit = parsed.GetValue(frames),
            LevelLimit = parsed.GetValue(levels),
            Autoplay = parsed.GetValue(autoplay),
            Seed = parsed.GetValue(seed),
            DataDir = parsed.GetValue(dataDir) ?? Preferences.DefaultDataDir(),
            NoSave = parsed.GetValue(noSave),
            StartLevel = parsed.GetValue(level),
            ScreenshotPath = screenshotPath,
            Width = width,
            Height = height,
            DebugKeys = parsed.GetValue(debugKeys),
            SizeGiven = sizeText != null,
            ReplayPath = replayPath,
        };
        // The window library crashes the process when it finds no display: say so before it is asked.
        if (!run.Headless && !WindowHost.CanOpenWindow(out string displayProblem))
        {
            Console.Error.WriteLine($"No window could be opened: {displayProblem}.");
            Console.Error.WriteLine("Run with --headless to play without a window, or under a virtual display: xvfb-run -a dotnet Stillshot.dll");
            return ExitNoWindow;
        }
        StartupClock.Mark("command line read");
        return replayPath != null ? ReplayRun.Execute(run) : GameRun.Execute(run);
    }

    static string Description()
    {
        var text = new System.Text.StringBuilder("Stillshot: a one-finger 3D archer action game.\n\n");
        text.Append("On exit one line: frames, levels completed and failed, exceptions, the saved level, frame times, allocation.\n");
        text.Append("Exit codes: 0 a normal end, 1 an exception was caught, 2 bad options or the data folder is in use by another copy of the game, 4 no window could be opened.\n\n");
        text.Append("--tool NAME ARGS...  authoring and test tools:");
        foreach (var (name, usage) in GameTools.List()) text.Append("\n  ").Append(name).Append(' ').Append(usage);
        return text.ToString();
    }

    /// <summary>What is wrong with the words of the command line that the parser would let through; null when nothing is.</summary>
    internal static string? UnknownWord(string[] args, RootCommand root)
    {
        // Maps each name and alias to whether a value follows it. The match is exact and respects
        // case, so --Frames is unknown, and so is --frames=10, because the whole word is looked
        // up.
        var takesValue = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (Option o in root.Options)
        {
            // Switches take no value here: in "--headless true" the word "true" is reported as not
            // being an option.
            bool value = o.ValueType != typeof(bool);
            takesValue[o.Name] = value;
            foreach (string alias in o.Aliases) takesValue[alias] = value;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string word = args[i];
            if (!takesValue.TryGetValue(word, out bool value))
                return word.StartsWith('-') ? $"unknown option '{word}'" : $"'{word}' is not an option (options start with --)";
            if (!value) continue;
            if (i + 1 >= args.Length) return $"{word} needs a value";
            // Steps over the value without looking at it, which lets "--seed -5" through although
            // -5 starts with a dash. Whether the value makes sense is left to the option's own
            // parser.
            i++;
        }
        return null;
    }

    // A whole number of 0 or more.
    static Option<int?> Count(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r => ParseInt(r, name, allowNegative: false),
    };

    /// <summary>
    /// A whole number that may be negative, for --seed.
    /// </summary>
    static Option<int?> Number(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "S",
        CustomParser = r => ParseInt(r, name, allowNegative: true),
    };

    /// <summary>
    /// Shared by Count and Number. Spaces, decimals and thousands separators are refused in both; a
    /// leading sign passes only with allowNegative. A missing value is read as empty text, and that
    /// or a number beyond the int range, such as 2147483648, ends in the same error.
    /// </summary>
    static int? ParseInt(ArgumentResult r, string name, bool allowNegative)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        NumberStyles styles = allowNegative ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        if (int.TryParse(text, styles, CultureInfo.InvariantCulture, out int v)) return v;
        r.AddError(allowNegative
            ? $"{name} takes a whole number such as 7, not '{text}'"
            : $"{name} takes a whole number of 0 or more, such as 3, not '{text}'");
        return null;
    }

    /// <summary>
    /// Gives the folder as an absolute path, so it still holds after the working folder changes.
    /// The folder need not exist yet.
    /// </summary>
    static Option<string?> Folder(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "DIR",
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (TryFullPath(text, out string full)) return full;
            r.AddError($"{name} takes the path of a folder, not '{text}'");
            return null;
        },
    };

    /// <summary>
    /// Resolves text against the current working folder without looking at the disk. On failure
    /// full is the empty string, so callers must go by the result.
    /// </summary>
    static bool TryFullPath(string text, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0')) return false;
        try { full = Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return true;
    }

    /// <summary>
    /// Accepts "540x960" and "540X960"; "540", "540x960x2" and "-540x960" fail, as does a side
    /// outside 100 to 8000.
    /// </summary>
    static bool TryParseSize(string text, out int w, out int h)
    {
        // Both need a value up front, because the chain below stops at the first failure and may
        // never reach the parse of h.
        w = h = 0;
        string[] parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 100 and <= 8000 && h is >= 100 and <= 8000;
    }

    /// <summary>
    /// Runs the tool named by the first word with the rest as its arguments; the tool's own result
    /// becomes the exit code of the process.
    /// </summary>
    static int RunTool(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("--tool needs a tool name; see --help");
            return ExitBadOptions;
        }
        return GameTools.Run(args[0], args.Skip(1).ToArray());
    }
}
