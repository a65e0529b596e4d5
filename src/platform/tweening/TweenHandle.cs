namespace Stillshot.Platform;

/// <summary>Which clock advances a tween, and in which phase of the frame.</summary>
public enum TweenUpdate
{
    /// <summary>Once per frame by the scaled frame time (stands still at time scale 0).</summary>
    Scaled,
    /// <summary>Once per frame by the real frame time, whatever the time scale.</summary>
    Real,
    /// <summary>In every physics step by the step length (scaled time).</summary>
    PhysicsStep,
    /// <summary>In every physics step by the real time the step stands for: step length ÷ time scale.</summary>
    PhysicsStepReal,
}

/// <summary>
/// A handle to a running tween. Tweens are pooled, so the handle carries the generation it was given:
/// once the tween ends (completed or killed) the handle goes stale and every call on it does nothing.
/// The setters return the handle so that they chain.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    readonly TweenCore? core;
    readonly int generation;

    internal TweenHandle(TweenCore core) { this.core = core; generation = core.generation; }

    public static readonly TweenHandle None = default;

    TweenCore? Live => core != null && core.alive && core.generation == generation ? core : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } c) c.ease = ease;
        return this;
    }

    public TweenHandle SetId(string id)
    {
        if (Live is { } c) c.id = id;
        return this;
    }

    public TweenHandle SetUpdate(TweenUpdate update)
    {
        if (Live is { } c) c.update = update;
        return this;
    }

    /// <summary>Waits this long (in the tween's own clock) before moving. The start value stays the one read at creation.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live is { } c) c.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Called once, after the final value has been set. It may start new tweens.</summary>
    public TweenHandle OnComplete(Action callback)
    {
        if (Live is { } c) c.onComplete = callback;
        return this;
    }

    /// <summary>Calls a parameterless method of <paramref name="receiver"/> by name once the tween completes (a sequence-returning method starts as a sequence).</summary>
    public TweenHandle OnComplete(Behaviour receiver, string methodName)
    {
        if (Live is { } c) { c.completeReceiver = receiver; c.completeMethod = methodName; }
        return this;
    }

    /// <summary>What <see cref="Tween.KillTarget"/> matches; by default the tweened object. A destroyed Component or GameObject target ends the tween quietly.</summary>
    public TweenHandle SetTarget(object target)
    {
        if (Live is { } c) c.SetTarget(target);
        return this;
    }

    /// <summary>Stops the tween where it is; no completion callback. Does nothing on a stale handle.</summary>
    public void Kill()
    {
        if (Live is { } c) c.runner.Kill(c);
    }

    /// <summary>Jumps to the final value, then calls the completion callback.</summary>
    public void Complete()
    {
        if (Live is { } c) c.runner.Complete(c);
    }

    public bool Equals(TweenHandle other) => core == other.core && generation == other.generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(core, generation);
}
