using System.Numerics;
using Raylib_cs;

namespace Stillshot.Platform;

/// <summary>
/// Watching a replay in the window: frames are paced by their own recorded time steps at the chosen speed
/// (0.25×, 1×, 4×), Space pauses, and a bar along the bottom shows how far the run has got. Frames before the
/// watched part (a "watch again" of one level) run unseen as fast as they go. Keys and clicks here never reach the
/// game: its input is the recording's.
/// </summary>
public sealed class ReplayViewer
{
    static readonly float[] Speeds = [0.25f, 1f, 4f];
    static readonly string[] SpeedNames = ["0.25x", "1x", "4x"];
    const int MaxFramesPerTick = 16;
    const float HoldAtEnd = 1.5f;

    readonly Engine engine;
    readonly ReplayPlayback playback;
    readonly long watchFrom;
    int speed = 1;
    double owed;
    float endHeld;
    // Buttons of the bar, in screen units, worked out when it is drawn.
    Rectangle pauseButton;
    readonly Rectangle[] speedButtons = new Rectangle[3];
    string? label;
    long labelSecond = -1;
    int labelState = -1;

    public ReplayViewer(Engine engine, ReplayPlayback playback)
    {
        this.engine = engine;
        this.playback = playback;
        watchFrom = Math.Clamp(playback.Replay.Header.WatchFrom, 0, playback.FrameCount);
    }

    public bool Paused { get; set; }
    /// <summary>Playing stops at this frame (a frame limit on the command line).</summary>
    public long StopAt { get; set; } = long.MaxValue;
    bool AtEnd => playback.Ended || playback.Frame >= StopAt;
    public float Speed => Speeds[speed];
    /// <summary>The recording has played out and its last picture has been shown a moment.</summary>
    public bool Done => AtEnd && (endHeld >= HoldAtEnd || StopAt != long.MaxValue);

    /// <summary>Puts the viewer in charge of the host's pace and draws its bar.</summary>
    public void Attach(WindowHost host)
    {
        host.StepLogic = Step;
        host.DrawOverlay = Draw;
    }

