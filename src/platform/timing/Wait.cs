namespace Stillshot.Platform;

internal enum WaitKind : byte { Frame, ScaledSeconds, RealSeconds, PhysicsStep }

/// <summary>What a timed sequence waits for. A plain value: yielding one allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;

    Wait(WaitKind kind, float seconds) { Kind = kind; Seconds = seconds; }

    /// <summary>Resume in the next frame, after the frame callbacks.</summary>
    public static Wait NextFrame => new(WaitKind.Frame, 0);

    /// <summary>Resume after <paramref name="seconds"/> of scaled game time.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);

    /// <summary>Resume after <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume right after the next physics step.</summary>
    public static Wait ForPhysicsStep => new(WaitKind.PhysicsStep, 0);

    public override string ToString() => $"{Kind} {Seconds}";
}
