/*
 * Checks which object a press goes to and when it turns into a click. The tests build buttons,
 * pictures and sometimes a joystick in a scene callback, then drive host.Input and Step, or
 * host.Tap, at window positions taken from Centre and FromCentre. The fixture's Button adds its
 * name to the clicks list when clicked, so the content and order of that list tell who received
 * each tap. A button shows pressed while the pointer is held over it and clicks on release, so a
 * frame is stepped between down and up where the pressed state matters.
 */
using System.Numerics;
using static Stillshot.Platform.Tests.Ui.UiFixture;

namespace Stillshot.Platform.Tests.Ui;

/// <summary>Who takes a press: the top-most button or blocker, else the joystick.</summary>
public class PointerRoutingTests
{
    /// <summary>
    /// Counts clicks per component instance, which lets the clone test tell the copy's listener
    /// from the template's.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int clicks;
        public void OnClick_Count() => clicks++;
    }

    /// <summary>
    /// The button is 300 × 120 reference pixels, or 150 × 60 in the default window. A move of 60
    /// window pixels sideways stays within its half width of 75, whereas the later press 200 lower
    /// falls well outside its half height of 30.
    /// </summary>
    [Fact]
    public void TapOnAButtonClicksOnceAndNeverStartsTheJoystick()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Joystick? joy = null;
        Button? button = null;
        host.Load(() =>
        {
            Transform c = Canvas();
            joy = Joystick(c);
            button = Button("play", c, Vector2.Zero, new Vector2(300, 120), clicks);
        });
        Vector2 p = Centre(button!.GetComponent<RectTransform>()!);
        host.Input.PointerDown(p);
        host.Step();
        Assert.True(button.pressed);
        Assert.Empty(clicks);                                   // a click comes on release
        host.Input.PointerMove(p + new Vector2(60, 0));         // dragging over the button…
        host.Step();
        Assert.False(joy!.IsDragging);                          // …does not turn into the joystick
        Assert.Equal(Vector2.Zero, joy.Direction);
        host.Input.PointerMove(p);
        host.Input.PointerUp();
        host.Step();
        Assert.Equal(new[] { "play" }, clicks);
        Assert.False(button.pressed);

        // A press beside the button belongs to the joystick.
        host.Input.PointerDown(p + new Vector2(0, 200));
        host.Step();
        Assert.True(joy.IsDragging);
        host.Input.PointerUp();
        host.Step();
        Assert.Single(clicks);
    }

    /// <summary>
    /// The button is 100 window pixels wide, so 150 from its centre is outside. Leaving only
    /// suspends the press: a release out there drops it, while returning first restores pressed and
    /// gives one click.
    /// </summary>
    [Fact]
    public void ReleasingOutsideTheButtonCancelsAndComingBackClicks()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button? button = null;
        host.Load(() => button = Button("b", Canvas(), Vector2.Zero, new Vector2(200, 200), clicks));
        Vector2 p = Centre(button!.GetComponent<RectTransform>()!);

        host.Input.PointerDown(p);
        host.Step();
        host.Input.PointerMove(p + new Vector2(150, 0));
        host.Step();
        Assert.False(button.pressed);                           // the pressed look follows the finger
        host.Input.PointerUp();
        host.Step();
        Assert.Empty(clicks);

        host.Input.PointerDown(p);
        host.Step();
        host.Input.PointerMove(p + new Vector2(150, 0));
        host.Step();
        host.Input.PointerMove(p);
        host.Step();
        Assert.True(button.pressed);
        host.Input.PointerUp();
        host.Step();
        Assert.Single(clicks);
    }

    /// <summary>
    /// Neither button may click: a saw the press but not the release, b the release but not the
    /// press.
    /// </summary>
    [Fact]
    public void ThePressBeginsWhereItGoesDownAndCannotMoveToAnotherButton()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button? a = null, b = null;
        host.Load(() =>
        {
            Transform c = Canvas();
            a = Button("a", c, new Vector2(-200, 0), new Vector2(200, 200), clicks);
            b = Button("b", c, new Vector2(200, 0), new Vector2(200, 200), clicks);
        });
        host.Input.PointerDown(Centre(a!.GetComponent<RectTransform>()!));
        host.Step();
        host.Input.PointerMove(Centre(b!.GetComponent<RectTransform>()!));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Half sizes decide who lies under each point: back reaches 200 units from the centre, under
    /// 150 and child 50. So (120, 120) is past child but inside under, and (180, −180) is inside
    /// back alone.
    /// </summary>
    [Fact]
    public void TheTopMostHitTakesTheTap()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button? under = null;
        host.Load(() =>
        {
            Transform back = Canvas(sortOrder: 0, name: "back");
            Button("back", back, Vector2.Zero, new Vector2(400, 400), clicks);
            Transform front = Canvas(sortOrder: 5, name: "front");
            under = Button("under", front, Vector2.Zero, new Vector2(300, 300), clicks);
            // The panel reaches 250 units and lies over under, yet it has neither a button nor a
            // picture, so it takes no taps itself.
            var panel = Rect("panel", front, Vector2.Zero, new Vector2(500, 500));
            Button("child", panel.transform, new Vector2(0, 0), new Vector2(100, 100), clicks);
            // Built first but sorted last: the canvas order beats the order of building.
            Transform popup = Canvas(sortOrder: 9, name: "popup");
            Button("popup", popup, new Vector2(0, 600), new Vector2(100, 100), clicks);
        });
        host.Tap(FromCentre(0, 0));             // later sibling's child over an earlier sibling, higher canvas over lower
        host.Tap(FromCentre(120, 120));         // only "under" and "back" here: the higher canvas wins
        host.Tap(FromCentre(180, -180));        // only the back canvas's button reaches out here
        host.Tap(FromCentre(0, 600));
        Assert.Equal(new[] { "child", "under", "back", "popup" }, clicks);

        // Hidden objects take nothing: the tap falls through to what lies below.
        under!.gameObject.SetActive(false);
        host.Tap(FromCentre(120, 120));
        // The four earlier names are still in the list, so only the newest entry is looked at.
        Assert.Equal("back", clicks[^1]);
    }

    /// <summary>
    /// The order of building matters: the joystick comes first, so the buttons lie over it, and the
    /// overlay comes after behind, so its cover lies over that button.
    /// </summary>
    [Fact]
    public void BlockersDisabledButtonsAndPassThroughGroups()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Joystick? joy = null;
        Button? disabled = null, behindGroup = null;
        Image? blocker = null;
        CanvasGroup? group = null;
        host.Load(() =>
        {
            Transform c = Canvas();
            joy = Joystick(c);
            disabled = Button("disabled", c, new Vector2(0, 400), new Vector2(200, 200), clicks);
            disabled.interactable = false;
            behindGroup = Button("behind", c, new Vector2(0, -400), new Vector2(200, 200), clicks);
            var overlay = Rect("overlay", c, new Vector2(0, -400), new Vector2(300, 300));
            group = overlay.gameObject.AddComponent<CanvasGroup>();
            var cover = Rect("cover", overlay.transform, Vector2.Zero, new Vector2(300, 300));
            blocker = cover.gameObject.AddComponent<Image>();
            blocker.raycastTarget = true;
        });

        // A disabled button still covers its area: no click, and no joystick under it.
        host.Input.PointerDown(FromCentre(0, 400));
        host.Step();
        Assert.False(joy!.IsDragging);
        Assert.False(disabled!.pressed);
        host.Input.PointerUp();
        host.Step();

        // A raycast-target picture over a button takes the tap for itself.
        host.Tap(FromCentre(0, -400));
        Assert.Empty(clicks);

        // A group that does not block lets the tap through to the button.
        group!.blocksRaycasts = false;
        host.Tap(FromCentre(0, -400));
        Assert.Equal(new[] { "behind" }, clicks);

        // A plain picture (not a raycast target) never swallows a press.
        blocker!.raycastTarget = false;
        // The group blocks again here, so the tap gets through only because of the picture's own
        // flag.
        group.blocksRaycasts = true;
        host.Tap(FromCentre(0, -400));
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// The quarter scale shrinks the half width from 200 to 50 units. A tap at 150 would hit the
    /// unscaled button and must miss now, while one at 40 still hits.
    /// </summary>
    [Fact]
    public void HitAreaFollowsTheTransformScale()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        Button? b = null;
        host.Load(() => b = Button("b", Canvas(), Vector2.Zero, new Vector2(400, 400), clicks));
        b!.transform.localScale = new Vector3(0.25f, 0.25f, 1);    // popping in: 100 × 100 on screen
        host.Tap(FromCentre(150, 0));
        Assert.Empty(clicks);
        host.Tap(FromCentre(40, 0));
        Assert.Single(clicks);
        Assert.Same(b, UiQuery.ButtonAt(FromCentre(40, 0)));
        Assert.True(UiQuery.IsPointerOverButton(FromCentre(40, 0)));
        Assert.False(UiQuery.IsPointerOverButton(FromCentre(150, 0)));
    }

    /// <summary>
    /// A listener bound to a component of the template is bound to the clone's matching component
    /// by Instantiate, so the clone counts 1 and the template stays at 0. The throwing listener
    /// sits between two others: the one after it still runs, and the engine counts a single
    /// exception.
    /// </summary>
    [Fact]
    public void ClonedButtonsCallTheirOwnCopiesAndListenerFaultsAreContained()
    {
        using var host = new HeadlessHost();
        GameObject? clone = null;
        Counter? templateCounter = null;
        var log = new List<string>();
        host.Load(() =>
        {
            Transform c = Canvas();
            GameObject template = GameObject.CreateTemplate("tile");
            var rt = template.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(200, 200);
            templateCounter = template.AddComponent<Counter>();
            var button = template.AddComponent<Button>();
            button.AddListener(templateCounter.OnClick_Count);
            button.AddListener(() => throw new InvalidOperationException("listener fault"));
            button.AddListener(() => log.Add("after"));
            clone = GameObject.Instantiate(template, c);
        });
        host.Tap(FromCentre(0, 0));
        Assert.Equal(1, clone!.GetComponent<Counter>()!.clicks);
        Assert.Equal(0, templateCounter!.clicks);
        Assert.Equal(new[] { "after" }, log);
        Assert.Equal(1, host.Engine.ExceptionCount);
    }

    /// <summary>
    /// Loading the scene again runs the build callback anew, which puts a new button at the same
    /// spot with the same list. If the old press carried over, its release would click that new
    /// button. The final tap shows that input still works afterwards.
    /// </summary>
    [Fact]
    public void ASceneReloadDropsThePressInProgress()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        int scene = host.AddScene(() => Button("b", Canvas(), Vector2.Zero, new Vector2(200, 200), clicks));
        host.LoadScene(scene);
        host.Input.PointerDown(FromCentre(0, 0));
        host.Step();
        host.LoadScene(scene);
        host.Input.PointerUp();
        host.Step();
        Assert.Empty(clicks);
        host.Tap(FromCentre(0, 0));
        Assert.Single(clicks);
    }
}
