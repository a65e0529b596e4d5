namespace Stillshot.Platform;

public enum CanvasMode { ScreenSpace, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window, scaled from the 1080 × 1920 reference so that the
/// whole reference rectangle always fits (the other axis gets more room); a world-space canvas sits at its object's
/// world position, faces the camera and shrinks with distance (health bars). Canvases draw by <see cref="sortOrder"/>,
/// world-space ones first, farthest first; inside a canvas, in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode mode;
    public int sortOrder;
    /// <summary>World units per reference pixel (world-space canvases).</summary>
    public float worldScale = 0.01f;
    /// <summary>
    /// The behaviours under this canvas keep their updates while the engine is paused (a pause panel): they animate
    /// by the interface's clock (<see cref="Time.uiDeltaTime"/>), since game time stands still.
    /// </summary>
    public bool runsWhilePaused;

    [NotCloned] internal bool registered;
    // Set by the drawer each frame for world canvases (depth for sorting).
    [NotCloned] internal float depth;

    internal override void OnActiveChanged(bool active)
    {
        var ui = Engine.CurrentOrNull?.Ui;
        if (ui == null) return;
        if (active) ui.Register(this);
        else ui.Unregister(this);
    }

    /// <summary>Whether the nearest canvas above <paramref name="go"/> (or on it) runs while paused.</summary>
    internal static bool RunsWhilePaused(GameObject go)
    {
        for (Transform? t = go.transform; t != null; t = t.parentValue)
        {
            Canvas? c = t.owner.GetComponent<Canvas>();
            if (c != null) return c.runsWhilePaused;
        }
        return false;
    }

    internal override void DestroyInternal() => Engine.CurrentOrNull?.Ui.Unregister(this);

    /// <summary>Reference pixels → window pixels for screen-space canvases at the current window size.</summary>
    public static float scaleFactor
    {
        get
        {
            Engine? e = Engine.CurrentOrNull;
            return e == null ? 1f : UiLayout.ScreenScale(e.ScreenWidth, e.ScreenHeight);
        }
    }
}

/// <summary>Fades a whole UI subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    /// <summary>When false, nothing in the subtree takes a tap (it passes through to what lies below).</summary>
    public bool blocksRaycasts = true;
    public bool interactable = true;
}

/// <summary>Clips the drawing and the hit area of its children to its own rectangle (axis-aligned).</summary>
public sealed class RectMask : Component
{
    public bool enabled = true;
}
