/*
 * Prices one pass of the engine's frame loop, printing the median frame time and the bytes
 * allocated per frame. Run silences the console log around Measure, which loads the scene made by
 * Build into a headless host, steps it past its start-up, then times frames one at a time. Waiter
 * and Bouncer renew their own work without end, so the load should stay constant, and Measure
 * checks that it did before printing.
 */
using System.Diagnostics;
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Bench;

/// <summary>
/// The frame loop's own cost: a headless scene of 2,000 behaviours with physics-step, frame and after-frame
/// callbacks, 500 timed sequences waiting frames and seconds, and 500 tweens that restart when they end.
/// </summary>
public sealed class LoopFigures : IFigureSet
{
    const int Behaviours = 2000;
    const int SequenceCount = 500;
    const int TweenCount = 500;
    const int WarmupFrames = 300;
    const int MeasuredFrames = 600;

    public void Run()
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { Measure(); }
        finally { Log.ConsoleEnabled = console; }
    }

    static void Measure()
    {
        using var host = new HeadlessHost(seed: 1);
        host.Load(Build);
        host.Step(WarmupFrames);

        // Sized in advance so that adding a time never grows the list; growth would be counted as
        // the loop's allocation, since the byte counter spans the whole measured run.
        var frameMs = new List<double>(MeasuredFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Engine.Frame(HeadlessHost.FrameTime);
            frameMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;

        int running = host.Engine.Sequences.RunningCount;
        int tweens = host.Engine.Tweens.ActiveCount;
        // A steady scene holds exactly 500 sequences and 500 tweens after the last frame. A lower
        // count means some ended or were not restarted, so the figures below would describe a
        // lighter load; they are still printed, after this note.
        if (running != SequenceCount || tweens != TweenCount || host.Engine.ExceptionCount != 0)
            Figures.Note($"loop scene not steady: sequences {running}, tweens {tweens}, exceptions {host.Engine.ExceptionCount}");
        Figures.Print("loop.behaviours2000.frame_ms", Figures.Median(frameMs), "ms");
        Figures.Print("loop.alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "B");
    }

    static void Build()
    {
        var root = new GameObject("loop");
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("b" + i);
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(i % 50, 0, i / 50);
            go.AddComponent<Busy>();
            if (i < SequenceCount) go.AddComponent<Waiter>().phase = i % 3;
            // The first 500 objects carry all three behaviours and the other 1,500 only Busy. Odd
            // indices tween a float and even ones a position, 250 of each.
            if (i < TweenCount) go.AddComponent<Bouncer>().useFloat = i % 2 == 1;
        }
    }

    /// <summary>Overrides every per-frame callback with a little work each.</summary>
    sealed class Busy : Behaviour
    {
        float acc;
        protected internal override void FixedUpdate() => acc += Time.deltaTime;
        protected internal override void Update() => acc += Time.deltaTime * 0.5f;
        /// <summary>
        /// The decay keeps the sum bounded however many frames run.
        /// </summary>
        protected internal override void LateUpdate() => acc *= 0.999f;
    }

    /// <summary>A sequence that never ends, cycling through frame, scaled and real-time waits.</summary>
    sealed class Waiter : Behaviour
    {
        public int phase;
        public int loops;
        protected internal override void Start() => StartSequence(C_Loop());

        IEnumerator<Wait> C_Loop()
        {
            while (true)
            {
                // Phase 0 waits four single frames per loop and the other phases three, so the
                // sequences drift apart instead of all waking together.
                if (phase == 0) yield return Wait.NextFrame;
                yield return Wait.ForSeconds(0.1f);
                yield return Wait.ForRealSeconds(0.05f);
                for (int i = 0; i < 3; i++) yield return Wait.NextFrame;
                loops++;
            }
        }
    }

    /// <summary>A tween that starts again, the other way, each time it completes (a position or a float).</summary>
    sealed class Bouncer : Behaviour
    {
        public bool useFloat;
        public float value;
        bool back;
        /// <summary>
        /// Holds one delegate for the object's life; passing the method itself at each restart
        /// would allocate a new one.
        /// </summary>
        Action? restart;

        protected internal override void Start()
        {
            restart = Restart;
            Restart();
        }

        void Restart()
        {
            back = !back;
            // X runs from 0 to 49, so durations range from 0.3 s to 0.6 s and completions are
            // spread over frames: X = 10 gives 0.3 + 3 × 0.05 = 0.45 s.
            float duration = 0.3f + (transform.localPosition.X % 7) * 0.05f;
            TweenHandle h = useFloat
                ? Tween.To(this, static b => b.value, static (b, v) => b.value = v, back ? 0f : 1f, duration).SetEase(Ease.InOutSine)
                : Tween.LocalMoveY(transform, back ? 0f : 1f, duration);
            h.OnComplete(restart!);
        }
    }
}
