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
    public Vector2 GamepadStick;
    public bool GamepadFinger;
    public bool FocusLost;

    internal void ClearEdges()
    {
        PointerDown = PointerUp = false;
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
    }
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

    public static bool GetPointerDown() => State.PointerDown;
    public static bool GetPointerUp() => State.PointerUp;
    public static bool GetPointer() => State.PointerHeld;
    /// <summary>Window pixels, origin top-left.</summary>
    public static Vector2 pointerPosition => State.PointerPosition;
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
