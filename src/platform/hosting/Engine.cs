using System.Diagnostics;

namespace Stillshot.Platform;

public sealed class EngineOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Where preferences, logs and analytics go; null keeps the store in memory (tests).</summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; } = true;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Read the data folder but write nothing there (another process holds it; the player asked to play without saving).</summary>
    public bool ReadOnlyData { get; init; }
    /// <summary>Single-threaded, deterministic physics (set for seeded runs).</summary>
    public bool DeterministicPhysics { get; init; } = true;
    /// <summary>The wall clock at the first frame (UTC); the engine's wall clock runs on from it with the frames' real
    /// time, so a replay reads the same dates as the run it repeats. Null takes the machine's clock now.</summary>
    public DateTime? StartWallClockUtc { get; init; }
}

/// <summary>
/// One running game: the scene and every engine system, stepped one frame at a time by a host.
/// There is one current engine; game code reaches it through the static facades (Time, Input, Prefs, …).
/// </summary>
public sealed class Engine : IDisposable
{
    static Engine? current;

    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running");
    public static Engine? CurrentOrNull => current;

    readonly List<Action> sceneBuilders = new();
    int pendingSceneLoad = -1;
    bool pausedLastFrame;
    bool fingerSeenByGame;   // the finger as the last unpaused frame had it

    public EngineOptions Options { get; }
    public Scene Scene { get; }
    public Sequences Sequences { get; }
    public GameClock Time { get; } = new();
    public RandomSource Random { get; }
    public Preferences Prefs { get; }
    public InputState InputState { get; } = new();
    public IInputSource Input { get; set; }
    public PhysicsWorld Physics { get; }
    public TweenRunner Tweens { get; }
    public AnimationSystem Animation { get; }
    public UiSystem Ui { get; }
    public Haptics Haptics { get; }
    public AnalyticsSink Analytics { get; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int ActiveSceneIndex { get; private set; } = -1;
    public int ExceptionCount { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>The application is in the background (the window minimised).</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Records every frame's outside input, when set (see <see cref="ReplayRecorder"/>).</summary>
    public ReplayRecorder? Recorder { get; set; }
    /// <summary>Plays a recording in place of the devices, when set: frames take their time step and input from it.</summary>
    public ReplayPlayback? Playback { get; set; }

    readonly DateTime startWallClockUtc;
    double wallSeconds;

    /// <summary>The wall clock (local time) as the game sees it: the start instant plus the real time of the frames run.</summary>
    public DateTime WallClockNow => startWallClockUtc.AddSeconds(wallSeconds).ToLocalTime();
    public DateTime StartWallClockUtc => startWallClockUtc;

    /// <summary>Raised after every frame's logic, before drawing (hosts and tests hook here).</summary>
    public event Action? FrameEnded;

    public Engine(EngineOptions options)
    {
        Options = options;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        current = this;
        Random = new RandomSource(options.Seed);
        startWallClockUtc = options.StartWallClockUtc ?? DateTime.UtcNow;
        Prefs = options.DataDir != null ? new Preferences(options.DataDir, options.ReadOnlyData) : new Preferences();
        Input = new ScriptedInput();
        Scene = new Scene(this);
        Sequences = new Sequences(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        Animation = new AnimationSystem(this);
        Ui = new UiSystem(this);
        Haptics = new Haptics();
        Analytics = new AnalyticsSink(options.DataDir, writeFiles: !options.ReadOnlyData);
    }

    /// <summary>Makes this engine the current one (tests that keep two engines switch between them).</summary>
    public void MakeCurrent() => current = this;

    // ---- scenes ----

    /// <summary>Adds a scene builder; its index is the order of adding. A builder creates the scene's objects in code.</summary>
    public int AddScene(Action build)
    {
        sceneBuilders.Add(build);
        return sceneBuilders.Count - 1;
    }

    /// <summary>Loads a scene now: everything is destroyed, the builder runs, then the new objects wake in creation order.</summary>
    public void LoadSceneNow(int index)
    {
        if (index < 0 || index >= sceneBuilders.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
        Sequences.StopEverything();
        Tweens.KillAll();
        Scene.Clear();
        Physics.Reset();
        Ui.Reset();
        ActiveSceneIndex = index;
        Scene.BuildDeferred(sceneBuilders[index]);
    }

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void RequestSceneLoad(int index) => pendingSceneLoad = index;

    // ---- the frame ----

    /// <summary>Runs one frame of logic. <paramref name="realDelta"/> is the real time since the previous frame.</summary>
    /// <remarks>
    /// A paused frame (<see cref="GameClock.paused"/>) samples input, routes the pointer to the UI, runs the starts,
    /// updates and late updates of behaviours under a canvas that runs while paused, saves and loads; no physics
    /// step, sequence, tween or animator runs and game time stands still. The first frame after a pause sees the
    /// finger lifted or put down during it as an edge, so a release made while paused is not lost.
    /// </remarks>
    public void Frame(float realDelta)
    {
        MakeCurrent();
        InputState.ClearEdges();
        if (Playback != null) realDelta = Playback.Next(this);
        else Input.Sample(InputState);
        if (realDelta > 0 && float.IsFinite(realDelta)) wallSeconds += realDelta;
        Recorder?.Capture(ReplayFrame.Capture(this, realDelta));
        Time.BeginFrame(realDelta);
        bool paused = Time.pausedThisFrame;
        if (!paused && pausedLastFrame) InputState.CatchUpFinger(fingerSeenByGame);
        pausedLastFrame = paused;
        Ui.ProcessInput();

        int steps = 0;
        while (Time.TryTakeStep(steps))
        {
            steps++;
            Scene.FlushStarts(false);
            Time.inPhysicsStep = true;
            try
            {
                RunPass(Scene.fixedUpdates, BehaviourCallbacks.FixedUpdate, false);
                Tweens.Update(TweenPhase.PhysicsStep);
                Physics.Step(Time.fixedDeltaTime);
                Sequences.ResumePhysics();
            }
            finally { Time.inPhysicsStep = false; }
        }

        Scene.FlushStarts(paused);
        if (!paused) Animation.WakeCrowdWorkersAhead();
        RunPass(Scene.updates, BehaviourCallbacks.Update, paused);
        if (!paused)
        {
            Sequences.ResumeFrame();
            Tweens.Update(TweenPhase.Frame);
            Animation.Update();
        }
        Scene.FlushStarts(paused);
        RunPass(Scene.lateUpdates, BehaviourCallbacks.LateUpdate, paused);
        Ui.LateUpdate();
        Scene.ApplyDestroys();
        Prefs.Save();
        if (!paused) fingerSeenByGame = InputState.GameFingerHeld;

        if (pendingSceneLoad >= 0)
        {
            int index = pendingSceneLoad;
            pendingSceneLoad = -1;
            LoadSceneNow(index);
        }
        FrameEnded?.Invoke();
    }

    void RunPass(CallbackList list, BehaviourCallbacks which, bool paused)
    {
        list.BeginPass();
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                Behaviour b = list[i];
                if (!b.isActiveAndEnabled || b.owner.destroyed) continue;
                if (paused && !Canvas.RunsWhilePaused(b.owner)) continue;
                try
                {
                    switch (which)
                    {
                        case BehaviourCallbacks.FixedUpdate: b.FixedUpdate(); break;
                        case BehaviourCallbacks.Update: b.Update(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e) { ReportException(b, e); }
            }
        }
        finally { list.EndPass(); }
    }

    /// <summary>Application pause (focus lost) or resume, passed to every behaviour that listens.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        ForEachAppListener(b => b.OnApplicationPause(paused), BehaviourCallbacks.ApplicationPause);
        Analytics.AppEvents.NotifyShown(!paused);
    }

    /// <summary>The quit step: every listener's quit callback, then the store is written.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ForEachAppListener(static b => b.OnApplicationQuit(), BehaviourCallbacks.ApplicationQuit);
        Prefs.Save();
    }

    void ForEachAppListener(Action<Behaviour> call, BehaviourCallbacks which)
    {
        var list = Scene.appEvents;
        list.BeginPass();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                Behaviour b = list[i];
                if (b.owner.destroyed || (b.callbacks & which) == 0) continue;
                try { call(b); }
                catch (Exception e) { ReportException(b, e); }
            }
        }
        finally { list.EndPass(); }
    }

