using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// A built-in player. It plays through the pointer only, exactly as a person's finger would: it presses, drags
/// the joystick, holds and releases, and taps the buttons the flow shows. What it knows comes from what the screen
/// shows (<see cref="AutoplayView"/>): where the archer, the enemies, arrows, glass and walls are, and which buttons
/// are visible. It keeps its own seeded random source, so a seeded run repeats exactly.
/// </summary>
public sealed class Autoplayer : IInputSource
{
    readonly Engine engine;
    readonly IInputSource inner;
    readonly ScriptedInput finger = new();
    readonly InputState fingerState = new();
    readonly AutoplayView view = new();
    readonly AutoplayBrain brain;
    public const int ThinkEvery = 3;
    int frame;
    float sinceThought;

    /// <summary>When off, the inner source (the window's devices) plays; F9 toggles it in the window host.</summary>
    public bool Enabled { get; set; }

    /// <summary>The autoplayer of the running engine, if one is attached.</summary>
    public static Autoplayer? Current { get; private set; }

    public AutoplayBrain Brain => brain;

    Autoplayer(Engine engine, IInputSource inner, int seed)
    {
        this.engine = engine;
        this.inner = inner;
        brain = new AutoplayBrain(view, finger, seed);
    }

    /// <summary>Puts a built-in player in front of the engine's input. Call after the host has set its own input source.</summary>
    public static Autoplayer Attach(Engine engine, int seed, bool enabled = true)
    {
        var a = new Autoplayer(engine, engine.Input, seed) { Enabled = enabled };
        engine.Input = a;
        Current = a;
        return a;
    }

    public void Sample(InputState state)
    {
        inner.Sample(state);
        bool personHeld = state.PointerHeld;
        bool toggled = state.KeysDown[(int)Key.F9];
        if (toggled)
        {
            Enabled = !Enabled;
            Log.Info(Enabled ? "autoplay on" : "autoplay off");
            if (!Enabled) brain.LetGo();
        }

        if (!Enabled)
        {
            // A finger the autoplayer left down is lifted once; the person's own input passes through.
            if (!brain.PendingRelease) return;
            brain.PendingRelease = false;
            finger.Sample(fingerState);
            state.PointerUp |= fingerState.PointerUp;
            return;
        }

        // A look and a decision every few frames; the finger holds its place in between, as a person's would.
        sinceThought += engine.Time.unscaledDeltaTime > 0 ? engine.Time.unscaledDeltaTime : HeadlessHost.FrameTime;
        if (frame++ % ThinkEvery == 0)
        {
            view.Observe(engine);
            brain.Think(sinceThought);
            sinceThought = 0f;
        }
        finger.Sample(fingerState);
        state.PointerHeld = fingerState.PointerHeld;
        state.PointerDown = fingerState.PointerDown;
        // Taking over from a person's held finger lifts it, so the game sees a clean release.
        state.PointerUp = fingerState.PointerUp || (toggled && personHeld && !fingerState.PointerHeld);
        state.PointerPosition = fingerState.PointerPosition;
    }
}
