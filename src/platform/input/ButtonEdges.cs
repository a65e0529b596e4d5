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

/// <summary>
/// Finds the clicks a polled button state missed, from the presses and releases an event source counted (the
/// window host's raw device events). A press the events report is matched by the state's next down edge, a release
/// by its next up edge; a press and release that no edge matches, while the button is up, were a click too quick
/// for the poll. Counts left unmatched for a few frames are dropped, so the two sources never drift apart.
/// </summary>
public struct MissedClicks
{
    const int StaleFrames = 3;
    int presses, releases, unmatchedFrames;

    /// <summary>
    /// One frame: the counts reported since the last call and the polled state. <paramref name="ours"/> is false
    /// while the events may belong to another window (the pointer is not over ours): they are let go.
    /// Returns true when the frame should show a tap the poll missed.
    /// </summary>
    public bool Apply(int newPresses, int newReleases, bool held, bool down, bool up, bool ours)
    {
        if (!ours) { presses = releases = unmatchedFrames = 0; return false; }
        presses += newPresses;
        releases += newReleases;
        // An edge may also come first (the events a moment late): it then waits, as a negative count, for its event.
        if (down) presses--;
        if (up) releases--;
        bool tap = presses > 0 && releases > 0 && !held && !down && !up;
        if (tap) { presses--; releases--; }
        unmatchedFrames = presses != 0 || releases != 0 ? unmatchedFrames + 1 : 0;
        if (unmatchedFrames >= StaleFrames) presses = releases = unmatchedFrames = 0;
        return tap;
    }
}
