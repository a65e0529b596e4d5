/*
 * Builds the skin shop as one hidden window: a dimmer, a card that pops in, two shops that fill
 * the same card, and an unlock pop-up on top. Order matters throughout, because later siblings lie
 * over earlier ones: resting tab pills, then the shops with their highlights, then the tab buttons
 * and the balance, and last the pop-up. BuildShop moves each UI component's own object under the
 * card and fills that component's fields with its pager, templates and unlock button. Build
 * attaches no click handlers; it returns the buttons and labels for the caller to wire, and leaves
 * the window inactive.
 */
using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The skin shop window: a character tab and a bow tab, each a shop (<see cref="UI"/>) with a preview of the
/// selection, a pager of six-tile pages with its dots and the 300-coin random unlock; the balance; and the unlock
/// pop-up both shops share. Also the tile, page and dot templates the shops clone.
/// </summary>
public sealed class ShopWindow
{
    /// <summary>
    /// Shared by the page, the pager's mask and the scroll step, so that one step moves exactly one
    /// page. Three tiles and two gaps take 3 × 280 + 2 × 28 = 896, leaving 64 spare; larger tiles
    /// or gaps must still fit.
    /// </summary>
    public const float PageWidth = 960f;
    /// <summary>
    /// Also sets the page height: two rows and one gap make 2 × 280 + 28 = 588.
    /// </summary>
    public const float TileSize = 280f;
    public const float TileGap = 28f;

    /// <summary>
    /// Root of the whole window, pop-up included; switching it off hides everything built here.
    /// </summary>
    public GameObject ShopSkin = null!;
    /// <summary>
    /// Holds just the balance pill, so the balance can be switched without touching the rest of the
    /// card.
    /// </summary>
    public GameObject CoinShop = null!;
    public Text CoinText2 = null!;
    public Button Close = null!, TabSkins = null!, TabBows = null!;
    /// <summary>
    /// Filled through BuildShop's out parameter, one button per shop; each lives under its shop's
    /// root and is hidden along with it.
    /// </summary>
    public Button UnlockSkin = null!, UnlockBow = null!;
    public Button PopupOk = null!;
    public UnlockIngredient Popup = null!;

    /// <summary>
    /// Takes two different UI components, each on an object of its own, since both objects are
    /// moved into the window. Call it once per pair: another call would add a second set of parts
    /// to the same objects.
    /// </summary>
    public static ShopWindow Build(GameObject canvas, UI characters, UI bows)
    {
        var w = new ShopWindow();
        GameObject window = w.ShopSkin = Layer(canvas, "ShopSkin");
        Blocker(window, "Shade", Shade);
        GameObject body = Layer(window, "Body");
        // The pop-in sits on the body and not on the window, so the full-screen shade stays
        // outside the animation.
        body.AddComponent<PopIn>().from = 0.7f;
        Image panel = Panel(body, "Panel", Center, new Vector2(0, -10), new Vector2(1020, 1640), PanelDark, 64);
        panel.shade = 0.3f;
        Label(body, "Title", "SHOP", Center, new Vector2(0, 700), new Vector2(500, 140), 112, GoldText).outlineColor = Color.FromHex("#7A3B00");

        // The tabs' resting pills; each shop draws its own highlight over its tab.
        Panel(body, "TabBackSkins", Center, new Vector2(-200, 555), new Vector2(360, 110), Chip, 55).shade = 0;
        Panel(body, "TabBackBows", Center, new Vector2(200, 555), new Vector2(360, 110), Chip, 55).shade = 0;

        // The tab offset matches the pill behind it and the tab button, so the shop's highlight
        // lands on its own tab. Both shops occupy the same area, and their active state is left as
        // it came.
        BuildShop(characters, body, -200, SkinsCatalog.CharacterIcons, out w.UnlockSkin);
        BuildShop(bows, body, 200, SkinsCatalog.BowIcons, out w.UnlockBow);

        // Made after both shops, so the captions and tap areas lie over the highlights.
        w.TabSkins = Tab(body, "TabSkins", "SKINS", -200);
        w.TabBows = Tab(body, "TabBows", "BOWS", 200);
        (w.Close, _) = RoundButton(body, "CloseShop", SpriteIcons.Close, Center, new Vector2(420, 700), 110, Danger, 0.5f);

        w.CoinShop = Child(body, "CoinShop");
        w.CoinShop.AddComponent<RectTransform>().Stretch();
        w.CoinText2 = CoinPill(w.CoinShop, "Balance", Center, new Vector2(-330, 700), 300);

        // Parented to the window instead of the body: the pop-up covers the whole card and has a
        // pop-in of its own.
        w.BuildPopup(window);
        window.SetActive(false);
        return w;
    }

