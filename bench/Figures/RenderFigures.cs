/*
 * Times frames in two runs, one after the other, each with its own engine and window. Run skips
 * both when there is no display; otherwise it calls Measure and then MeasureLevel. Measure loads
 * the scene that Build makes, and its local Record works between frames: it reads the host's
 * counters for the frame just ended, then picks the drawer for the next one through
 * SceneDrawOverride. MeasureLevel plays the game's own scene from a temporary data folder and
 * samples the same counters after its warm-up. Samples pile up in lists, and the medians and
 * percentiles are printed through Figures once the loop is over.
 */
using System.Numerics;
using Stillshot.Game;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Bench;

/// <summary>
/// The renderer under load in a real window: 100 of the game's crowd figures walking by the engine's own instanced
/// animation (each with its outline and blob shadow) on a 600-tile floor with walls, water and fog, at 540 × 960.
/// The same scene is also drawn with one plain Raylib DrawMesh per object (<see cref="PerObjectDrawer"/>), in
/// alternating rounds, as the anchor. Frame times leave presenting out. Needs a display (run under xvfb-run).
/// </summary>
public sealed class RenderFigures : IFigureSet
{
    const int Characters = 100;
    const int Labels = 40;
    const int WarmupFrames = 60;
    const int AnchorWarmupFrames = 30;
    /// <summary>
    /// Being even, this gives as many rounds that begin with ours as with the anchor (four of
    /// each), so a slow drift in machine speed does not favour one side.
    /// </summary>
    const int Rounds = 8;
    /// <summary>
    /// Frames in each half of a round: a full round takes 90 frames and the eight rounds 720.
    /// </summary>
    const int FramesPerRound = 45;

