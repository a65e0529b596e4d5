using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

/// <summary>
/// Scene 0 on the open test floor, with the store prepared before the scene loads (first launch by default) and
/// the offline clock pinned. Reloading keeps the store, as a restart would.
/// </summary>
sealed class ScreensFixture : IDisposable
{
    public static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    public readonly HeadlessHost Host;
    public DateTime Now = Noon;

    public ScreensFixture(Action<Preferences>? store = null, bool debugKeys = false, string? dataDir = null, int seed = 7, params string[] layouts)
    {
        if (layouts.Length == 0) layouts = new[] { GameFixture.OpenFloor };
        Host = Helper.PortraitHost(seed, dataDir);
        store?.Invoke(Host.Engine.Prefs);
        OfflineEarning.Clock = () => Now;
        Helper.StartGame(Host, new GameOptions { DebugKeys = debugKeys }, layouts);
        Host.Step(3);
    }

    public Engine Engine => Host.Engine;
    public Preferences Prefs => Host.Engine.Prefs;
    public UIManager Ui => UIManager.Instance;
    public DataManager Data => DataManager.Instance;
    public GameManager Game => GameManager.Instance;

    /// <summary>Loads scene 0 again, as the reload button does.</summary>
    public void Reload()
    {
        Host.Engine.LoadSceneNow(0);
        Host.Step(3);
    }

    /// <summary>Quits (the quit step runs) and starts a fresh engine on the same store, as a restart would.</summary>
    public void Quit() => Host.Engine.Quit();

    public T Find<T>() where T : class => Host.Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public void Dispose()
    {
        Helper.Reset();
        OfflineEarning.Clock = static () => LocalDate.Now;
        Host.Dispose();
    }
}