    /// <summary>A callback threw: log where, count it, and let the frame go on.</summary>
    internal void ReportException(Component where, Exception e)
    {
        ExceptionCount++;
        string objectName = where.owner?.name ?? "?";
        Log.Error($"exception in {objectName} ({where.GetType().Name}) at frame {Time.frameCount}: {e}");
        if (Recorder != null)
        {
            // The frames up to the fault go to the disk now, in case the process does not live to the next flush.
            Recorder.Flush();
            Log.Error($"this run's replay: {Recorder.FilePath} (play it again with --replay)");
        }
        else if (Playback != null) Log.Error($"while replaying, at frame {Playback.Frame} of {Playback.FrameCount}");
    }

    public void Dispose()
    {
        // Destroying the scene runs every OnDestroy, so nothing of this engine lingers in static state.
        MakeCurrent();
        Sequences.StopEverything();
        Scene.Clear();
        Physics.Dispose();
        if (current == this) current = null;
    }

    internal static long Timestamp() => Stopwatch.GetTimestamp();
}

/// <summary>Scene loading for game code.</summary>
public static class SceneManager
{
    /// <summary>Loads the scene with this index at the end of the frame; only the preferences store survives.</summary>
    public static void LoadScene(int index) => Engine.Current.RequestSceneLoad(index);
    public static int activeSceneIndex => Engine.Current.ActiveSceneIndex;
}

public static class Application
{
    public static void Quit() => Engine.Current.Quit();
    /// <summary>The version of the running executable (its assembly version), e.g. "1.0.0".</summary>
    public static string version =>
        (System.Reflection.Assembly.GetEntryAssembly() ?? typeof(Application).Assembly).GetName().Version?.ToString(3) ?? "1.0.0";
}
