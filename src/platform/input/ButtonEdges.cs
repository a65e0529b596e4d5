namespace Stillshot.Platform;

/// <summary>
/// One frame of a button as the game reads it, from a device's polled state and the presses the device queued.
/// A press and release that both land between two polls leave the polled state as it was; such a tap shows as held
/// for that one frame with both edges (as <see cref="ScriptedInput"/> gives it), so a quick click or key press is
/// never lost.
/// </summary>
public readonly record struct ButtonEdges(bool Held, bool Down, bool Up)
{
    public static ButtonEdges Of(bool heldNow, bool pressed, bool released, bool pressQueued)
    {
        // Queued, yet neither held nor an edge of the polled state: it went down and up since the last poll.
        if (pressQueued && !heldNow && !pressed && !released) return new ButtonEdges(true, true, true);
        return new ButtonEdges(heldNow, pressed, released);
    }
}
