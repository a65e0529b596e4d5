/*
 * Checks where the UI layout puts rects on screen, for screen canvases, grids and canvases
 * standing in the world. Each test builds a scene in the callback given to HeadlessHost.Load,
 * keeps the objects in captured locals, and compares what UiQuery or UiLayout reports with
 * hand-worked numbers. Canvas rects are placed in reference pixels with +y up, but results are
 * window pixels with y growing downwards, so expected values need the canvas scale and a flip of
 * y. The locals stay null until Load has run the callback, so queries come after it.
 */
using System.Numerics;
using static Stillshot.Platform.Tests.Ui.UiFixture;

namespace Stillshot.Platform.Tests.Ui;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, so the whole reference stays
    /// visible. For 1280 × 720 that is min(1.185, 0.375) = 0.375, and the canvas becomes 1280 /
    /// 0.375 = 3413.33 wide while its height stays 1920.
    /// </summary>
    [Theory]
    // window, expected scale, expected canvas size: the 1080 × 1920 reference always fits, the other axis grows
    [InlineData(540, 960, 0.5f, 1080, 1920)]       // the default window: exactly the reference shape
    [InlineData(1080, 2340, 1f, 1080, 2340)]       // a taller phone: more room top and bottom
    [InlineData(1280, 720, 0.375f, 3413.33f, 1920)] // a landscape desktop: more room at the sides
    [InlineData(1440, 2560, 4f / 3f, 1080, 1920)]
    public void ScreenCanvasFitsTheReference(int w, int h, float scale, float canvasW, float canvasH)
    {
        using var host = new HeadlessHost(width: w, height: h);
        RectTransform? corner = null, centre = null, stretched = null;
        host.Load(() =>
        {
            Transform c = Canvas();
            // The last argument pins the rect's own top right corner to that of the canvas. In the
            // 540 × 960 window it therefore spans x 430 to 530 and y 15 to 65.
            corner = Rect("corner", c, new Vector2(-20, -30), new Vector2(200, 100), new Vector2(1, 1));
            centre = Rect("centre", c, Vector2.Zero, new Vector2(100, 100));
            stretched = Rect("stretched", c, Vector2.Zero, Vector2.Zero);
            // Insets are distances from the canvas edges. Window y runs downwards, so the top
            // inset sets the box's smallest y and the bottom inset its largest.
            stretched.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        });
        Assert.Equal(scale, Platform.Canvas.scaleFactor, 4);
        Assert.Equal(canvasW, UiQuery.CanvasSize.X, 1);
        Assert.Equal(canvasH, UiQuery.CanvasSize.Y, 1);

        Assert.True(UiQuery.TryGetScreenBox(corner!, out Vector4 box));
        AssertBox(new Vector4(w - 220 * scale, 30 * scale, w - 20 * scale, 130 * scale), box);
        Assert.True(UiQuery.TryGetScreenBox(centre!, out box));
        AssertBox(new Vector4(w / 2f - 50 * scale, h / 2f - 50 * scale, w / 2f + 50 * scale, h / 2f + 50 * scale), box);
        Assert.True(UiQuery.TryGetScreenBox(stretched!, out box));
        AssertBox(new Vector4(10 * scale, 40 * scale, w - 30 * scale, h - 20 * scale), box);
    }

    [Fact]
    public void UiSpaceIsYUpAndChildrenFollowTheirParentsScaleAndRotation()
    {
        using var host = new HeadlessHost();
        RectTransform? parent = null, child = null, raised = null;
        host.Load(() =>
        {
            Transform c = Canvas();
            parent = Rect("parent", c, Vector2.Zero, new Vector2(400, 400));
            child = Rect("child", parent.transform, new Vector2(100, 0), new Vector2(20, 20));
            raised = Rect("raised", c, new Vector2(0, 80), new Vector2(20, 20));
        });
        // +80 in UI space is higher on screen: a smaller window y.
        Assert.Equal(FromCentre(0, 80), Centre(raised!));
        Assert.Equal(FromCentre(100, 0), Centre(child!));

        // The child's 100 is an offset in its parent's space, so half the scale brings it to 50.
        parent!.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Helper.AssertNear(FromCentre(50, 0), Centre(child!));

        // A positive turn about z is counter-clockwise on screen: the child swings from the right to the top.
        parent.transform.localScale = Vector3.One;
        // With the scale back at one the full offset of 100 turns; at half scale the child would
        // end at (0, 50).
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        Helper.AssertNear(FromCentre(0, 100), Centre(child!));
    }

    [Fact]
    public void HiddenObjectsAndObjectsOutsideACanvasAreNotLaidOut()
    {
        using var host = new HeadlessHost();
        RectTransform? hidden = null, loose = null;
        host.Load(() =>
        {
            Transform c = Canvas();
            var panel = Rect("panel", c, Vector2.Zero, new Vector2(400, 400));
            hidden = Rect("hidden", panel.transform, Vector2.Zero, new Vector2(10, 10));
            // Only the parent is switched off, so the query has to look up the hierarchy to find
            // the child hidden.
            panel.gameObject.SetActive(false);
            var go = new GameObject("loose");
            loose = go.AddComponent<RectTransform>();
        });
        Assert.False(UiQuery.TryGetScreenCenter(hidden!, out _));
        Assert.False(UiQuery.TryGetScreenCenter(loose!, out _));
    }

    /// <summary>
    /// Cells of 200 with gaps of 50 repeat every 250 units. Two rows take 2 × 200 + 50 = 450, so
    /// the first row's centre lies 450 / 2 − 100 = 125 above the middle and the second 125 below.
    /// </summary>
    [Fact]
    public void GridLayoutPlacesTilesRowByRowAndPagesSitSideBySide()
    {
        using var host = new HeadlessHost();
        var tiles = new List<RectTransform>();
        host.Load(() =>
        {
            Transform c = Canvas();
            var grid = Rect("grid", c, Vector2.Zero, new Vector2(900, 500));
            var layout = grid.gameObject.AddComponent<GridLayout>();
            layout.cellSize = new Vector2(200, 200);
            layout.spacing = new Vector2(50, 50);
            layout.columns = 3;
            // The layout must overwrite both the position (999, 999) and the size (1, 1); a
            // checked tile it left alone would fail below.
            for (int i = 0; i < 5; i++) tiles.Add(Rect("tile" + i, grid.transform, new Vector2(999, 999), new Vector2(1, 1)));
        });
        // Three columns, 250 apart, centred; the second row holds two, starting at the left column.
        Helper.AssertNear(FromCentre(-250, 125), Centre(tiles[0]));
        Helper.AssertNear(FromCentre(250, 125), Centre(tiles[2]));
        Helper.AssertNear(FromCentre(-250, -125), Centre(tiles[3]));
        Helper.AssertNear(FromCentre(0, -125), Centre(tiles[4]));
        Assert.Equal(new Vector2(200, 200), tiles[4].size);
    }

    [Fact]
    public void WorldCanvasSitsAtItsProjectedPositionAndShrinksWithDistance()
    {
        using var host = new HeadlessHost();
        Camera? cam = null;
        Platform.Canvas? near = null, far = null;
        host.Load(() =>
        {
            var c = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = c.AddComponent<Camera>();
            cam.fieldOfView = 60;
            near = Bar("near", new Vector3(2, 0, 10));
            far = Bar("far", new Vector3(2, 0, 20));
        });
        Assert.True(UiLayout.WorldRoot(near!, cam!, 540, 960, out UiLayout.Node n, out float nearDepth));
        Assert.True(UiLayout.WorldRoot(far!, cam!, 540, 960, out UiLayout.Node f, out _));
        Assert.Equal(10f, nearDepth, 3);
        Vector2 projected = new(cam!.WorldToScreenPoint(new Vector3(2, 0, 10)).X, cam.WorldToScreenPoint(new Vector3(2, 0, 10)).Y);
        Helper.AssertNear(projected, Vector2.Transform(Vector2.Zero, n.m));          // the pivot lands on the projected point
        Assert.True(projected.X > 270);                                        // +x is on the right
        // 200 reference px × 0.01 = 2 world units wide, seen 10 units away with a 60° vertical field of view.
        float expected = 2f * 960f / (2f * 10f * MathF.Tan(30f * SpaceMath.Deg2Rad));
        // At depth 10 the view is 2 × 10 × tan 30° = 11.55 world units high and fills 960 pixels,
        // so 2 units cover about 166.3 pixels. At depth 20 they cover half that, 83.1.
        Vector4 box = UiLayout.ScreenBox(n.m, n.min, n.size);
        Assert.Equal(expected, box.Z - box.X, 1);
        Vector4 farBox = UiLayout.ScreenBox(f.m, f.min, f.size);
        Assert.Equal(expected / 2, farBox.Z - farBox.X, 1);                   // twice as far, half as big

        far!.transform.position = new Vector3(0, 0, -5);                       // behind the camera: not drawn
        Assert.False(UiLayout.WorldRoot(far, cam, 540, 960, out _, out _));

        static Platform.Canvas Bar(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var canvas = go.AddComponent<Platform.Canvas>();
            canvas.mode = CanvasMode.WorldSpace;
            canvas.worldScale = 0.01f;
            go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 20);
            return canvas;
        }
    }

    /// <summary>
    /// Boxes hold the smallest x and y, then the largest, in window pixels. One decimal is
    /// compared, because scales such as 4 / 3 leave rounding errors that an exact comparison could
    /// reject.
    /// </summary>
    static void AssertBox(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
        Assert.Equal(expected.Z, actual.Z, 1);
        Assert.Equal(expected.W, actual.W, 1);
    }
}
