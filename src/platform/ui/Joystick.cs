using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// The floating on-screen joystick. It appears where a press begins outside every button and UI blocker; its knob
/// follows the pointer within <see cref="radius"/>; <see cref="Direction"/> has each axis in [−1, 1] and length at
/// most 1, +y up. On release it disappears and the direction returns to zero. Hidden, it takes no input at all.
/// Keyboards and gamepads drive the same direction through <see cref="SetInput"/> while no finger drags it.
/// </summary>
public sealed class Joystick : Component
{
    /// <summary>How far the knob travels, as a share of the radius (the direction is unaffected).</summary>
    public float handleRange = 1f;
    /// <summary>Ring radius in reference pixels; a drag this far gives full deflection.</summary>
    public float radius = 140f;
    /// <summary>Deflections shorter than this share of the radius read as zero.</summary>
    public float deadZone;
    public bool visible = true;
    public Color ringColor = new(1f, 1f, 1f, 0.25f);
    public Color ringEdgeColor = new(1f, 1f, 1f, 0.6f);
    public Color knobColor = Color.White;

    [NotCloned] internal bool dragging;
    // Window pixels.
    [NotCloned] internal Vector2 centerScreen, knobScreen;
    [NotCloned] Vector2 dragDirection;
    [NotCloned] Vector2 externalDirection;
    [NotCloned] internal long drawnFrame = -1;

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    public Vector2 Direction
    {
        get
        {
            if (!visible || !owner.activeInHierarchy) return Vector2.Zero;
            return dragging ? dragDirection : externalDirection;
        }
    }

    /// <summary>A finger is dragging the knob.</summary>
    public bool IsDragging => dragging;

    public void Show() => visible = true;

    public void Hide()
    {
        visible = false;
        Release();
        externalDirection = Vector2.Zero;
    }

    /// <summary>Keyboard or gamepad direction; used while no finger drags the knob. Clamped to length 1; stays until changed.</summary>
    public void SetInput(Vector2 dir) => externalDirection = ClampUnit(dir);

    internal bool CanStart => visible && owner.activeInHierarchy;

    internal void Begin(Vector2 screen)
    {
        dragging = true;
        centerScreen = knobScreen = screen;
        dragDirection = Vector2.Zero;
    }

    /// <summary>Moves the knob; <paramref name="pixelsPerUnit"/> converts reference pixels to window pixels.</summary>
    internal void Drag(Vector2 screen, float pixelsPerUnit)
    {
        if (!dragging) return;
        float r = MathF.Max(1e-3f, radius * pixelsPerUnit);
        Vector2 offset = screen - centerScreen;
        // Window y grows downwards; the direction's y is up.
        Vector2 d = new(offset.X / r, -offset.Y / r);
        d = ClampUnit(d);
        if (d.Length() < deadZone) d = Vector2.Zero;
        dragDirection = d;
        Vector2 knob = ClampUnit(new Vector2(offset.X / r, offset.Y / r)) * r * handleRange;
        knobScreen = centerScreen + knob;
    }

    internal void Release()
    {
        dragging = false;
        dragDirection = Vector2.Zero;
    }

    static Vector2 ClampUnit(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float len = v.Length();
        if (len > 1f) v /= len;
        // Rounding can leave an axis a hair outside [−1, 1].
        return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
    }

    internal override void OnActiveChanged(bool active)
    {
        var ui = Engine.CurrentOrNull?.Ui;
        if (active) ui?.Register(this);
        else { Release(); ui?.Unregister(this); }
    }

    internal override void DestroyInternal() => Engine.CurrentOrNull?.Ui.Unregister(this);
}
