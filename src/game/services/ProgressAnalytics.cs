using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Wraps the progression service: level start and complete events named by the application's version and the
/// level number in five digits (7 → 00007).
/// </summary>
public class ProgressAnalytics : Behaviour
{
    /// <summary>Set on creation, and only when enabled.</summary>
    public static ProgressAnalytics? Instance { get; private set; }

    public bool isEnable;

    protected override void Awake()
    {
        if (!isEnable) return;
        Instance = this;
        ProgressionSdk.Instance.Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Log_StartLevel() => Send(ProgressionStatus.Start);

    public void Log_EndLevel() => Send(ProgressionStatus.Complete);

    /// <summary>The level number as the services expect it: at least five digits, zero-padded.</summary>
    public static string LevelName(int levelGame) => levelGame.ToString("00000", System.Globalization.CultureInfo.InvariantCulture);

    void Send(ProgressionStatus status)
    {
        if (!isEnable) return;
        GameManager? gm = GameManager.Instance;
        int level = gm != null ? gm.levelGame : 0;
        ProgressionSdk.Instance.AddProgressionEvent(status, Application.version, LevelName(level));
    }
}
