using System.Diagnostics;
using System.Numerics;
using Stillshot.Game;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Bench;

/// <summary>
/// The game itself under load, headless (all game logic and physics, no drawing): scene 0 as the game builds it,
/// with its level list replaced by the crowded layout of <see cref="StressLayout"/>. The archer stands still
/// with the finger up. Every enemy is woken and chases it; each frame, before the timed part, whatever came within
/// <see cref="StressLayout.RecycleDistance"/> is put back at the far end, so the crowd keeps streaming for the
/// whole run and the archer never has a target (nor dies). Arrows are launched through the game's arrow pool
/// at a steady rate, southward over open water, so that about <see cref="ArrowsInFlight"/> are always flying
/// (each lives one second: 40 units at 40 units a second). Also: the first shipped levels played by the built-in
/// player (the executable's start-up in a window is <see cref="PlayStartupFigures"/>).
/// </summary>
public sealed class PlayFigures : IFigureSet
{
    const int HeavyEnemies = 300;
    const int HeavyArmed = 4;
    const int ArrowsInFlight = 200;
    const int WarmupFrames = 360;
    const int MeasuredFrames = 600;

    public void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Heavy();
            Combat();
            Heavy1000();
            Scaling();
            LevelSimSpeed();
        }
        finally
        {
            SceneZero.LevelsOverride = null;
            Log.ConsoleEnabled = console;
        }
    }

    // ---- the crowded layout ----

    sealed class CrowdRun
    {
        public readonly List<double> frameMs = new(MeasuredFrames);
        public long allocatedAllThreads;
        public long allocatedThisThread;
        public double arrowsMean;
        public int chasing;
        public int enemies;
        public bool playerAlive;
        public bool levelRunning;
        public int exceptions;
        public double physicsMs;
        public double recycledPerSecond;
        public int fallen;
        public int kills, revived, armedAlive;
        public string phases = "";
        public string libraryPhases = "";
        public string allocators = "";
        public readonly double[] physicsPhases = new double[5];
    }

    static CrowdRun Crowd(int enemies, int armed, bool boss, int arrows, int warmup = WarmupFrames, int measured = MeasuredFrames, bool combat = false)
    {
        SceneZero.LevelsOverride = content => new[] { StressLayout.Build(content, enemies, armed, boss, glass: combat) };
        using var host = new HeadlessHost(seed: 1);
        var options = new GameOptions();
        GameBootstrap.Configure(host.Engine, options);
        // Recorded as every run is, so the frame and allocation figures include the replay's cost.
        using var replays = new TempFolder();
        RunReplay.Record(host.Engine, replays.Path, headless: true, options);
        var phases = new PhaseClock();
        // Scene 0 with a probe made before everything else, so its callbacks open each pass.
        host.LoadScene(host.AddScene(() =>
        {
            new GameObject("ProbeFirst").AddComponent<Probe>().Set(phases, isFirst: true);
            SceneZero.Build();
        }));
        host.Step(3);                              // pools fill, formations spawn
        UIManager.Instance.OnClick_TapToPlay();
        host.Step(90);                             // a boss level's enemies rise out of the ground for a second
        StressLayout.WakeAll();
        GameManager gm = GameManager.Instance;
        if (combat) gm.playerMove.untouchable = true;

        var launcher = new ArrowLauncher(arrows, north: combat);
        var random = new Random(1);
        int fallen = 0, recycled = 0, revived = 0;
        // The conveyor is the bench's own work, outside the timing. In a fight the crowd comes within a few units
        // (in the archer's reach), the killed come back at the far end, and the boss never dies.
        int Conveyor(out int sunk)
        {
            if (!combat) return StressLayout.Recycle(random, out sunk);
            int moved = StressLayout.Recycle(random, CombatRecycleDistance, armedToo: false, out sunk);
            revived += StressLayout.Revive(random);
            foreach (ChampBase b in Bosses()) b.health = b.FullHealth;
            return moved;
        }
        for (int i = 0; i < warmup; i++)
        {
            Conveyor(out _);
            launcher.Frame();
            host.Engine.Frame(HeadlessHost.FrameTime);
        }
        revived = 0;
        int killsBefore = gm.CurrentEnemy;

        // Made now, after every pool has grown, so its callbacks close each pass.
        new GameObject("ProbeLast").AddComponent<Probe>().Set(phases, isFirst: false);
        host.Engine.FrameEnded += () => phases.Mark(PhaseClock.End);
        host.Engine.Frame(HeadlessHost.FrameTime);
        phases.Reset();
        using var allocations = new AllocationSampler();

        var run = new CrowdRun();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long all0 = GC.GetTotalAllocatedBytes(precise: true);
        long this0 = GC.GetAllocatedBytesForCurrentThread();
        long flying = 0;
        int physicsStepsBefore = host.Engine.Physics.StepCount;
        double physicsTotal = 0;
        for (int i = 0; i < measured; i++)
        {
            recycled += Conveyor(out int f);
            fallen += f;
            long t0 = Stopwatch.GetTimestamp();
            phases.Mark(PhaseClock.Start);
            launcher.Frame();
            phases.Mark(PhaseClock.Launched);
            int steps = host.Engine.Physics.StepCount;
            host.Engine.Frame(HeadlessHost.FrameTime);
            run.frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (host.Engine.Physics.StepCount != steps)
            {
                ReadOnlySpan<double> ph = host.Engine.Physics.LastPhaseMs;
                physicsTotal += ph[1];
                for (int k = 0; k < 5; k++) run.physicsPhases[k] += ph[k];
            }
            flying += launcher.CountFlying();
        }
        run.allocatedThisThread = GC.GetAllocatedBytesForCurrentThread() - this0;
        run.allocatedAllThreads = GC.GetTotalAllocatedBytes(precise: true) - all0;
        int stepsTaken = Math.Max(1, host.Engine.Physics.StepCount - physicsStepsBefore);
        run.physicsMs = physicsTotal / stepsTaken;
        for (int k = 0; k < 5; k++) run.physicsPhases[k] /= stepsTaken;
        run.arrowsMean = (double)flying / measured;
        run.recycledPerSecond = recycled / (measured * (double)HeadlessHost.FrameTime);
        run.fallen = fallen;

        run.kills = gm.CurrentEnemy - killsBefore;
        run.revived = revived;
        foreach (ArmedEnemyBase a in Armed()) if (!a.isDie) run.armedAlive++;
        // In a fight the killed are on their way back: they count as in play.
        foreach (Enemy e in gm.listEnemy)
            if (e.isActive && (!e.isDead || combat) && e.gameObject.activeInHierarchy || combat && e.isDead) run.chasing++;
        run.enemies = gm.listEnemy.Count;
        run.playerAlive = gm.playerMove != null && !gm.playerMove.isDead;
        run.levelRunning = gm.isStart && !gm.isComplete;
        run.exceptions = host.Engine.ExceptionCount;
        run.phases = phases.Describe(measured);
        run.libraryPhases = host.Engine.Physics.LibraryTimings();
        run.allocators = allocations.Describe();
        SceneZero.LevelsOverride = null;
        return run;
    }

    static readonly List<ChampBase> bosses = new();
    static readonly List<ArmedEnemyBase> armedFound = new();

    static List<ChampBase> Bosses()
    {
        bosses.Clear();
        Engine.Current.Scene.FindAll(bosses);
        return bosses;
    }

    static List<ArmedEnemyBase> Armed()
    {
        armedFound.Clear();
        Engine.Current.Scene.FindAll(armedFound);
        return armedFound;
    }

    /// <summary>
    /// Launches arrows from the archer, fanned over 120°, at the rate that keeps the target number flying: southward
    /// over open water, or northward through the row of glass into the crowd.
    /// </summary>
    sealed class ArrowLauncher
    {
        readonly int target;
        readonly float heading;
        float owed;
        int shot;
        public ArrowLauncher(int target, bool north) { this.target = target; heading = north ? 1 : -1; }

        public void Frame()
        {
            if (target == 0) return;
            // One second of flight each: the target count per second.
            owed += target * HeadlessHost.FrameTime;
            PlayerMove player = GameManager.Instance.playerMove;
            Vector3 from = player.playerRigidbody.transform.position + new Vector3(0, 1f, 0);
            while (owed >= 1f)
            {
                owed -= 1f;
                float a = ((shot++ * 37) % 120 - 60) * SpaceMath.Deg2Rad;
                ArrowPool.Instance.GenerateArrow(from, new Vector3(MathF.Sin(a), 0, heading * MathF.Cos(a)), false);
            }
        }

        public int CountFlying()
        {
            int n = 0;
            List<ArrowArcher> list = ArrowPool.Instance.listObject;
            for (int i = 0; i < list.Count; i++)
                if (list[i].isFly && list[i].gameObject.activeInHierarchy) n++;
            return n;
        }
    }

    static void Heavy()
    {
        Crowd(HeavyEnemies, HeavyArmed, boss: true, ArrowsInFlight, warmup: 120, measured: 60);   // JIT warm-up
        CrowdRun run = Crowd(HeavyEnemies, HeavyArmed, boss: true, ArrowsInFlight);
        Describe("heavy", run, HeavyEnemies);
        Figures.Note("play.heavy is the pure crowd: nothing comes within reach, the arrows fly over open water; play.combat is the fight");
        Figures.Print("play.heavy.frame_ms", Figures.Median(run.frameMs), "ms");
        Figures.Print("play.heavy.frame_ms_p95", Percentile(run.frameMs, 0.95), "ms");
        double perFrame = (double)run.allocatedAllThreads / MeasuredFrames;
        Figures.Print("play.alloc_bytes_per_frame", perFrame, "B");
        if (run.allocatedAllThreads > 0)
        {
            Figures.Note(FormattableString.Invariant(
                $"play heavy: {(double)run.allocatedThisThread / MeasuredFrames:0} B/frame on the game thread, the rest on the physics workers"));
            Figures.Note("play heavy allocations sampled (about one per 100 KB) by type: " + run.allocators);
        }
    }

    // Long enough for every enemy to have been killed once and the effect pools to reach what this fight keeps
    // out at once: what is timed is the fight going on, not its first seconds.
    const int CombatWarmupFrames = 900;

    // Ordinary enemies this near the archer go back to the far end: inside every reach, short of touching it.
    const float CombatRecycleDistance = 5f;

    /// <summary>The heavy crowd fought: arrows through x2 glass into it, kills, armed enemies and the boss striking.</summary>
    static void Combat()
    {
        CrowdRun run = Crowd(HeavyEnemies, HeavyArmed, boss: true, ArrowsInFlight / 2, warmup: CombatWarmupFrames, combat: true);
        Describe("combat", run, HeavyEnemies);
        double seconds = MeasuredFrames * (double)HeadlessHost.FrameTime;
        Figures.Note(FormattableString.Invariant(
            $"play combat: {run.kills / seconds:0} kills a second ({run.kills} in {seconds:0} s of play, the killed brought back at the far end: {run.revived}), {ArrowsInFlight / 2} arrows a second launched through x2 glass, {run.armedAlive} of {HeavyArmed} armed enemies standing at the end, the boss kept alive (keeping the latest {ArrowCatcher.Kept} arrows stuck in it, as in play), the archer untouchable"));
        Figures.Print("play.combat.frame_ms", Figures.Median(run.frameMs), "ms");
        Figures.Print("play.combat.frame_ms_p95", Percentile(run.frameMs, 0.95), "ms");
        Figures.Print("play.combat.alloc_bytes_per_frame", (double)run.allocatedAllThreads / MeasuredFrames, "B");
        Figures.Note("play combat allocations sampled (about one per 100 KB) by type: " + run.allocators);
    }

    /// <summary>The heavy layout with 1000 ordinary enemies.</summary>
    static void Heavy1000()
    {
        CrowdRun run = Crowd(1000, HeavyArmed, boss: true, ArrowsInFlight);
        Describe("heavy 1000", run, 1000);
        Figures.Print("play.heavy1000.frame_ms", Figures.Median(run.frameMs), "ms");
        Figures.Print("play.heavy1000.frame_ms_p95", Percentile(run.frameMs, 0.95), "ms");
    }

    static void Scaling()
    {
        CrowdRun small = Crowd(100, 0, boss: false, 0);
        CrowdRun large = Crowd(1000, 0, boss: false, 0);
        Describe("crowd 100", small, 100);
        Describe("crowd 1000", large, 1000);
        double a = Figures.Median(small.frameMs), b = Figures.Median(large.frameMs);
        Figures.Print("play.crowd100.frame_ms", a, "ms");
        Figures.Print("play.crowd1000.frame_ms", b, "ms");
        Figures.Print("play.scaling", a > 0 ? b / a : 0, "x");
    }

    static void Describe(string what, CrowdRun run, int enemies)
    {
        Figures.Note($"play {what} per frame: {run.phases}");
        double[] ph = run.physicsPhases;
        Figures.Note(FormattableString.Invariant(
            $"play {what} physics per step: push {ph[0]:0.###} ms, library {ph[1]:0.###} ms, pull {ph[2]:0.###} ms, trigger search {ph[3]:0.###} ms, callbacks {ph[4]:0.###} ms"));
        Figures.Note($"play {what} library phases, last step: {run.libraryPhases}");
        Figures.Note(FormattableString.Invariant(
            $"play {what}: {run.chasing} of {enemies} enemies chasing at the end, {run.arrowsMean:0} arrows flying on average, {run.recycledPerSecond:0} enemies a second put back at the far end, {run.fallen} through the floor, physics library {run.physicsMs:0.###} ms/step"));
        if (!run.playerAlive || !run.levelRunning || run.exceptions != 0 || run.chasing < enemies * 9 / 10)
            Figures.Note($"play {what} NOT STEADY: player alive {run.playerAlive}, level running {run.levelRunning}, exceptions {run.exceptions}, chasing {run.chasing}/{enemies}");
    }

    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    // ---- a shipped level played by the built-in player ----

    const int SimLevels = 3;
    const int SimFrameCap = 60 * 60 * 4;

    static void LevelSimSpeed()
    {
        using var replays = new TempFolder();
        var host = new HeadlessHost(seed: 7);
        var options = new GameOptions { Autoplay = true };
        GameBootstrap.Configure(host.Engine, options);
        Autoplayer.Attach(host.Engine, 7);
        ReplayRecorder? recorder = RunReplay.Record(host.Engine, replays.Path, headless: true, options);
        var timedInput = new TimedInput(host.Engine.Input);
        host.Engine.Input = timedInput;
        host.LoadScene(0);
        host.Step(2);
        long t0 = Stopwatch.GetTimestamp();
        int frames = 0;
        double physicsMs = 0;
        while (GameStats.LevelsEnded < SimLevels && frames < SimFrameCap)
        {
            int steps = host.Engine.Physics.StepCount;
            host.Engine.Frame(HeadlessHost.FrameTime);
            if (host.Engine.Physics.StepCount != steps)
                foreach (double ms in host.Engine.Physics.LastPhaseMs) physicsMs += ms;
            frames++;
        }
        double real = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        Figures.Note(FormattableString.Invariant(
            $"play level sim per frame: {real * 1000 / Math.Max(1, frames):0.###} ms, of which the built-in player {timedInput.Ms / Math.Max(1, frames):0.###} ms, physics steps {physicsMs / Math.Max(1, frames):0.###} ms"));
        double simulated = frames * (double)HeadlessHost.FrameTime;
        Figures.Note(FormattableString.Invariant(
            $"play level sim: {GameStats.LevelsCompleted} completed, {GameStats.LevelsFailed} failed of the first {SimLevels} levels in {simulated:0.#} s simulated, {real:0.###} s real, exceptions {host.Engine.ExceptionCount}"));
        Figures.Print("play.level_sim_speed", real > 0 ? simulated / real : 0, "x");
        host.Engine.Quit();
        RunReplay.Finish(host.Engine);
        host.Dispose();
        if (recorder != null) ReplayFigures(recorder.FilePath, frames);
    }

    /// <summary>The recorded run's size per minute of play, and how fast it plays again headless.</summary>
    static void ReplayFigures(string path, int frames)
    {
        double minutes = frames / 60.0 / 60.0;
        long bytes = new FileInfo(path).Length;
        Figures.Print("play.replay_kb_per_minute", bytes / 1024.0 / Math.Max(minutes, 1e-6), "KB");
        ReplayFile replay = ReplayFile.Read(path, Application.version);
        using var data = new TempFolder();
        using var session = new ReplaySession(replay, data.Path, headless: true);
        long t0 = Stopwatch.GetTimestamp();
        session.PlayHeadless();
        double real = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        string? divergence = session.End();
        Figures.Note(FormattableString.Invariant(
            $"play replay: {bytes} bytes for {replay.FrameCount} frames ({minutes:0.00} min), played again in {real:0.###} s, {(divergence == null ? "same end" : "DIVERGED " + divergence)}"));
        Figures.Print("play.replay_speed", real > 0 ? replay.FrameCount / 60.0 / real : 0, "x");
    }

    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("stillshot-bench-").FullName;
        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Times the input source's sampling: the built-in player's looking and thinking.</summary>
    sealed class TimedInput : IInputSource
    {
        readonly IInputSource inner;
        public double Ms;
        public TimedInput(IInputSource inner) { this.inner = inner; }

        public void Sample(InputState state)
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.Sample(state);
            Ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }
}

