namespace Stillshot.Platform.Tests.Threading;

public class ParallelJobsTests
{
    /// <summary>Counts each index it is handed, and can throw at one index.</summary>
    sealed class Counting : IRangeJob
    {
        public readonly int[] seen;
        public int throwAt = -1;
        public ParallelJobs? nested;
        public Counting(int n) { seen = new int[n]; }

        public void Run(int start, int end)
        {
            for (int i = start; i < end; i++)
            {
                Interlocked.Increment(ref seen[i]);
                if (i == throwAt) throw new InvalidOperationException("at " + i);
            }
            // A job that asks for more parallel work runs it where it stands instead of waiting on itself.
            nested?.For(50, new Counting(50), 1);
        }
    }

    [Theory]
    [InlineData(0, 4, 1)]         // nothing to do
    [InlineData(1, 4, 1)]         // one index
    [InlineData(99, 4, 100)]      // below the threshold: in place
    [InlineData(100, 4, 100)]     // at it: split
    [InlineData(1001, 4, 10)]     // ranges that do not divide evenly
    [InlineData(7, 4, 2)]         // fewer indices than ranges
    [InlineData(500, 0, 1)]       // no workers
    public void EveryIndexIsHandledOnce(int count, int workers, int threshold)
    {
        using var jobs = new ParallelJobs(workers);
        var job = new Counting(count);
        for (int round = 0; round < 20; round++) jobs.For(count, job, threshold);
        Assert.All(job.seen, n => Assert.Equal(20, n));
    }

    [Fact]
    public void AThrowingRangeIsThrownToTheCallerAfterTheRestAndThePoolGoesOn()
    {
        using var jobs = new ParallelJobs(4);
        var job = new Counting(1000) { throwAt = 500 };
        var e = Assert.Throws<InvalidOperationException>(() => jobs.For(1000, job, 1));
        Assert.Equal("at 500", e.Message);
        // Only the rest of the throwing range is skipped, and nothing ran twice.
        Assert.True(job.seen.Count(n => n == 1) > 900);
        Assert.All(job.seen, n => Assert.InRange(n, 0, 1));
        var next = new Counting(1000);
        jobs.For(1000, next, 1);
        Assert.All(next.seen, n => Assert.Equal(1, n));
    }

    [Fact]
    public void NestedAndConcurrentCallsComplete()
    {
        using var jobs = new ParallelJobs(4);
        var outer = new Counting(200) { nested = jobs };
        jobs.For(200, outer, 1);
        Assert.All(outer.seen, n => Assert.Equal(1, n));

        // Two threads at once: one has the workers, the other runs in place; both finish every index.
        var a = new Counting(5000);
        var b = new Counting(5000);
        var other = new Thread(() => { for (int i = 0; i < 50; i++) jobs.For(5000, b, 1); });
        other.Start();
        for (int i = 0; i < 50; i++) jobs.For(5000, a, 1);
        other.Join();
        Assert.All(a.seen, n => Assert.Equal(50, n));
        Assert.All(b.seen, n => Assert.Equal(50, n));
    }

    // Workers woken ahead spin for the next call: whether it comes in their wait, after it or not at all, each
    // index of every call is handled once, and a pool disposed while they wait still closes.
    [Theory]
    [InlineData(100_000, 0, 20)]     // the call comes while they wait
    [InlineData(1, 5, 20)]           // the wait is over first: they sleep and are woken by the call
    [InlineData(100_000, 0, 0)]      // no call: disposed while they wait
    public void WorkersWokenAheadTakeTheNextCallOrSleepAgain(int aheadMicroseconds, int delayMs, int rounds)
    {
        var jobs = new ParallelJobs(4);
        var job = new Counting(1000);
        for (int round = 0; round < rounds; round++)
        {
            jobs.WakeAhead(aheadMicroseconds);
            if (delayMs > 0) Thread.Sleep(delayMs);
            jobs.For(1000, job, 1);
        }
        if (rounds == 0) jobs.WakeAhead(aheadMicroseconds);
        jobs.Dispose();
        Assert.All(job.seen, n => Assert.Equal(rounds, n));
    }
}