    void Step(float realDelta)
    {
        HandleControls();
        if (AtEnd)
        {
            endHeld += realDelta;
            return;
        }
        if (playback.Frame < watchFrom)
        {
            // Catching up to the watched part: as many frames as fit in a tick's time.
            long start = Engine.Timestamp();
            while (playback.Frame < watchFrom && playback.Frame < StopAt && (Engine.Timestamp() - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency < 12.0)
                engine.Frame(0f);
            return;
        }
        if (Paused) return;
        owed += Math.Min(realDelta, 0.1f) * Speed;
        int frames = 0;
        while (!AtEnd && owed >= playback.NextDelta * 0.999 && frames < MaxFramesPerTick)
        {
            owed -= playback.NextDelta;
            engine.Frame(0f);
            frames++;
        }
        if (frames == MaxFramesPerTick) owed = 0; // too far behind: let it go rather than spiral
    }

    void HandleControls()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) speed = 0;
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) speed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Three)) speed = 2;
        if (Raylib.IsKeyPressed(KeyboardKey.Left) && speed > 0) speed--;
        if (Raylib.IsKeyPressed(KeyboardKey.Right) && speed < 2) speed++;
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left)) return;
        Vector2 at = Raylib.GetMousePosition();
        if (Raylib.CheckCollisionPointRec(at, pauseButton)) Paused = !Paused;
        for (int i = 0; i < speedButtons.Length; i++)
            if (Raylib.CheckCollisionPointRec(at, speedButtons[i])) speed = i;
    }

    void Draw()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float u = Math.Clamp(sw / 540f, 0.75f, 2.5f);
        float barH = 66 * u;
        float y0 = sh - barH;
        Raylib.DrawRectangleRec(new Rectangle(0, y0, sw, barH), new Raylib_cs.Color(12, 16, 28, 200));

        bool catchingUp = playback.Frame < watchFrom;
        // Progress through the watched part (the whole run, or one level of it).
        long span = Math.Max(1, playback.FrameCount - watchFrom);
        float done = catchingUp ? playback.Frame / (float)Math.Max(1, watchFrom) : (playback.Frame - watchFrom) / (float)span;
        float pad = 14 * u;
        float trackX = pad, trackW = sw - 2 * pad, trackY = y0 + 8 * u, trackH = 8 * u;
        Raylib.DrawRectangleRounded(new Rectangle(trackX, trackY, trackW, trackH), 1f, 6, new Raylib_cs.Color(255, 255, 255, 60));
        var fill = catchingUp ? new Raylib_cs.Color(150, 160, 180, 255) : new Raylib_cs.Color(255, 196, 60, 255);
        Raylib.DrawRectangleRounded(new Rectangle(trackX, trackY, Math.Max(trackH, trackW * Math.Clamp(done, 0f, 1f)), trackH), 1f, 6, fill);

        float rowY = trackY + trackH + 8 * u, rowH = barH - (rowY - y0) - 6 * u;
        int font = (int)(18 * u);
        float inner = 14 * u;
        // Sized for the wider caption, so the button does not change size when it flips.
        pauseButton = new Rectangle(pad, rowY, Raylib.MeasureText("PAUSE", font) + 2 * inner, rowH);
        DrawButton(pauseButton, Paused ? "PLAY" : "PAUSE", Paused, font);
        float x = pad + pauseButton.Width + 12 * u;
        for (int i = 0; i < speedButtons.Length; i++)
        {
            speedButtons[i] = new Rectangle(x, rowY, Raylib.MeasureText(SpeedNames[i], font) + 2 * inner, rowH);
            DrawButton(speedButtons[i], SpeedNames[i], i == speed, font);
            x += speedButtons[i].Width + 6 * u;
        }

        string text = Label(catchingUp);
        int tw = Raylib.MeasureText(text, font);
        Raylib.DrawText(text, (int)(sw - pad - tw), (int)(rowY + (rowH - font) / 2), font, new Raylib_cs.Color(230, 236, 250, 255));
        if (playback.Ended)
        {
            const string end = "END OF REPLAY";
            int big = (int)(30 * u);
            int ew = Raylib.MeasureText(end, big);
            Raylib.DrawText(end, (sw - ew) / 2, (int)(y0 - big - 16 * u), big, Raylib_cs.Color.White);
        }
    }

    static void DrawButton(Rectangle r, string text, bool on, int font)
    {
        var back = on ? new Raylib_cs.Color(255, 196, 60, 255) : new Raylib_cs.Color(255, 255, 255, 40);
        var ink = on ? new Raylib_cs.Color(40, 26, 0, 255) : new Raylib_cs.Color(230, 236, 250, 255);
        Raylib.DrawRectangleRounded(r, 0.35f, 6, back);
        int w = Raylib.MeasureText(text, font);
        Raylib.DrawText(text, (int)(r.X + (r.Width - w) / 2), (int)(r.Y + (r.Height - font) / 2), font, ink);
    }

    // Rebuilt once a second of the run, not every frame.
    string Label(bool catchingUp)
    {
        long second = (long)playback.Replay.SecondsAt(playback.Frame);
        int state = catchingUp ? 1 : playback.Ended ? 2 : Paused ? 3 : 0;
        if (label != null && second == labelSecond && state == labelState) return label;
        labelSecond = second;
        labelState = state;
        ReplayFile r = playback.Replay;
        double from = r.SecondsAt(watchFrom);
        label = catchingUp
            ? "catching up..."
            : $"REPLAY  {Clock(r.SecondsAt(playback.Frame) - from)} / {Clock(r.SecondsAt(playback.FrameCount) - from)}";
        return label;
    }

    static string Clock(double seconds)
    {
        long s = (long)Math.Max(0, seconds);
        return $"{s / 60}:{s % 60:00}";
    }
}
