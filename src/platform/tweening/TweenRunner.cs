namespace Stillshot.Platform;

internal enum TweenPhase { PhysicsStep, Frame }

/// <summary>
/// Runs the engine's tweens: once per physics step (physics-step tweens) and once per frame after the timed
/// sequences (scaled and real-time tweens). Tweens run in creation order, so of two tweens writing the same
/// value the younger one wins. A tween that ends is taken out of the list (and back to its pool) only at a safe
/// point: when the pass reaches it, or at the end of a call that killed it outside a pass. So kills and starts
/// made from completion callbacks can never put one pooled instance in the list twice.
/// </summary>
public sealed class TweenRunner
{
    readonly Engine engine;
    readonly List<TweenCore> active = new(256);
    int deadCount;   // dead tweens still in the list
    int aliveCount;
    bool updating;

    internal TweenRunner(Engine engine) { this.engine = engine; }

    /// <summary>Tweens still running.</summary>
    public int ActiveCount => aliveCount;

    internal T Rent<T>(float duration, object subject) where T : TweenCore, new()
    {
        T c = TweenPool<T>.Rent();
        c.runner = this;
        c.alive = true;
        c.subject = subject;
        c.target = subject;
        c.ease = Ease.OutQuad;
        c.update = TweenUpdate.Scaled;
        c.delay = 0;
        c.elapsed = 0;
        c.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        active.Add(c);
        aliveCount++;
        return c;
    }

    internal void Update(TweenPhase phase)
    {
        if (active.Count == 0) return;
        if (deadCount > 0) Compact();

        GameClock clock = engine.Time;
        float scaled, real;
        if (phase == TweenPhase.Frame)
        {
            scaled = clock.deltaTime;
            real = clock.unscaledDeltaTime;
        }
        else
        {
            scaled = clock.fixedDeltaTime;
            // The real time a step stands for. At time scale 0 no step runs anyway; a step started just after
            // the scale was set to 0 advances nothing rather than forever.
            float ts = clock.timeScale;
            real = ts > 1e-6f ? Math.Min(scaled / ts, GameClock.MaxFrameDelta) : 0f;
        }

        updating = true;
        int count = active.Count, kept = 0, i = 0;
        try
        {
            // Tweens started during the pass (by completion callbacks) are appended and wait for the next one.
            // The list is compacted on the way: a tween that ends goes back to the pool at once, so a
            // completion that starts the next tween reuses it instead of growing the pool.
            for (; i < count; i++)
            {
                TweenCore c = active[i];
                if (c.alive)
                {
                    float dt = -1f;
                    switch (c.update)
                    {
                        case TweenUpdate.Scaled: if (phase == TweenPhase.Frame) dt = scaled; break;
                        case TweenUpdate.Real: if (phase == TweenPhase.Frame) dt = real; break;
                        case TweenUpdate.PhysicsStep: if (phase == TweenPhase.PhysicsStep) dt = scaled; break;
                        default: if (phase == TweenPhase.PhysicsStep) dt = real; break;
                    }
                    if (dt >= 0f) Advance(c, dt);
                }
                if (c.alive) active[kept++] = c;
                else Release(c);
                // Callbacks later in the pass may look through the whole list: leave no stale copy behind.
                if (kept <= i) active[i] = Vacant;
            }
        }
        finally
        {
            // After an exception escaped (it should not), keep the unvisited rest as it is.
            for (; i < count; i++) active[kept++] = active[i];
            int added = active.Count - count;
            for (int k = 0; k < added; k++) active[kept + k] = active[count + k];
            active.RemoveRange(kept + added, active.Count - kept - added);
            updating = false;
        }
        if (deadCount > 0) Compact();
    }

    void Advance(TweenCore c, float dt)
    {
        if (IsGone(c.subject) || (c.target != c.subject && IsGone(c.target))) { MarkDead(c); return; }
        c.elapsed += dt;
        float run = c.elapsed - c.delay;
        if (run < 0) return;
        float p = c.duration > 0 ? run / c.duration : 1f;
        if (p >= 1f) { Finish(c); return; }
        try { c.Apply(p); }
        catch (Exception e) { Report(c, e); MarkDead(c); }
    }

    // Final value, then the callbacks; the tween is dead before they run, so they may start or kill tweens freely.
    void Finish(TweenCore c)
    {
        try { c.Apply(1f); }
        catch (Exception e) { Report(c, e); MarkDead(c); return; }
        Action? callback = c.onComplete;
        Behaviour? receiver = c.completeReceiver;
        string? method = c.completeMethod;
        MarkDead(c);
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { Report(c, e); }
        }
        if (receiver != null && method != null && !receiver.IsDestroyed)
        {
            try
            {
                if (!MethodCache.TryCall(receiver, method)) Log.Warn($"{receiver}: no method named {method} to call when a tween completes");
            }
            catch (Exception e) { Report(c, e); }
        }
    }

    static bool IsGone(object? o) => o switch
    {
        Component comp => comp.gameObject is { } g && g.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    void Report(TweenCore c, Exception e)
    {
        // Counted against the component it belongs to when there is one, like any other callback.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Component? where = c.completeReceiver ?? c.target as Component ?? c.subject as Component;
        if (where != null) engine.ReportException(where, e);
        else Log.Error($"exception in a tween{(c.id != null ? " " + c.id : "")}: {e}");
    }

    void MarkDead(TweenCore c)
    {
        if (!c.alive) return;
        c.alive = false;
        c.generation++;
        deadCount++;
        aliveCount--;
    }

    /// <summary>Fills the places the pass has already moved on from.</summary>
    static readonly TweenCore Vacant = new VacantTween();

    sealed class VacantTween : TweenCore
    {
        internal override void Apply(float p) { }
        internal override void ReturnToPool() { }
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            if (c.alive) active[kept++] = c;
            else Release(c);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    void Release(TweenCore c)
    {
        deadCount--;
        c.Clear();
        c.ReturnToPool();
    }

    void AfterBulkKill()
    {
        if (!updating && deadCount > 0) Compact();
    }

    internal void Kill(TweenCore c)
    {
        MarkDead(c);
        AfterBulkKill();
    }

    internal void Complete(TweenCore c)
    {
        if (!c.alive) return;
        // Its callbacks may kill tweens: keep this one out of the pool until they are done.
        bool wasUpdating = updating;
        updating = true;
        try { Finish(c); }
        finally { updating = wasUpdating; }
        AfterBulkKill();
    }

    /// <summary>Stops every tween where it is, without completion callbacks.</summary>
    internal void KillAll()
    {
        for (int i = 0; i < active.Count; i++) MarkDead(active[i]);
        AfterBulkKill();
    }

    internal int KillById(string id)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            if (c.alive && c.id == id) { MarkDead(c); n++; }
        }
        AfterBulkKill();
        return n;
    }

    internal int KillByTarget(object target)
    {
        int n = 0;
        GameObject? go = target as GameObject;
        for (int i = 0; i < active.Count; i++)
        {
            TweenCore c = active[i];
            if (!c.alive) continue;
            bool match = ReferenceEquals(c.target, target) || (go != null && c.target is Component comp && comp.gameObject == go);
            if (match) { MarkDead(c); n++; }
        }
        AfterBulkKill();
        return n;
    }

    internal int CountById(string id)
    {
        int n = 0;
        for (int i = 0; i < active.Count; i++) if (active[i].alive && active[i].id == id) n++;
        return n;
    }
}
