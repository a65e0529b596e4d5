using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JBatch = Jitter2.Parallelization.Parallel.Batch;
using JParallel = Jitter2.Parallelization.Parallel;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    static bool workersWarmed;

    /// <summary>
    /// At most this many threads share a multi-threaded step (the caller's included). A step of a few
    /// milliseconds split thirteen ways spends much of it waiting for the slowest part, and on a busy machine
    /// one descheduled worker holds up every phase. On a shared 15-core machine a game crowd of 1000 characters
    /// played faster and more evenly on 6 threads than on 13; a bare physics crowd of 1000 bodies, all contact
    /// tests, stepped about a quarter slower. Read once, when the first world is made.
    /// </summary>
    public static int MaxWorkerThreads { get; set; } = 6;

    /// <summary>
    /// Sets the library's worker count and warms its workers. Its deep-contact solver keeps one set of buffers
    /// per thread (about 40 KB), made the first time that thread meets a deep overlap; in play that happens to
    /// one worker after another, minutes in: allocations in the middle of steady play. Every worker meets one
    /// here instead, once per process. Each warm-up task waits until all have started, so no thread can take
    /// two; the wait is bounded, so a busy machine only leaves some workers for later.
    /// </summary>
    static void WarmWorkers()
    {
        if (workersWarmed) return;
        workersWarmed = true;
        JThreadPool pool = JThreadPool.Instance;
        int wanted = Math.Clamp(MaxWorkerThreads, 1, JThreadPool.ThreadCountSuggestion);
        if (pool.ThreadCount != wanted) pool.ChangeThreadCount(wanted);
        int n = pool.ThreadCount;
        using var started = new CountdownEvent(n);
        for (int i = 0; i < n; i++) pool.AddTask(static (CountdownEvent c) => WarmThread(c), started);
        pool.Execute();
        pool.PauseWorkers();
    }

    static void WarmThread(CountdownEvent started)
    {
        started.Signal();
        started.Wait(TimeSpan.FromMilliseconds(500));
        // Two unit spheres half inside each other: a deep overlap, solved by the buffered solver.
        var a = SupportPrimitives.CreateSphere(1f);
        var b = SupportPrimitives.CreateSphere(1f);
        NarrowPhase.Collision(a, b, JQuaternion.Identity, new JVector(0.5f, 0, 0), out _, out _, out _, out _);
    }

    /// <summary>
    /// From this many bodies our passes around the library's step (looking over the shapes below bodies, pushing poses
    /// in, pulling them out) are split among the library's workers; below it they stay on the calling thread, where
    /// waking workers would cost more than the passes. Either way the result is the same to the bit.
    /// </summary>
    public int ParallelPassMinBodies { get; set; } = 256;

    // Decided as the step begins, for every pass. The workers are woken then, instead of as the library's step
    // begins (the wake costs the calling thread 0.1-0.2 ms either way), kept awake through the library's step, which
    // would otherwise put them to sleep at its end and have the pull wake them again, and put to sleep after the pull.
    bool passesParallel;

    /// <summary>Bodies the last step's split push and pull left to the calling thread (a body counts once per pass).</summary>
    public int LastPassBodiesLeftToMain { get; private set; }

    void BeginPasses()
    {
        LastPassBodiesLeftToMain = 0;
        passesParallel = MultiThreaded && bodies.Count >= ParallelPassMinBodies && JThreadPool.Instance.ThreadCount > 1;
        World.ThreadModelType model = passesParallel ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;
        if (world.ThreadModel != model) world.ThreadModel = model;
        if (passesParallel) JThreadPool.Instance.ResumeWorkers();
    }

    void EndPasses()
    {
        if (passesParallel) JThreadPool.Instance.PauseWorkers();
    }

    /// <summary>
    /// Runs <paramref name="batch"/> over 0 to <paramref name="count"/> on the library's workers and this thread, in
    /// batches of consecutive indices; returns when all are done.
    /// </summary>
    static void RunPass(int count, Action<JBatch> batch)
    {
        int tasks = Math.Min(JThreadPool.Instance.ThreadCount * PassBatchesPerThread, Math.Max(1, count / 16));
        JParallel.ForBatch(0, count, tasks, batch);
    }

    /// <summary>After a split pass over the bodies: those it left, done here in the bodies' order.</summary>
    void FinishLeftBodies(bool push, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (passMarks[i] == 0) continue;
            LastPassBodiesLeftToMain++;
            if (push) PushBody(bodies[i], dt, mainThread: true);
            else PullBody(bodies[i], mainThread: true);
        }
    }

    // A descheduled worker then holds up a small share only; the others take the rest.
    const int PassBatchesPerThread = 3;
}