    /// <summary>
    /// Adds only a tap area and a caption; the visible pill and highlight are separate panels. All
    /// three use y 555 and 360 × 110, so change them together.
    /// </summary>
    static Button Tab(GameObject body, string name, string caption, float x)
    {
        RectTransform rt = UiChild(body, name, Center, new Vector2(x, 555), new Vector2(360, 110));
        Button b = rt.gameObject.AddComponent<Button>();
        Label(rt.gameObject, "Caption", caption, Center, new Vector2(0, 3), new Vector2(320, 90), 56);
        return b;
    }

    /// <summary>
    /// Turns a bare UI object into a complete shop under the body. The icons may be empty but not
    /// null, and the shop's list must already exist.
    /// </summary>
    internal static void BuildShop(UI shop, GameObject body, float tabX, Sprite[] icons, out Button unlock)
    {
        GameObject root = shop.gameObject;
        root.transform.SetParent(body.transform, false);
        root.AddComponent<RectTransform>().Stretch();
        // Cleared first, so the list ends up with exactly these icons in array order; the
        // catalogue's array itself is not handed over.
        shop.listData.Clear();
        shop.listData.AddRange(icons);

        // A child of the shop's root, so the highlight shows and hides with its shop.
        Panel(root, "TabHighlight", Center, new Vector2(tabX, 555), new Vector2(360, 110), Secondary, 55).shade = 0.25f;

        // The selection, large, on sun rays.
        Picture(root, "PreviewRays", IconsPainted.Rays, Center, new Vector2(0, 330), new Vector2(380, 380), new Color(0.6f, 0.8f, 1f, 0.35f))
            .gameObject.AddComponent<Spin>().degreesPerSecond = 20f;
        // An empty icon array falls back to the plain circle instead of indexing past the end.
        shop.previewImg = Picture(root, "Preview", icons.Length > 0 ? icons[0] : SpriteIcons.Circle, Center, new Vector2(0, 330), new Vector2(330, 330));
        shop.previewImg.gameObject.AddComponent<Pulse>().amount = 0.03f;

        GameObject pager = Child(root, "Pager");
        RectTransform pr = pager.AddComponent<RectTransform>();
        pr.SetAnchor(ScreensKit.Center);
        pr.anchoredPosition = new Vector2(0, -110);
        // 2 × 280 + 28 + 20 = 608, which is 20 taller than a page: a centred page keeps 10 above
        // and below before the mask cuts, room for rings that reach past the tiles.
        pr.sizeDelta = new Vector2(PageWidth, 2 * TileSize + TileGap + 20);
        // Clips the content to one page, so neighbouring pages stay out of sight until scrolled
        // in.
        pager.AddComponent<RectMask>();
        GameObject content = Child(pager, "Content");
        RectTransform cr = content.AddComponent<RectTransform>();
        cr.SetAnchor(ScreensKit.Center);
        cr.sizeDelta = pr.sizeDelta;
        GameObject dots = Child(root, "Pagination");
        RectTransform dr = dots.AddComponent<RectTransform>();
        dr.SetAnchor(ScreensKit.Center);
        dr.anchoredPosition = new Vector2(0, -440);
        dr.sizeDelta = new Vector2(600, 40);

        ScrollSnap snap = pager.AddComponent<ScrollSnap>();
        snap.content = cr;
        snap.pagination = dr;
        snap.pageWidth = PageWidth;
        // Equal to the width of a dot's tap area in DotTemplate, so neighbouring areas meet
        // without overlapping.
        snap.dotSpacing = 52f;
        snap.dotColor = new Color(1, 1, 1, 0.3f);
        snap.dotActiveColor = Gold;

        shop.scrollSnap_Ingredient = snap;
        shop.pageIngredientParent = content.transform;
        shop.paginationIngredientParent = dots.transform;
        // Templates are made anew on each call, so the two shops share none.
        shop.pageIngredientPrefab = PageTemplate();
        shop.dotPrefab = DotTemplate();
        shop.ingredientPrefab = TileTemplate().GetComponent<Ingredient>();

        // The random unlock: a gift, the word, and the price on its own chip.
        Image button = Panel(root, "UnlockRandom", Center, new Vector2(0, -600), new Vector2(700, 160), Primary, 48);
        button.raycastTarget = true;
        button.shade = 0.28f;
        unlock = button.gameObject.AddComponent<Button>();
        shop.btnBuyCoinAnimator = AddBubble(button.gameObject);
        Picture(button.gameObject, "Gift", IconsPainted.Mystery, Center, new Vector2(-262, 6), new Vector2(112, 112));
        Label(button.gameObject, "Caption", "UNLOCK", Center, new Vector2(-40, 4), new Vector2(300, 110), 64);
        Image price = Panel(button.gameObject, "Price", Center, new Vector2(206, 2), new Vector2(230, 104), new Color(0.05f, 0.3f, 0.1f, 0.35f), 52);
        price.shade = 0;
        Picture(price.gameObject, "Coin", SpriteIcons.Coin, Center, new Vector2(-70, 0), new Vector2(74, 74));
        // Written from the shop's own price constant, so the label follows when that changes.
        shop.unlockPriceText = Label(price.gameObject, "Amount", UI.UnlockPrice.ToString(), Center, new Vector2(30, 3), new Vector2(130, 80), 56, GoldText);
        shop.unlockFace = button;
        // The component sits on the button, but its target is the price chip alone.
        PriceShake shake = button.gameObject.AddComponent<PriceShake>();
        shake.target = price.GetComponent<RectTransform>()!;
        shop.unlockShake = shake;
    }

