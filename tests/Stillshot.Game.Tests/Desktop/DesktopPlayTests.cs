using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Desktop;

/// <summary>Scene 0 with the desktop controls in front of the scripted input, as the window host has them.</summary>
sealed class DesktopFixture : IDisposable
{
    public readonly GameFixture Game;

    public DesktopFixture(GameFixture.Options? options = null, params string[] layouts)
    {
        Game = new GameFixture(options ?? new GameFixture.Options(), layouts);
        Engine.Input = new DesktopInput(Game.Host.Input, Engine);
    }

    public HeadlessHost Host => Game.Host;
    public ScriptedInput Keys => Game.Host.Input;
    public Engine Engine => Game.Engine;
    public PlayerMove Player => Game.Player;
    public PauseOverlay Pause => PauseOverlay.Instance!;

    public void Dispose()
    {
        DesktopControls.DebugKeysReserved = false;
        Game.Dispose();
    }
}

public class KeyboardAndGamepadPlayTests
{
    static void Hold(DesktopFixture f, float seconds) => f.Host.StepSeconds(seconds);

    [Theory]
    // keys held for a second of play → which way the archer went (x, z signs), with or without the test controls
    [InlineData("Right", false, 1, 0)]
    [InlineData("D", false, 1, 0)]
    [InlineData("W", false, 0, 1)]
    [InlineData("Down Left", false, -1, -1)]
    [InlineData("A S", false, -1, -1)]
    [InlineData("W", true, 0, 0)]           // with the test controls the letters do not move
    [InlineData("Up", true, 0, 1)]
    public void Keys_move_the_archer_through_the_joystick(string keys, bool debugKeys, int sx, int sz)
    {
        using var f = new DesktopFixture(new GameFixture.Options(DebugKeys: debugKeys));
        f.Game.Play();
        Vector3 start = f.Game.PlayerPosition;
        foreach (string k in keys.Split(' ')) f.Keys.KeyDown(Enum.Parse<Key>(k));
        Hold(f, 1f);
        Vector3 moved = f.Game.PlayerPosition - start;
        Assert.Equal(sx, Math.Sign(MathF.Round(moved.X, 1)));
        Assert.Equal(sz, Math.Sign(MathF.Round(moved.Z, 1)));
        // The same path a finger takes: the joystick's direction, read by the movement step.
        Assert.Equal(sx, Math.Sign(MathF.Round(f.Player.SwipeDirection.X, 2)));
        Assert.Equal(sz, Math.Sign(MathF.Round(f.Player.SwipeDirection.Z, 2)));
        if (sx != 0 && sz != 0) Assert.Equal(1f, new Vector2(f.Player.SwipeDirection.X, f.Player.SwipeDirection.Z).Length(), 3);
    }

    [Fact]
    public void The_gamepad_stick_moves_the_archer()
    {
        using var f = new DesktopFixture();
        f.Game.Play();
        Vector3 start = f.Game.PlayerPosition;
        f.Keys.GamepadStick = new Vector2(-1, 0);
        Hold(f, 1f);
        Assert.True(f.Game.PlayerPosition.X < start.X - 2f, $"moved {f.Game.PlayerPosition - start}");
    }

    [Theory]
    [InlineData(false)]   // Space
    [InlineData(true)]    // the gamepad's finger button
    public void Space_or_the_gamepad_button_aim_and_slow_time_like_the_finger(bool gamepad)
    {
        using var f = new DesktopFixture();
        f.Game.Play();
        f.Game.AddTarget(new Vector3(0, 0.5f, 14));
        Assert.True(f.Host.StepUntil(() => f.Player.isTarget, 3f));
        if (gamepad) f.Keys.GamepadFinger = true; else f.Keys.KeyDown(Key.Space);
        f.Host.Step();
        Assert.True(f.Player.isTouching);
        Hold(f, 2f);
        Assert.Equal(PlayerMove.FrozenTimeScale, Time.timeScale, 3);
        if (gamepad) f.Keys.GamepadFinger = false; else f.Keys.KeyUp(Key.Space);
        f.Host.Step();
        Assert.False(f.Player.isTouching);
        Hold(f, 2f);                           // the chain of restoring tweens closes in on normal speed
        Assert.Equal(1f, Time.timeScale, 3);
    }

