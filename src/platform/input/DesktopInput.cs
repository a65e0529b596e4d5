using System.Numerics;
using System.Runtime.CompilerServices;

namespace Stillshot.Platform;

/// <summary>
/// Puts the desktop controls in front of another input source (the window's devices, or a script in tests).
/// After the inner source has sampled the screen pointer, keys and gamepad, it writes what the keys and stick ask
/// of the on-screen joystick (<see cref="InputState.MoveInput"/>, applied by the UI) and the finger the game reads
/// (the pointer merged with Space or the gamepad's finger button). The UI keeps seeing the screen pointer alone, so a
/// stand-in finger never taps a button nor starts the joystick under the mouse. It also tracks the device last used.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    static readonly ConditionalWeakTable<Engine, DesktopInput> byEngine = new();

    readonly IInputSource inner;
    FingerMerge finger;

    /// <summary>Wraps <paramref name="inner"/>; <paramref name="engine"/> (if given) is the one whose <see cref="DesktopControls.LastDevice"/> this reports.</summary>
    public DesktopInput(IInputSource inner, Engine? engine = null)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
        if (engine != null) byEngine.AddOrUpdate(engine, this);
    }

    public IInputSource Inner => inner;
    public InputDevice LastDevice { get; private set; } = InputDevice.Mouse;

    /// <summary>The desktop input attached to <paramref name="engine"/>, if any.</summary>
    public static DesktopInput? Of(Engine? engine) => engine != null && byEngine.TryGetValue(engine, out DesktopInput? d) ? d : null;

    public void Sample(InputState s)
    {
        inner.Sample(s);
        Apply(s);
    }

    /// <summary>Adds the desktop controls to a state the screen devices have filled.</summary>
    internal void Apply(InputState s)
    {
        bool reserved = DesktopControls.DebugKeysReserved;
        Vector2 keys = DesktopControls.KeyDirection(s.KeysHeld, reserved);
        Vector2 stick = s.FocusLost ? Vector2.Zero : s.GamepadStick;
        s.MoveInput = s.FocusLost ? Vector2.Zero : DesktopControls.MoveDirection(keys, stick);

        bool standIn = DesktopControls.StandInHeld(s.KeysHeld, s.GamepadFinger, s.FocusLost);
        bool keyFinger = s.KeysHeld[(int)DesktopControls.FingerKey];
        if (finger.Apply(s.PointerHeld, s.PointerDown, s.PointerUp, standIn, out bool held, out bool down, out bool up))
        {
            s.FingerHeld = held;
            s.FingerDown = down;
            s.FingerUp = up;
            s.FingerMerged = true;
        }

        TrackDevice(s, reserved, keys != Vector2.Zero || keyFinger, stick != Vector2.Zero || s.GamepadFinger);
        s.LastDevice = LastDevice;
    }

    void TrackDevice(InputState s, bool reserved, bool keyboardHeld, bool gamepadActive)
    {
        // A fresh action decides: a press of the mouse, a play key going down, the stick or button moving.
        if (s.PointerDown) { LastDevice = InputDevice.Mouse; return; }
        for (int i = 0; i < s.KeysDown.Length; i++)
        {
            if (s.KeysDown[i] && DesktopControls.IsPlayKey((Key)i, reserved)) { LastDevice = InputDevice.Keyboard; return; }
        }
        if (gamepadActive && !keyboardHeld) LastDevice = InputDevice.Gamepad;
    }
}
