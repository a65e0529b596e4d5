using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Receives the level's start and end events and, a second of scaled time later, forwards them to the app-events
/// and progression services (so they arrive 2 s after the level is built or its number raised).
/// </summary>
public class AnalyticsManager : Behaviour
{
    public enum EventType { StartEvent = 0, EndEvent = 1 }

    public const float Delay = 1f;

    public static AnalyticsManager instance = null!;

    public bool isEnable;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null!;
    }

    public void CallEvent(EventType _eventType)
    {
        if (!isEnable) return;
        StartSequence(C_CallEvent(_eventType));
    }

    // A service missing from the scene (or the progression service switched off) is skipped.
    IEnumerator<Wait> C_CallEvent(EventType _eventType)
    {
        yield return Wait.ForSeconds(Delay);
        if (_eventType == EventType.EndEvent)
        {
            AppEventAnalytics.Instance?.LogGame_endEvent(1);
            ProgressAnalytics.Instance?.Log_EndLevel();
        }
        else
        {
            AppEventAnalytics.Instance?.LogGame_startEvent(1);
            ProgressAnalytics.Instance?.Log_StartLevel();
        }
    }
}
