/*
 * Times the work between paired BeginFrame and EndFrame calls on one thread, keeping each cost so
 * percentiles can be worked out on request.
 */
using System.Diagnostics;

namespace Stillshot.Platform;

/// <summary>Per-frame cost (everything but presenting) and managed allocation, for the exit summary and benches.</summary>
public sealed class FrameStats
{
    /// <summary>
    /// Presized for 65,536 frames; growing inside EndFrame would count towards the measured
    /// allocation.
    /// </summary>
    readonly List<float> frameMs = new(1 << 16);
    long allocatedTotal;
    long startTimestamp;
    long startAlloc;

    public int Frames => frameMs.Count;

    /// <summary>Cost of the last frame, in milliseconds.</summary>
    public float LastFrameMs => frameMs.Count == 0 ? 0 : frameMs[^1];

    public void BeginFrame()
    {
        startTimestamp = Stopwatch.GetTimestamp();
        // Covers the calling thread only, so allocations on other threads are left out.
        startAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        long elapsed = Stopwatch.GetTimestamp() - startTimestamp;
        frameMs.Add((float)(elapsed * 1000.0 / Stopwatch.Frequency));
        allocatedTotal += GC.GetAllocatedBytesForCurrentThread() - startAlloc;
    }

    public float Percentile(float p)
    {
        if (frameMs.Count == 0) return 0;
        // Sorts a copy because LastFrameMs relies on frame order; with four frames, p = 0.5 gives
        // 1.5, rounded to index 2.
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(MathF.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[index];
    }

    public long AllocatedPerFrame => frameMs.Count == 0 ? 0 : allocatedTotal / frameMs.Count;
}
