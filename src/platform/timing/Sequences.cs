namespace Stillshot.Platform;

/// <summary>A handle to a running timed sequence. The generation makes a stale handle harmless.</summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    internal readonly int Slot;      // 1-based; 0 means none
    internal readonly int Generation;

    internal SequenceHandle(int slot, int generation) { Slot = slot; Generation = generation; }

    public static readonly SequenceHandle None = default;
    public bool IsNone => Slot == 0;

    /// <summary>True while the sequence this handle names is still running.</summary>
    public bool IsRunning => Slot != 0 && Engine.CurrentOrNull?.Sequences.IsRunning(this) == true;

    public void Stop() => Engine.CurrentOrNull?.Sequences.Stop(this);

    public bool Equals(SequenceHandle other) => Slot == other.Slot && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(Slot, Generation);
}

/// <summary>
/// Runs timed sequences (C# iterators yielding <see cref="Wait"/>). Slots are pooled; waits are values, so a
/// sequence allocates only its iterator when it starts.
/// </summary>
public sealed class Sequences
{
    sealed class Slot
    {
        public IEnumerator<Wait>? routine;
        public Behaviour? owner;
        public int generation;
        public WaitKind kind;
        public float remaining;
        public long resumeNotBefore; // frame or physics-step counter value before which it must not resume
        public bool running;
    }

    readonly Engine engine;
    readonly List<Slot> slots = new() { new Slot() }; // index 0 unused so that default handles mean none
    readonly Stack<int> free = new();
    // Entries carry the generation they were filed under: a stopped sequence's entry stays in its list until the next
    // pass, and must not resume whatever sequence reuses the slot meanwhile.
    readonly List<Waiter> frameWaiters = new(256);
    readonly List<Waiter> physicsWaiters = new(64);
    readonly List<Waiter> swap = new(256);
    long physicsStepCounter;

    readonly record struct Waiter(int Index, int Generation);

    internal Sequences(Engine engine) { this.engine = engine; }

    public int RunningCount { get; private set; }

    public SequenceHandle Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warn($"{owner}: a sequence cannot start on an inactive object");
            return SequenceHandle.None;
        }
        int index = free.Count > 0 ? free.Pop() : AddSlot();
        Slot s = slots[index];
        s.routine = routine;
        s.owner = owner;
        s.running = true;
        owner.runningSequences++;
        RunningCount++;
        var handle = new SequenceHandle(index, s.generation);
        Advance(index, s);
        return handle;
    }

    int AddSlot()
    {
        slots.Add(new Slot());
        return slots.Count - 1;
    }

    public bool IsRunning(SequenceHandle h) =>
        h.Slot > 0 && h.Slot < slots.Count && slots[h.Slot].running && slots[h.Slot].generation == h.Generation;

    public void Stop(SequenceHandle h)
    {
        if (!IsRunning(h)) return;
        Finish(h.Slot, slots[h.Slot]);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.runningSequences == 0) return;
        for (int i = 1; i < slots.Count; i++)
            if (slots[i].running && slots[i].owner == owner) Finish(i, slots[i]);
    }

    internal void StopEverything()
    {
        for (int i = 1; i < slots.Count; i++) if (slots[i].running) Finish(i, slots[i]);
        frameWaiters.Clear();
        physicsWaiters.Clear();
    }

    void Finish(int index, Slot s)
    {
        s.running = false;
        s.generation++;
        if (s.owner != null) s.owner.runningSequences--;
        s.owner = null;
        IEnumerator<Wait>? r = s.routine;
        s.routine = null;
        RunningCount--;
        free.Push(index);
        try { r?.Dispose(); } catch { /* a finally block in a sequence must not break the caller */ }
    }

    // Runs one step of the routine and files it under what it waits for.
    void Advance(int index, Slot s)
    {
        int generation = s.generation;
        bool more;
        try { more = s.routine!.MoveNext(); }
        catch (Exception e)
        {
            engine.ReportException(s.owner!, e);
            if (s.running && s.generation == generation) Finish(index, s);
            return;
        }
        // The step may have stopped this very sequence (or its owner's).
        if (!s.running || s.generation != generation) return;
        if (!more) { Finish(index, s); return; }
        Wait w = s.routine!.Current;
        s.kind = w.Kind;
        s.remaining = w.Seconds;
        if (w.Kind == WaitKind.PhysicsStep)
        {
            s.resumeNotBefore = physicsStepCounter + 1;
            physicsWaiters.Add(new Waiter(index, generation));
        }
        else
        {
            s.resumeNotBefore = engine.Time.frameCount + 1;
            frameWaiters.Add(new Waiter(index, generation));
        }
    }

    /// <summary>Resumes sequences waiting for frames and seconds; called after the frame callbacks.</summary>
    internal void ResumeFrame()
    {
        float dt = engine.Time.deltaTime;
        float real = engine.Time.unscaledDeltaTime;
        long frame = engine.Time.frameCount;
        Resume(frameWaiters, frame, dt, real);
    }

    /// <summary>Resumes sequences waiting for the physics step; called after each step's contacts.</summary>
    internal void ResumePhysics()
    {
        physicsStepCounter++;
        Resume(physicsWaiters, physicsStepCounter, 0, 0);
    }

    void Resume(List<Waiter> waiters, long counter, float dt, float real)
    {
        if (waiters.Count == 0) return;
        swap.Clear();
        swap.AddRange(waiters);
        waiters.Clear();
        for (int i = 0; i < swap.Count; i++)
        {
            Waiter w = swap[i];
            int index = w.Index;
            Slot s = slots[index];
            if (!s.running || s.generation != w.Generation) continue;
            if (counter < s.resumeNotBefore) { Requeue(index, s); continue; }
            switch (s.kind)
            {
                case WaitKind.ScaledSeconds:
                    s.remaining -= dt;
                    if (s.remaining > 0) { Requeue(index, s); continue; }
                    break;
                case WaitKind.RealSeconds:
                    s.remaining -= real;
                    if (s.remaining > 0) { Requeue(index, s); continue; }
                    break;
            }
            Advance(index, s);
        }
    }

    void Requeue(int index, Slot s)
    {
        var w = new Waiter(index, s.generation);
        if (s.kind == WaitKind.PhysicsStep) physicsWaiters.Add(w);
        else frameWaiters.Add(w);
    }

    internal void Invoke(Behaviour owner, string method, float delay) => Start(owner, InvokeAfter(owner, method, delay));

    static IEnumerator<Wait> InvokeAfter(Behaviour owner, string method, float delay)
    {
        yield return Wait.ForSeconds(delay);
        if (!MethodCache.TryCall(owner, method)) Log.Warn($"{owner}: no method named {method} to invoke");
    }
}