    [Fact]
    public void Space_on_the_main_menu_neither_starts_play_nor_a_joystick()
    {
        using var f = new DesktopFixture();
        f.Keys.PointerMove(270, 480);          // the mouse rests over the play tap area
        f.Keys.KeyDown(Key.Space);
        f.Host.Step(5);
        f.Keys.KeyUp(Key.Space);
        f.Host.Step(5);
        Assert.False(f.Game.Game.isStart);
        Assert.False(f.Game.Game.joystick.IsDragging);
    }

    [Fact]
    public void The_tutorial_names_the_keys_once_the_keyboard_is_used()
    {
        using var f = new DesktopFixture();
        f.Game.Play();
        Text hint = f.Game.Game.tutorialText;
        Assert.Equal("Slide To Move", hint.text);
        f.Keys.KeyDown(Key.Right);
        f.Host.Step();
        Assert.Equal("WASD Or Arrow Keys To Move", hint.text);
        f.Keys.KeyUp(Key.Right);
        f.Host.StepSeconds(6.1f);
        Assert.Equal("Hold Space To Aim, Release To Let Arrows Fly", hint.text);
    }
}

public class PauseTests
{
    static DesktopFixture Playing()
    {
        var f = new DesktopFixture();
        f.Game.Play();
        return f;
    }

    [Fact]
    public void Escape_stops_the_world_and_escape_again_brings_it_back()
    {
        using var f = Playing();
        f.Keys.KeyDown(Key.Right);
        f.Host.StepSeconds(0.3f);
        f.Keys.TapKey(Key.Escape);
        f.Host.Step();
        Assert.True(f.Engine.Time.paused);
        Assert.True(f.Pause.panel.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);          // pause is the clock's, not a time scale

        long steps = f.Engine.Time.physicsSteps;
        float worldTime = Time.time, realTime = Time.unscaledTime;
        Vector3 at = f.Game.PlayerPosition;
        f.Host.StepSeconds(2f);                // the key is still held: nothing moves
        Assert.Equal(steps, f.Engine.Time.physicsSteps);
        Assert.Equal(worldTime, Time.time);
        Assert.Equal(realTime, Time.unscaledTime);
        Assert.Equal(at, f.Game.PlayerPosition);
        Assert.True(f.Pause.panel.transform.GetChild(1).localScale.X > 0.99f);   // the panel popped in meanwhile

        f.Keys.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(f.Engine.Time.paused);
        Assert.False(f.Pause.panel.activeInHierarchy);
        f.Host.StepSeconds(0.5f);
        Assert.True(f.Game.PlayerPosition.X > at.X + 0.5f);
    }

    // What a player did: walk a step toward enemies, hold Space a second, release and press Escape at once, wait,
    // resume. The archer's rig animates in real time and each fresh arrow ignores contacts for 0.2 real seconds:
    // neither may run on through the pause, or the first step after it finds an arrow inside the archer.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Arrows_in_flight_at_a_pause_leave_the_archer_alive_after_it(int seed)
    {
        using var f = new DesktopFixture(new GameFixture.Options(Seed: seed));
        f.Game.Play();
        f.Game.AddTarget(new Vector3(0, 0.5f, 12));
        f.Keys.KeyDown(Key.W);
        f.Host.StepSeconds(0.2f);
        f.Keys.KeyUp(Key.W);
        f.Keys.KeyDown(Key.Space);
        f.Host.StepSeconds(1f);
        f.Keys.KeyUp(Key.Space);
        f.Keys.TapKey(Key.Escape);
        f.Host.Step();
        Assert.True(f.Engine.Time.paused);
        var flying = f.Game.FlyingArrows().ConvertAll(a => (a, a.transform.position, a.isInit));

        f.Host.StepSeconds(1f);
        var after = f.Game.FlyingArrows();
        Assert.Equal(flying.Count, after.Count);           // the rig loosed nothing while paused
        foreach (var (a, position, init) in flying)
        {
            Assert.Equal(position, a.transform.position);
            Assert.Equal(init, a.isInit);                  // a fresh arrow's grace waits for the resume
        }

        f.Keys.TapKey(Key.Escape);
        f.Host.Step();
        f.Host.StepSeconds(1f);
        Assert.False(f.Player.isDead);
    }

