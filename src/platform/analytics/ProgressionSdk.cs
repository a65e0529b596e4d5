namespace Stillshot.Platform;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>
/// Stand-in for the progression analytics service: progression events with a status and two names, each recorded
/// as a JSON line in <see cref="AnalyticsSink.ProgressionFileName"/>. One per engine.
/// </summary>
public sealed class ProgressionSdk
{
    readonly AnalyticsSink sink;
    bool earlyEventLogged;

    internal ProgressionSdk(AnalyticsSink sink) { this.sink = sink; }

    public static ProgressionSdk Instance => Engine.Current.Analytics.Progression;

    public bool IsInitialized { get; private set; }

    /// <summary>Prepares the service at once (it needs no network here). Calling it again does nothing.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        AnalyticsSettings s = sink.Settings;
        Log.Debug(s.GameKey != null && s.SecretKey != null
            ? "analytics: progression ready"
            : "analytics: progression ready, game key or secret key not set (events are recorded locally)");
    }

    /// <summary>Records a progression event. Before initialisation the service drops events, as the real one does.</summary>
    public void AddProgressionEvent(ProgressionStatus status, string progression1, string progression2)
    {
        if (!IsInitialized)
        {
            if (!earlyEventLogged) Log.Warn("analytics: progression event before the service was initialised; dropped");
            earlyEventLogged = true;
            return;
        }
        sink.Record(AnalyticsSink.ProgressionFileName,
            new AnalyticsEvent("progression", DateTimeOffset.Now, "progression", null, status, progression1 ?? "", progression2 ?? ""));
    }
}
