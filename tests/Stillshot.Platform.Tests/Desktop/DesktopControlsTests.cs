using System.Numerics;
using static Stillshot.Platform.Tests.Ui.UiFixture;

namespace Stillshot.Platform.Tests.Desktop;

public class DesktopControlsTests
{
    const float D = 0.70710677f;

    static bool[] Held(string keys)
    {
        var held = new bool[(int)Key.Count];
        foreach (string name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) held[(int)Enum.Parse<Key>(name)] = true;
        return held;
    }

    [Theory]
    // keys held, test controls on → direction (+y up)
    [InlineData("", false, 0f, 0f)]
    [InlineData("W", false, 0f, 1f)]
    [InlineData("S", false, 0f, -1f)]
    [InlineData("A", false, -1f, 0f)]
    [InlineData("D", false, 1f, 0f)]
    [InlineData("Up", false, 0f, 1f)]
    [InlineData("Left", false, -1f, 0f)]
    [InlineData("W D", false, D, D)]              // diagonals have length 1, not 1 per axis
    [InlineData("Down Left", false, -D, -D)]
    [InlineData("A D", false, 0f, 0f)]            // opposite keys cancel
    [InlineData("W S D", false, 1f, 0f)]
    [InlineData("W Up", false, 0f, 1f)]           // both sets of the same way do not add up
    [InlineData("W Right", false, D, D)]          // one from each set
    [InlineData("D", true, 0f, 0f)]               // test controls on: D, A and the rest of WASD do not move
    [InlineData("W A S", true, 0f, 0f)]
    [InlineData("Right", true, 1f, 0f)]           // the arrows still do
    [InlineData("Up Left", true, -D, D)]
    [InlineData("Space", false, 0f, 0f)]
    public void Movement_keys_give_a_joystick_direction(string keys, bool reserved, float x, float y)
    {
        Vector2 d = DesktopControls.KeyDirection(Held(keys), reserved);
        Assert.Equal(x, d.X, 5);
        Assert.Equal(y, d.Y, 5);
    }

