using Jitter2.Collision;
using Jitter2.LinearMath;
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
}
