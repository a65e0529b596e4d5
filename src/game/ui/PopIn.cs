using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

// Small motions that make the screens feel alive. All run on the interface's clock: the world's time scale drops
// while the player aims and game time stands still while paused, and the interface must not slow down with either.

/// <summary>
/// Pops its object in with an overshoot every time it is shown. Animated here rather than by a tween, because the
/// level buttons kill every tween when they rebuild a level.
/// </summary>
public sealed class PopIn : Behaviour
{
    public float delay;
    public float duration = 0.35f;
    public float from;
    [NotCloned] float elapsed = float.PositiveInfinity;

    protected override void OnEnable()
    {
        elapsed = 0;
        transform.localScale = new Vector3(from, from, 1f);
    }

    protected override void Update()
    {
        if (elapsed > delay + duration) return;
        elapsed += Time.uiDeltaTime;
        float t = Math.Clamp((elapsed - delay) / MathF.Max(duration, 1e-3f), 0f, 1f);
        float s = from + (1f - from) * OutBack(t);
        transform.localScale = new Vector3(s, s, 1f);
    }

    protected override void OnDisable() => transform.localScale = Vector3.One;

    static float OutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}

/// <summary>Breathes: a gentle scale pulse around 1.</summary>
public sealed class Pulse : Behaviour
{
    public float amount = 0.06f;
    public float speed = 4f;

    protected override void Update()
    {
        float s = 1f + amount * MathF.Sin(Time.uiTime * speed);
        transform.localScale = new Vector3(s, s, 1f);
    }

    protected override void OnDisable() => transform.localScale = Vector3.One;
}

/// <summary>Swings its rectangle back and forth along <see cref="offset"/> (the tutorial hand, the play hint).</summary>
public sealed class Sway : Behaviour
{
    public Vector2 offset = new(60, 0);
    public float speed = 3f;
    [NotCloned] RectTransform? rect;
    [NotCloned] Vector2 home;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        if (rect != null) home = rect.anchoredPosition;
    }

    protected override void Update()
    {
        if (rect != null) rect.anchoredPosition = home + offset * MathF.Sin(Time.uiTime * speed);
    }
}

/// <summary>Turns about the screen's axis (sun rays behind rewards).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update() => transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.uiDeltaTime));
}

/// <summary>Gives its label a little pop whenever the label's text changes (counters that tick).</summary>
public sealed class TextBump : Behaviour
{
    public float amount = 0.22f;
    [NotCloned] Text? label;
    [NotCloned] string? last;
    [NotCloned] float time = 1f;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void Update()
    {
        if (label == null) return;
        // Labels keep their string instance while the content is unchanged, so a reference check is enough.
        if (!ReferenceEquals(label.text, last))
        {
            if (last != null) time = 0;
            last = label.text;
        }
        if (time >= 1f) return;
        time = MathF.Min(1f, time + Time.uiDeltaTime / 0.25f);
        float s = 1f + amount * MathF.Sin(time * MathF.PI);
        transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// Shows its picture only while the mouse is the device in play and no press is under way (the tutorial hand: a
/// keyboard or gamepad player has nothing to press, and a held press already shows the joystick there).
/// </summary>
public sealed class PointerHint : Behaviour
{
    public Joystick? joystick;
    [NotCloned] Image? image;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (image == null) return;
        image.enabled = DesktopControls.LastDevice == InputDevice.Mouse && !(joystick?.IsDragging ?? false);
    }
}
