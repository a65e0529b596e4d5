using System.Numerics;

namespace Stillshot.Platform;

/// <summary>Keys the game and its tools read. Hosts map their own codes onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>One frame's sampled input. Pointer coordinates are window pixels, origin top-left, +y down.</summary>
public sealed class InputState
{
    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    public Vector2 PointerPosition;
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    public readonly bool[] KeysDown = new bool[(int)Key.Count];
    public readonly bool[] KeysUp = new bool[(int)Key.Count];
    /// <summary>The first gamepad's left stick, dead zone applied, +y up.</summary>
    public Vector2 GamepadStick;
    /// <summary>The first gamepad's finger button (south button or right trigger) is held.</summary>
    public bool GamepadFinger;
    /// <summary>The window lost the focus this frame (an edge).</summary>
    public bool FocusLost;

    /// <summary>The device last used, as the desktop controls tell it (the tutorial names its controls).</summary>
    public InputDevice LastDevice;

    /// <summary>Keys or a gamepad stick asking the on-screen joystick for this direction (+y up, length ≤ 1); zero when none.</summary>
    public Vector2 MoveInput;

    /// <summary>
    /// The finger the game reads (<see cref="Input.GetPointer"/> and its edges) when a key or gamepad button stands in
    /// for it: set by <see cref="DesktopInput"/> together with <see cref="FingerMerged"/>. The Pointer fields stay the
    /// screen pointer alone, and only they reach the UI: a stand-in finger neither taps buttons nor starts the joystick.
    /// </summary>
    public bool FingerHeld, FingerDown, FingerUp;
    /// <summary>This frame's finger fields hold the merged finger; otherwise the game's finger is the screen pointer.</summary>
    public bool FingerMerged;

    internal void ClearEdges()
    {
        PointerDown = PointerUp = false;
        FingerDown = FingerUp = false;
        FingerMerged = false;
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
    }

    /// <summary>
    /// After a pause: the game last saw the finger <paramref name="heldBefore"/>; if it was lifted or put down while
    /// paused, this frame carries the edge. Only the game's finger gets it; the UI keeps the screen pointer's own.
    /// </summary>
    internal void CatchUpFinger(bool heldBefore)
    {
        if (!FingerMerged)
        {
            FingerHeld = PointerHeld;
            FingerDown = PointerDown;
            FingerUp = PointerUp;
            FingerMerged = true;
        }
        if (heldBefore && !FingerHeld && !FingerUp) FingerUp = true;
        else if (!heldBefore && FingerHeld && !FingerDown) FingerDown = true;
    }

    // The finger as the game sees it: the screen pointer, or the merge with a key or button standing in for it.
    internal bool GameFingerHeld => FingerMerged ? FingerHeld : PointerHeld;
    internal bool GameFingerDown => FingerMerged ? FingerDown : PointerDown;
    internal bool GameFingerUp => FingerMerged ? FingerUp : PointerUp;
}

/// <summary>Where a host's input comes from: the window's devices or a script.</summary>
public interface IInputSource
{
    /// <summary>Fills the state for the frame that begins: held flags and this frame's edges.</summary>
    void Sample(InputState state);
}

/// <summary>
/// Input fed by code: tests and the built-in player drive the game through it exactly as a person's pointer and keys would.
/// Calls made between frames take effect at the next frame's sampling.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    bool held, pendingDown, pendingUp;
    Vector2 position;
    readonly bool[] keysHeld = new bool[(int)Key.Count];
    readonly bool[] keysPendingDown = new bool[(int)Key.Count];
    readonly bool[] keysPendingUp = new bool[(int)Key.Count];

    public Vector2 Position => position;
    public bool Held => held;

    public void PointerDown(Vector2 at) { position = at; if (!held) { held = true; pendingDown = true; } }
    public void PointerDown(float x, float y) => PointerDown(new Vector2(x, y));
    public void PointerMove(Vector2 to) => position = to;
    public void PointerMove(float x, float y) => position = new Vector2(x, y);
    public void PointerUp() { if (held) { held = false; pendingUp = true; } }

    /// <summary>The gamepad's left stick (dead zone already applied, +y up); stays until changed.</summary>
    public Vector2 GamepadStick { get; set; }
    /// <summary>The gamepad's finger button held; stays until changed.</summary>
    public bool GamepadFinger { get; set; }

    /// <summary>The gamepad's finger button pressed and let go before the next frame: held for that frame alone.</summary>
    public void TapGamepadFinger() => pendingGamepadTap = true;

    bool pendingGamepadTap;

    /// <summary>The window loses the focus at the next frame.</summary>
    public void LoseFocus() => pendingFocusLoss = true;

    bool pendingFocusLoss, focusLossSent;

    public void KeyDown(Key k) { if (!keysHeld[(int)k]) { keysHeld[(int)k] = true; keysPendingDown[(int)k] = true; } }
    public void KeyUp(Key k) { if (keysHeld[(int)k]) { keysHeld[(int)k] = false; keysPendingUp[(int)k] = true; } }
    public void TapKey(Key k) { KeyDown(k); KeyUp(k); }

    public void Sample(InputState s)
    {
        s.PointerPosition = position;
        s.PointerDown = pendingDown;
        s.PointerUp = pendingUp;
        // A press and release between two frames still shows as held for the frame with both edges.
        s.PointerHeld = held || (pendingDown && pendingUp);
        pendingDown = pendingUp = false;
        s.GamepadStick = GamepadStick;
        s.GamepadFinger = GamepadFinger || pendingGamepadTap;
        pendingGamepadTap = false;
        // Only an edge it made itself is cleared: a test may also set the state's flag by hand.
        if (pendingFocusLoss) { s.FocusLost = true; focusLossSent = true; pendingFocusLoss = false; }
        else if (focusLossSent) { s.FocusLost = false; focusLossSent = false; }
        for (int i = 0; i < keysHeld.Length; i++)
        {
            s.KeysDown[i] = keysPendingDown[i];
            s.KeysUp[i] = keysPendingUp[i];
            s.KeysHeld[i] = keysHeld[i] || keysPendingDown[i];
            keysPendingDown[i] = keysPendingUp[i] = false;
        }
    }
}

/// <summary>Static access to the current frame's input.</summary>
public static class Input
{
    static InputState State => Engine.Current.InputState;

    /// <summary>The finger went down this frame: the primary pointer, or Space or a gamepad button standing in for it.</summary>
    public static bool GetPointerDown() => State.GameFingerDown;
    public static bool GetPointerUp() => State.GameFingerUp;
    public static bool GetPointer() => State.GameFingerHeld;
    /// <summary>Window pixels, origin top-left.</summary>
    public static Vector2 pointerPosition => State.PointerPosition;
    /// <summary>The window lost the focus this frame.</summary>
    public static bool focusLost => State.FocusLost;
    public static bool GetKeyDown(Key k) => State.KeysDown[(int)k];
    public static bool GetKey(Key k) => State.KeysHeld[(int)k];
    public static bool GetKeyUp(Key k) => State.KeysUp[(int)k];
}

/// <summary>The window's size in pixels (a fixed virtual size in the headless host).</summary>
public static class Screen
{
    public static int width => Engine.Current.ScreenWidth;
    public static int height => Engine.Current.ScreenHeight;
}