/// <summary>
/// Where a frame's time and game-thread allocations go, from marks set by two probe behaviours (the first and the
/// last of each pass, since passes run in creation order) and the frame's start and end.
/// </summary>
sealed class PhaseClock
{
    public const int Start = 0, FixFirst = 1, FixLast = 2, UpdFirst = 3, UpdLast = 4, LateFirst = 5, LateLast = 6, End = 7, Launched = 8;
    const int Segments = 8;
    static readonly string[] names =
    {
        "input", "FixedUpdate pass", "physics step (step tweens, world, contacts, trigger callbacks, step waits)",
        "Update pass", "sequences, tweens, animation", "LateUpdate pass", "UI layout, destroys, save",
        "arrow launches (ArrowPool.GenerateArrow)",
    };
    readonly double[] ms = new double[Segments];
    readonly long[] bytes = new long[Segments];
    int last = -1;
    long lastTicks, lastBytes;

    public void Reset()
    {
        Array.Clear(ms);
        Array.Clear(bytes);
        last = -1;
    }

    public void Mark(int point)
    {
        long ticks = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
        int segment = last switch
        {
            Start when point == Launched => 7,
            Start => 0,
            Launched => 0,
            FixFirst when point == FixLast => 1,
            FixLast => 2,
            UpdFirst when point == UpdLast => 3,
            UpdLast when point == LateFirst => 4,
            LateFirst when point == LateLast => 5,
            LateLast when point == End => 6,
            _ => -1,
        };
        if (segment >= 0)
        {
            ms[segment] += (ticks - lastTicks) * 1000.0 / Stopwatch.Frequency;
            bytes[segment] += b - lastBytes;
        }
        last = point;
        lastTicks = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public string Describe(int frames)
    {
        var parts = new List<string>();
        for (int i = 0; i < Segments; i++)
            parts.Add(FormattableString.Invariant($"{names[i]} {ms[i] / frames:0.###} ms {(double)bytes[i] / frames:0} B"));
        return string.Join("; ", parts);
    }
}

sealed class Probe : Behaviour
{
    PhaseClock clock = null!;
    bool first;

