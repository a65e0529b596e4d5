namespace Stillshot.Platform;

/// <summary>
/// Game time: a scale ≥ 0, a fixed step length in scaled time, scaled and real frame time, the fixed-step
/// accumulator, and pause. Inside a physics step <see cref="deltaTime"/> reads the step length.
/// <para>
/// Pause is the clock's, apart from the time scale: while anyone holds a pause, neither scaled nor real game time
/// advances (<see cref="deltaTime"/> and <see cref="unscaledDeltaTime"/> read 0, <see cref="time"/> and
/// <see cref="unscaledTime"/> stand still), so every interval the game measures resumes where it stopped. Only the
/// interface's clock (<see cref="uiDeltaTime"/>, <see cref="uiTime"/>) runs on, for whatever serves the pause.
/// A pause or resume asked for during a frame takes effect from the next one: a frame runs wholly paused or not.
/// </para>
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

    // Who holds a pause; a handful at most (a pause panel, the app being hidden).
    readonly List<object> pausedBy = new(4);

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
    /// <summary>Real time of the frame; 0 while paused.</summary>
    public float unscaledDeltaTime { get; private set; }
    public float time { get; private set; }
    /// <summary>Real time since start, pauses left out.</summary>
    public float unscaledTime { get; private set; }
    /// <summary>Real time of the frame, pauses included: the interface's clock.</summary>
    public float uiDeltaTime { get; private set; }
    /// <summary>Real time since start, pauses included.</summary>
    public float uiTime { get; private set; }
    public float fixedTime { get; private set; }
    public long frameCount { get; private set; }
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Physics steps run since start.</summary>
    public long physicsSteps { get; private set; }

    /// <summary>True while anyone holds a pause (asked for; the engine takes it up at the next frame).</summary>
    public bool paused => pausedBy.Count > 0;

    /// <summary>The current frame runs paused.</summary>
    public bool pausedThisFrame { get; private set; }

    /// <summary>Raised when a frame begins paused after one that was not (true), or the other way round (false).</summary>
    internal event Action<bool>? PausedChanged;

    /// <summary>Holds a pause on behalf of <paramref name="holder"/>; the world stays stopped until every holder has let go.</summary>
    public void Pause(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!pausedBy.Contains(holder)) pausedBy.Add(holder);
    }

    /// <summary>Lets go of <paramref name="holder"/>'s pause; one it does not hold does nothing.</summary>
    public void Resume(object holder) => pausedBy.Remove(holder);

    /// <summary>Starts a frame with the measured real time since the previous one.</summary>
    internal void BeginFrame(float realDelta)
    {
        frameCount++;
        realDelta = Math.Clamp(realDelta, 0f, MaxFrameDelta);
        uiDeltaTime = realDelta;
        uiTime += realDelta;
        bool wasPaused = pausedThisFrame;
        pausedThisFrame = pausedBy.Count > 0;
        if (pausedThisFrame)
        {
            // The accumulator keeps its remainder, so the steps resume on the same beat.
            unscaledDeltaTime = 0;
            frameDelta = 0;
        }
        else
        {
            unscaledDeltaTime = realDelta;
            unscaledTime += realDelta;
            frameDelta = realDelta * timeScaleValue;
            time += frameDelta;
            accumulator += frameDelta;
        }
        if (wasPaused != pausedThisFrame) PausedChanged?.Invoke(pausedThisFrame);
    }

    /// <summary>
    /// Takes one step from the accumulator if it holds one and the frame's cap is not reached. At the cap the
    /// backlog is dropped instead of spiralling. The step length is read anew each time, since the game tweens it.
    /// </summary>
    internal bool TryTakeStep(int stepsSoFar)
    {
        if (pausedThisFrame) return false;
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
    /// <summary>The interface's clock: real frame time that runs on through a pause (a pause panel animates by it).</summary>
    public static float uiDeltaTime => Clock.uiDeltaTime;
    public static float uiTime => Clock.uiTime;
    public static long frameCount => Clock.frameCount;
    public static int targetFrameRate { get => Clock.targetFrameRate; set => Clock.targetFrameRate = value; }

    /// <summary>Stops the world on behalf of <paramref name="holder"/> (a pause panel); see <see cref="GameClock"/>.</summary>
    public static void Pause(object holder) => Clock.Pause(holder);
    public static void Resume(object holder) => Clock.Resume(holder);
}
