using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Runs an engine without a window on a simulated clock of exactly 1/60 s per frame, as fast as the machine allows.
/// Tests and the headless executable use it: build a scene, step frames or seconds, feed scripted input, look things up.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public FrameStats Stats { get; } = new();
    public bool CollectStats { get; set; }

    public HeadlessHost(int seed = 1, string? dataDir = null, int width = 540, int height = 960)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, Headless = true, ScreenWidth = width, ScreenHeight = height });
        Input = new ScriptedInput();
        Engine.Input = Input;
    }

    public int AddScene(Action build) => Engine.AddScene(build);

    /// <summary>Adds and loads a one-off scene built by <paramref name="build"/>.</summary>
    public void Load(Action build) => Engine.LoadSceneNow(Engine.AddScene(build));

    public void LoadScene(int index) => Engine.LoadSceneNow(index);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (CollectStats) Stats.BeginFrame();
            Engine.Frame(FrameTime);
            if (CollectStats) Stats.EndFrame();
        }
    }

    /// <summary>Steps whole frames covering <paramref name="realSeconds"/> of real time.</summary>
    public void StepSeconds(float realSeconds) => Step((int)MathF.Ceiling(realSeconds / FrameTime - 1e-4f));

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of real time pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public T? Find<T>() where T : class => Engine.Scene.FindFirst<T>();
    public GameObject? Find(string name) => Engine.Scene.FindByName(name);

    public void Tap(Vector2 at) { Input.PointerDown(at); Step(); Input.PointerUp(); Step(); }

    public void Dispose()
    {
        Engine.Quit();
        Engine.Dispose();
    }
}
