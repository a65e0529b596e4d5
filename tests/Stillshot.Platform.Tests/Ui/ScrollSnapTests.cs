/*
 * Checks the pager that slides, drags and snaps between the pages of a shop. Build makes a masked
 * view with a content rect, pages holding one tile each, and a row of dots; the tests then move
 * the pager by method call or by pointer. On a visible pager GoToScreen and its relatives change
 * TargetPage at once, while CurrentPage and Position catch up over stepped frames, so checks on
 * where a slide ends follow StepSeconds.
 */
using System.Numerics;
using static Stillshot.Platform.Tests.Ui.UiFixture;

namespace Stillshot.Platform.Tests.Ui;

public class ScrollSnapTests
{
    /// <summary>
    /// Handles on the built scene: dots and tiles are indexed by page, and clicks collects the
    /// names of clicked tiles in order.
    /// </summary>
    sealed class Shop
    {
        public ScrollSnap pager = null!;
        public RectTransform content = null!;
        public readonly List<Image> dots = new();
        public readonly List<Button> tiles = new();
        public readonly List<string> clicks = new();
    }

    /// <summary>
    /// The pages are all created at position zero, as the pager itself spreads them out at page ×
    /// width. A width below the canvas's 1080 leaves room for neighbouring pages on screen.
    /// </summary>
    static Shop Build(HeadlessHost host, int pages, float width = 1080)
    {
        var shop = new Shop();
        host.Load(() =>
        {
            Transform c = Canvas();
            var view = Rect("view", c, Vector2.Zero, new Vector2(width, 600));
            view.gameObject.AddComponent<RectMask>();
            shop.content = Rect("content", view.transform, Vector2.Zero, new Vector2(width, 600));
            var dots = Rect("dots", c, new Vector2(0, -400), new Vector2(400, 40));
            shop.pager = view.gameObject.AddComponent<ScrollSnap>();
            shop.pager.content = shop.content;
            shop.pager.pagination = dots;
            shop.pager.pageWidth = width;
            for (int p = 0; p < pages; p++)
            {
                var page = Rect("page" + p, shop.content.transform, Vector2.Zero, new Vector2(width, 600));
                shop.tiles.Add(Button("tile" + p, page.transform, Vector2.Zero, new Vector2(300, 300), shop.clicks));
                var dot = Rect("dot" + p, dots.transform, Vector2.Zero, new Vector2(30, 30));
                shop.dots.Add(dot.gameObject.AddComponent<Image>());
            }
        });
        // A frame runs over the finished hierarchy before a test reads the pager.
        host.Step();
        return shop;
    }

    [Fact]
    public void NextAndPreviousMoveTheTargetAndSlideInRealTime()
    {
        using var host = new HeadlessHost();
        Shop shop = Build(host, 3);
        ScrollSnap pager = shop.pager;
        Assert.Equal(3, pager.PageCount);
        Assert.Equal(0, pager.CurrentPage);

        pager.PreviousScreen();                          // already at the first page
        Assert.Equal(0, pager.TargetPage);

        // At this scale 0.3 real seconds are only 0.036 game seconds, so a slide timed by the game
        // clock would still be under way at the last check.
        Time.timeScale = 0.12f;                          // the shop does not slow with the game
        pager.NextScreen();
        pager.NextScreen();                              // a second move starts from the target, not the page shown
        Assert.Equal(2, pager.TargetPage);
        Assert.Equal(0, pager.CurrentPage);
        host.StepSeconds(0.1f);
        Assert.True(pager.IsSliding);
        Assert.InRange(pager.Position, 0.5f, 1.9f);
        host.StepSeconds(0.2f);
        Assert.False(pager.IsSliding);
        Assert.Equal(2, pager.CurrentPage);
        // The content moves left by 2 × 1080 = 2160 and page 2 sits 2160 to the right within it,
        // so the two cancel and that page fills the view.
        Assert.Equal(-2 * 1080f, shop.content.anchoredPosition.X, 2);
        Assert.Equal(2 * 1080f, shop.tiles[2].transform.parent!.GetComponent<RectTransform>()!.anchoredPosition.X, 2);

        pager.NextScreen();                              // already at the last page
        Assert.Equal(2, pager.TargetPage);
        pager.GoToScreen(-5);
        Assert.Equal(0, pager.TargetPage);
        host.StepSeconds(0.3f);
        Assert.Equal(0, pager.CurrentPage);
    }

    [Fact]
    public void TheCurrentPagesDotIsHighlighted()
    {
        using var host = new HeadlessHost();
        Shop shop = Build(host, 3);
        shop.pager.GoToScreen(1);
        host.StepSeconds(0.3f);
        Assert.Equal(shop.pager.dotActiveColor, shop.dots[1].color);
        Assert.Equal(shop.pager.dotColor, shop.dots[0].color);
        Assert.Equal(shop.pager.dotColor, shop.dots[2].color);
        // The dots are laid out in a centred row.
        Assert.Equal(0f, shop.dots[1].GetComponent<RectTransform>()!.anchoredPosition.X, 3);
        Assert.True(shop.dots[0].GetComponent<RectTransform>()!.anchoredPosition.X < 0);
    }

