/*
 * Implements three command-line tools, each a function that takes the argument array and returns
 * an exit code, handed to GameTools by Register. Preview and Validate both rest on
 * LevelValidation.ValidateFile and differ in what they do with its report. Playtest parses its
 * options, then either plays one continuous run per seed through PlayRun or plays each level
 * separately through PlayOne, which is PlayRun limited to one level. PlayRun builds a headless
 * engine with its own temporary data folder, steps it frame by frame and turns what GameManager
 * and GameStats show into Attempt records, which Describe prints. Levels are zero-based in the
 * code and printed one higher.
 */
using System.Globalization;
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The executable's level tools: <c>--tool preview</c> (a top-down picture of a layout), <c>--tool validate</c>
/// (every mistake of one or more level files) and <c>--tool playtest</c> (the built-in player on each level, with
/// how long it took). Exit codes: 0 done, 1 a file was bad or a run failed, 2 bad arguments.
/// </summary>
public static class LevelTools
{
    internal static void Register()
    {
        GameTools.Register("preview", "LEVELFILE OUT.png [--scale PX_PER_TILE] - draws a layout from above", Preview);
        GameTools.Register("validate", "LEVELFILE... - lists every mistake in the files; exit 1 on any", Validate);
        GameTools.Register("playtest", "[--first N] [--count K] [--seeds 3,4,5] [--run] [--max-seconds S] [--assets DIR] [--trace] | --replays DIR - the built-in player on each level, timed; or every replay of a folder played again, naming those that end differently", Playtest);
    }

    // ---- preview ----

