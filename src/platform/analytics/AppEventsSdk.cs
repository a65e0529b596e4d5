namespace Stillshot.Platform;

/// <summary>
/// Stand-in for the app-events analytics service: named events with a value to sum, and app activations,
/// each recorded as a JSON line in <see cref="AnalyticsSink.AppEventsFileName"/>. One per engine.
/// </summary>
public sealed class AppEventsSdk
{
    readonly AnalyticsSink sink;
    readonly List<Action> pendingCompletions = new();
    Action<bool>? onHide;
    Engine? waitingOn;
    Action? frameEndedHandler;
    bool earlyEventLogged;

    internal AppEventsSdk(AnalyticsSink sink) { this.sink = sink; }

    public static AppEventsSdk Instance => Engine.Current.Analytics.AppEvents;

    /// <summary>True once initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Tests: the next initialisation completes without succeeding (the completion callback still runs).</summary>
    public bool SimulateInitFailure { get; set; }

    public int Activations { get; private set; }

    /// <summary>
    /// Starts initialisation. Like the real service it completes later: at the end of the current frame (or of the
    /// next one, when called between frames), where <see cref="IsInitialized"/> becomes true and then
    /// <paramref name="onInitComplete"/> runs. Without a running engine it completes at once.
    /// <paramref name="onShownChanged"/> is called by <see cref="NotifyShown"/> with whether the game is shown.
    /// </summary>
    public void Initialize(Action? onInitComplete = null, Action<bool>? onShownChanged = null)
    {
        if (onShownChanged != null) onHide = onShownChanged;
        if (onInitComplete != null) pendingCompletions.Add(onInitComplete);
        Engine? engine = Engine.CurrentOrNull;
        if (engine == null) { Complete(); return; }
        if (waitingOn != null) return;
        waitingOn = engine;
        frameEndedHandler ??= Complete;
        engine.FrameEnded += frameEndedHandler;
    }

    void Complete()
    {
        if (waitingOn != null && frameEndedHandler != null) waitingOn.FrameEnded -= frameEndedHandler;
        Engine? engine = waitingOn ?? Engine.CurrentOrNull;
        waitingOn = null;
        if (SimulateInitFailure) SimulateInitFailure = false;
        else if (!IsInitialized)
        {
            IsInitialized = true;
            Log.Debug(sink.Settings.AppEventsId != null
                ? "analytics: app events ready"
                : "analytics: app events ready, no app events id set (events are recorded locally)");
        }
        Action[] callbacks = pendingCompletions.ToArray();
        pendingCompletions.Clear();
        foreach (Action callback in callbacks) Guard(engine, callback);
    }

    /// <summary>
    /// The game was hidden (false) or shown again (true); <see cref="Engine.SetApplicationPaused"/> calls it on pause
    /// and resume (the window losing or regaining focus). It reaches the hide/show callback given to <see cref="Initialize"/>, if any.
    /// </summary>
    public void NotifyShown(bool shown)
    {
        if (onHide is { } callback) Guard(Engine.CurrentOrNull, () => callback(shown));
    }

    public void ActivateApp()
    {
        Activations++;
        sink.Record(AnalyticsSink.AppEventsFileName, new AnalyticsEvent("appevents", DateTimeOffset.Now, "activate_app"));
    }

    /// <summary>Records a named event with a value to sum. Before initialisation the service drops events, as the real one does.</summary>
    public void LogAppEvent(string name, float valueToSum)
    {
        if (!IsInitialized)
        {
            if (!earlyEventLogged) Log.Warn($"analytics: app event {name} before the service was initialised; dropped");
            earlyEventLogged = true;
            return;
        }
        sink.Record(AnalyticsSink.AppEventsFileName, new AnalyticsEvent("appevents", DateTimeOffset.Now, name, valueToSum));
    }

    // Callbacks are game code: an exception is reported like any other callback's, and the frame goes on.
    static void Guard(Engine? engine, Action callback)
    {
        try { callback(); }
        catch (Exception e)
        {
            if (engine != null && callback.Target is Component c) engine.ReportException(c, e);
            else Log.Error($"exception in an analytics callback: {e}");
        }
    }
}
