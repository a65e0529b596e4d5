using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Routes the pointer to the UI: the top-most button or blocker under a new press takes it; a press that lands on no
/// UI starts the joystick. Also slides the pagers. Hit testing is pure maths on the rect transforms, so it works the
/// same in the headless host (tests and the built-in player tap buttons through it).
/// </summary>
public sealed class UiSystem
{
    readonly Engine engine;
    internal readonly List<Canvas> canvases = new();
    internal readonly List<Joystick> joysticks = new();
    internal readonly List<ScrollSnap> pagers = new();

    // The press in progress.
    bool pressActive;
    Button? pressedButton;
    ScrollSnap? pagerCandidate;
    bool pagerDragging;
    Joystick? activeJoystick;
    Vector2 pressStart, lastPointer;
    float dragVelocity;
    long layoutFrame = -1;

    /// <summary>A drag this far (reference pixels) across a pager turns a press on one of its tiles into paging.</summary>
    public float dragThreshold = 24f;

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        // A window will draw text: get the font ready while the window opens.
        if (!engine.Options.Headless) UiAtlas.PrepareInBackground();
    }

    /// <summary>A player tapped a button (with the pointer or its key shortcut), raised before the button's own listeners run.
    /// Lives as long as the engine: subscribe once, not per scene.</summary>
    public event Action<Button>? ButtonTapped;

    internal void Tapped(Button b)
    {
        try { ButtonTapped?.Invoke(b); }
        catch (Exception e) { engine.ReportException(b, e); }
        b.Click();
    }

    /// <summary>The object that took the current press (a button, pager or blocker), or null when it went to the joystick or nothing.</summary>
    public GameObject? PressTarget { get; private set; }

    // ---- registration (components call these when they become active or inactive) ----

    internal void Register(Canvas c)
    {
        if (c.registered) return;
        c.registered = true;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        canvases.Remove(c);
    }

    internal void Register(Joystick j) { if (!joysticks.Contains(j)) joysticks.Add(j); }

    internal void Unregister(Joystick j)
    {
        joysticks.Remove(j);
        if (activeJoystick == j) activeJoystick = null;
    }

    internal void Register(ScrollSnap s) { if (!pagers.Contains(s)) pagers.Add(s); }

    internal void Unregister(ScrollSnap s)
    {
        pagers.Remove(s);
        if (pagerCandidate == s) { pagerCandidate = null; pagerDragging = false; }
    }

    // ---- the frame ----

    internal void ProcessInput()
    {
        InputState s = engine.InputState;
        ApplyMoveInput(s.MoveInput);
        if (s.FocusLost) CancelPress();
        if (!s.PointerDown && !pressActive) return;

        Vector2 pointer = s.PointerPosition;
        float scale = UiLayout.ScreenScale(engine.ScreenWidth, engine.ScreenHeight);

        if (s.PointerDown) BeginPress(pointer);

        if (pressActive)
        {
            Vector2 delta = pointer - lastPointer;
            float dt = MathF.Max(engine.Time.uiDeltaTime, 1e-4f);
            if (pagerCandidate != null && !pagerDragging)
            {
                Vector2 moved = pointer - pressStart;
                if (MathF.Abs(moved.X) > dragThreshold * scale && MathF.Abs(moved.X) > MathF.Abs(moved.Y))
                {
                    // The finger is paging, not tapping.
                    pagerDragging = true;
                    if (pressedButton != null) { pressedButton.pressedValue = false; pressedButton = null; }
                    pagerCandidate.BeginDrag();
                    pagerCandidate.DragBy(moved.X / scale);
                    dragVelocity = moved.X / scale / dt;
                }
            }
            else if (pagerDragging && pagerCandidate != null)
            {
                pagerCandidate.DragBy(delta.X / scale);
                dragVelocity = dragVelocity * 0.5f + delta.X / scale / dt * 0.5f;
            }

            if (activeJoystick != null)
            {
                if (activeJoystick.CanStart) activeJoystick.Drag(pointer, scale);
                else { activeJoystick.Release(); activeJoystick = null; }
            }

            if (pressedButton != null)
            {
                LayoutOncePerFrame();
                pressedButton.pressedValue = IsLive(pressedButton) && ContainsPointer(pressedButton, pointer);
            }
            lastPointer = pointer;

            if (s.PointerUp) EndPress(pointer);
            else if (!s.PointerHeld) CancelPress();
        }
    }

    bool moveInputSent;

    // Keys and sticks drive the same direction a finger would (a finger dragging the knob still wins). Sent every
    // frame while held, so a joystick shown again mid-hold picks it up; zero is sent once, when they let go, so a
    // direction set by other code stays until then.
    void ApplyMoveInput(Vector2 move)
    {
        bool active = move != Vector2.Zero;
        if (!active && !moveInputSent) return;
        moveInputSent = active;
        for (int i = 0; i < joysticks.Count; i++)
            joysticks[i].SetInput(move);
    }

    void BeginPress(Vector2 pointer)
    {
        CancelPress();
        pressActive = true;
        pressStart = lastPointer = pointer;
        dragVelocity = 0;
        GameObject? top = HitTest(pointer, out bool interactable);
        PressTarget = top;
        if (top != null)
        {
            Button? button = FindInParents<Button>(top);
            if (button != null && button.interactable && interactable)
            {
                pressedButton = button;
                button.pressedValue = true;
            }
            pagerCandidate = FindInParents<ScrollSnap>(top);
            return;
        }
        for (int i = 0; i < joysticks.Count; i++)
        {
            Joystick j = joysticks[i];
            if (!j.CanStart) continue;
            activeJoystick = j;
            j.Begin(pointer);
            break;
        }
    }

    void EndPress(Vector2 pointer)
    {
        Button? button = pressedButton;
        bool click = button != null && IsLive(button) && button.interactable && ContainsPointer(button, pointer);
        if (pagerDragging && pagerCandidate != null) pagerCandidate.EndDrag(dragVelocity);
        pagerDragging = false;
        ClearPressState();
        if (click) Tapped(button!);
    }

    /// <summary>Drops the press without clicking (focus lost, a missed release, scene reload).</summary>
    void CancelPress()
    {
        if (pagerDragging && pagerCandidate != null) pagerCandidate.CancelDrag();
        pagerDragging = false;
        ClearPressState();
    }

    void ClearPressState()
    {
        if (pressedButton != null) pressedButton.pressedValue = false;
        pressedButton = null;
        pagerCandidate = null;
        activeJoystick?.Release();
        activeJoystick = null;
        pressActive = false;
        PressTarget = null;
    }

    static bool IsLive(Component c) => !c.owner.destroyed && c.owner.activeInHierarchy;

    bool ContainsPointer(Button b, Vector2 pointer)
    {
        RectTransform? rt = b.GetComponent<RectTransform>();
        return rt != null && rt.layoutStamp > passStartStamp && UiLayout.Contains(rt, pointer);
    }

    internal void LateUpdate()
    {
        if (pagers.Count == 0) return;
        float dt = engine.Time.uiDeltaTime;
        for (int i = 0; i < pagers.Count; i++) pagers[i].Tick(dt);
    }

    internal void Reset()
    {
        ClearPressState();
        pagerDragging = false;
        for (int i = 0; i < canvases.Count; i++) canvases[i].registered = false;
        canvases.Clear();
        joysticks.Clear();
        pagers.Clear();
        layoutFrame = -1;
    }

    // ---- layout and hit testing ----

    int passStartStamp = -1;

    /// <summary>Canvases in drawing order: by sort order, then by when they became active.</summary>
    internal List<Canvas> SortedCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortOrder > c.sortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        return canvases;
    }

    /// <summary>Lays out every screen-space canvas, calling the visitor in drawing order.</summary>
    internal void LayoutScreen<TV>(ref TV visitor) where TV : struct, UiLayout.IVisitor
    {
        for (int i = 0; i < pagers.Count; i++) pagers[i].Apply();
        passStartStamp = UiLayout.Stamp;
        UiLayout.Node root = UiLayout.ScreenRoot(engine.ScreenWidth, engine.ScreenHeight);
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++)
        {
            Canvas c = list[i];
            if (c.mode != CanvasMode.ScreenSpace || !IsLive(c)) continue;
            UiLayout.Walk(c, in root, ref visitor);
        }
        layoutFrame = engine.Time.frameCount;
    }

    void LayoutOncePerFrame()
    {
        if (layoutFrame == engine.Time.frameCount) return;
        var none = new NoVisitor();
        LayoutScreen(ref none);
    }

    struct NoVisitor : UiLayout.IVisitor
    {
        public void Visit(GameObject go, in UiLayout.Parts parts, in UiLayout.Node node) { }
    }

    struct HitVisitor : UiLayout.IVisitor
    {
        public Vector2 point;
        public GameObject? top;
        public bool topInteractable;

        public void Visit(GameObject go, in UiLayout.Parts parts, in UiLayout.Node node)
        {
            if (!node.blocks || parts.rect == null) return;
            bool target = parts.button != null || parts.pager != null || parts.graphic is { raycastTarget: true, enabled: true };
            if (!target) return;
            if (!UiLayout.Contains(node.m, node.min, node.size, node.clip, point)) return;
            // Later in drawing order = on top.
            top = go;
            topInteractable = node.interactable;
        }
    }

    /// <summary>The top-most UI object that takes a press at this window pixel (a button, a pager or a raycast-target
    /// graphic), or null when the press would go to the joystick.</summary>
    public GameObject? HitTest(Vector2 screen) => HitTest(screen, out _);

    internal GameObject? HitTest(Vector2 screen, out bool interactable)
    {
        var v = new HitVisitor { point = screen };
        LayoutScreen(ref v);
        interactable = v.topInteractable;
        return v.top;
    }

    /// <summary>Lays out the screen canvases now, so rect transforms report where they are this frame.</summary>
    public void RefreshLayout()
    {
        var none = new NoVisitor();
        LayoutScreen(ref none);
    }

    internal bool WasLaidOutInLastPass(RectTransform rt) => rt.layoutStamp > passStartStamp;

    internal static T? FindInParents<T>(GameObject go) where T : Component
    {
        for (Transform? t = go.transform; t != null; t = t.parentValue)
        {
            T? c = t.owner.GetComponent<T>();
            if (c != null) return c;
            if (t.owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}
