/*
 * Measures the cost of a physics step, and of physics queries, in a crowd scene that Build creates
 * and Steer drives. Run goes through the figures in turn: Measure gives the median step and the
 * bytes per step, AnchoredCrowd compares the layer with the bare library, FastestSingleThreaded
 * gives a repeatable one-thread time, and QueryAllocation counts bytes per query. Each of them
 * makes its own headless host and a fresh Crowd, so no simulation state passes between them.
 * Within each step the crowd is steered first and the clock started after, which keeps steering
 * out of the times.
 */
using System.Diagnostics;
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Bench;

/// <summary>
/// The physics layer under a crowd: capsule characters chasing a point over a tiled floor walled in, with fast
/// kinematic triggers crossing it (arrows). Times our whole step (transform sync, the library's step, trigger
/// search, callbacks); the crowd's steering runs outside the timing.
/// </summary>
public sealed class PhysicsFigures : IFigureSet
{
    const float Dt = 0.02f;
    const int WarmupSteps = 200;
    const int MeasuredSteps = 300;

    public void Run()
    {
        // The setting is global, so it is saved here and restored in the finally block even when a
        // measurement throws.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Measure(300, 200, multiThreaded: true, out _);   // warm-up: let the JIT settle first
            Figures.Print("physics.crowd300.step_ms", Measure(300, 200, multiThreaded: true, out _), "ms");
            AnchoredCrowd(1000, 200);
            Figures.Print("physics.crowd1000.single_ms", FastestSingleThreaded(1000, 200, SingleRuns), "ms");
            Figures.Note($"physics.crowd1000.single_ms: one thread, the deterministic solve; each step's fastest of {SingleRuns} runs, which repeat exactly, then the mean over {MeasuredSteps} steps");
            // Allocation is counted single-threaded, where every allocation of the step lands on this thread.
            Measure(300, 200, multiThreaded: false, out double wholeStep);
            Figures.Print("physics.alloc_bytes_per_step", wholeStep, "B");
            Figures.Print("physics.alloc_bytes_per_query", QueryAllocation(), "B");
        }
        finally { Log.ConsoleEnabled = console; }
    }

    const int AnchorRounds = 9;
    const int StepsPerRound = 40;

    /// <summary>
    /// The crowd stepped by our layer and the same crowd built directly on the library (<see cref="RawCrowd"/>),
    /// both made first and warmed up, then stepped in alternating rounds (which goes first alternates too), so a
    /// busy spell on the machine falls on both. Each round's ratio is of the two rounds' medians.
    /// </summary>
    static void AnchoredCrowd(int chasers, int arrows)
    {
        using var host = new HeadlessHost(seed: 1);
        var crowd = new Crowd();
        host.Load(() => Build(crowd, chasers, arrows));
        PhysicsWorld physics = host.Engine.Physics;
        physics.MultiThreaded = true;
        physics.Deterministic = false;
        // Only the counts and the floor's dimensions are handed over. Other numbers in Build, such
        // as speeds, sizes and the random seed, do not reach the raw crowd through this call, so
        // changing them there can make the two crowds differ.
        using var raw = new RawCrowd(chasers, arrows, TilesX, TilesZ, Tile);
        Vector3 middle = new(TilesX * Tile / 2, 0, TilesZ * Tile / 2);
        int step = 0;
        // Reads the captured step counter, so whoever advances step moves the target. At 0.02
        // radians a step on a circle of radius 10 it moves 0.2 units per step, or 10 units a
        // second, faster than the chasers' 8.
        Vector3 Target() { float a = step * 0.02f; return middle + new Vector3(MathF.Cos(a) * 10, 0, MathF.Sin(a) * 10); }
        for (int i = 0; i < WarmupSteps; i++, step++)
        {
            Steer(crowd, Target()); physics.Step(Dt);
            raw.Steer(Target(), Dt); raw.Step(Dt, multiThreaded: true);
        }

        var ours = new List<double>();
        var theirs = new List<double>();
        var ratios = new List<double>();
        var roundOurs = new List<double>(StepsPerRound);
        var roundTheirs = new List<double>(StepsPerRound);
        var phases = new double[5];
        for (int r = 0; r < AnchorRounds; r++)
        {
            roundOurs.Clear();
            roundTheirs.Clear();
            int start = step;
            for (int pass = 0; pass < 2; pass++)
            {
                // Rewinds the counter so the second side chases the same 40 target points as the
                // first. After both passes step has advanced by 40 in all, which matches how far
                // each crowd has been simulated.
                step = start;
                // True when our layer runs in this pass. In round 0 it takes pass 0 and the
                // library pass 1; in round 1 the comparison flips and the library goes first.
                bool layer = (pass == 0) == (r % 2 == 0);
                for (int i = 0; i < StepsPerRound; i++, step++)
                {
                    Vector3 target = Target();
                    if (layer)
                    {
                        Steer(crowd, target);
                        long t0 = Stopwatch.GetTimestamp();
                        physics.Step(Dt);
                        roundOurs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        // Sums only here; the division by the 360 steps (9 rounds of 40) happens
                        // when the note is written.
                        for (int k = 0; k < 5; k++) phases[k] += physics.LastPhaseMs[k];
                    }
                    else
                    {
                        raw.Steer(target, Dt);
                        long t0 = Stopwatch.GetTimestamp();
                        raw.Step(Dt, multiThreaded: true);
                        roundTheirs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    }
                }
            }
            ours.AddRange(roundOurs);
            theirs.AddRange(roundTheirs);
            // Above 1 means our layer was slower than the bare library in this round. Taking the
            // median of these later keeps one disturbed round from moving the result.
            ratios.Add(Figures.Median(roundOurs) / Figures.Median(roundTheirs));
        }
        int n = AnchorRounds * StepsPerRound;
        Figures.Note(FormattableString.Invariant($"physics crowd {chasers} mean ms: push {phases[0] / n:0.###}, library {phases[1] / n:0.###}, pull {phases[2] / n:0.###}, triggers {phases[3] / n:0.###}, callbacks {phases[4] / n:0.###}"));
        Figures.Note($"physics crowd {chasers} library phases, last step: {physics.LibraryTimings()}");
        // Subtracting one shape for each chaser and arrow leaves the static boxes. That can be far
        // fewer than the 600 tiles, since tiles are merged into strips.
        Figures.Note($"physics crowd {chasers}: {TilesX * TilesZ} floor tiles and 4 walls as {physics.ShapeCount - chasers - arrows} library boxes ({physics.StripCount} strips of tiles); {physics.HeldOnFloorCount} characters held up by the floor without library contacts, {physics.PlanarPairCount} pairs of them pushed apart by the layer and {physics.LibraryContactCount} library contacts, last step");
        int triggers = crowd.counters.Sum(c => c.enters);
        // No trigger enter at all would mean the arrows met nobody and the callback path was not
        // measured, so it is reported alongside any exceptions.
        if (triggers == 0 || host.Engine.ExceptionCount != 0)
            Figures.Note($"physics crowd {chasers}: trigger enters {triggers}, exceptions {host.Engine.ExceptionCount}");
        Figures.Print($"physics.crowd{chasers}.step_ms", Figures.Median(ours), "ms");
        Figures.Print($"physics.crowd{chasers}.raw_step_ms", Figures.Median(theirs), "ms");
        Figures.Print($"physics.crowd{chasers}.vs_raw", Figures.Median(ratios), "x");
        Figures.Note(Figures.Spread($"physics.crowd{chasers}.vs_raw", ratios, $"{AnchorRounds} interleaved rounds of {StepsPerRound} steps each, both multi-threaded"));
    }

    /// <summary>
    /// The moving parts of one scene, filled by Build and driven by Steer. arrows, arrowSpeed and
    /// counters run in parallel: the same index means the same arrow, so they must grow together.
    /// </summary>
    sealed class Crowd
    {
        public readonly List<Rigidbody> chasers = new();
        public readonly List<Transform> arrows = new();
        public readonly List<float> arrowSpeed = new();
        public readonly List<Counter> counters = new();
    }

    /// <summary>Counts trigger callbacks so that the dispatch path is exercised.</summary>
    public sealed class Counter : Behaviour
    {
        public int enters, stays, exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerStay(Collider other) => stays++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    // 24 × 25 floor tiles of 2 × 2 units, walls round the edge.
    const int TilesX = 24, TilesZ = 25;
    const float Tile = 2f;

    static void Build(Crowd crowd, int chasers, int arrows)
    {
        float w = TilesX * Tile, d = TilesZ * Tile;
        var map = new GameObject("Map");
        for (int x = 0; x < TilesX; x++)
            for (int z = 0; z < TilesZ; z++)
            {
                var tile = new GameObject("Ground");
                tile.transform.SetParent(map.transform, false);
                // Tiles are centred one unit in, half of Tile, so the first spans 0 to 2 and the
                // floor starts at the origin. Being 1 thick and centred at -0.5, their tops lie at
                // height 0.
                tile.transform.localPosition = new Vector3(x * Tile + 1, -0.5f, z * Tile + 1);
                tile.AddComponent<BoxCollider>().size = new Vector3(Tile, 1, Tile);
            }
        // Each wall is centred half its thickness outside the floor, so its inner face meets the
        // floor's edge and no tile is covered.
        AddWall(map, new Vector3(w / 2, 1, -0.5f), new Vector3(w, 2, 1));
        AddWall(map, new Vector3(w / 2, 1, d + 0.5f), new Vector3(w, 2, 1));
        AddWall(map, new Vector3(-0.5f, 1, d / 2), new Vector3(1, 2, d));
        AddWall(map, new Vector3(w + 0.5f, 1, d / 2), new Vector3(1, 2, d));

        // A fixed seed gives the same layout on every build, which runs that are compared rely on.
        // Chasers draw from it before arrows, so changing their number also moves every arrow.
        var random = new Random(5);
        for (int i = 0; i < chasers; i++)
        {
            // QueryAllocation selects the chasers by this layer through its mask, so the two
            // numbers must change together.
            var go = new GameObject("Enemy") { layer = 10 };
            go.transform.position = new Vector3(1 + (float)random.NextDouble() * (w - 2), 0, 1 + (float)random.NextDouble() * (d - 2));
            var c = go.AddComponent<CapsuleCollider>();
            c.center = new Vector3(0, 1, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            crowd.chasers.Add(rb);
        }
        for (int i = 0; i < arrows; i++)
        {
            var go = new GameObject("Arrow") { layer = 12 };
            go.transform.position = new Vector3(1 + (float)random.NextDouble() * (w - 2), 1, 1 + (float)random.NextDouble() * (d - 2));
            var c = go.AddComponent<BoxCollider>();
            c.isTrigger = true;
            // The box is 3 long on the axis of flight, while an arrow moves 40 × 0.02 = 0.8 per
            // step, so successive positions overlap and an arrow cannot jump over a character
            // between steps.
            c.size = new Vector3(0.5f, 0.5f, 3);
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            crowd.counters.Add(go.AddComponent<Counter>());
            crowd.arrows.Add(go.transform);
            crowd.arrowSpeed.Add(i % 2 == 0 ? 40 : -40);
        }
    }

    static void AddWall(GameObject map, Vector3 center, Vector3 size)
    {
        var wall = new GameObject("Wall");
        wall.transform.SetParent(map.transform, false);
        wall.transform.localPosition = center;
        wall.AddComponent<BoxCollider>().size = size;
    }

    static void Steer(Crowd crowd, Vector3 target)
    {
        foreach (Rigidbody rb in crowd.chasers)
        {
            Vector3 to = target - rb.position;
            to.Y = 0;
            // Chasers move at a flat 8 units a second. Within a thousandth of a unit of the target
            // they stop instead, because normalizing a zero vector gives NaN, which would spread
            // into the simulation.
            Vector3 v = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * 8 : Vector3.Zero;
            // Vertical speed is carried over, so steering does not cancel falling or the floor's
            // response.
            v.Y = rb.velocity.Y;
            rb.velocity = v;
        }
        float depth = TilesZ * Tile;
        for (int i = 0; i < crowd.arrows.Count; i++)
        {
            Transform t = crowd.arrows[i];
            Vector3 p = t.position;
            p.Z += crowd.arrowSpeed[i] * Dt;
            // Arrows turn round one unit short of each wall, between 1 and 49. One that reaches
            // 49.4 is put back to 49 with its speed negated and is at 48.2 after the next step;
            // the clamp keeps it from staying beyond the limit and flipping again.
            if (p.Z > depth - 1 || p.Z < 1) { crowd.arrowSpeed[i] = -crowd.arrowSpeed[i]; p.Z = Math.Clamp(p.Z, 1, depth - 1); }
            t.position = p;
        }
    }

    /// <summary>Bytes allocated per query (ray, sweep-all, first-hit sweep with no limit, overlap) over the crowd scene.</summary>
    static double QueryAllocation()
    {
        using var host = new HeadlessHost(seed: 1);
        var crowd = new Crowd();
        host.Load(() => Build(crowd, 300, 200));
        host.Engine.Physics.Step(Dt);
        // Both lists are reused by every query, so once the 20 unmeasured rounds have grown them
        // to fit, they add no allocation to the count.
        var hits = new List<RaycastHit>(64);
        var found = new List<Collider>(64);
        Vector3 middle = new(TilesX * Tile / 2, 1, TilesZ * Tile / 2);
        int mask = 1 << 10;
        void Once()
        {
            Stillshot.Platform.Physics.Raycast(middle, Vector3.UnitX, out _, 100, -1);
            Stillshot.Platform.Physics.SphereCastAll(middle, 24, -Vector3.UnitY, 0.1f, mask, hits);
            // Starts 100 units above the middle with no distance limit. Mask 1 admits layer 0
            // only, which leaves out the chasers on 10 and the arrows on 12.
            Stillshot.Platform.Physics.SphereCast(middle + new Vector3(0, 100, 0), 2, -Vector3.UnitY, out _, float.PositiveInfinity, 1);
            Stillshot.Platform.Physics.OverlapSphere(middle, 5, mask, found);
        }
        for (int i = 0; i < 20; i++) Once();
        const int Rounds = 200;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Rounds; i++) Once();
        // Each round makes four queries, so the total is divided by 800. This divisor must follow
        // any query added to or taken from Once.
        return (double)(GC.GetAllocatedBytesForCurrentThread() - a0) / (Rounds * 4);
    }

    const int SingleRuns = 5;

    /// <summary>
    /// The work of a step with the busy machine's interruptions left out: the crowd stepped on one thread with the
    /// deterministic solve, several times from the same start, so step i is the same work in every run; each step's
    /// fastest run is the one least disturbed. Mean over the measured steps of those fastest times.
    /// </summary>
    static double FastestSingleThreaded(int chasers, int arrows, int runs)
    {
        var fastest = new double[MeasuredSteps];
        // Starting from the largest double lets the first run's time replace every entry.
        Array.Fill(fastest, double.MaxValue);
        for (int r = 0; r < runs; r++)
        {
            // Declared inside the loop, so each run's host is disposed before the next is built
            // and every run starts from the same seeded scene.
            using var host = new HeadlessHost(seed: 1);
            var crowd = new Crowd();
            host.Load(() => Build(crowd, chasers, arrows));
            PhysicsWorld physics = host.Engine.Physics;
            physics.MultiThreaded = false;
            physics.Deterministic = true;
            Vector3 middle = new(TilesX * Tile / 2, 0, TilesZ * Tile / 2);
            for (int i = 0; i < WarmupSteps + MeasuredSteps; i++)
            {
                float a = i * 0.02f;
                Steer(crowd, middle + new Vector3(MathF.Cos(a) * 10, 0, MathF.Sin(a) * 10));
                long t0 = Stopwatch.GetTimestamp();
                physics.Step(Dt);
                // Warm-up steps are simulated but not recorded: step 200 lands in entry 0 and step
                // 499 in entry 299. Times of 3.1, 2.9 and 6.0 ms for the same step over three runs
                // would leave 2.9.
                if (i >= WarmupSteps) fastest[i - WarmupSteps] = Math.Min(fastest[i - WarmupSteps], Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        return fastest.Average();
    }

    /// <summary>
    /// Returns the median step time and gives the mean bytes per step through the out parameter.
    /// Bytes are those of the calling thread alone, so with multiThreaded true the workers'
    /// allocations are missing from them.
    /// </summary>
    static double Measure(int chasers, int arrows, bool multiThreaded, out double bytesPerStep)
    {
        using var host = new HeadlessHost(seed: 1);
        var crowd = new Crowd();
        host.Load(() => Build(crowd, chasers, arrows));
        PhysicsWorld physics = host.Engine.Physics;
        physics.MultiThreaded = multiThreaded;
        // The deterministic solve goes with one thread and the faster, unordered one with several,
        // so the two modes differ in more than thread count.
        physics.Deterministic = !multiThreaded;
        Vector3 target = new(TilesX * Tile / 2, 0, TilesZ * Tile / 2);

        for (int i = 0; i < WarmupSteps; i++) { Steer(crowd, target); physics.Step(Dt); }

        // Needs its full capacity now: the Add below falls between the two readings of the byte
        // counter, and a growing list would be charged to the physics step.
        var stepMs = new List<double>(MeasuredSteps);
        var phases = new double[5];
        // Made after warm-up, so start-up allocations are not among its samples.
        using var allocations = new AllocationSampler();
        long libraryBytes = 0, allBytes = 0;
        for (int i = 0; i < MeasuredSteps; i++)
        {
            // The point the crowd chases circles the middle of the floor.
            float a = i * 0.02f;
            target = new Vector3(TilesX * Tile / 2 + MathF.Cos(a) * 10, 0, TilesZ * Tile / 2 + MathF.Sin(a) * 10);
            Steer(crowd, target);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            stepMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            libraryBytes += physics.LastLibraryAllocBytes;
            // Divided as it is added, so the entries are already means per step when printed,
            // unlike the sums kept in AnchoredCrowd.
            for (int k = 0; k < 5; k++) phases[k] += physics.LastPhaseMs[k] / MeasuredSteps;
        }
        Figures.Note(FormattableString.Invariant($"physics crowd {chasers} mean ms: push {phases[0]:0.###}, library {phases[1]:0.###}, pull {phases[2]:0.###}, triggers {phases[3]:0.###}, callbacks {phases[4]:0.###}"));
        bytesPerStep = (double)allBytes / MeasuredSteps;
        int triggers = crowd.counters.Sum(c => c.enters);
        if (triggers == 0 || host.Engine.ExceptionCount != 0)
            Figures.Note($"physics crowd {chasers}: trigger enters {triggers}, exceptions {host.Engine.ExceptionCount}");
        Figures.Note($"physics crowd {chasers} library phases, last step: {physics.LibraryTimings()}");
        if (allBytes > 0) Figures.Note($"physics crowd {chasers} allocations sampled (about one per 100 KB) by type: {allocations.Describe()}");
        // The library's bytes are part of the total, so the difference is what our own layer
        // allocated. The milliseconds are for the last step alone, while both byte counts are
        // means.
        Figures.Note(FormattableString.Invariant($"physics crowd {chasers} ({(multiThreaded ? "multi" : "single")}-threaded): library {physics.LastLibraryStepMs:0.###} ms of the last step, {(double)libraryBytes / MeasuredSteps:0} B/step in the library, {(double)(allBytes - libraryBytes) / MeasuredSteps:0} B/step in ours"));
        return Figures.Median(stepMs);
    }
}
