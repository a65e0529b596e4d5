using Jitter2.Collision;
using Jitter2.LinearMath;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Stillshot.Platform;

public sealed partial class PhysicsWorld
{
    static bool workersWarmed;

    /// <summary>
    /// The library's deep-contact solver keeps one set of buffers per thread (about 40 KB), made the first time
    /// that thread meets a deep overlap. In play that happens to one worker after another, minutes in: allocations
    /// in the middle of steady play. Every worker meets one here instead, once per process. Each warm-up task
    /// waits until all have started, so no thread can take two; the wait is bounded, so a busy machine only
    /// leaves some workers for later.
    /// </summary>
    static void WarmWorkers()
    {
        if (workersWarmed) return;
        workersWarmed = true;
        JThreadPool pool = JThreadPool.Instance;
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
