namespace Stillshot.Platform;

/// <summary>Work over an index range that may be split among threads: each index is handled exactly once.</summary>
public interface IRangeJob
{
    /// <summary>Handles the indices <paramref name="start"/> (inclusive) to <paramref name="end"/> (exclusive).</summary>
    void Run(int start, int end);
}

/// <summary>
/// A fixed set of worker threads sharing index ranges with the calling thread, which works too. Nothing is
/// allocated per call: a job is a caller-kept object, and the ranges are handed out from one counter.
/// <para>
/// Contract: a job run this way must touch only what belongs to its own indices (no shared lists, no behaviour
/// callbacks, no engine state), so the result is the same however the ranges fall. Below
/// <see cref="For"/>'s threshold, with no workers, from inside a job, or while another thread's call holds the
/// workers, the whole range runs on the calling thread, in order.
/// </para>
/// </summary>
public sealed class ParallelJobs : IDisposable
{
    static readonly Lazy<ParallelJobs> shared = new(() => new ParallelJobs(DefaultWorkers()));

    /// <summary>The process's pool, made on first use.</summary>
    public static ParallelJobs Shared => shared.Value;

    /// <summary>
    /// Worker threads of the shared pool (the caller is one more). Per-character work is bound by memory more than by
    /// arithmetic, and on a shared machine each extra thread is one more that may be descheduled mid-frame: a few
    /// are plenty. Read once, when the pool is made.
    /// </summary>
    public static int MaxWorkers { get; set; } = 5;

    static int DefaultWorkers() => Math.Clamp(Environment.ProcessorCount - 1, 0, Math.Max(0, MaxWorkers));

    // Ranges per thread taking part: a descheduled worker holds up only a small share, and the rest is taken by others.
    const int RangesPerThread = 4;

    readonly Thread[] threads;
    readonly SemaphoreSlim wake = new(0);
    readonly object gate = new();
    [ThreadStatic] static bool insideJob;

    // The hand-out word: range count (high 32 bits) | next range (low 32 bits), set afresh for each call. A worker
    // that wakes after its call has finished draws a number past the count (or a range of a later call, its to do).
    long handOut;
    int done;
    IRangeJob? job;
    int count, rangeSize;
    Exception? failure;
    volatile bool disposed;
    // Woken ahead of a call (WakeAhead): until this timestamp a worker with nothing to do spins for the call
    // instead of sleeping. Waking a sleeping thread takes 50–100 µs here, a third of a crowd's posing.
    long aheadUntil;
    int spinning;

    public ParallelJobs(int workers)
    {
        threads = new Thread[Math.Max(0, workers)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "Stillshot job " + i };
            threads[i].Start();
        }
    }

    public int WorkerCount => threads.Length;

    /// <summary>
    /// Wakes the workers now for a call that will come within <paramref name="microseconds"/>: they wait for it
    /// spinning, so it starts with every worker ready. Without a call in that time they go back to sleep.
    /// </summary>
    public void WakeAhead(int microseconds)
    {
        if (threads.Length == 0 || disposed || microseconds <= 0) return;
        Volatile.Write(ref aheadUntil, System.Diagnostics.Stopwatch.GetTimestamp() + microseconds * System.Diagnostics.Stopwatch.Frequency / 1_000_000);
        int wanted = threads.Length - Volatile.Read(ref spinning) - wake.CurrentCount;
        if (wanted > 0) wake.Release(wanted);
    }

    /// <summary>
    /// Runs <paramref name="job"/> over 0 to <paramref name="count"/>, split among the workers and this thread when
    /// <paramref name="count"/> is at least <paramref name="threshold"/>; returns when every index is done. An
    /// exception thrown by the job is thrown here, after the other ranges have finished.
    /// </summary>
    public void For(int count, IRangeJob job, int threshold)
    {
        if (count <= 0) return;
        if (count < Math.Max(2, threshold) || threads.Length == 0 || insideJob || disposed || !Monitor.TryEnter(gate))
        {
            RunInline(job, 0, count);
            return;
        }
        try { Split(count, job); }
        finally { Monitor.Exit(gate); }
    }

    static void RunInline(IRangeJob job, int start, int end)
    {
        bool outer = !insideJob;
        insideJob = true;
        try { job.Run(start, end); }
        finally { if (outer) insideJob = false; }
    }

    void Split(int count, IRangeJob job)
    {
        int lanes = threads.Length + 1;
        int ranges = Math.Min(count, lanes * RangesPerThread);
        this.job = job;
        this.count = count;
        rangeSize = (count + ranges - 1) / ranges;
        ranges = (count + rangeSize - 1) / rangeSize;
        failure = null;
        Volatile.Write(ref done, 0);
        Interlocked.Exchange(ref handOut, (long)ranges << 32);

        // Wake only the workers not already woken (for an earlier call and still on their way, or ahead of this one).
        int wanted = Math.Min(threads.Length, ranges - 1) - wake.CurrentCount - Volatile.Read(ref spinning);
        if (wanted > 0) wake.Release(wanted);
        // The call has come: workers done with it sleep again.
        Volatile.Write(ref aheadUntil, 0);

        insideJob = true;
        try { while (TakeRange()) { } }
        finally { insideJob = false; }

        var spin = new SpinWait();
        while (Volatile.Read(ref done) < ranges) spin.SpinOnce(sleep1Threshold: -1);
        this.job = null;
        if (failure is { } e)
        {
            failure = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }
    }

    // Draws one range of the current call and runs it; false when none is left.
    bool TakeRange()
    {
        long word = Interlocked.Increment(ref handOut);
        int index = (int)(word & 0xFFFFFFFF) - 1;
        int ranges = (int)(word >> 32);
        if (index >= ranges) return false;
        // The call cannot finish before this range does, so its job and count are still the ones drawn from.
        int start = index * rangeSize, end = Math.Min(count, start + rangeSize);
        try { job!.Run(start, end); }
        catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
        finally { Interlocked.Increment(ref done); }
        return true;
    }

    void WorkerLoop()
    {
        insideJob = true;
        while (true)
        {
            wake.Wait();
            if (disposed) return;
            while (TakeRange()) { }
            if (AwaitCall()) while (TakeRange()) { }
        }
    }

    // Woken ahead of a call: spins until it comes (true) or the wait is over (false).
    bool AwaitCall()
    {
        if (System.Diagnostics.Stopwatch.GetTimestamp() >= Volatile.Read(ref aheadUntil)) return false;
        Interlocked.Increment(ref spinning);
        try
        {
            var spin = new SpinWait();
            while (!disposed)
            {
                if (RangeLeft()) return true;
                // The call clears the wait after handing out its ranges: looked at once more, they are seen.
                if (System.Diagnostics.Stopwatch.GetTimestamp() >= Volatile.Read(ref aheadUntil)) return RangeLeft();
                spin.SpinOnce(sleep1Threshold: -1);
            }
            return false;
        }
        finally { Interlocked.Decrement(ref spinning); }
    }

    bool RangeLeft()
    {
        long word = Volatile.Read(ref handOut);
        return (int)(word & 0xFFFFFFFF) < (int)(word >> 32);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (threads.Length > 0) wake.Release(threads.Length);
        foreach (Thread t in threads) t.Join(TimeSpan.FromSeconds(1));
    }
}
