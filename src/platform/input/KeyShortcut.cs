namespace Stillshot.Platform;

/// <summary>
/// A key that clicks the button on its object, for playing with the keyboard alone. It clicks only while the
/// button could be tapped: live, interactable, and the top-most thing at its centre (a pop-up over it stops the key
/// as it stops a tap). One click per key per frame, so a click that opens a screen cannot set off that screen's
/// button with the same press.
/// </summary>
public sealed class KeyShortcut : Behaviour
{
    public Key key = Key.Enter;
    /// <summary>A second key with the same effect (<see cref="Key.None"/> for none).</summary>
    public Key altKey = Key.None;

    static Engine? consumedEngine;
    static long consumedFrame = -1;
    static Key consumedKey;

    protected internal override void Update()
    {
        Key pressed = Input.GetKeyDown(key) ? key : altKey != Key.None && Input.GetKeyDown(altKey) ? altKey : Key.None;
        if (pressed == Key.None) return;
        Engine engine = Engine.Current;
        long frame = engine.Time.frameCount;
        if (consumedEngine == engine && consumedFrame == frame && consumedKey == pressed) return;
        if (!CanClick(engine, out Button? button)) return;
        consumedEngine = engine;
        consumedFrame = frame;
        consumedKey = pressed;
        engine.Ui.Tapped(button!);
    }

    bool CanClick(Engine engine, out Button? button)
    {
        button = GetComponent<Button>();
        RectTransform? rect = GetComponent<RectTransform>();
        if (button == null || rect == null || !button.interactable) return false;
        engine.Ui.RefreshLayout();
        if (!engine.Ui.WasLaidOutInLastPass(rect)) return false;
        GameObject? top = engine.Ui.HitTest(rect.screenCenter, out bool interactable);
        return top != null && interactable && UiSystem.FindInParents<Button>(top) == button;
    }
}