    [Theory]
    // keys (x, y) + stick (x, y) → what the joystick is asked for
    [InlineData(0f, 0f, 0.5f, 0f, 0.5f, 0f)]      // the stick alone, partly tilted
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f)]          // both the same way: still full deflection, no more
    [InlineData(1f, 0f, -1f, 0f, 0f, 0f)]         // opposed: nothing
    [InlineData(0f, 1f, 1f, 0f, D, D)]            // crossed: within the unit circle
    [InlineData(0f, 0f, float.NaN, 1f, 0f, 0f)]   // a broken stick reading is ignored
    public void Keys_and_stick_add_up_within_the_unit_circle(float kx, float ky, float sx, float sy, float x, float y)
    {
        Vector2 d = DesktopControls.MoveDirection(new Vector2(kx, ky), new Vector2(sx, sy));
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
    }

    [Theory]
    // raw stick → after the dead zone of 0.2 (the edge of the zone is 0, full tilt is 1)
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.9f, 0.9f, D, D)]                // corners of a square stick come back to length 1
    public void The_gamepad_stick_has_a_dead_zone(float rx, float ry, float x, float y)
    {
        Vector2 d = RaylibInput.StickWithDeadZone(new Vector2(rx, ry), 0.2f);
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
    }

    // One frame of the merge: pointer held/down/up, stand-in held → finger held/down/up as the game sees it.
    public static IEnumerable<object[]> FingerSequences()
    {
        // name, frames as "pointer(h d u) standIn" → expected "h d u"
        yield return new object[] { "space press and release", new[] { "000 1", "000 1", "000 0", "000 0" }, new[] { "110", "100", "001", "000" } };
        yield return new object[] { "the mouse alone passes through", new[] { "110 0", "100 0", "001 0" }, new[] { "110", "100", "001" } };
        yield return new object[] { "a tap inside one frame passes through", new[] { "111 0", "000 0" }, new[] { "111", "000" } };
        yield return new object[] { "space while the mouse is down adds no press", new[] { "110 0", "100 1", "100 1", "001 1", "000 0" }, new[] { "110", "100", "100", "100", "001" } };
        yield return new object[] { "mouse down while space is held adds no press", new[] { "000 1", "110 1", "001 1", "000 0" }, new[] { "110", "100", "100", "001" } };
        yield return new object[] { "space let go while the mouse holds on", new[] { "000 1", "110 1", "100 0", "001 0" }, new[] { "110", "100", "100", "001" } };
    }

    [Theory]
    [MemberData(nameof(FingerSequences))]
    public void Space_or_a_gamepad_button_hold_the_one_finger(string name, string[] frames, string[] expected)
    {
        var merge = new FingerMerge();
        for (int i = 0; i < frames.Length; i++)
        {
            string f = frames[i];
            merge.Apply(f[0] == '1', f[1] == '1', f[2] == '1', f[4] == '1', out bool held, out bool down, out bool up);
            string got = $"{(held ? 1 : 0)}{(down ? 1 : 0)}{(up ? 1 : 0)}";
            Assert.True(expected[i] == got, $"{name}, frame {i}: expected {expected[i]}, got {got}");
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Joystick Joystick = null!;
        public Button Button = null!;
        public readonly List<string> Clicks = new();
        public readonly DesktopInput Desktop;

        public Rig()
        {
            Desktop = new DesktopInput(Host.Input, Host.Engine);
            Host.Engine.Input = Desktop;
            Host.Load(() =>
            {
                Transform canvas = Canvas();
                Joystick = Joystick(canvas);
                Button = Button("Play", canvas, Vector2.Zero, new Vector2(400, 200), Clicks);
            });
            Host.Step();
        }

        public InputState State => Host.Engine.InputState;

        public void Dispose()
        {
            DesktopControls.DebugKeysReserved = false;
            Host.Dispose();
        }
    }

    [Fact]
    public void Keys_drive_the_joystick_direction_and_letting_go_centres_it()
    {
        using var r = new Rig();
        r.Host.Input.KeyDown(Key.Right);
        r.Host.Input.KeyDown(Key.Up);
        r.Host.Step();
        Assert.Equal(D, r.Joystick.Horizontal, 4);
        Assert.Equal(D, r.Joystick.Vertical, 4);
        Assert.False(r.Joystick.IsDragging);

        r.Joystick.Hide();                        // the end of a level hides it: no direction while hidden
        r.Host.Step();
        Assert.Equal(Vector2.Zero, r.Joystick.Direction);
        r.Joystick.Show();                        // the next level shows it while the keys are still down
        r.Host.Step();
        Assert.Equal(D, r.Joystick.Horizontal, 4);

        r.Host.Input.KeyUp(Key.Right);
        r.Host.Input.KeyUp(Key.Up);
        r.Host.Step();
        Assert.Equal(Vector2.Zero, r.Joystick.Direction);
    }

    [Fact]
    public void A_finger_dragging_the_knob_wins_over_the_keys()
    {
        using var r = new Rig();
        r.Host.Input.KeyDown(Key.Left);
        Vector2 start = FromCentre(0, -500);
        r.Host.Input.PointerDown(start);
        r.Host.Step();
        r.Host.Input.PointerMove(start + new Vector2(0, -70));   // 140 reference pixels up
        r.Host.Step();
        Assert.True(r.Joystick.IsDragging);
        Assert.Equal(0f, r.Joystick.Horizontal, 3);
        Assert.Equal(1f, r.Joystick.Vertical, 3);
    }

    [Fact]
    public void Space_is_the_finger_for_the_game_but_never_taps_a_button_or_starts_the_joystick()
    {
        using var r = new Rig();
        r.Host.Input.PointerMove(Centre(r.Button.GetComponent<RectTransform>()!));   // the mouse rests on the button
        r.Host.Input.KeyDown(Key.Space);
        r.Host.Step();
        Assert.True(Input.GetPointerDown());
        Assert.True(Input.GetPointer());
        Assert.False(r.Button.pressed);
        Assert.Null(r.Host.Engine.Ui.PressTarget);
        Assert.False(r.Joystick.IsDragging);

        r.Host.Step();
        Assert.False(Input.GetPointerDown());
        Assert.True(Input.GetPointer());
        r.Host.Input.KeyUp(Key.Space);
        r.Host.Step();
        Assert.True(Input.GetPointerUp());
        Assert.False(Input.GetPointer());
        Assert.Empty(r.Clicks);

        // The mouse itself still taps it.
        r.Host.Tap(Centre(r.Button.GetComponent<RectTransform>()!));
        Assert.Equal(new[] { "Play" }, r.Clicks);
    }

    [Fact]
    public void The_gamepad_moves_and_holds_and_losing_the_focus_lets_go()
    {
        using var r = new Rig();
        r.Host.Input.GamepadStick = new Vector2(0, -0.5f);
        r.Host.Input.GamepadFinger = true;
        r.Host.Step();
        Assert.Equal(-0.5f, r.Joystick.Vertical, 4);
        Assert.True(Input.GetPointerDown());
        Assert.Equal(InputDevice.Gamepad, DesktopControls.LastDevice);

        r.Host.Input.LoseFocus();
        r.Host.Step();
        Assert.True(Input.GetPointerUp());
        Assert.Equal(Vector2.Zero, r.Joystick.Direction);
        r.Host.Step();                            // the focus is back: the button still held presses anew
        Assert.True(Input.GetPointerDown());
    }

    [Fact]
    public void The_device_last_used_names_the_hints()
    {
        using var r = new Rig();
        string Hint() => DesktopControls.HintFor("slide", "keys", "stick");
        Assert.Equal("slide", Hint());
        r.Host.Input.KeyDown(Key.W);
        r.Host.Step();
        Assert.Equal("keys", Hint());
        r.Host.Input.GamepadStick = new Vector2(1, 0);   // touching the stick while a key is still held is not switching
        r.Host.Step();
        Assert.Equal("keys", Hint());
        r.Host.Input.KeyUp(Key.W);
        r.Host.Step();
        Assert.Equal("stick", Hint());
        r.Host.Input.GamepadStick = Vector2.Zero;
        r.Host.Input.PointerDown(FromCentre(0, -600));
        r.Host.Step();
        Assert.Equal("slide", Hint());
        r.Host.Input.PointerUp();
        r.Host.Input.TapKey(Key.Escape);          // not a play key: the hint stays
        r.Host.Step();
        Assert.Equal("slide", Hint());

        DesktopControls.DebugKeysReserved = true; // with the test controls on, D is theirs, not a move
        r.Host.Input.TapKey(Key.D);
        r.Host.Step();
        Assert.Equal("slide", Hint());
    }

    [Fact]
    public void A_key_shortcut_clicks_its_button_only_when_a_tap_could()
    {
        using var r = new Rig();
        var tapped = new List<Button>();
        r.Host.Engine.Ui.ButtonTapped += tapped.Add;
        r.Button.gameObject.AddComponent<KeyShortcut>().key = Key.Enter;
        r.Host.Input.TapKey(Key.Enter);
        r.Host.Step();
        Assert.Equal(new[] { "Play" }, r.Clicks);
        Assert.Equal(new[] { r.Button }, tapped);     // a key press is a player's tap, as a pointer tap is
        r.Button.Click();                             // code clicking is not
        Assert.Single(tapped);
        r.Clicks.Clear();
        r.Host.Tap(Centre(r.Button.GetComponent<RectTransform>()!));
        Assert.Equal(2, tapped.Count);
        Assert.Equal(new[] { "Play" }, r.Clicks);

        // A pop-up drawn over the button takes the key as it would take a tap.
        Transform over = Canvas(sortOrder: 5, name: "Popup");
        Image shade = Rect("Shade", over, Vector2.Zero, new Vector2(2000, 3000)).gameObject.AddComponent<Image>();
        shade.raycastTarget = true;
        r.Host.Input.TapKey(Key.Enter);
        r.Host.Step();
        Assert.Single(r.Clicks);

        over.gameObject.SetActive(false);
        r.Button.interactable = false;
        r.Host.Input.TapKey(Key.Enter);
        r.Host.Step();
        Assert.Single(r.Clicks);

        r.Button.interactable = true;
        r.Button.gameObject.SetActive(false);
        r.Host.Input.TapKey(Key.Enter);
        r.Host.Step();
        Assert.Single(r.Clicks);
    }

    [Theory]
    // the polled state (held, pressed, released) and a press in the device's queue → what the frame gives
    [InlineData(false, false, false, true, true, true, true)]     // down and up between two polls: a tap
    [InlineData(true, true, false, true, true, true, false)]      // an ordinary press
    [InlineData(false, false, true, true, false, false, true)]    // let go, pressed and let go again: one release, no second press
    [InlineData(false, false, false, false, false, false, false)]
    [InlineData(true, false, false, false, true, false, false)]   // held on
    public void A_press_queued_between_two_polls_still_shows(bool heldNow, bool pressed, bool released, bool queued,
        bool held, bool down, bool up)
    {
        Assert.Equal(new ButtonEdges(held, down, up), ButtonEdges.Of(heldNow, pressed, released, queued));
    }

    [Theory]
    [InlineData("mouse", true)]
    [InlineData("Enter", true)]
    [InlineData("Space", false)]
    [InlineData("gamepad", false)]
    public void A_press_and_release_inside_one_frame_is_a_tap(string device, bool clicksTheButton)
    {
        using var r = new Rig();
        r.Button.gameObject.AddComponent<KeyShortcut>().key = Key.Enter;
        r.Host.Input.PointerMove(FromCentre(0, -600));
        switch (device)
        {
            case "mouse": r.Host.Input.PointerDown(Centre(r.Button.GetComponent<RectTransform>()!)); r.Host.Input.PointerUp(); break;
            case "Enter": r.Host.Input.TapKey(Key.Enter); break;
            case "Space": r.Host.Input.TapKey(Key.Space); break;
            default: r.Host.Input.TapGamepadFinger(); break;
        }
        r.Host.Step();
        bool fingerPressed = Input.GetPointerDown();
        r.Host.Step();
        Assert.False(Input.GetPointer(), $"{device}: the finger is left held");
        Assert.False(Input.GetPointerDown(), $"{device}: a second press");
        if (clicksTheButton) Assert.Equal(new[] { "Play" }, r.Clicks);
        else Assert.True(fingerPressed, $"{device}: the finger never went down");
    }

    // Frames as "presses releases held down up ours" (the event counts, then the polled state) → taps shown, one per frame.
    public static IEnumerable<object[]> ClickSequences()
    {
        yield return new object[] { "a click between two polls", new[] { "11 000 1", "00 000 1" }, "10" };
        yield return new object[] { "a slow click, events ahead of the poll", new[] { "10 000 1", "00 110 1", "01 100 1", "00 001 1", "00 000 1" }, "00000" };
        yield return new object[] { "a slow click, poll ahead of the events", new[] { "00 110 1", "10 100 1", "00 001 1", "01 000 1" }, "0000" };
        yield return new object[] { "a press polled, its release lost behind the next", new[] { "10 110 1", "01 000 1", "00 000 1" }, "000" };
        yield return new object[] { "a click over another window", new[] { "11 000 0", "00 000 1" }, "00" };
        yield return new object[] { "two clicks in one frame", new[] { "22 000 1", "00 000 1", "00 000 1" }, "110" };
        yield return new object[] { "a press the poll never saw is let go", new[] { "10 000 1", "00 000 1", "00 000 1", "00 000 1", "01 000 1" }, "00000" };
    }

    [Theory]
    [MemberData(nameof(ClickSequences))]
    public void Clicks_the_poll_missed_are_found_from_the_device_events(string name, string[] frames, string expected)
    {
        var missed = new MissedClicks();
        var got = new System.Text.StringBuilder();
        foreach (string f in frames)
            got.Append(missed.Apply(f[0] - '0', f[1] - '0', f[3] == '1', f[4] == '1', f[5] == '1', f[7] == '1') ? '1' : '0');
        Assert.True(expected == got.ToString(), $"{name}: expected {expected}, got {got}");
    }
}