    public void Set(PhaseClock c, bool isFirst)
    {
        clock = c;
        first = isFirst;
    }

    protected internal override void FixedUpdate() => clock?.Mark(first ? PhaseClock.FixFirst : PhaseClock.FixLast);
    protected internal override void Update() => clock?.Mark(first ? PhaseClock.UpdFirst : PhaseClock.UpdLast);
    protected internal override void LateUpdate() => clock?.Mark(first ? PhaseClock.LateFirst : PhaseClock.LateLast);
}

/// <summary>The runtime's allocation samples (one about every 100 KB allocated), counted by type.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    readonly Dictionary<string, int> byType = new();
    int total;
    bool enabled;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
            enabled = true;
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (byType)
        {
            byType[type] = byType.GetValueOrDefault(type) + 1;
            total++;
        }
    }

    public string Describe()
    {
        lock (byType)
        {
            if (!enabled) return "(no runtime events)";
            if (total == 0) return "(none sampled)";
            return string.Join(", ", byType.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value * 100 / total}%"));
        }
    }
}

/// <summary>Finds the built executable of src/app from the bench's output folder.</summary>
static class Signals
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")] static extern int Kill(int pid, int signal);

    /// <summary>SIGTERM: the game ends its frame loop and quits as if its window were closed.</summary>
    public static void Terminate(int pid)
    {
        try { Kill(pid, 15); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            using Process p = Process.GetProcessById(pid);   // no POSIX signals here: ended outright
            p.Kill();
        }
    }
}

static class AppBuild
{
    public static string? RepoRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stillshot.slnx"))) return d.FullName;
        return null;
    }

    public static string? Find()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Stillshot.slnx"))) continue;
            foreach (string config in new[] { "Release", "Debug" })
            {
                string dll = Path.Combine(d.FullName, "src", "app", "bin", config, "net10.0", "Stillshot.dll");
                if (File.Exists(dll)) return dll;
            }
            return null;
        }
        return null;
    }

    /// <summary>Runs the apphost next to the assembly when there is one, else the assembly through dotnet.</summary>
    public static ProcessStartInfo Start(string dll, params string[] args)
    {
        string host = Path.ChangeExtension(dll, null);
        var psi = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = false;
        psi.UseShellExecute = false;
        return psi;
    }
}
