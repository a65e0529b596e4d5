using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Wraps the app-events service: initialises and activates it on creation and on every resume, and logs the
/// game's named events with a value to sum.
/// </summary>
public class AppEventAnalytics : Behaviour
{
    public const string GameStart = "game_start";
    public const string GameEnd = "game_end";
    public const string GameEndLevels = "game_end_levels";
    public const string GameEndEndless = "game_end_endless";
    public const string RewardAds = "reward_ads";
    public const string InterstitialAds = "interstitial_ads";

    public static AppEventAnalytics? instance;

    /// <summary>The registered component, or else the first one in the loaded scene.</summary>
    public static AppEventAnalytics? Instance => instance ?? GameObject.FindFirstObjectOfType<AppEventAnalytics>();

    public bool isEnable;

    static AppEventsSdk Sdk => AppEventsSdk.Instance;

    protected override void Awake()
    {
        instance = this;
        if (!isEnable) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Initialize(InitCallback, OnHideGame);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Resuming re-activates the app whether or not logging is enabled.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Sdk.Initialize(static () => AppEventsSdk.Instance.ActivateApp());
    }

    public void InitCallback()
    {
        if (Sdk.IsInitialized) Sdk.ActivateApp();
        else Log.Debug("Failed to Initialize the app events SDK");
    }

    static readonly object hidden = new();

    // The world stops while the game is hidden, through the engine's pause: writing the time scale would lose the
    // slow-down in force, and shown again it resumes only if nothing else (the pause panel) holds a pause.
    public void OnHideGame(bool isGameShown)
    {
        if (isGameShown) Time.Resume(hidden);
        else Time.Pause(hidden);
    }

    public void LogGame_startEvent(double valToSum) => LogEvent(GameStart, valToSum);
    public void LogGame_endEvent(double valToSum) => LogEvent(GameEnd, valToSum);
    public void LogGame_end_levelsEvent(double valToSum) => LogEvent(GameEndLevels, valToSum);
    public void LogGame_end_endlessEvent(double valToSum) => LogEvent(GameEndEndless, valToSum);
    public void LogReward_adsEvent(double valToSum) => LogEvent(RewardAds, valToSum);
    public void LogInterstitial_adsEvent(double valToSum) => LogEvent(InterstitialAds, valToSum);

    void LogEvent(string name, double valToSum)
    {
        if (!isEnable) return;
        Sdk.LogAppEvent(name, (float)valToSum);
    }
}
