using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Bench;

/// <summary>
/// The renderer under load in a real window: 100 animated characters (seven parts and a blob shadow each) on a
/// 600-tile floor with walls, water and fog, at 540 × 960. Needs a display (run under xvfb-run).
/// </summary>
public sealed class RenderFigures : IFigureSet
{
    const int Characters = 100;
    const int Labels = 40;
    const int WarmupFrames = 60;
    const int MeasuredFrames = 360;

    public void Run()
    {
        if (!Figures.HasDisplay)
        {
            Figures.Note("render figures skipped: no display (run under xvfb-run)");
            return;
        }
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { Measure(); }
        finally { Log.ConsoleEnabled = console; }
    }

    static void Measure()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, Headless = false });
        engine.LoadSceneNow(engine.AddScene(Build));
        using var host = new WindowHost(engine, 540, 960) { Resizable = false };
        host.Run(WarmupFrames + MeasuredFrames);
        if (engine.ExceptionCount != 0) Figures.Note($"render scene threw {engine.ExceptionCount} exceptions");
        // The first frames (uploads, shader JIT) are in the sample too; the median does not see them.
        Figures.Print("render.chars100.frame_ms", host.Stats.Percentile(0.5f), "ms");
        Figures.Print("render.chars100.frame_ms_p95", host.Stats.Percentile(0.95f), "ms");
        Figures.Print("render.draw_calls", host.DrawCalls, "calls");
        Figures.Print("render.collect_ms", host.RenderCollectMs, "ms");
        Figures.Print("render.instances", host.InstancesDrawn, "instances");
        Figures.Print("render.alloc_bytes_per_frame", host.Stats.AllocatedPerFrame, "B");
    }

    static void Build()
    {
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
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < columns; x++)
                Solid(Mesh.Cube, new Vector3((x - columns / 2 + 0.5f) * 2f, -0.5f, (z - 6) * 2f), new Vector3(2f, 1f, 2f), ((x + z) & 1) == 0 ? tileA : tileB);

        var wall = new Material("Wall", new Color(0.42f, 0.45f, 0.55f));
        var top = new Material("Top", new Color(0.70f, 0.73f, 0.80f));
        for (int i = 0; i < rows; i++)
        {
            WallBlock(new Vector3(-columns - 1, 0, (i - 6) * 2f), wall, top);
            WallBlock(new Vector3(columns + 1, 0, (i - 6) * 2f), wall, top);
        }
        for (int i = 0; i < columns; i++) WallBlock(new Vector3((i - columns / 2 + 0.5f) * 2f, 0, 12 * 2f + 6f), wall, top);

        Color[] hues = { new(0.86f, 0.22f, 0.22f), new(0.58f, 0.26f, 0.78f), new(0.95f, 0.52f, 0.16f), new(0.15f, 0.62f, 0.78f) };
        for (int i = 0; i < Characters; i++)
        {
            var m = new Material("C" + i % hues.Length, hues[i % hues.Length]) { outline = 0.04f };
            var pos = new Vector3((i % 10 - 4.5f) * 2.2f, 0, (i / 10) * 2.2f - 4f);
            GameObject c = DemoScene.Figure("Character", pos, 0.9f, m, m);
            c.AddComponent<BenchWalker>().phase = i * 0.37f;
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

/// <summary>Swings a figure's limbs and walks it in a small circle, so transforms change every frame as with real rigs.</summary>
internal sealed class BenchWalker : Behaviour
{
    public float phase;
    Transform? armL, armR, legL, legR;
    Vector3 home;

    protected internal override void Start()
    {
        home = transform.position;
        armL = transform.Find("ArmL");
        armR = transform.Find("ArmR");
        legL = transform.Find("LegL");
        legR = transform.Find("LegR");
    }

    protected internal override void Update()
    {
        float t = Time.time * 4f + phase;
        float swing = MathF.Sin(t) * 35f;
        Quaternion fwd = SpaceMath.FromEuler(swing, 0, 0), back = SpaceMath.FromEuler(-swing, 0, 0);
        if (armL != null) armL.localRotation = fwd;
        if (armR != null) armR.localRotation = back;
        if (legL != null) legL.localRotation = back;
        if (legR != null) legR.localRotation = fwd;
        float a = Time.time * 0.8f + phase;
        transform.position = home + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.6f;
        transform.rotation = SpaceMath.LookRotation(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
    }
}
