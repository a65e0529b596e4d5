using System.Numerics;
using Raylib_cs;

namespace Stillshot.Platform;

/// <summary>
/// The window's devices as our input: the left mouse button or the first touch is the pointer, keys map onto
/// <see cref="Key"/>, the first gamepad's left stick and south button (or right trigger) feed the gamepad fields and
/// its Start button counts as Escape. Positions are given inside the playfield the window host draws the game in.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    const float StickDeadZone = 0.2f;
    static readonly KeyboardKey[] keyMap = BuildKeyMap();
    static readonly Key[] fromRaylib = BuildReverseMap(keyMap);

    // Keys whose press reached the window this frame, from the key queue: a press and release inside one frame
    // leaves no trace in the key states, only there.
    readonly bool[] queuedPress = new bool[(int)Key.Count];

    bool pointerWasHeld;
    bool buttonWasHeld;
    readonly X11Clicks? clicks = X11Clicks.TryOpen();
    MissedClicks missed;
    bool wasFocused;
    bool pressOutside;

    /// <summary>Where the game's picture sits in the window, in render pixels (set by the window host each frame).
    /// Pointer positions are given relative to it; a press that begins on the bars around it is not a press.</summary>
    internal (int x, int y, int w, int h) Playfield { get; set; } = (0, 0, int.MaxValue, int.MaxValue);

    public void Sample(InputState s)
    {
        // An edge, not a state: under a bare X server the window may never be focused at all, and a press must still work.
        bool focused = Raylib.IsWindowFocused();
        s.FocusLost = wasFocused && !focused;
        wasFocused = focused;

        bool touching = Raylib.GetTouchPointCount() > 0;
        bool held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        bool quickClick = false;
        if (clicks != null)
        {
            clicks.Drain(out int presses, out int releases);
            quickClick = missed.Apply(presses, releases, held, held && !buttonWasHeld, !held && buttonWasHeld, Raylib.IsCursorOnScreen());
        }
        buttonWasHeld = held;
        Vector2 pos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        // Mouse coordinates are in screen units; the engine works in render pixels (they differ on high-DPI screens).
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw > 0 && sh > 0) pos *= new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
        if (s.FocusLost) held = false; // a press cannot survive losing the window

        var field = Playfield;
        pos -= new Vector2(field.x, field.y);
        bool inside = pos.X >= 0 && pos.Y >= 0 && pos.X < field.w && pos.Y < field.h;
        if (held && !pointerWasHeld && !pressOutside && !inside) pressOutside = true;
        if (!held) pressOutside = false;
        if (pressOutside) held = false;

        s.PointerPosition = pos;
        s.PointerHeld = held;
        s.PointerDown = held && !pointerWasHeld;
        s.PointerUp = !held && pointerWasHeld;
        // A click the poll missed: held for this one frame with both edges, as a press and release between frames.
        if (quickClick && !held && !pointerWasHeld && inside && !s.FocusLost) s.PointerHeld = s.PointerDown = s.PointerUp = true;
        pointerWasHeld = held;

        Array.Clear(queuedPress);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (code > 0 && code < fromRaylib.Length && fromRaylib[code] != Key.None) queuedPress[(int)fromRaylib[code]] = true;
        }
        for (int i = 1; i < keyMap.Length; i++)
        {
            KeyboardKey k = keyMap[i];
            if (k == KeyboardKey.Null) continue;
            var edges = ButtonEdges.Of(Raylib.IsKeyDown(k), Raylib.IsKeyPressed(k), Raylib.IsKeyReleased(k), queuedPress[i]);
            s.KeysHeld[i] = edges.Held;
            s.KeysDown[i] = edges.Down;
            s.KeysUp[i] = edges.Up;
        }

        if (Raylib.IsGamepadAvailable(0))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            s.GamepadStick = StickWithDeadZone(stick, StickDeadZone);
            s.GamepadFinger = Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)
                              || Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) > 0.2f;
            // Start pauses and resumes, as Escape does.
            int esc = (int)Key.Escape;
            s.KeysHeld[esc] |= Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight);
            s.KeysDown[esc] |= Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
            s.KeysUp[esc] |= Raylib.IsGamepadButtonReleased(0, GamepadButton.MiddleRight);
        }
        else
        {
            s.GamepadStick = Vector2.Zero;
            s.GamepadFinger = false;
        }
    }

    public void Dispose() => clicks?.Dispose();

    /// <summary>Zero inside the dead zone, then rescaled so that the edge of the zone is 0 and full tilt is 1.</summary>
    internal static Vector2 StickWithDeadZone(Vector2 raw, float deadZone)
    {
        float len = raw.Length();
        if (len <= deadZone || len < 1e-6f) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return raw / len * scaled;
    }

    static Key[] BuildReverseMap(KeyboardKey[] map)
    {
        int size = 0;
        foreach (KeyboardKey k in map) size = Math.Max(size, (int)k + 1);
        var reverse = new Key[size];
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null) reverse[(int)map[i]] = (Key)i;
        return reverse;
    }

    static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (Key k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (Key k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        return map;
    }
}