    /// <summary>
    /// An instance method because it fills Popup and PopupOk. The root ends inactive, so showing
    /// the shop does not bring up the pop-up with it.
    /// </summary>
    void BuildPopup(GameObject window)
    {
        GameObject root = Layer(window, "UnlockPopup");
        Popup = root.AddComponent<UnlockIngredient>();
        Blocker(root, "Shade", new Color(0.02f, 0.03f, 0.08f, 0.7f));
        GameObject body = Layer(root, "Body");
        body.AddComponent<PopIn>();
        Panel(body, "Panel", Center, new Vector2(0, 40), new Vector2(820, 1000), PanelDark, 60).shade = 0.3f;
        Popup.titleText = Label(body, "Title", "NEW SKIN!", Center, new Vector2(0, 430), new Vector2(760, 140), 104, GoldText);
        Popup.titleText.outlineColor = Color.FromHex("#7A3B00");
        Picture(body, "Rays", IconsPainted.Rays, Center, new Vector2(0, 60), new Vector2(640, 640), new Color(1f, 0.85f, 0.35f, 0.55f))
            .gameObject.AddComponent<Spin>().degreesPerSecond = 30f;
        GameObject holder = Child(body, "IconHolder");
        RectTransform hr = holder.AddComponent<RectTransform>();
        hr.SetAnchor(ScreensKit.Center);
        // Same centre as the rays, so the icon sits in the middle of them.
        hr.anchoredPosition = new Vector2(0, 60);
        // The icon keeps the pop-up's 200 × 200 (400 tall for a bow) rectangle; the holder shows it larger.
        holder.transform.localScale = new Vector3(2f, 2f, 1f);
        // With the holder's scale of 2, a 200 × 200 icon appears at 400 × 400.
        Popup.iconImg = Picture(holder, "Icon", SpriteIcons.Circle, Center, Vector2.Zero, UnlockIngredient.IconSize);
        PopupOk = Pill(body, "OK", "OK", Center, new Vector2(0, -370), new Vector2(460, 160), Primary, SpriteIcons.Check, 70);
        root.SetActive(false);
    }

    // ---- templates ----

    static GameObject PageTemplate()
    {
        GameObject page = GameObject.CreateTemplate("Page");
        RectTransform rt = page.AddComponent<RectTransform>();
        rt.SetAnchor(ScreensKit.Center);
        rt.sizeDelta = new Vector2(PageWidth, 2 * TileSize + TileGap);
        GameObject grid = Child(page, "Tiles");
        grid.AddComponent<RectTransform>().Stretch();
        GridLayout layout = grid.AddComponent<GridLayout>();
        // Three columns by two rows give the six tiles a page is sized for; a seventh would start
        // a third row below the page's height.
        layout.columns = 3;
        layout.cellSize = new Vector2(TileSize);
        layout.spacing = new Vector2(TileGap);
        return page;
    }

