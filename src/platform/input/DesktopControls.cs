using System.Numerics;

namespace Stillshot.Platform;

/// <summary>The kind of device a player last used.</summary>
public enum InputDevice { Mouse, Keyboard, Gamepad }

/// <summary>
/// How a desktop keyboard and gamepad stand in for the finger and the on-screen joystick. Pure mapping, so the
/// rules can be checked without a window: WASD or the cursor keys give a joystick direction, Space held is the finger
/// held, a gamepad's left stick moves and its finger button holds. <see cref="DesktopInput"/> applies it every frame.
/// </summary>
public static class DesktopControls
{
    /// <summary>
    /// The keyboard test controls are on (D, C, T and A belong to them): only the cursor keys move. Set once at start
    /// from the command line.
    /// </summary>
    public static bool DebugKeysReserved { get; set; }

    public const Key FingerKey = Key.Space;

    /// <summary>Direction from the movement keys, +y up: each axis −1, 0 or 1 (opposite keys cancel), diagonals of length 1.</summary>
    public static Vector2 KeyDirection(ReadOnlySpan<bool> held, bool debugKeysReserved)
    {
        bool letters = !debugKeysReserved;
        float x = 0, y = 0;
        if (Held(held, Key.Right) || (letters && Held(held, Key.D))) x += 1;
        if (Held(held, Key.Left) || (letters && Held(held, Key.A))) x -= 1;
        if (Held(held, Key.Up) || (letters && Held(held, Key.W))) y += 1;
        if (Held(held, Key.Down) || (letters && Held(held, Key.S))) y -= 1;
        var d = new Vector2(x, y);
        return x != 0 && y != 0 ? d / MathF.Sqrt(2f) : d;
    }

    /// <summary>What keys and stick ask of the joystick together: their sum, kept within the unit circle.</summary>
    public static Vector2 MoveDirection(Vector2 keys, Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        Vector2 d = keys + stick;
        float len = d.Length();
        if (len > 1f) d /= len;
        return new Vector2(Math.Clamp(d.X, -1f, 1f), Math.Clamp(d.Y, -1f, 1f));
    }

    /// <summary>A key or gamepad button holds the finger. Nothing survives the window losing the focus.</summary>
    public static bool StandInHeld(ReadOnlySpan<bool> held, bool gamepadFinger, bool focusLost) =>
        !focusLost && (Held(held, FingerKey) || gamepadFinger);

    /// <summary>Whether a key is one of the play controls (for telling which device is in use).</summary>
    public static bool IsPlayKey(Key k, bool debugKeysReserved) => k switch
    {
        Key.Left or Key.Right or Key.Up or Key.Down or FingerKey => true,
        Key.W or Key.A or Key.S or Key.D => !debugKeysReserved,
        _ => false,
    };

    /// <summary>The device last used in the running engine (the mouse until something else is touched).</summary>
    public static InputDevice LastDevice => Engine.CurrentOrNull?.InputState.LastDevice ?? InputDevice.Mouse;

    /// <summary>Picks the text that names the controls of the device last used.</summary>
    public static string HintFor(string pointer, string keyboard, string gamepad) => HintFor(LastDevice, pointer, keyboard, gamepad);

    public static string HintFor(InputDevice device, string pointer, string keyboard, string gamepad) => device switch
    {
        InputDevice.Keyboard => keyboard,
        InputDevice.Gamepad => gamepad,
        _ => pointer,
    };

    static bool Held(ReadOnlySpan<bool> held, Key k) => (int)k < held.Length && held[(int)k];
}

/// <summary>
/// Merges the screen pointer with a stand-in (a key or gamepad button) into the one finger the game reads.
/// While no stand-in is or was held the pointer passes through untouched, edges included; otherwise the finger is
/// held while either is, and its edges are those of the combined hold, so holding both never gives a second press.
/// </summary>
public struct FingerMerge
{
    bool fingerWasHeld;
    bool standInWasHeld;

    public readonly bool StandInWasHeld => standInWasHeld;

    /// <summary>Returns true when the result differs from the pointer alone (the caller then uses the merged finger).</summary>
    public bool Apply(bool pointerHeld, bool pointerDown, bool pointerUp, bool standIn, out bool held, out bool down, out bool up)
    {
        bool merged = standIn || standInWasHeld;
        if (!merged)
        {
            held = pointerHeld;
            down = pointerDown;
            up = pointerUp;
            // A press and release inside one frame leaves nothing held afterwards.
            fingerWasHeld = pointerHeld && !pointerUp;
        }
        else
        {
            bool now = (pointerHeld && !pointerUp) || standIn;
            held = now;
            down = now && !fingerWasHeld;
            up = !now && fingerWasHeld;
            fingerWasHeld = now;
        }
        standInWasHeld = standIn;
        return merged;
    }
}
