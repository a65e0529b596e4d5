using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>Receives the level's start and end events and forwards them a second later. The services themselves come later.</summary>
public class AnalyticsManager : Behaviour
{
    public enum EventType { StartEvent = 0, EndEvent = 1 }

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

    IEnumerator<Wait> C_CallEvent(EventType _eventType)
    {
        yield return Wait.ForSeconds(1f);
        Log.Debug("analytics " + _eventType);
    }
}