    /// <summary>
    /// With a width of 600 the first page's tile is centred at −600, so x = −500 lies between the
    /// canvas edge at −540 and the mask edge at −300, where only the mask can reject it. At 1080
    /// the tile would be off screen.
    /// </summary>
    [Fact]
    public void OnlyTilesOfThePageShownTakeTaps()
    {
        using var host = new HeadlessHost();
        Shop shop = Build(host, 3, width: 600);
        shop.pager.GoToScreen(1);
        host.StepSeconds(0.3f);
        host.Tap(FromCentre(0, 0));
        Assert.Equal(new[] { "tile1" }, shop.clicks);
        // The first page's tile (−750…−450) is on screen but left of the mask (−300…300): a tap there reaches nothing.
        Assert.Null(UiQuery.ButtonAt(FromCentre(-500, 0)));
        shop.pager.GetComponent<RectMask>()!.enabled = false;
        Assert.Same(shop.tiles[0], UiQuery.ButtonAt(FromCentre(-500, 0)));
    }

    /// <summary>
    /// Without speed the distance decides: 400 of 1080 is 0.37 of a page and turns it, 60 is 0.06
    /// and does not.
    /// </summary>
    [Theory]
    // finger drag in reference pixels, then the page it settles on (from page 1 of 3)
    [InlineData(-400f, 2)]     // a long drag to the left turns to the next page
    [InlineData(400f, 0)]
    [InlineData(-60f, 1)]      // a short slow drag springs back
    [InlineData(-2000f, 2)]    // cannot go past the last page
    public void DraggingPagesAndSnaps(float dragUnits, int expected)
    {
        using var host = new HeadlessHost();
        Shop shop = Build(host, 3);
        shop.pager.JumpToScreen(1);
        // 200 above the centre misses the tiles, which reach only 150, so the press starts on no
        // button.
        Vector2 start = FromCentre(0, 200);
        host.Input.PointerDown(start);
        host.Step();
        // Slowly, so no flick decides it.
        for (int i = 1; i <= 20; i++)
        {
            host.Input.PointerMove(start + new Vector2(dragUnits * 0.5f * i / 20f, 0));
            host.Step();
        }
        // These frames without movement make the release come from a resting finger.
        for (int i = 0; i < 10; i++) host.Step();
        host.Input.PointerUp();
        host.Step();
        host.StepSeconds(0.4f);
        Assert.Equal(expected, shop.pager.CurrentPage);
        Assert.Equal(expected, shop.pager.TargetPage);
        Assert.Empty(shop.clicks);
    }

    [Fact]
    public void DraggingAcrossATileCancelsItsClick()
    {
        using var host = new HeadlessHost();
        Shop shop = Build(host, 2);
        Vector2 start = FromCentre(0, 0);
        host.Input.PointerDown(start);
        host.Step();
        Assert.True(shop.tiles[0].pressed);
        host.Input.PointerMove(start + new Vector2(-20, 0));       // past the drag threshold (12 px here)
        host.Step();
        Assert.False(shop.tiles[0].pressed);
        Assert.True(shop.pager.IsDragging);
        // Unlike a plain button, a tile whose press became a drag does not get it back when the
        // pointer returns.
        host.Input.PointerMove(start);
        host.Input.PointerUp();
        host.Step();
        Assert.Empty(shop.clicks);

        // A tap with a little jitter is still a tap.
        host.Input.PointerDown(start);
        host.Step();
        // (4, 3) is 5 pixels long, under the threshold of 12.
        host.Input.PointerMove(start + new Vector2(4, 3));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.Single(shop.clicks);
    }

    /// <summary>
    /// No frame is stepped between a move or a hide and the page check after it, so the pager has
    /// to finish within the call itself.
    /// </summary>
    [Fact]
    public void AHiddenPagerLandsOnItsPageAtOnce()
    {
        using var host = new HeadlessHost();
        Shop shop = Build(host, 3);
        shop.pager.gameObject.SetActive(false);
        shop.pager.GoToScreen(2);
        Assert.Equal(2, shop.pager.CurrentPage);
        shop.pager.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(-2 * 1080f, shop.content.anchoredPosition.X, 2);

        // Closed mid-slide: it opens again where it was going.
        shop.pager.GoToScreen(0);
        host.Step();
        shop.pager.gameObject.SetActive(false);
        Assert.Equal(0, shop.pager.CurrentPage);
        Assert.False(shop.pager.IsSliding);
    }
}