    [Theory]
    [InlineData(true, PlayerMove.FrozenTimeScale)]   // still aiming at resume: the slow-down comes back
    [InlineData(false, 1f)]                          // the finger came up during the pause: normal speed
    public void Resuming_restores_the_scale_that_was_in_force(bool stillHeld, float expected)
    {
        using var f = Playing();
        f.Game.AddTarget(new Vector3(0, 0.5f, 14));
        Assert.True(f.Host.StepUntil(() => f.Player.isTarget, 3f));
        f.Keys.KeyDown(Key.Space);
        f.Host.StepSeconds(2f);
        Assert.Equal(PlayerMove.FrozenTimeScale, Time.timeScale, 3);

        f.Keys.TapKey(Key.Escape);
        f.Host.Step();
        if (!stillHeld) f.Keys.KeyUp(Key.Space);      // the release reaches the game only after the resume
        f.Host.StepSeconds(1f);
        Assert.Equal(PlayerMove.FrozenTimeScale, Time.timeScale, 3);
        ArrowArcher arrow = f.Game.FlyingArrows()[0];
        Vector3 at = arrow.transform.position;

        f.Pause.resumeButton.Click();
        f.Host.StepSeconds(0.5f);
        float moved = Vector3.Distance(at, arrow.transform.position);
        if (stillHeld) Assert.InRange(moved, 0.2f, 1f);    // still creeping at a unit a second
        else Assert.False(arrow.gameObject.activeInHierarchy && moved < 5f, $"moved {moved}");
        f.Host.StepSeconds(2f);                // the chain of restoring tweens closes in on normal speed
        Assert.Equal(expected, Time.timeScale, 3);
        Assert.Equal(stillHeld ? PlayerMove.FrozenFixedDeltaTime : PlayerMove.NormalFixedDeltaTime, Time.fixedDeltaTime, 4);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_does_not_resume()
    {
        using var f = Playing();
        f.Keys.LoseFocus();
        f.Host.Step();
        Assert.True(f.Pause.isPaused);
        f.Host.StepSeconds(3f);                   // the focus is back from the next frame on
        Assert.True(f.Engine.Time.paused);

        f.Engine.SetApplicationPaused(true);      // hidden and shown again: the panel still holds its pause
        f.Engine.SetApplicationPaused(false);
        f.Host.Step();
        Assert.True(f.Pause.isPaused);
        Assert.True(f.Engine.Time.paused);
        f.Pause.resumeButton.Click();
        f.Host.Step();
        Assert.False(f.Engine.Time.paused);
    }

    [Fact]
    public void The_application_going_to_the_background_pauses_too()
    {
        using var f = Playing();
        f.Engine.SetApplicationPaused(true);
        f.Host.Step();
        Assert.True(f.Pause.isPaused);
        Assert.True(f.Engine.Time.paused);
    }

    [Fact]
    public void There_is_nothing_to_pause_on_the_main_menu()
    {
        using var f = new DesktopFixture();
        f.Keys.TapKey(Key.Escape);
        f.Keys.LoseFocus();
        f.Host.Step(2);
        Assert.False(f.Pause.isPaused);
        Assert.False(f.Engine.Time.paused);
    }

    [Fact]
    public void Quitting_from_the_overlay_runs_the_quit_step_and_stores_the_offline_instant()
    {
        using var f = Playing();
        f.Engine.Prefs.SetString(OfflineEarning.KeyLastDateTime, "1");
        OfflineEarning.Instance!.isCollected = true;   // an offer was made and collected: the quit stores the instant
        OfflineEarning.Instance.credited = true;
        f.Keys.TapKey(Key.Escape);
        f.Host.Step();
        f.Keys.TapKey(Key.Q);                     // the overlay's quit key, as a click on its button
        f.Host.Step();
        Assert.True(f.Engine.QuitRequested);
        Assert.NotEqual("1", f.Engine.Prefs.GetString(OfflineEarning.KeyLastDateTime));
    }

    [Fact]
    public void The_overlay_takes_every_tap_while_it_shows()
    {
        using var f = Playing();
        f.Keys.TapKey(Key.Escape);
        f.Host.Step();
        f.Keys.PointerDown(270, 880);             // low on the screen, away from the overlay's buttons
        f.Host.Step();
        Assert.False(f.Game.Game.joystick.IsDragging);
        Assert.NotNull(f.Engine.Ui.PressTarget);
        f.Keys.PointerUp();
        f.Host.Step();
        Assert.True(f.Pause.isPaused);
    }
}
