using System.Reflection;

namespace Stillshot.Platform;

/// <summary>
/// Advances every active animator and instanced animation once per frame, after the frame tweens, by scaled or real
/// frame time as each one's update mode says; then fires the clip events of the frame, after all posing, so an event
/// handler sees finished poses and may change any animator safely.
/// </summary>
public sealed class AnimationSystem
{
    internal static readonly AnimationSystem Fallback = new(null);

    readonly Engine? engine;
    readonly Registry<Animator> animators = new(static a => a.registryIndex, static (a, i) => a.registryIndex = i);
    readonly Registry<InstancedAnimation> instanced = new(static a => a.registryIndex, static (a, i) => a.registryIndex = i);
    readonly List<(Animator animator, string method)> events = new(16);
    readonly List<(Animator animator, string method)> firing = new(16);
    readonly HashSet<string> warnedClips = new(StringComparer.Ordinal);
    readonly HashSet<(string method, string obj)> warnedEvents = new();

    internal AnimationSystem(Engine? engine) { this.engine = engine; }

    public int AnimatorCount => animators.Count;
    public int InstancedCount => instanced.Count;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);
    internal void Add(InstancedAnimation a) => instanced.Add(a);
    internal void Remove(InstancedAnimation a) => instanced.Remove(a);

    internal void Update()
    {
        if (engine == null) return;
        float scaled = engine.Time.deltaTime, real = engine.Time.unscaledDeltaTime;

        animators.BeginPass();
        try
        {
            for (int i = 0; i < animators.Count; i++)
            {
                Animator? a = animators[i];
                if (a == null) continue;
                try { a.Tick(a.updateMode == AnimatorUpdateMode.Unscaled ? real : scaled, this); }
                catch (Exception e) { engine.ReportException(a, e); }
            }
        }
        finally { animators.EndPass(); }

        instanced.BeginPass();
        try
        {
            if (!TickCrowdInParallel(scaled, real))
            {
                for (int i = 0; i < instanced.Count; i++)
                {
                    InstancedAnimation? a = instanced[i];
                    if (a == null) continue;
                    try { a.Tick(a.updateMode == AnimatorUpdateMode.Unscaled ? real : scaled); }
                    catch (Exception e) { engine.ReportException(a, e); }
                }
            }
        }
        finally { instanced.EndPass(); }

        FireEvents();
    }

    internal void QueueEvent(Animator a, string method) => events.Add((a, method));

    /// <summary>
    /// Crowds at least this large are posed on the shared workers as well as this thread. Below it the wake-up, and
    /// the parts then read on this thread from other cores' caches, cost more than the split saves: 300 characters
    /// pose in under 0.1 ms on one thread, and took longer split on a busy machine.
    /// </summary>
    public int ParallelCrowd { get; set; } = 500;

    readonly CrowdJob crowdJob = new();

    /// <summary>
    /// Called before the frame's Update pass: when this frame's crowd will be posed split, the workers are woken
    /// now and wait for it spinning, instead of taking their wake-up out of the posing.
    /// </summary>
    internal void WakeCrowdWorkersAhead()
    {
        if (engine == null || instanced.Count < ParallelCrowd || ParallelJobs.Shared.WorkerCount == 0) return;
        ParallelJobs.Shared.WakeAhead(WakeAheadMicroseconds);
    }

    // Longer than the Update pass, sequences and tweens of a crowded frame take; a frame that takes longer only
    // wakes its workers again.
    const int WakeAheadMicroseconds = 1000;

    // Each character bound to parts of its own is posed wherever a range of the crowd falls, since it cannot change
    // anyone else's pose. The rest (binding anew, rigs sharing parts, every exception report) then go here, in the
    // registry's order; a rig sharing parts never shares them with one posed on a worker.
    bool TickCrowdInParallel(float scaled, float real)
    {
        int n = instanced.Count;
        if (n < ParallelCrowd || ParallelJobs.Shared.WorkerCount == 0) return false;
        CrowdJob job = crowdJob;
        if (job.left.Length < n)
        {
            job.left = new bool[Math.Max(n, job.left.Length * 2)];
            job.failed = new Exception?[job.left.Length];
        }
        job.Set(this, scaled, real);
        try { ParallelJobs.Shared.For(n, job, ParallelCrowd); }
        finally { job.Set(null, 0, 0); }
        for (int i = 0; i < n; i++)
        {
            InstancedAnimation? a = instanced[i];
            if (job.failed[i] is { } e)
            {
                job.failed[i] = null;
                if (a != null) engine!.ReportException(a, e);
            }
            if (!job.left[i]) continue;
            job.left[i] = false;
            if (a == null) continue;
            try { a.Tick(a.updateMode == AnimatorUpdateMode.Unscaled ? real : scaled); }
            catch (Exception x) { engine!.ReportException(a, x); }
        }
        return true;
    }

    sealed class CrowdJob : IRangeJob
    {
        public bool[] left = Array.Empty<bool>();           // per registry slot: to be ticked on the main thread after
        public Exception?[] failed = Array.Empty<Exception?>();
        AnimationSystem? system;
        float scaled, real;

        public void Set(AnimationSystem? s, float scaledDelta, float realDelta)
        {
            system = s;
            scaled = scaledDelta;
            real = realDelta;
        }

        public void Run(int start, int end)
        {
            Registry<InstancedAnimation> list = system!.instanced;
            for (int i = start; i < end; i++)
            {
                if (i + 3 < end) MemoryHints.Prefetch(list[i + 3]);
                if (i + 1 < end) list[i + 1]?.PrefetchState();
                InstancedAnimation? a = list[i];
                if (a == null) continue;
                if (!a.ReadyForWorker) { left[i] = true; continue; }
                try { a.Advance(a.updateMode == AnimatorUpdateMode.Unscaled ? real : scaled); }
                catch (Exception e) { failed[i] = e; }
            }
        }
    }

    void FireEvents()
    {
        if (events.Count == 0) return;
        // Handlers may make more events only on the next frame; this frame's list is swapped out first.
        firing.Clear();
        firing.AddRange(events);
        events.Clear();
        for (int i = 0; i < firing.Count; i++)
        {
            (Animator a, string method) = firing[i];
            GameObject go = a.gameObject;
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            bool received = false;
            var comps = go.components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not Behaviour b || b.IsDestroyed) continue;
                try { received |= b.SendMessage(method); }
                catch (TargetInvocationException e) { engine!.ReportException(b, e.InnerException ?? e); received = true; }
                catch (Exception e) { engine!.ReportException(b, e); received = true; }
            }
            if (!received && warnedEvents.Add((method, go.name)))
                Log.Warn($"clip event '{method}' on {go.name} has no receiver");
        }
        firing.Clear();
    }

    internal void WarnUnknownClip(string clip, string objectName)
    {
        lock (warnedClips)
            if (warnedClips.Add(clip)) Log.Warn($"instanced animation on {objectName}: no clip '{clip}'; the pose stays");
    }

    /// <summary>
    /// The active components, each knowing its own slot, so adding and removing are O(1). Removing during a pass
    /// leaves a hole (skipped) and compacts after the pass; adding during a pass appends (ticked from the next frame).
    /// </summary>
    sealed class Registry<T> where T : class
    {
        readonly List<T?> items = new(64);
        readonly Func<T, int> getIndex;
        readonly Action<T, int> setIndex;
        int passes, holes, passCount;

        public Registry(Func<T, int> getIndex, Action<T, int> setIndex)
        {
            this.getIndex = getIndex;
            this.setIndex = setIndex;
        }

        public int Count => passes > 0 ? passCount : items.Count - holes;
        public T? this[int i] => items[i];

        public void Add(T item)
        {
            if (getIndex(item) >= 0) return;
            setIndex(item, items.Count);
            items.Add(item);
        }

        public void Remove(T item)
        {
            int i = getIndex(item);
            if (i < 0 || i >= items.Count || items[i] != item) return;
            setIndex(item, -1);
            if (passes > 0) { items[i] = null; holes++; return; }
            int last = items.Count - 1;
            if (i != last)
            {
                T? moved = items[last];
                items[i] = moved;
                if (moved != null) setIndex(moved, i);
            }
            items.RemoveAt(last);
        }

        public void BeginPass()
        {
            if (passes++ == 0) passCount = items.Count;
        }

        public void EndPass()
        {
            if (--passes > 0 || holes == 0) return;
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                T? it = items[r];
                if (it == null) continue;
                setIndex(it, w);
                items[w++] = it;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
    }
}