    static int Preview(string[] args)
    {
        int scale = LevelPreview.DefaultTilePixels;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // A --scale whose value is missing, not plain digits or outside 4 to 64 is not
            // consumed here. It falls through to the file names, so "a b --scale 100" leaves four
            // of them and ends in the usage message.
            if (args[i] == "--scale" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 4 and <= 64)
            {
                scale = s;
                i++;
                continue;
            }
            rest.Add(args[i]);
        }
        if (rest.Count != 2)
        {
            Console.Error.WriteLine("usage: --tool preview LEVELFILE OUT.png [--scale 4..64]");
            return 2;
        }
        LevelValidation.Report report = LevelValidation.ValidateFile(rest[0]);
        foreach (LevelValidation.Problem p in report.Problems) Console.Error.WriteLine(Log.Escape(p.ToString()));
        // Without a parsed file there is nothing to draw. A file that parsed but has errors is
        // still drawn, and the exit code at the end reports the errors.
        if (report.File == null) return 1;
        try
        {
            LevelPreview.Render(report.File, scale).WritePng(rest[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"preview: cannot write {rest[1]}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"{report.File.FileName}: {report.File.Width} x {report.File.Height} tiles, {report.File.Pieces.Count} pieces -> {rest[1]}");
        return report.HasErrors ? 1 : 0;
    }

    // ---- validate ----

    static int Validate(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: --tool validate LEVELFILE...");
            return 2;
        }
        // The two totals count different things: bad counts files, warnings counts single
        // problems. One file with two errors and a warning adds 1 to each. The exit code depends
        // on bad alone.
        int bad = 0, warnings = 0;
        foreach (string path in args)
        {
            LevelValidation.Report report = LevelValidation.ValidateFile(path);
            foreach (LevelValidation.Problem p in report.Problems)
            {
                Console.WriteLine(Log.Escape(p.ToString()));
                if (!p.IsError) warnings++;
            }
            if (report.HasErrors) bad++;
        }
        Console.WriteLine($"{args.Length} file(s), {bad} with errors, {warnings} warning(s)");
        return bad > 0 ? 1 : 0;
    }

    // ---- playtest ----

    /// <summary>One attempt of the built-in player at one level.</summary>
    public readonly record struct Attempt(int Level, string Layout, int Seed, bool Cleared, bool TimedOut,
        float PlaySeconds, float GameSeconds, int Kills, int Target, int Bosses);

    static int Playtest(string[] args)
    {
        int first = 0, count = -1, runLength = 0;
        float maxSeconds = 240f;
        string assets = GameOptions.DefaultAssetsDir();
        bool trace = false;
        var seeds = new List<int> { 3 };
        // Replays are recognised only when the option and its folder are the whole command line;
        // mixed with other options, --replays reaches the default case below and gives the usage
        // message.
        if (args.Length == 2 && args[0] == "--replays")
        {
            Log.ConsoleLevel = LogLevel.Error;
            return ReplayCheck.RunFolder(args[1], Console.Out) > 0 ? 1 : 0;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Null when the option is the last argument. TryParse returns false for null, so a
            // missing value is rejected like a malformed one.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = true;
            switch (a)
            {
                // NumberStyles.None takes digits only, so a negative level or count cannot be
                // typed. That keeps -1 free to mean that --count was not given.
                case "--first": ok = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out first); i++; break;
                case "--count": ok = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out count); i++; break;
                case "--max-seconds": ok = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out maxSeconds) && maxSeconds > 0; i++; break;
                case "--run": runLength = -1; break;
                case "--trace": trace = true; break;
                // The folder must contain the level library's subfolder. The empty string stored
                // for a missing value is never used, because ok is already false and the method
                // returns.
                case "--assets": ok = v != null && Directory.Exists(Path.Combine(v, LevelLibrary.FolderName)); assets = v ?? ""; i++; break;
                case "--seeds":
                    // The given list replaces the default seed 3 instead of adding to it. "3,,5"
                    // gives 3 and 5, "3,x" is refused, and a list with no numbers fails the count
                    // check below.
                    seeds.Clear();
                    foreach (string part in (v ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) seeds.Add(s);
                        else ok = false;
                    }
                    ok &= seeds.Count > 0;
                    i++;
                    break;
                default: ok = false; break;
            }
            if (!ok)
            {
                Console.Error.WriteLine("usage: --tool playtest [--first N] [--count K] [--seeds 3,4,5] [--run] [--max-seconds S] [--assets DIR] [--trace]");
                return 2;
            }
        }
        // The cache is dropped before loading so that the layout count comes from the chosen
        // assets folder.
        LevelLibrary.ClearCache();
        int layouts = LevelLibrary.Load(assets).Count;
        var setup = new PlaytestSetup(assets, trace);
        // Without --count, play from first to the last layout, but at least one level: with 50
        // layouts, first 48 gives 2 and first 60 gives 1.
        if (count < 0) count = Math.Max(layouts - first, 1);
        Log.ConsoleLevel = LogLevel.Error;

        // Used as a flag only: 0 plays the levels separately, and --run sets it to -1.
        if (runLength != 0)
        {
            // One run as the executable plays it: from level `first`, `count` levels ended, a failure replays.
            int failures = 0;
            foreach (int seed in seeds)
            {
                List<Attempt> run = PlayRun(first, count, seed, maxSeconds, setup);
                int cleared = 0;
                foreach (Attempt t in run) { Console.WriteLine(Describe(t)); if (t.Cleared) cleared++; }
                // The level reached is the one that would be played next. If the last attempt was
                // at index 4, a clear prints LEVEL 6 and a failure prints LEVEL 5, since the
                // failed level is replayed.
                Console.WriteLine($"seed {seed}: {cleared} of {run.Count} cleared, reached LEVEL {(run.Count > 0 ? run[^1].Level + (run[^1].Cleared ? 2 : 1) : first + 1)}");
                failures += run.Count - cleared;
            }
            return 0;
        }

        int never = 0;
        // Each pair of level and seed gets its own engine, so nothing carries over between
        // attempts. One clear among the seeds is enough to keep a level out of the "never cleared"
        // total.
        for (int level = first; level < first + count; level++)
        {
            bool any = false;
            foreach (int seed in seeds)
            {
                Attempt t = PlayOne(level, seed, maxSeconds, setup);
                Console.WriteLine(Describe(t));
                any |= t.Cleared;
            }
            if (!any) never++;
        }
        Console.WriteLine($"{count} level(s), {never} never cleared in {seeds.Count} seed(s)");
        return 0;
    }

    /// <summary>
    /// Invariant culture and fixed column widths keep the lines aligned and the decimal point the
    /// same on every machine. The boss count is left out when it is zero.
    /// </summary>
    static string Describe(Attempt t) => string.Create(CultureInfo.InvariantCulture,
        $"LEVEL {t.Level + 1,2}  {t.Layout,-28} seed {t.Seed,-3} {(t.Cleared ? "cleared" : t.TimedOut ? "timeout" : "failed "),-7}  play {t.PlaySeconds,6:0.0} s  game {t.GameSeconds,6:0.0} s  kills {t.Kills}/{t.Target}{(t.Bosses > 0 ? $"  bosses {t.Bosses}" : "")}");

    /// <summary>The built-in player at saved level <paramref name="level"/>, as <c>--headless --autoplay --level N --levels 1</c> plays it.</summary>
    public static Attempt PlayOne(int level, int seed, float maxSeconds, PlaytestSetup? setup = null)
    {
        List<Attempt> run = PlayRun(level, 1, seed, maxSeconds, setup);
        return run.Count > 0 ? run[0] : new Attempt(level, "?", seed, false, true, 0, 0, 0, 0, 0);
    }

    /// <summary>Plays until <paramref name="levels"/> levels have ended (a failure replays the same level, as in the game).</summary>
    public static List<Attempt> PlayRun(int startLevel, int levels, int seed, float maxSecondsPerLevel, PlaytestSetup? setup = null)
    {
        setup ??= new PlaytestSetup(GameOptions.DefaultAssetsDir(), false);
        var result = new List<Attempt>();
        // A fresh folder for each run keeps its saved preferences apart from the player's own and
        // from other runs.
        string dataDir = Path.Combine(Path.GetTempPath(), "stillshot-playtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes its data folder. The seed goes to both the engine and the autoplayer.
            using var engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, Headless = true, DeterministicPhysics = true });
            // The start level is passed as a saved preference, so it has to be written before the
            // scene is loaded.
            engine.Prefs.SetInt("levelGame", startLevel);
            GameBootstrap.Configure(engine, new GameOptions { Autoplay = true, AssetsDir = setup.AssetsDir });
            engine.Input = new ScriptedInput();
            Autoplayer.Attach(engine, seed);
            engine.LoadSceneNow(0);

            bool playing = false, ended = false;
            int level = startLevel, ends = 0;
            float playStart = 0, gameStart = 0, playEnd = 0, gameEnd = 0, attemptStart = 0;
            string layout = "?";
            int kills = 0, target = 0, bosses = 0;
            while (result.Count < levels)
            {
                engine.Frame(HeadlessHost.FrameTime);
                GameManager? gm = GameManager.Instance;
                float now = engine.Time.unscaledTime;
                if (gm == null) continue;
                // Starts an attempt on the first frame of actual play. The level is read again
                // from the game each time, because a clear moves on while a failure stays.
                if (!playing && gm.isStart && !gm.isComplete)
                {
                    playing = true;
                    ended = false;
                    level = gm.levelGame;
                    layout = LayoutName(gm);
                    playStart = now;
                    // Two clocks run side by side: unscaled time and game time, which follows the
                    // time scale. Ten seconds at scale 0.5 count as 10 s of play and 5 s of game.
                    gameStart = engine.Time.time;
                    attemptStart = now;
                    bosses = CountBosses(gm);
                }
                // Freezes times and kills on the first completed frame, so the wait until
                // LevelsEnded rises is not counted as play.
                if (playing && !ended && gm.isComplete)
                {
                    ended = true;
                    playEnd = now;
                    gameEnd = engine.Time.time;
                    kills = gm.CurrentEnemy;
                    target = gm.TargetEnemy;
                }
                if (setup.Trace && playing && engine.Time.frameCount % 30 == 0) TraceLine(engine, gm, now - playStart);
                if (GameStats.LevelsEnded > ends)
                {
                    // Example: after a failure and then a clear, LevelsCompleted is 1 and the list
                    // holds no clear, so 1 > 0 marks this attempt cleared. If the next one fails,
                    // 1 > 1 is false.
                    ends = GameStats.LevelsEnded;
                    // A completion since the last attempt was counted; a failure earlier in the run must not hide it.
                    bool cleared = GameStats.LevelsCompleted > CountCleared(result);
                    result.Add(new Attempt(level, layout, seed, cleared, false, playEnd - playStart, gameEnd - gameStart, kills, target, bosses));
                    playing = false;
                }
                else if (playing && !ended && now - attemptStart > maxSecondsPerLevel)
                {
                    // A timeout ends the whole run, not just the level, so the list can be shorter
                    // than requested.
                    result.Add(new Attempt(level, layout, seed, false, true, now - playStart, engine.Time.time - gameStart, gm.CurrentEnemy, gm.TargetEnemy, bosses));
                    break;
                }
                else if (!playing && now - attemptStart > maxSecondsPerLevel + 60f)
                {
                    // Stuck between levels (a screen the player cannot leave): report and stop.
                    result.Add(new Attempt(level, layout, seed, false, true, 0, 0, 0, 0, bosses));
                    break;
                }
            }
            engine.Quit();
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that cleaning up does not cost
            // the results.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return result;
    }

    /// <summary>
    /// Scratch lists shared by all TraceLine calls and cleared before each search; their contents
    /// mean nothing between calls.
    /// </summary>
    static readonly List<EnemyCommon> commons = new();
    static readonly List<Champ_Common> champs = new();

    static void TraceLine(Engine engine, GameManager gm, float t)
    {
        PlayerMove? p = gm.playerMove;
        if (p == null) return;
        Vector3 me = p.transform.position;
        // Stays infinite when no listed enemy is active, and is then printed as "Infinity".
        float nearest = float.PositiveInfinity;
        foreach (Enemy e in gm.listEnemy)
            if (e.isActiveAndEnabled) nearest = MathF.Min(nearest, Vector3.Distance(e.transform.position, me));
        string mode = Autoplayer.Current?.Brain.ModeName ?? "-";
        // Armed enemies and bosses still standing: where, and how much health is left.
        var strong = new System.Text.StringBuilder();
        commons.Clear();
        champs.Clear();
        engine.Scene.FindAll(commons);
        engine.Scene.FindAll(champs);
        foreach (EnemyCommon c in commons)
            if (c.isActiveAndEnabled && c.health > 0) strong.Append(string.Create(CultureInfo.InvariantCulture, $" armed({c.transform.position.X:0},{c.transform.position.Z:0})={c.health:0}"));
        foreach (Champ_Common c in champs)
            if (c.isActiveAndEnabled && !c.isDead) strong.Append(string.Create(CultureInfo.InvariantCulture, $" boss({c.transform.position.X:0},{c.transform.position.Z:0})"));
        string target = p.targetEnemy != null ? string.Create(CultureInfo.InvariantCulture, $" target ({p.targetEnemy.position.X:0},{p.targetEnemy.position.Z:0})") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  t {t,6:0.0}  archer ({me.X,6:0.0}, {me.Z,6:0.0})  {mode,-8} scale {engine.Time.timeScale:0.00}  kills {gm.CurrentEnemy}/{gm.TargetEnemy}  nearest {nearest:0.0}{(p.isDead ? "  DEAD" : "")}  stick ({gm.joystick.Horizontal:0.00}, {gm.joystick.Vertical:0.00}) v ({p.playerRigidbody.velocity.X:0.0}, {p.playerRigidbody.velocity.Z:0.0}){target}{strong}"));
    }

    static int CountCleared(List<Attempt> list)
    {
        int n = 0;
        foreach (Attempt a in list) if (a.Cleared) n++;
        return n;
    }

    /// <summary>Where the levels come from and whether to print the archer's progress.</summary>
    public sealed record PlaytestSetup(string AssetsDir, bool Trace);

    static string LayoutName(GameManager gm)
    {
        // An index outside the level array gives "?" instead of an exception. Otherwise "Level 12"
        // is shortened to "12", and names without that prefix are kept whole.
        if (gm.levels == null || gm.levelFixed < 0 || gm.levelFixed >= gm.levels.Length) return "?";
        string name = gm.levels[gm.levelFixed].name;
        return name.StartsWith("Level ", StringComparison.Ordinal) ? name.Substring(6) : name;
    }

    static int CountBosses(GameManager gm)
    {
        if (gm.levelObject == null) return 0;
        int n = 0;
        // Looks at direct children only; a boss nested deeper in the level object is not counted.
        foreach (Transform child in gm.levelObject.transform.Children)
            if (child.CompareTag("Boss")) n++;
        return n;
    }
}
