/*
 * Checks sequences, which are iterators that yield waits and are advanced by stepping the host,
 * and the rate at which physics steps accumulate. Owner's iterators write what happened, and on
 * which clock reading, to a log that the tests read back. Handles returned by StartSequence are
 * used to stop sequences and to see whether they still run, also after they have ended or been
 * replaced.
 */
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Timing;

public sealed class Owner : Behaviour
{
    public List<string> log = new();

    /// <summary>
    /// Entries are stamped with the unscaled clock even after the scaled wait, so that a stretched
    /// wait shows in the numbers. Tests split them at the @ sign and depend on this form.
    /// </summary>
    public IEnumerator<Wait> Waits(float scaled, float real)
    {
        log.Add("start");
        yield return Wait.ForSeconds(scaled);
        log.Add($"scaled@{Time.unscaledTime:F2}");
        yield return Wait.ForRealSeconds(real);
        log.Add($"real@{Time.unscaledTime:F2}");
    }

    /// <summary>
    /// Has no end of its own, so when it stops running, something outside it stopped it.
    /// </summary>
    public IEnumerator<Wait> Forever()
    {
        while (true) { log.Add("tick"); yield return Wait.NextFrame; }
    }
}

public class SequenceTests
{
    static (HeadlessHost host, Owner owner) Fixture() => Helper.Scene(() => new GameObject("owner").AddComponent<Owner>());

    [Fact]
    public void ScaledWaitStretchesUnderSlowMotionAndRealWaitDoesNot()
    {
        var (host, o) = Fixture();
        using var _ = host;
        Time.timeScale = 0.12f;
        o.StartSequence(o.Waits(0.12f, 1f));
        Assert.Equal("start", o.log[0]); // first step runs at once
        // About 2 s are needed, so both stamped entries are in the log before they are read by
        // index.
        host.StepSeconds(3f);
        // 0.12 s scaled at 0.12 is about 1 s real; then 1 s real.
        float scaledAt = float.Parse(o.log[1].Split('@')[1]);
        float realAt = float.Parse(o.log[2].Split('@')[1]);
        // This is a clock reading, not a difference, so it relies on the sequence having started
        // close to time zero.
        Assert.InRange(scaledAt, 0.98f, 1.06f);
        Assert.InRange(realAt - scaledAt, 0.98f, 1.04f);
    }

    [Fact]
    public void StoppingAFinishedHandleNeverStopsItsSlotSuccessor()
    {
        var (host, o) = Fixture();
        using var _ = host;
        // Zero-length waits let it finish by itself within the three steps, which frees its place
        // for the second sequence.
        SequenceHandle first = o.StartSequence(o.Waits(0, 0));
        host.Step(3);
        Assert.False(first.IsRunning);
        SequenceHandle second = o.StartSequence(o.Forever());
        o.StopSequence(first);
        host.Step(2);
        Assert.True(second.IsRunning);
        o.StopSequence(second);
        // Checked without a step between: stopping takes effect at once.
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void DeactivatingOwnerEndsItsSequences()
    {
        var (host, o) = Fixture();
        using var _ = host;
        SequenceHandle h = o.StartSequence(o.Forever());
        host.Step(2);
        o.gameObject.SetActive(false);
        // Counted after the deactivation, so a single further tick would show.
        int ticks = o.log.Count;
        host.Step(2);
        Assert.False(h.IsRunning);
        Assert.Equal(ticks, o.log.Count);
    }

    /// <summary>
    /// Expected steps are time scale divided by step length: 0.12 / 0.0024 is 50, and 0.12 / 0.02
    /// is 6. One step either way is allowed for the remainder carried between frames.
    /// </summary>
    [Theory]
    // time scale, step length, expected physics steps in one real second
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.12f, 0.0024f, 50)]
    [InlineData(0.12f, 0.02f, 6)]
    [InlineData(0f, 0.02f, 0)]
    public void AccumulatorRunsStepsPerRealSecond(float scale, float step, int expected)
    {
        var (host, _) = Fixture();
        using var __ = host;
        Time.timeScale = scale;
        Time.fixedDeltaTime = step;
        long before = host.Engine.Time.physicsSteps;
        host.Step(60);
        Assert.InRange(host.Engine.Time.physicsSteps - before, expected - 1, expected + 1);
    }
}

/// <summary>
/// Stops and restarts the same sequence a number of times, then measures the real wait of the last
/// start, which must still last its full second.
/// </summary>
public class SequenceRestartTests
{
    [Theory]
    // stop-and-restart rounds made before the measured one
    [InlineData(1)]
    [InlineData(10)]
    public void RestartingAStoppedSequenceKeepsItsWaitLength(int restarts)
    {
        var (host, o) = Helper.Scene(() => new GameObject("owner").AddComponent<Owner>());
        using var _ = host;
        // Stop-and-restart, as the hit-burst counters do: the stale entries of the stopped ones must not speed up the new one.
        SequenceHandle h = default;
        for (int i = 0; i < restarts; i++)
        {
            // In the first round the handle is still the default one, and stopping it must do
            // nothing.
            o.StopSequence(h);
            h = o.StartSequence(o.Waits(0f, 1f));
            host.Step();
        }
        o.log.Clear();
        o.StopSequence(h);
        o.StartSequence(o.Waits(0f, 1f));
        float start = Time.unscaledTime;
        // Stops at the first real@ entry, or after 3 s if none comes, in which case the range
        // check below fails.
        host.StepUntil(() => o.log.Any(l => l.StartsWith("real@")), 3f);
        Assert.InRange(Time.unscaledTime - start, 0.98f, 1.1f);
    }
}
