namespace Stillshot.Platform;

/// <summary>
/// Feeds a recorded run to an engine in place of its devices: each frame takes its real time step, window size,
/// application pause and input state from the recording. The host still calls <see cref="Engine.Frame"/>; the
/// time it passes is ignored.
/// </summary>
public sealed class ReplayPlayback
{
    readonly ReplayFile replay;
    int position;
    ReplayFrame frame;
    readonly List<string> marksAfterFrame = new(4);

    public ReplayPlayback(ReplayFile replay) => this.replay = replay;

    public ReplayFile Replay => replay;
    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }
    public long FrameCount => replay.FrameCount;
    public bool Ended => Frame >= replay.FrameCount;
    /// <summary>The recorded time step of the frame that comes next (for pacing playback at the run's own speed).</summary>
    public float NextDelta { get; private set; } = 1f / 60f;

    /// <summary>The marks the recording wrote after the frame just played (the game's state then, to compare).</summary>
    public IReadOnlyList<string> MarksAfterFrame => marksAfterFrame;

    /// <summary>Takes the next frame: sets the engine's size and pause and fills its input. Returns the frame's time step.</summary>
    internal float Next(Engine engine)
    {
        marksAfterFrame.Clear();
        if (Ended) return 0f;
        // Marks come after the frame they describe; any ahead of the first frame are passed over.
        string? mark;
        do position += ReplayCodec.Read(replay.Stream.AsSpan(position), ref frame, out mark);
        while (mark != null);
        Frame++;
        while (position < replay.Stream.Length && PeekIsMark())
        {
            position += ReplayCodec.Read(replay.Stream.AsSpan(position), ref frame, out mark);
            marksAfterFrame.Add(mark!);
        }
        float delta = frame.RealDelta;
        NextDelta = PeekDelta();

        if (frame.Width > 0 && frame.Height > 0)
        {
            engine.ScreenWidth = frame.Width;
            engine.ScreenHeight = frame.Height;
        }
        engine.SetApplicationPaused(frame.IsPaused);
        frame.ApplyTo(engine.InputState);
        return delta;
    }

    bool PeekIsMark()
    {
        var probe = frame;
        ReplayCodec.Read(replay.Stream.AsSpan(position), ref probe, out string? mark);
        return mark != null;
    }

    float PeekDelta()
    {
        if (position >= replay.Stream.Length) return frame.RealDelta;
        var probe = frame;
        ReplayCodec.Read(replay.Stream.AsSpan(position), ref probe, out string? mark);
        return mark == null ? probe.RealDelta : frame.RealDelta;
    }
}
