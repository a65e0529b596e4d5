using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in reference pixels with +y up.
/// Anchors are fractions of the parent rectangle; the pivot is a fraction of this one and is where the anchored
/// position puts it. Scale and rotation come from the object's own <see cref="Transform"/> (localScale, localRotation),
/// about the pivot, so tweens and animators that scale a transform scale its UI too.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // ---- results of the last layout pass (screen pixels, origin top-left, +y down) ----
    /// <summary>Local (pivot-origin, +y up, reference units) → window pixels.</summary>
    [NotCloned] internal Matrix3x2 toScreen;
    /// <summary>The rectangle in local units: min corner and size.</summary>
    [NotCloned] internal Vector2 rectMin, rectSize;
    /// <summary>Screen-space clip box inherited from masks (x0, y0, x1, y1).</summary>
    [NotCloned] internal Vector4 clip;
    [NotCloned] internal int layoutStamp = -1;

    /// <summary>Width and height as last laid out; before any layout, the size the anchors would give in a reference-sized parent.</summary>
    public Vector2 size
    {
        get
        {
            if (layoutStamp >= 0) return rectSize;
            return (anchorMax - anchorMin) * new Vector2(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight) + sizeDelta;
        }
    }

    /// <summary>Shortcut: anchors and pivot all at one point of the parent (0..1 each axis).</summary>
    public void SetAnchor(Vector2 anchorAndPivot)
    {
        anchorMin = anchorMax = pivot = anchorAndPivot;
    }

    /// <summary>Stretches over the whole parent rectangle, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Whether a window pixel falls inside the rectangle as last laid out (respecting masks).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        if (layoutStamp < 0) return false;
        return UiLayout.Contains(this, screen);
    }

    /// <summary>The rectangle's centre in window pixels as last laid out.</summary>
    public Vector2 screenCenter => Vector2.Transform(rectMin + rectSize * 0.5f, toScreen);
}