    static GameObject DotTemplate()
    {
        GameObject dot = GameObject.CreateTemplate("Dot");
        RectTransform rt = dot.AddComponent<RectTransform>();
        rt.SetAnchor(ScreensKit.Center);
        rt.sizeDelta = new Vector2(30, 30);
        Image image = dot.AddComponent<Image>();
        image.sprite = SpriteIcons.Circle;
        // A finger is wider than the dot: its button is a larger invisible square around it.
        GameObject hit = Child(dot, "Hit");
        RectTransform hr = hit.AddComponent<RectTransform>();
        hr.SetAnchor(ScreensKit.Center);
        hr.sizeDelta = new Vector2(52, 80);
        hit.AddComponent<Button>();
        return dot;
    }

    /// <summary>
    /// Stacks a tile's states as sibling layers over its button and hands each to the Ingredient,
    /// which needs these references to switch them.
    /// </summary>
    static GameObject TileTemplate()
    {
        GameObject tile = GameObject.CreateTemplate("Tile");
        RectTransform rt = tile.AddComponent<RectTransform>();
        rt.SetAnchor(ScreensKit.Center);
        rt.sizeDelta = new Vector2(TileSize);
        Ingredient ingredient = tile.AddComponent<Ingredient>();
        var size = new Vector2(TileSize);

        Image back = Panel(tile, "Button", Center, Vector2.Zero, size, PanelLight, 40);
        back.raycastTarget = true;
        back.shade = 0.3f;
        ingredient.btnSelect = back.gameObject.AddComponent<Button>();
        Picture(back.gameObject, "Glow", IconsPainted.Glow, Center, new Vector2(0, 6), new Vector2(250, 250), new Color(0.55f, 0.75f, 1f, 0.5f));
        Image icon = Picture(back.gameObject, "Icon", SpriteIcons.Circle, Center, new Vector2(0, 6), new Vector2(236, 236));
        ingredient.iconImg = new[] { icon };

        ingredient.unlockObject = Frame(tile, "Unlocked", size, Color.FromHex("#9FC4FF"), 40, 6).gameObject;

        GameObject select = Child(tile, "Selected");
        select.AddComponent<RectTransform>().Stretch();
        // Reaches 4 past each edge of the tile; the corner grows by the same 4, from 40 to 44, to
        // stay parallel to it.
        Frame(select, "Ring", size + new Vector2(8), Primary, 44, 14);
        // Centred 30 in from the top right corner and 70 wide, so it sticks out 5 past both edges.
        Image badge = Panel(select, "Badge", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(70, 70), Primary, 35);
        Picture(badge.gameObject, "Check", SpriteIcons.Check, Center, Vector2.Zero, new Vector2(44, 44));
        ingredient.selectObject = select;

        // The lock takes the tap (it is no child of the button), so a locked item cannot be chosen.
        Image cover = Panel(tile, "Lock", Center, Vector2.Zero, size, new Color(0.33f, 0.36f, 0.46f, 0.93f), 40);
        cover.raycastTarget = true;
        cover.shade = 0.25f;
        Picture(cover.gameObject, "Padlock", SpriteIcons.Lock, Center, new Vector2(0, 42), new Vector2(104, 104), Color.FromHex("#E6E9F0"));
        Text level = Label(cover.gameObject, "Level", "LEVEL\n0", Center, new Vector2(0, -72), new Vector2(240, 110), 40, Color.FromHex("#E6E9F0"));
        level.lineSpacing = 0.9f;
        ingredient.lockObject = cover.gameObject;

        // The unlock roll's highlight: a bright ring and a glow over the lock.
        GameObject highlight = Child(tile, "Highlight");
        highlight.AddComponent<RectTransform>().Stretch();
        Panel(highlight, "Glow", Center, Vector2.Zero, size, new Color(1f, 0.86f, 0.35f, 0.35f), 40).shade = 0;
        Frame(highlight, "Ring", size + new Vector2(20), Color.FromHex("#FFE27A"), 48, 14);
        // Inactive in the template, unlike the tile's other layers.
        highlight.SetActive(false);
        ingredient.highlightObject = highlight;

        // Added last to lie over every other layer. It reaches 12 past each edge, so the outlines
        // of two neighbours take 24 of the 28 gap and do not touch at rest.
        Image outline = Frame(tile, "Outline", size + new Vector2(24), Gold, 50, 16);
        Animator outlineAnimator = outline.gameObject.AddComponent<Animator>();
        outlineAnimator.controller = RigControllers.UiPop(0.9f);
        // Runs on unscaled time, so the pop still plays while game time is slowed or stopped.
        outlineAnimator.updateMode = AnimatorUpdateMode.Unscaled;
        ingredient.outlineAnimator = outlineAnimator;
        return tile;
    }
}
