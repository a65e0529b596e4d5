using System.Numerics;

namespace Stillshot.Platform;

/// <summary>Questions about the UI at a window pixel, for game code, tests and the built-in player.</summary>
public static class UiQuery
{
    /// <summary>Whether a press at the pointer (or at <paramref name="screen"/>) would go to a button rather than the joystick.</summary>
    public static bool IsPointerOverButton(Vector2? screen = null)
    {
        Engine e = Engine.Current;
        GameObject? top = e.Ui.HitTest(screen ?? e.InputState.PointerPosition);
        return top != null && UiSystem.FindInParents<Button>(top) != null;
    }

    /// <summary>Whether a press there would be taken by any UI (a button, a pager or a blocking graphic).</summary>
    public static bool IsPointerOverUi(Vector2? screen = null)
    {
        Engine e = Engine.Current;
        return e.Ui.HitTest(screen ?? e.InputState.PointerPosition) != null;
    }

    /// <summary>The button a tap at this window pixel would click, if any.</summary>
    public static Button? ButtonAt(Vector2 screen)
    {
        GameObject? top = Engine.Current.Ui.HitTest(screen);
        return top == null ? null : UiSystem.FindInParents<Button>(top);
    }

    /// <summary>The window pixel at the centre of a UI rectangle as it is laid out now; false if it is not on a
    /// screen-space canvas or is hidden.</summary>
    public static bool TryGetScreenCenter(RectTransform rect, out Vector2 screen)
    {
        UiSystem ui = Engine.Current.Ui;
        ui.RefreshLayout();
        screen = default;
        if (!rect.owner.activeInHierarchy || !ui.WasLaidOutInLastPass(rect)) return false;
        screen = rect.screenCenter;
        return true;
    }

    /// <summary>The axis-aligned window box (x0, y0, x1, y1) around a UI rectangle as it is laid out now.</summary>
    public static bool TryGetScreenBox(RectTransform rect, out Vector4 box)
    {
        UiSystem ui = Engine.Current.Ui;
        ui.RefreshLayout();
        box = default;
        if (!rect.owner.activeInHierarchy || !ui.WasLaidOutInLastPass(rect)) return false;
        box = UiLayout.ScreenBox(rect.toScreen, rect.rectMin, rect.rectSize);
        return true;
    }

    /// <summary>Window pixel → screen-canvas reference units (origin bottom-left, +y up).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen)
    {
        Engine e = Engine.Current;
        float s = UiLayout.ScreenScale(e.ScreenWidth, e.ScreenHeight);
        return new Vector2(screen.X / s, (e.ScreenHeight - screen.Y) / s);
    }

    /// <summary>Screen-canvas reference units (origin bottom-left, +y up) → window pixel.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvas)
    {
        Engine e = Engine.Current;
        float s = UiLayout.ScreenScale(e.ScreenWidth, e.ScreenHeight);
        return new Vector2(canvas.X * s, e.ScreenHeight - canvas.Y * s);
    }

    /// <summary>The screen canvas's size in reference units at the current window size (at least 1080 × 1920).</summary>
    public static Vector2 CanvasSize
    {
        get
        {
            Engine e = Engine.Current;
            float s = UiLayout.ScreenScale(e.ScreenWidth, e.ScreenHeight);
            return new Vector2(e.ScreenWidth / s, e.ScreenHeight / s);
        }
    }
}
