using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Stillshot.Platform;

/// <summary>
/// Runs an engine in a Raylib window: samples the devices, steps a frame of logic on the real clock, draws the 3D
/// scene and the UI, presents, and caps the rate at the engine's target (60). Works on software GL (Xvfb + llvmpipe).
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly Engine engine;
    readonly int initialWidth, initialHeight;
    Renderer? renderer;
    bool windowOpen;

    /// <summary>Where to save a PNG of the last frame when <see cref="Run"/> ends; null for none.</summary>
    public string? ScreenshotPath { get; set; }
    public string Title { get; set; } = "Stillshot";
    public bool Resizable { get; set; } = true;

    /// <summary>Cost of each frame without presenting: logic, drawing and the GL work for it (finished before timing stops).</summary>
    public FrameStats Stats { get; } = new();
    public int FramesRun { get; private set; }
    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls => renderer?.DrawCalls ?? 0;
    public int InstancesDrawn => renderer?.InstancesDrawn ?? 0;
    /// <summary>CPU time of the last frame's scene walk and instance building, in milliseconds.</summary>
    public double RenderCollectMs => renderer?.CollectMs ?? 0;

    public WindowHost(Engine engine, int width = 540, int height = 960)
    {
        this.engine = engine;
        initialWidth = Math.Max(64, width);
        initialHeight = Math.Max(64, height);
        // Set now, so that a source wrapping the devices (the built-in player) can be put in front of it before Run.
        // It reads the devices only while the window is open.
        engine.Input = new RaylibInput();
    }

    /// <summary>
    /// Opens the window (if not open yet) and runs frames until the window is closed, the game quits,
    /// <paramref name="maxFrames"/> frames have run (0 = no limit) or <paramref name="shouldStop"/> says so.
    /// Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0, Func<bool>? shouldStop = null)
    {
        Open();
        long previous = Stopwatch.GetTimestamp();
        int frames = 0;
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose()) { engine.Quit(); break; }
                if (engine.QuitRequested) break;
                if (maxFrames > 0 && frames >= maxFrames) break;
                if (shouldStop != null && shouldStop()) break;

                long start = Stopwatch.GetTimestamp();
                float realDelta = (float)((start - previous) / (double)Stopwatch.Frequency);
                previous = start;

                Stats.BeginFrame();
                UpdatePause();
                engine.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
                engine.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
                engine.Frame(realDelta);

                Raylib.BeginDrawing();
                DrawFrame();
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) SaveF12Screenshot();
                Rlgl.DrawRenderBatchActive();
                GlFinish.TryFinish();
                Stats.EndFrame();
                Raylib.EndDrawing();

                frames++;
                FramesRun++;
                WaitForNextFrame(start);
            }
        }
        finally
        {
            if (ScreenshotPath != null) SaveScreenshot(ScreenshotPath);
        }
        return frames;
    }


    void Open()
    {
        if (windowOpen) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(initialWidth, initialHeight, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(0);              // paced here, so that frame timing can leave the wait out
        renderer = new Renderer();
        if (!renderer.ShadersOk) Log.Error("renderer: a shader failed; the picture will be wrong");
        engine.ScreenWidth = Math.Max(1, Raylib.GetRenderWidth());
        engine.ScreenHeight = Math.Max(1, Raylib.GetRenderHeight());
    }

    void DrawFrame()
    {
        renderer!.DrawScene(engine, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        UiDrawer.Draw(engine);
    }

    bool minimised;

    // A minimised window is the desktop's "app in the background".
    void UpdatePause()
    {
        bool now = Raylib.IsWindowMinimized();
        if (now == minimised) return;
        minimised = now;
        engine.SetApplicationPaused(now);
    }

    void WaitForNextFrame(long frameStart)
    {
        int fps = engine.Time.targetFrameRate > 0 ? Math.Min(engine.Time.targetFrameRate, 240) : 60;
        double budget = 1.0 / fps;
        double spent = (Stopwatch.GetTimestamp() - frameStart) / (double)Stopwatch.Frequency;
        if (spent < budget) Raylib.WaitTime(budget - spent);
    }

    /// <summary>
    /// Draws the current state once more and saves it as a PNG (the window must be open). Returns false, with a
    /// log line, if it could not be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!windowOpen || renderer == null) { Log.Warn($"screenshot {path}: no window"); return false; }
        engine.MakeCurrent();
        Raylib.BeginDrawing();
        DrawFrame();
        bool ok = Capture(path);
        Raylib.EndDrawing();
        return ok;
    }

    void SaveF12Screenshot()
    {
        string dir = engine.Options.DataDir ?? Directory.GetCurrentDirectory();
        string path = Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (Capture(path)) Log.Info($"screenshot saved: {path}");
    }

    /// <summary>Reads the frame drawn so far (before presenting) and writes it as a PNG.</summary>
    static bool Capture(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            RlImage image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
            Raylib.UnloadImage(image);
            if (!ok) Log.Error($"screenshot {path}: could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!windowOpen) return;
        renderer?.Dispose();
        renderer = null;
        Raylib.CloseWindow();
        windowOpen = false;
    }

    /// <summary>glFinish, where the system GL library can be found: frame timing then includes the GPU's (or llvmpipe's) work.</summary>
    static class GlFinish
    {
        static bool unavailable;

        [DllImport("libGL.so.1", EntryPoint = "glFinish")] static extern void LinuxFinish();
        [DllImport("opengl32.dll", EntryPoint = "glFinish")] static extern void WindowsFinish();
        [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFinish")] static extern void MacFinish();

        public static void TryFinish()
        {
            if (unavailable) return;
            try
            {
                if (OperatingSystem.IsLinux()) LinuxFinish();
                else if (OperatingSystem.IsWindows()) WindowsFinish();
                else if (OperatingSystem.IsMacOS()) MacFinish();
                else unavailable = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
            }
        }
    }
}
