using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Stillshot.Platform;

/// <summary>
/// Runs an engine in a Raylib window: samples the devices, steps a frame of logic on the real clock, draws the 3D
/// scene and the UI, presents, and caps the rate at the engine's target (60). Works on software GL (Xvfb + llvmpipe).
/// The game is drawn into a portrait 9:16 playfield centred in the window, whatever its shape, with bars in the
/// level's fog colours around it; F11 toggles fullscreen; size, position and fullscreen are remembered in the data
/// folder (<see cref="WindowSettings"/>); the sound device is opened (in the background) with the window and closed with it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    Engine? attached;
    readonly string? dataDir;
    readonly bool readOnlyData;
    readonly int initialWidth, initialHeight;
    readonly RaylibInput devices = new();
    Renderer? renderer;
    bool windowOpen;
    WindowSettings settings;
    RenderTexture2D playfieldTarget;
    bool hasTarget;
    (int x, int y, int w, int h) playfield;

    /// <summary>Where to save a PNG of the last frame when <see cref="Run"/> ends; null for none.</summary>
    public string? ScreenshotPath { get; set; }
    public string Title { get; set; } = "Stillshot";
    public bool Resizable { get; set; } = true;
    /// <summary>Open at the size, position and fullscreen state of the last run (off: the size given here, and nothing is saved).</summary>
    public bool RememberWindow { get; set; } = true;
    /// <summary>The size given here wins over the remembered size and fullscreen state (a size asked for on the command line).</summary>
    public bool KeepGivenSize { get; set; }
    /// <summary>Open the sound device with the window.</summary>
    public bool Sound { get; set; } = true;
    /// <summary>The window's picture is the whole window, not a 9:16 playfield inside it.</summary>
    public bool Letterbox { get; set; } = true;
    /// <summary>Where the game's picture sits in the window, in render pixels.</summary>
    public (int x, int y, int w, int h) Playfield => playfield;
    /// <summary>Runs a tick's logic in place of one engine frame on the measured time (a replay viewer runs its own pace).</summary>
    public Action<float>? StepLogic { get; set; }
    /// <summary>
    /// The colour the game's first frames show over the whole picture while its first scene is made; null when
    /// they show the scene. The window presents it as soon as it opens, before the renderer is made and the first
    /// frame drawn.
    /// </summary>
    public Color? FirstCover { get; set; }
    /// <summary>Draws over the window's picture each frame, in screen units.</summary>
    public Action? DrawOverlay { get; set; }

    /// <summary>Cost of each frame without presenting: logic, drawing and the GL work for it (finished before timing stops).</summary>
    public FrameStats Stats { get; } = new();
    public int FramesRun { get; private set; }
    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls => renderer?.DrawCalls ?? 0;
    public int InstancesDrawn => renderer?.InstancesDrawn ?? 0;
    public int TrianglesDrawn => renderer?.TrianglesDrawn ?? 0;
    /// <summary>CPU time of the last frame's scene walk and instance building, in milliseconds.</summary>
    public double RenderCollectMs => renderer?.CollectMs ?? 0;

    /// <summary>Draws the 3D scene instead of the renderer (the bench's per-object anchor): engine, width, height in render pixels.</summary>
    internal Action<Engine, int, int>? SceneDrawOverride { get; set; }

    /// <summary>
    /// Whether a window can be opened at all. The window library crashes the process when it finds no display, so
    /// on Linux the X display is tried first; elsewhere the answer is yes.
    /// </summary>
    public static bool CanOpenWindow(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "there is no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            if (X11Clicks.Reach(display)) return true;
            problem = $"the display '{display}' cannot be reached";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X library (libX11) is not installed";
            return false;
        }
    }

    public WindowHost(Engine engine, int width = 540, int height = 960)
        : this(engine.Options.DataDir, engine.Options.ReadOnlyData, width, height)
    {
        Attach(engine);
    }

    /// <summary>
    /// A window for an engine not made yet: <see cref="OpenWhile"/> opens the window while its work makes the
    /// engine and calls <see cref="Attach"/>. The window's size and place are read from and saved to
    /// <paramref name="dataDir"/> (not saved when <paramref name="readOnlyData"/>).
    /// </summary>
    public WindowHost(string? dataDir, bool readOnlyData, int width = 540, int height = 960)
    {
        this.dataDir = dataDir;
        this.readOnlyData = readOnlyData;
        initialWidth = Math.Max(64, width);
        initialHeight = Math.Max(64, height);
        settings = WindowSettings.Defaults(initialWidth, initialHeight);
    }

    Engine engine => attached ?? throw new InvalidOperationException("the window has no engine yet (Attach one)");

    /// <summary>
    /// Gives the window its engine, whose input becomes the window's devices. Set before a source wrapping the
    /// devices (the built-in player) is put in front of it; the devices are read only while the window is open.
    /// Touches no GL, so it may run on the worker of <see cref="OpenWhile"/>.
    /// </summary>
    public void Attach(Engine engine)
    {
        if (attached != null) throw new InvalidOperationException("the window already has an engine");
        attached = engine;
        engine.Input = new DesktopInput(devices, engine);
    }

    /// <summary>
    /// Opens the window (if not open yet) and runs frames until the window is closed, the game quits,
    /// <paramref name="maxFrames"/> frames have run (0 = no limit) or <paramref name="shouldStop"/> says so.
    /// Returns the number of frames run.
    /// </summary>
    public int Run(int maxFrames = 0, Func<bool>? shouldStop = null)
    {
        Open();
        AudioSystem audio = AudioSystem.Of(engine);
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
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
                TrackWindowedPlacement();
                UpdatePlayfield();
                audio.PollDevice();
                if (StepLogic != null) StepLogic(realDelta);
                else engine.Frame(realDelta);
                if (frames == 0) StartupClock.Mark("first frame's logic done");

                Raylib.BeginDrawing();
                DrawFrame();
                bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);
                Rlgl.DrawRenderBatchActive();
                // Frame timing then includes the GPU's (or llvmpipe's) work.
                SystemGl.Finish();
                Stats.EndFrame();
                Raylib.EndDrawing();
                if (f12) KeepF12Screenshot();
                if (frames == 0) StartupClock.FirstDrawnFrame();
                StartupClock.Presented();

                frames++;
                FramesRun++;
                WaitForNextFrame(start);
            }
        }
        finally
        {
            if (ScreenshotPath != null) SaveScreenshot(ScreenshotPath);
            SaveWindowSettings();
        }
        return frames;
    }


    /// <summary>
    /// Opens the window while <paramref name="work"/> runs on a worker thread, and returns when both are done,
    /// rethrowing what the work threw. Making the engine and building the first scene take longer than opening the
    /// window and warming up GL, and touch no GL, so the two overlap; nothing else may touch the engine meanwhile.
    /// <paramref name="afterOpen"/>, if given, runs on the same worker after <paramref name="work"/> once the window
    /// is open (and shows its first cover): work that would slow the window library's start, such as a scene build,
    /// which made opening the window about a third slower. A host made without an engine must have one attached by
    /// the work.
    /// </summary>
    public void OpenWhile(Action work, Action? afterOpen = null)
    {
        ExceptionDispatchInfo? failure = null;
        using var opened = new ManualResetEventSlim(false);
        bool windowReady = false;
        // A stack as large as the main thread's: a scene build may recurse through deep templates.
        var worker = new Thread(() =>
        {
            try
            {
                work();
                if (afterOpen == null) return;
                opened.Wait();
                if (windowReady) afterOpen();
            }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }, 8 * 1024 * 1024) { IsBackground = true, Name = "scene build" };
        worker.Start();
        try
        {
            OpenWindow(() =>
            {
                windowReady = true;
                opened.Set();
            });
        }
        finally
        {
            opened.Set();
            worker.Join();
        }
        failure?.Throw();
        OpenForEngine();
    }

    /// <summary>Opens the window, the renderer and the UI atlas, and starts opening the sound device (if not open yet).</summary>
    public void Open()
    {
        // The sound device first: probing it and making the effects take a while.
        OpenForEngine();
        OpenWindow(null);
    }

    bool engineOpened;

    // What the window does with its engine: the sound device (opened in the background, so that probing it and
    // making the effects do not hold up the first frame) and the gamepad's rumble.
    void OpenForEngine()
    {
        if (engineOpened) return;
        Engine e = engine;   // throws while none is attached, before anything is marked open
        engineOpened = true;
        if (Sound) AudioSystem.Of(e).OpenDeviceInBackground();
        e.Haptics.Rumble = new RaylibRumble();
    }

    // The window, the renderer and the UI atlas: nothing here touches the engine, which may still be being made.
    // Says when the window is open and shows what it can, before the renderer is made.
    void OpenWindow(Action? shown)
    {
        if (windowOpen) return;
        // Painting the atlas starts now, not when the engine's UI is made.
        UiAtlas.PrepareInBackground();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RememberWindow) settings = WindowSettings.Load(dataDir, initialWidth, initialHeight);
        if (KeepGivenSize)
        {
            settings.Width = initialWidth;
            settings.Height = initialHeight;
            settings.Fullscreen = false;
        }
        // High-DPI: a framebuffer in the screen's own pixels, so that text is drawn sharp rather than scaled up.
        ConfigFlags flags = ConfigFlags.HighDpiWindow;
        if (Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        StartupClock.Mark("window asked for");
        Raylib.InitWindow(settings.Width, settings.Height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is there a display?)");
        windowOpen = true;
        StartupClock.Mark("window open");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(0);              // paced here, so that frame timing can leave the wait out
        Raylib.SetWindowMinSize(WindowSettings.MinSide, WindowSettings.MinSide);
        if (RememberWindow) RestorePlacement();
        PresentFirstCover();
        shown?.Invoke();
        renderer = new Renderer();
        if (!renderer.ShadersOk) Log.Error("renderer: a shader failed; the picture will be wrong");
        // The atlas upload, while the scene may still be building: not on the first frame.
        if (UiAtlas.PreparingInBackground) UiAtlas.Get();
        StartupClock.Mark("renderer and UI atlas ready");
        // The playfield and the engine's screen size are set by the frame loop, which may run while a scene is built.
    }

    // The game's first frames, presented before there is anything to draw them with. Only where the picture fills
    // the window: the bars around it take the colours of a scene not built yet.
    void PresentFirstCover()
    {
        if (FirstCover is not Color cover) return;
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        if (Letterbox && WindowSettings.Playfield(rw, rh) != (0, 0, rw, rh)) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Renderer.ToRl(cover));
        Raylib.EndDrawing();
        StartupClock.FirstFrame();
    }

    void RestorePlacement()
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new List<(int x, int y, int w, int h)>(count);
        for (int i = 0; i < count; i++)
        {
            Vector2 p = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        if (settings.PositionVisible(monitors)) Raylib.SetWindowPosition(settings.X!.Value, settings.Y!.Value);
        if (settings.Fullscreen) ToggleFullscreen();
    }

    bool fullscreen;

    /// <summary>Borderless fullscreen on the window's monitor, and back to the window as it was.</summary>
    public void ToggleFullscreen()
    {
        if (!windowOpen) return;
        if (!fullscreen) TrackWindowedPlacement();
        Raylib.ToggleBorderlessWindowed();
        fullscreen = !fullscreen;
        settings.Fullscreen = fullscreen;
        Log.Info(fullscreen ? "window: fullscreen" : "window: windowed");
    }

    public bool IsFullscreen => fullscreen;

    // The windowed size and place are what a later run restores, so they are not taken while fullscreen or minimised.
    void TrackWindowedPlacement()
    {
        if (fullscreen || minimised || Raylib.IsWindowMaximized()) return;
        Vector2 p = Raylib.GetWindowPosition();
        settings.X = (int)p.X;
        settings.Y = (int)p.Y;
        settings.Width = Raylib.GetScreenWidth();
        settings.Height = Raylib.GetScreenHeight();
    }

    void SaveWindowSettings()
    {
        if (!windowOpen || !RememberWindow || readOnlyData) return;
        TrackWindowedPlacement();
        settings.Save(dataDir);
    }

    void UpdatePlayfield()
    {
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        playfield = Letterbox ? WindowSettings.Playfield(rw, rh) : (0, 0, rw, rh);
        devices.Playfield = playfield;
        engine.ScreenWidth = playfield.w;
        engine.ScreenHeight = playfield.h;
    }

    void DrawFrame()
    {
        DrawGame();
        DrawOverlay?.Invoke();
    }

    void DrawGame()
    {
        var field = playfield;
        // Model thumbnails are rendered into targets of their own, and targets do not nest: make them before ours is bound.
        if (engine.Ui.canvases.Count > 0) UiTextures.PlaceNew(UiAtlas.Get(), engine.Time.frameCount);
        if (FillsWindow(field))
        {
            // Nothing around the picture and no scaling: drawn straight into the window. Going through the
            // off-screen picture costs a full-window copy a frame, about 2 ms on software GL.
            DrawPicture(field);
            return;
        }
        // The picture is drawn off-screen at the playfield's size in render pixels, then put in the window 1:1.
        EnsureTarget(field.w, field.h);
        Raylib.BeginTextureMode(playfieldTarget);
        DrawPicture(field);
        Raylib.EndTextureMode();

        DrawBars();
        // Inside BeginDrawing the window is addressed in screen units, which high-DPI screens scale up.
        float sx = Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetRenderWidth());
        float sy = Raylib.GetScreenHeight() / (float)Math.Max(1, Raylib.GetRenderHeight());
        var source = new Rectangle(0, 0, field.w, -field.h); // render targets are stored bottom-up
        var dest = new Rectangle(field.x * sx, field.y * sy, field.w * sx, field.h * sy);
        Raylib.DrawTexturePro(playfieldTarget.Texture, source, dest, Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    void DrawPicture((int x, int y, int w, int h) field)
    {
        if (SceneDrawOverride != null) SceneDrawOverride(engine, field.w, field.h);
        else renderer!.DrawScene(engine, field.w, field.h);
        UiDrawer.Draw(engine);
    }

    // The playfield is the whole window, and the window's units are its pixels (no high-DPI scaling).
    static bool FillsWindow((int x, int y, int w, int h) field) =>
        field.x == 0 && field.y == 0 && field.w == Raylib.GetRenderWidth() && field.h == Raylib.GetRenderHeight()
        && Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();

    // The bars take the level's own colours: its fog, darkening toward the bottom, with a soft edge at the picture.
    void DrawBars()
    {
        Color fog = RenderSettings.fogColor;
        var top = Renderer.ToRl(fog);
        var bottom = Renderer.ToRl(Color.Lerp(fog, Color.Black, 0.22f));
        Raylib.ClearBackground(top);
        var field = playfield;
        if (field.x == 0 && field.y == 0) return;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, sw, sh, top, bottom);
        float sx = sw / (float)Math.Max(1, Raylib.GetRenderWidth());
        var edge = Renderer.ToRl(Color.Lerp(fog, Color.Black, 0.35f).WithAlpha(0.5f));
        var clear = Renderer.ToRl(Color.Lerp(fog, Color.Black, 0.35f).WithAlpha(0f));
        int x0 = (int)(field.x * sx), x1 = (int)((field.x + field.w) * sx);
        const int Soft = 14;
        if (field.x > 0)
        {
            Raylib.DrawRectangleGradientH(x0 - Soft, 0, Soft, sh, clear, edge);
            Raylib.DrawRectangleGradientH(x1, 0, Soft, sh, edge, clear);
        }
    }

    void EnsureTarget(int w, int h)
    {
        if (hasTarget && playfieldTarget.Texture.Width == w && playfieldTarget.Texture.Height == h) return;
        if (hasTarget) Raylib.UnloadRenderTexture(playfieldTarget);
        playfieldTarget = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(playfieldTarget.Texture, TextureFilter.Point);
        hasTarget = true;
    }

    bool minimised;

    // A minimised window is the desktop's "app in the background".
    void UpdatePause()
    {
        if (engine.Playback != null) return; // a replay pauses as its run did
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

    int libraryScreenshots;

    // The window library takes F12 for itself: while presenting it writes screenshotNNN.png (counting from 000 in
    // each run) into the working folder, which the game sets to the data folder. That file is the game's screenshot:
    // it is moved at once to a name of its own there, so no two runs' shots overwrite each other.
    void KeepF12Screenshot()
    {
        string written = Path.Combine(Directory.GetCurrentDirectory(), $"screenshot{libraryScreenshots:000}.png");
        libraryScreenshots++;
        string dir = dataDir ?? Directory.GetCurrentDirectory();
        string path = Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        try
        {
            if (SafeFile.KindOf(written, followLinks: false) != FileKind.Regular)
            {
                Log.Warn($"screenshot: the window library wrote none ({written})");
                return;
            }
            Directory.CreateDirectory(dir);
            File.Move(written, path, overwrite: false);
            Log.Info($"screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path}: {e.Message}");
        }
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
        SaveWindowSettings();
        if (attached != null) AudioSystem.Of(attached).CloseDevice();
        if (hasTarget) Raylib.UnloadRenderTexture(playfieldTarget);
        hasTarget = false;
        renderer?.Dispose();
        renderer = null;
        Raylib.CloseWindow();
        devices.Dispose();
        windowOpen = false;
    }
}
