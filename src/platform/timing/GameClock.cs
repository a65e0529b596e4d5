namespace Stillshot.Platform;

/// <summary>
/// Game time: a scale ≥ 0, a fixed step length in scaled time, scaled and real frame time, and the
/// fixed-step accumulator. Inside a physics step <see cref="deltaTime"/> reads the step length.
/// </summary>
public sealed class GameClock
{
    public const float MaxFrameDelta = 1f / 3f;
    public const int MaxStepsPerFrame = 10;
    const float MinFixedDelta = 1e-4f;

    float timeScaleValue = 1f;
    float fixedDeltaTimeValue = 0.02f;
    float frameDelta;          // scaled delta of the current frame
    float accumulator;

    internal bool inPhysicsStep;

    public float timeScale
    {
        get => timeScaleValue;
        set => timeScaleValue = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Physics step length in scaled time.</summary>
    public float fixedDeltaTime
    {
        get => fixedDeltaTimeValue;
        set => fixedDeltaTimeValue = float.IsFinite(value) ? Math.Max(MinFixedDelta, value) : 0.02f;
    }

    public float deltaTime => inPhysicsStep ? fixedDeltaTimeValue : frameDelta;
    public float unscaledDeltaTime { get; private set; }
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public float fixedTime { get; private set; }
    public long frameCount { get; private set; }
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Physics steps run since start.</summary>
    public long physicsSteps { get; private set; }

    /// <summary>Starts a frame with the measured real time since the previous one.</summary>
    internal void BeginFrame(float realDelta)
    {
        frameCount++;
        realDelta = Math.Clamp(realDelta, 0f, MaxFrameDelta);
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        frameDelta = realDelta * timeScaleValue;
        time += frameDelta;
        accumulator += frameDelta;
    }

    /// <summary>
    /// Takes one step from the accumulator if it holds one and the frame's cap is not reached. At the cap the
    /// backlog is dropped instead of spiralling. The step length is read anew each time, since the game tweens it.
    /// </summary>
    internal bool TryTakeStep(int stepsSoFar)
    {
        if (accumulator < fixedDeltaTimeValue) return false;
        if (stepsSoFar >= MaxStepsPerFrame) { accumulator = 0; return false; }
        accumulator -= fixedDeltaTimeValue;
        fixedTime += fixedDeltaTimeValue;
        physicsSteps++;
        return true;
    }

    internal void Reset()
    {
        timeScaleValue = 1f;
        fixedDeltaTimeValue = 0.02f;
        accumulator = 0;
    }
}

/// <summary>Static access to the current engine's clock, for game code.</summary>
public static class Time
{
    static GameClock Clock => Engine.Current.Time;

    public static float timeScale { get => Clock.timeScale; set => Clock.timeScale = value; }
    public static float fixedDeltaTime { get => Clock.fixedDeltaTime; set => Clock.fixedDeltaTime = value; }
    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float time => Clock.time;
    public static float unscaledTime => Clock.unscaledTime;
    public static long frameCount => Clock.frameCount;
    public static int targetFrameRate { get => Clock.targetFrameRate; set => Clock.targetFrameRate = value; }
}