    public void Run()
    {
        if (!Figures.HasDisplay)
        {
            Figures.Note("render figures skipped: no display (run under xvfb-run)");
            return;
        }
        // The flag is shared by the whole process, so the earlier value is kept and put back even
        // when a measurement throws; figure sets that run later find it unchanged.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Measure();
            MeasureLevel();
        }
        finally { Log.ConsoleEnabled = console; }
    }

    /// <summary>
    /// Draws 810 frames (60 + 30 warm-up, then 720 measured) and compares the two drawers round by
    /// round. The disposables go in reverse order at the end: the allocation sampler, the window
    /// host, then the engine the host draws from.
    /// </summary>
    static void Measure()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Headless = false });
        engine.LoadSceneNow(engine.AddScene(Build));
        using var host = new WindowHost(engine, 540, 960) { Resizable = false, RememberWindow = false, Sound = false };
        var perObject = new PerObjectDrawer();
        // Sized up front, so the bench's own lists do not count in the frames' allocations.
        const int measured = Rounds * FramesPerRound;
        var ours = new List<double>(measured);
        var theirs = new List<double>(measured);
        var ratios = new List<double>(Rounds);
        var drawCalls = new List<double>(measured);
        var collectMs = new List<double>(measured);
        var instances = new List<double>(measured);
        var triangles = new List<double>(measured);
        var roundOurs = new List<double>(FramesPerRound);
        var roundTheirs = new List<double>(FramesPerRound);
        int total = WarmupFrames + AnchorWarmupFrames + Rounds * 2 * FramesPerRound;

        // Which way frame i is drawn: warm-up of ours, warm-up of the anchor, then rounds, each half ours, half the
        // anchor (which half first alternates).
        bool Anchor(int i)
        {
            if (i < WarmupFrames) return false;
            i -= WarmupFrames;
            if (i < AnchorWarmupFrames) return true;
            i -= AnchorWarmupFrames;
            // Even rounds draw ours first and odd rounds the anchor first. Frame 90 becomes i = 0,
            // round 0, first half: ours. Frame 135 becomes 45, second half: anchor. Frame 180
            // becomes 90, round 1, first half: anchor again, so two halves of the same kind meet
            // at each round boundary.
            int round = i / (2 * FramesPerRound);
            bool secondHalf = i % (2 * FramesPerRound) >= FramesPerRound;
            return secondHalf == (round % 2 == 0);
        }
        bool Measured(int i) => i >= WarmupFrames + AnchorWarmupFrames;

        int frame = 0;
        long allocMark = 0, steadyAlloc = 0;
        int steadyFrames = 0;
        // Runs once before each frame and once more after the last, so on entry the host's
        // counters describe frame - 1 while frame is the one about to be drawn. On the first call
        // done is -1 and nothing is recorded.
        void Record()
        {
            int done = frame - 1;   // the frame that just ended
            // Allocations from one call to the next are the whole loop pass of the frame that just ended.
            long allocNow = GC.GetAllocatedBytesForCurrentThread();
            if (done >= 0 && Measured(done) && !Anchor(done))
            {
                steadyAlloc += allocNow - allocMark;
                steadyFrames++;
            }
            // Moved on at every call, warm-up and anchor frames included; otherwise the first
            // frame of ours after an anchor half would be charged with all the allocations of that
            // half.
            allocMark = allocNow;
            if (done >= 0 && Measured(done))
            {
                double ms = host.Stats.LastFrameMs;
                if (Anchor(done)) roundTheirs.Add(ms);
                else
                {
                    roundOurs.Add(ms);
                    drawCalls.Add(host.DrawCalls);
                    collectMs.Add(host.RenderCollectMs);
                    instances.Add(host.InstancesDrawn);
                    triangles.Add(host.TrianglesDrawn);
                }
                // True on the last frame of a round: with 90 warm-up frames and 90 frames a round,
                // first at done = 179, then at 269. Both halves are full by then, whichever came
                // first.
                if ((done - WarmupFrames - AnchorWarmupFrames) % (2 * FramesPerRound) == 2 * FramesPerRound - 1)
                {
                    // Each round gives one ratio, from halves drawn close together in time, and
                    // the printed figure is the median of these ratios rather than the ratio of
                    // the overall medians. Below 1 means ours took less time than the anchor.
                    ratios.Add(Figures.Median(roundOurs) / Figures.Median(roundTheirs));
                    ours.AddRange(roundOurs);
                    theirs.AddRange(roundTheirs);
                    roundOurs.Clear();
                    roundTheirs.Clear();
                }
            }
            // Set after the counters are read, because it applies to the coming frame; null leaves
            // the drawing to the engine's own renderer. The closing call arrives with frame equal
            // to total and has no frame to set up.
            if (frame < total) host.SceneDrawOverride = Anchor(frame) ? perObject.Draw : null;
            frame++;
        }
        using var allocations = new AllocationSampler();
        host.Run(total, () => { Record(); return false; });
        // The last frame has no later callback to record it. Without this call frame 809 would be
        // lost, and with it the whole eighth round, since that is the frame that closes it and
        // moves its samples into the totals.
        Record();
        if (engine.ExceptionCount != 0) Figures.Note($"render scene threw {engine.ExceptionCount} exceptions");
        Figures.Print("render.chars100.frame_ms", Figures.Median(ours), "ms");
        Figures.Print("render.chars100.frame_ms_p95", Percentile(ours, 0.95), "ms");
        Figures.Print("render.chars100.per_object_frame_ms", Figures.Median(theirs), "ms");
        Figures.Print("render.chars100.vs_per_object", Figures.Median(ratios), "x");
        Figures.Note(Figures.Spread("render.chars100.vs_per_object", ratios, $"{ratios.Count} interleaved rounds of {FramesPerRound} + {FramesPerRound} frames, after {WarmupFrames} + {AnchorWarmupFrames} warm-up frames left out"));
        Figures.Note($"render per-object anchor: {perObject.DrawCalls} DrawMesh calls a frame (meshes and blob shadows, no outlines, Raylib's default shader), the same UI");
        Figures.Print("render.draw_calls", Figures.Median(drawCalls), "calls");
        Figures.Print("render.collect_ms", Figures.Median(collectMs), "ms");
        Figures.Print("render.instances", Figures.Median(instances), "instances");
        Figures.Print("render.triangles", Figures.Median(triangles), "triangles");
        // Whole-number division, so a fraction of a byte is dropped; with no measured frames it
        // prints 0 instead of dividing by zero.
        Figures.Print("render.alloc_bytes_per_frame", steadyFrames == 0 ? 0 : steadyAlloc / steadyFrames, "B");
        Figures.Note($"render allocations: {steadyFrames} measured frames of ours (main thread, the whole loop pass); "
            + $"{host.Stats.AllocatedPerFrame} B a frame over every frame, warm-up and first uploads included, sampled (about one per 100 KB) by type: "
            + allocations.Describe());
    }

    const int LevelNumber = 25;          // LEVEL 26, a late, busy level
    const int LevelWarmupFrames = 180;   // the menu, the play tap, the first volley
    const int LevelFrames = 900;

    /// <summary>
    /// The game's own scene in a 540 × 960 window, LEVEL 26 played by the built-in player: the frame time without
    /// presenting (logic, physics, drawing), after warm-up.
    /// </summary>
    static void MeasureLevel()
    {
        // A fresh folder for each run keeps the player's own saves out of the measurement and
        // untouched by it. The engine and host are declared inside the try, so they are disposed
        // before the finally block deletes the folder.
        string data = Directory.CreateTempSubdirectory("stillshot-bench-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions { Seed = 3, Headless = false, DataDir = data, ScreenWidth = 540, ScreenHeight = 960 });
            // Must be set before scene 0 is loaded below, so that the saved level number is in
            // place when the game starts.
            engine.Prefs.SetInt("levelGame", LevelNumber);
            GameBootstrap.Configure(engine, new GameOptions { Autoplay = true });
            using var host = new WindowHost(engine, 540, 960) { Resizable = false, RememberWindow = false, Sound = false, KeepGivenSize = true };
            Autoplayer.Attach(engine, 3);
            host.OpenWhile(() => engine.LoadSceneNow(0));
            var frames = new List<double>(LevelFrames);
            var drawCalls = new List<double>(LevelFrames);
            var instances = new List<double>(LevelFrames);
            var triangles = new List<double>(LevelFrames);
            int frame = 0;
            int endedAt = -1;
            host.Run(LevelWarmupFrames + LevelFrames, () =>
            {
                // Compares the count before raising it: the first 180 calls are skipped, and calls
                // 181 to 1080 give the 900 samples the lists are sized for.
                if (frame++ >= LevelWarmupFrames)
                {
                    frames.Add(host.Stats.LastFrameMs);
                    drawCalls.Add(host.DrawCalls);
                    instances.Add(host.InstancesDrawn);
                    triangles.Add(host.TrianglesDrawn);
                }
                // Keeps the first end seen. The number counts from the start of the run, so the
                // 180 warm-up frames are part of it; -1 stands for a level that has not ended.
                if (endedAt < 0 && GameStats.LevelsEnded > 0) endedAt = frame;
                return false;
            });
            if (engine.ExceptionCount != 0) Figures.Note($"render level threw {engine.ExceptionCount} exceptions");
            Figures.Print("render.level.frame_ms", Figures.Median(frames), "ms");
            Figures.Print("render.level.p95_ms", Percentile(frames, 0.95), "ms");
            Figures.Print("render.level.draw_calls", Figures.Median(drawCalls), "calls");
            Figures.Print("render.level.instances", Figures.Median(instances), "instances");
            Figures.Print("render.level.triangles", Figures.Median(triangles), "triangles");
            Figures.Note($"render level: LEVEL {LevelNumber + 1} by the built-in player, {frames.Count} frames after {LevelWarmupFrames} warm-up frames"
                + (endedAt >= 0 ? $"; the level ended at frame {endedAt}" : "; still in play at the end"));
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that a cleanup problem does not
            // discard a finished measurement.
            try { Directory.Delete(data, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Takes the nearest sample with no interpolation: for 360 values and p = 0.95, 0.95 × 359 =
    /// 341.05 picks sorted[341]. It sorts a copy, so the caller's list keeps its order, and an
    /// empty list gives 0.
    /// </summary>
    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    static void Build()
    {
        // Render settings are shared state, so they are reset before this scene puts its own
        // objects in place.
        RenderSettings.Reset();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>().fieldOfView = 55f;
        camera.transform.position = new Vector3(0, 22f, -13f);
        camera.transform.rotation = SpaceMath.LookRotation(new Vector3(0, 0, 4f) - camera.transform.position);

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 0.62f;
        sun.transform.rotation = SpaceMath.FromEuler(55f, -25f, 0f);
        var water = new GameObject("Water");
        water.AddComponent<WaterPlane>();
        water.transform.position = new Vector3(0, -0.8f, 20f);

        // 20 × 30 tiles of 2 units, two-tone.
        var tileA = new Material("A", new Color(0.93f, 0.89f, 0.80f));
        var tileB = new Material("B", new Color(0.86f, 0.81f, 0.71f));
        const int columns = 20, rows = 30;
        // Tile centres run from -19 to 19 in x and from -12 to 46 in z. The cubes are 1 high and
        // centred at -0.5, which puts the walking surface at y = 0, where the figures and walls
        // stand.
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
                Solid(Mesh.Cube, new Vector3((x - columns / 2 + 0.5f) * 2f, -0.5f, (z - 6) * 2f), new Vector3(2f, 1f, 2f), ((x + z) & 1) == 0 ? tileA : tileB);

        var wall = new Material("Wall", new Color(0.42f, 0.45f, 0.55f));
        var top = new Material("Top", new Color(0.70f, 0.73f, 0.80f));
        for (int i = 0; i < rows; i++)
        {
            // The floor's edge is at x = ±20 (20 columns of 2 units, centred), so a 2-unit block
            // centred at ±21 stands flush against it.
            WallBlock(new Vector3(-columns - 1, 0, (i - 6) * 2f), wall, top);
            WallBlock(new Vector3(columns + 1, 0, (i - 6) * 2f), wall, top);
        }
        for (int i = 0; i < columns; i++) WallBlock(new Vector3((i - columns / 2 + 0.5f) * 2f, 0, 12 * 2f + 6f), wall, top);

        // The game's crowd figure, four colourings, walking by its own clips; speeds differ so the steps do not line up.
        Color[] hues = { new(0.86f, 0.22f, 0.22f), new(0.58f, 0.26f, 0.78f), new(0.95f, 0.52f, 0.16f), new(0.15f, 0.62f, 0.78f) };
        var templates = new GameObject[hues.Length];
        for (int k = 0; k < hues.Length; k++)
        {
            RigParts parts = Rigs.WithCrowdClips(Rigs.Humanoid(new HumanoidLook
            {
                name = "Character",
                body = hues[k],
                trim = Color.Lerp(hues[k], Color.Black, 0.45f),
                skin = Color.Lerp(hues[k], Color.White, 0.25f),
                headgear = (Headgear)(k % 3),
                simple = true,
            }));
            parts.root.AddComponent<BlobShadow>().radius = 0.55f;
            templates[k] = parts.root;
        }
        // Ten figures to a row, 2.2 units apart: x runs from -9.9 to 9.9, and the whole-number
        // division i / 10 gives the row, z from -4 to 15.8. The four templates take turns, 25
        // copies each.
        for (int i = 0; i < Characters; i++)
        {
            var pos = new Vector3((i % 10 - 4.5f) * 2.2f, 0, (i / 10) * 2.2f - 4f);
            GameObject c = GameObject.Instantiate(templates[i % hues.Length], pos, SpaceMath.FromEuler(0, i * 37f, 0));
            InstancedAnimation anim = c.GetComponent<InstancedAnimation>()!;
            // Speeds fall between 0.85 and 1.15: figure 0 gets 0.85, figure 1 gets 0.85 + 0.37 %
            // 0.3 = 0.92.
            anim.speed = 0.85f + (i * 0.37f) % 0.3f;
            anim.Play(RigClips.CrowdWalk.name);
            if (i < Labels) AddLabel(c, "Lv " + (i + 1));
        }
    }

    /// <summary>A world-space label above the head, as the game's health bars and numbers are.</summary>
    static void AddLabel(GameObject character, string content)
    {
        var label = new GameObject("Label");
        label.transform.SetParent(character.transform, false);
        label.transform.localPosition = new Vector3(0, 2.2f, 0);
        Canvas canvas = label.AddComponent<Canvas>();
        canvas.mode = CanvasMode.WorldSpace;
        canvas.worldScale = 0.01f;
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 80);
        var textObject = new GameObject("Text");
        textObject.transform.SetParent(label.transform, false);
        textObject.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 80);
        Text text = textObject.AddComponent<Text>();
        text.fontSize = 56;
        text.text = content;
    }

    /// <summary>
    /// Two cubes per block, stacked without a gap: the body fills y from 0 to 1.6 and the cap from
    /// 1.6 to 1.72. The 80 blocks of the scene therefore add 160 objects.
    /// </summary>
    static void WallBlock(Vector3 at, Material side, Material top)
    {
        Solid(Mesh.Cube, at + new Vector3(0, 0.8f, 0), new Vector3(2f, 1.6f, 2f), side);
        Solid(Mesh.Cube, at + new Vector3(0, 1.66f, 0), new Vector3(2f, 0.12f, 2f), top);
    }

    static void Solid(Mesh mesh, Vector3 pos, Vector3 scale, Material m)
    {
        var go = new GameObject("Block");
        go.transform.position = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = m;
    }
}

