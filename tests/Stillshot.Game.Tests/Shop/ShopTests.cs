/*
 * Checks the character and bow shops: how they fill at first launch, how items spread over pages,
 * what an unlock costs, how the drawn item is revealed and how a selection reaches the archer.
 * Both shops run the same UI class and differ by nameItem, which prefixes their keys in the store,
 * such as skin3 or ball2. An unlock draws and charges at the press; closing the panel with OK then
 * scrolls to the item's page and plays its outline, so those tests step the host in small slices.
 * Tests that need a certain result unlock all items but one beforehand, which leaves the draw no
 * choice.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Shop;

public class ShopTests
{
    /// <summary>
    /// Depends on the label being the second child of the lock object; a change in the tile's child
    /// order breaks it.
    /// </summary>
    static string LockLabel(Ingredient tile) => tile.lockObject!.transform.GetChild(1).GetComponent<Text>()!.text;

    /// <summary>
    /// Pages and dots are counted as scene children, independently of the scroller's own PageCount,
    /// so the layout test can compare all three.
    /// </summary>
    static int Pages(UI shop) => shop.pageIngredientParent!.childCount;
    static int Dots(UI shop) => shop.paginationIngredientParent!.childCount;

    /// <summary>A third shop with <paramref name="items"/> plain icons, built in the running scene like the real two.</summary>
    static UI ExtraShop(ScreensFixture f, int items, string name = "test")
    {
        var icons = new Sprite[items];
        for (int i = 0; i < items; i++) icons[i] = Sprite.FromPixels("icon" + i, 1, 1, new[] { Color.White });
        GameObject body = f.Ui.shopSkin!.transform.Find("Body")!.gameObject;
        UI shop = new GameObject("Shop_" + name).AddComponent<UI>();
        // Set before the shop is built and woken, because the name forms the store keys and the
        // default would mix this shop's state with another's.
        shop.nameItem = name;
        ShopWindow.BuildShop(shop, body, 0, icons, out _);
        // Borrows the unlock panel of the character shop, so a test using this shop sees its
        // results on that shared panel.
        shop.unlockIngredientScript = f.Ui.shopPlayer.unlockIngredientScript;
        // Called by hand, since this shop is added after the scene has started; the frame that
        // follows lets the layout settle before a test reads it.
        shop.OnAwake();
        f.Host.Step();
        return shop;
    }

    [Fact]
    public void First_launch_unlocks_and_selects_item_0_and_locks_the_rest_with_their_levels()
    {
        using var f = new ScreensFixture();
        foreach (UI shop in new[] { f.Ui.shopPlayer, f.Ui.shopBall })
        {
            string n = shop.nameItem;
            Assert.Equal(1, f.Prefs.GetInt("FirstInit_" + n));
            // -1 means that nothing has been drawn yet; item 0 is given away at first launch and
            // does not count as a draw.
            Assert.Equal(-1, shop.LastIngredient);
            Assert.Equal(1, f.Prefs.GetInt(n + "0"));
            Assert.Equal(0, shop.CurrentSkinPlayer);
            Assert.Equal(shop.listData.Count, shop.listItem.Count);
            Ingredient first = shop.listItem[0];
            Assert.True(first.isBuy && first.selectObject!.activeSelf);
            Assert.False(first.lockObject!.activeSelf);
            for (int i = 1; i < shop.listItem.Count; i++)
            {
                Ingredient tile = shop.listItem[i];
                Assert.Equal(i, tile.ID);
                Assert.False(tile.isBuy);
                Assert.True(tile.lockObject!.activeSelf);
                Assert.False(tile.selectObject!.activeSelf);
                // The level on the lock is five times the index, so tile 3 reads LEVEL 15.
                Assert.Equal("LEVEL\n" + (5 * i), LockLabel(tile));
            }
        }
        Assert.Equal("LEVEL\n15", LockLabel(f.Ui.shopPlayer.listItem[3]));
    }

    [Fact]
    public void The_shops_carry_twelve_characters_and_eight_bows_with_model_icons()
    {
        using var f = new ScreensFixture();
        Assert.True(f.Ui.shopPlayer.listData.Count >= 12);
        Assert.True(f.Ui.shopBall.listData.Count >= 8);
        Assert.All(f.Ui.shopPlayer.listData, s => Assert.True(s.IsModelThumbnail));
        Assert.All(f.Ui.shopBall.listData, s => Assert.True(s.IsModelThumbnail));
        // Ties a tile to the item of the same index, so a shift between data and tiles would show.
        Assert.Same(f.Ui.shopPlayer.listData[5], f.Ui.shopPlayer.listItem[5].iconImg[0].sprite);
    }

    [Theory]
    [InlineData(14, 3, new[] { 6, 6, 2 })]
    [InlineData(12, 2, new[] { 6, 6 })]
    [InlineData(6, 1, new[] { 6 })]
    [InlineData(7, 2, new[] { 6, 1 })]
    public void Items_are_laid_out_six_to_a_page_with_one_dot_per_page(int items, int pages, int[] perPage)
    {
        using var f = new ScreensFixture();
        UI shop = ExtraShop(f, items);
        Assert.Equal(pages, Pages(shop));
        Assert.Equal(pages, Dots(shop));
        Assert.Equal(pages, shop.scrollSnap_Ingredient!.PageCount);
        // The tiles hang under the first child of a page. 14 items give 6, 6 and 2, so the last
        // page holds the rest and 12 items must not produce an empty third page.
        for (int p = 0; p < pages; p++) Assert.Equal(perPage[p], shop.pageIngredientParent!.GetChild(p).GetChild(0).childCount);
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(1000, true)]
    public void The_unlock_costs_300_and_below_that_only_bubbles(int coins, bool unlocks)
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, coins));
        UI shop = f.Ui.shopPlayer;
        f.Ui.OnClick_OpenShopSkin();
        // Cleared so that the log lines checked at the end can only come from this press.
        Log.ClearRecent();
        shop.OnClick_UnlockCoin();
        // Read straight after the press: the trigger is set when the purchase goes through and
        // stays clear at 299 coins.
        Assert.Equal(unlocks, shop.btnBuyCoinAnimator!.IsTriggerSet("Bubble"));
        if (unlocks) Assert.True(shop.IsRolling);         // the draw is made; the highlight shows it
        // Waits out the highlight roll, since the panel with the new item does not show before it
        // ends.
        f.Host.StepSeconds(UI.RollSeconds + 0.1f);
        int unlocked = Enumerable.Range(0, shop.listData.Count).Count(i => shop.GetIngredientNumber(i) == 1);
        // Item 0 is unlocked from the start, so a successful draw makes two and a refused one
        // leaves one.
        Assert.Equal(unlocks ? 2 : 1, unlocked);
        Assert.Equal(unlocks ? coins - 300 : coins, f.Data.Coin);
        Assert.Equal(unlocks, shop.unlockIngredientScript!.gameObject.activeSelf);
        if (!unlocks) return;

        int drawn = shop.LastIngredient;
        // The range starts at 1 because item 0 is already unlocked and must not be drawn again.
        Assert.InRange(drawn, 1, shop.listData.Count - 1);
        // The drawn item is also put on at once, without a tap on its tile.
        Assert.Equal(drawn, shop.CurrentSkinPlayer);
        Assert.True(shop.listItem[drawn].selectObject!.activeSelf);
        Assert.Same(shop.listData[drawn], shop.unlockIngredientScript.iconImg!.sprite);
        string[] log = Log.Recent();
        Assert.Contains("[debug] unlock random ingredient _ COIN", log);
        Assert.Contains($"[debug] ingredient  {drawn}  UNLOCKED", log);
        Assert.Contains($"[debug] skin select {drawn}", log);
    }

    [Fact]
    public void With_one_locked_item_left_the_draw_finds_it_and_then_nothing_can_be_unlocked()
    {
        using var f = new ScreensFixture(p =>
        {
            p.SetInt(DataManager.KeyCoin, 900);
            // Leaves index 6 as the sole locked bow, which makes the random draw predictable.
            for (int i = 0; i < 8; i++) if (i != 6) p.SetInt("ball" + i, 1);
        });
        UI shop = f.Ui.shopBall;
        f.Ui.OnClick_OpenShopBall();
        f.Ui.OnClick_OpenShopSkin();
        // Opening the shop goes back to the character tab, so the bow tab has to be chosen again.
        f.Ui.OnClick_OpenShopBall();
        Assert.True(shop.CanUnlock());
        shop.OnClick_UnlockCoin();
        Assert.Equal(6, shop.LastIngredient);
        Assert.Equal(1, shop.GetIngredientNumber(6));
        // Bows are shown in a tall frame, and the title changes with the kind of item; both are
        // set by the shop on the shared panel.
        Assert.Equal(new Vector2(200, 400), shop.unlockIngredientScript!.iconImg!.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal("NEW BOW!", shop.unlockIngredientScript.titleText!.text);

        Log.ClearRecent();
        Assert.False(shop.CanUnlock());
        Assert.Contains("[debug] ban da unlock het ingredient", Log.Recent());
        shop.OnClick_UnlockCoin();
        // 900 minus a single price of 300. With nothing locked the press must be turned down
        // before any coins are taken.
        Assert.Equal(600, f.Data.Coin);           // the second press costs nothing
        shop.UnlockIngredient();                  // and a direct call with nothing left returns at once
        Assert.Equal(6, shop.LastIngredient);
    }

    [Fact]
    public void An_item_on_the_third_page_pages_forward_twice_then_plays_its_outline()
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 300));
        f.Ui.OnClick_OpenShopSkin();
        // Hides the character shop so that the extra shop is the one in use within the open
        // window.
        f.Ui.shopPlayer.gameObject.SetActive(false);
        UI shop = ExtraShop(f, 14);
        // Item 13 lies on page index 2, since 13 divided by 6 is 2 with a rest of 1; from page 0
        // that takes two moves forward.
        for (int i = 0; i < 14; i++) if (i != 13) shop.SetIngredient(i);
        shop.UpdateShop();
        Assert.Equal(0, shop.scrollSnap_Ingredient!.TargetPage);

        shop.OnClick_UnlockCoin();
        Assert.Equal(13, shop.LastIngredient);
        // Worked out at the press: current page 0, target page 2, two steps, going forward. The
        // moves themselves wait for OK.
        Assert.Equal((0, 2, 2, true), (shop.currentPage, shop.targetPage, shop.step, shop.isNext));
        Assert.True(shop.justBuy);

        shop.unlockIngredientScript!.Onclick_OK();
        Assert.False(shop.unlockIngredientScript.gameObject.activeSelf);
        Assert.Equal(1, shop.scrollSnap_Ingredient.TargetPage);       // the first move at once
        f.Host.StepSeconds(0.05f);
        Assert.Equal(1, shop.scrollSnap_Ingredient.TargetPage);
        // Brings the total to 0.12 s, just past the 0.1 s between moves, while the check at 0.05 s
        // shows that the second page turn did not come early.
        f.Host.StepSeconds(0.07f);
        Assert.Equal(2, shop.scrollSnap_Ingredient.TargetPage);       // the second 0.1 s later
        // 0.1 s after the second move the outline's own 0.2 s begin (each wait lasts whole frames).
        float t = 0.13f;
        // justBuy falls when the reveal is done, and the limit of 1 s keeps a reveal that never
        // finishes from hanging the test.
        while (shop.justBuy && t < 1f) { f.Host.Step(); t += HeadlessHost.FrameTime; }
        // 0.1 s between the moves, 0.1 s after the second and 0.2 s for the outline make 0.4 s;
        // the slack above it covers waits rounded up to whole frames.
        Assert.InRange(t, 0.39f, 0.48f);
        Assert.False(shop.listItem[13].lockObject!.activeSelf);
        Assert.True(shop.listItem[13].unlockObject!.activeSelf);
        // The animator enters its state on the frame after the trigger, so one more step is needed
        // before reading it.
        f.Host.Step();
        Assert.Equal("Pop", shop.listItem[13].outlineAnimator!.CurrentStateName);
    }

    [Fact]
    public void An_item_on_the_page_that_shows_plays_its_outline_a_tenth_of_a_second_after_OK()
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 300));
        f.Ui.OnClick_OpenShopSkin();
        UI shop = f.Ui.shopPlayer;
        // Item 4 is on the first page, which already shows, so no page move is due and step stays
        // 0.
        for (int i = 0; i < shop.listData.Count; i++) if (i != 4) shop.SetIngredient(i);
        shop.OnClick_UnlockCoin();
        Assert.Equal(0, shop.step);
        shop.unlockIngredientScript!.Onclick_OK();
        f.Host.StepSeconds(0.07f);
        Assert.True(shop.justBuy);
        // 0.07 s falls short of the 0.1 s wait and 0.12 s passes it, which pins the delay from
        // both sides.
        f.Host.StepSeconds(0.05f);
        Assert.False(shop.justBuy);
        Assert.Equal(0, shop.scrollSnap_Ingredient!.TargetPage);
    }

    [Fact]
    public void The_selection_dresses_the_archer_at_once_on_every_level_and_after_a_reload()
    {
        // Both items are stored as unlocked before the scene loads, and the choice is then made
        // through the shops.
        using var f = new ScreensFixture(p => { p.SetInt("skin3", 1); p.SetInt("ball2", 1); });
        f.Ui.shopPlayer.SelectSkinPlayer(3);
        f.Ui.shopBall.SelectSkinPlayer(2);
        AssertDressed(f.Game.playerMove, 3, 2);

        f.Ui.OnClick_Next();
        // The next level brings its own archer, who must be dressed from the saved choice; two
        // frames let that happen.
        f.Host.Step(2);
        AssertDressed(f.Game.playerMove, 3, 2);

        f.Reload();
        Assert.Equal(3, f.Ui.shopPlayer.CurrentSkinPlayer);
        Assert.Equal(2, f.Ui.shopBall.CurrentSkinPlayer);
        Assert.True(f.Ui.shopPlayer.listItem[3].selectObject!.activeSelf);
        Assert.False(f.Ui.shopPlayer.listItem[0].selectObject!.activeSelf);
        Assert.True(f.Ui.shopPlayer.listItem[3].isBuy);
        // After the reload nothing selects the items again, so the look can only come from the
        // store.
        AssertDressed(f.Game.playerMove, 3, 2);
    }

    /// <summary>
    /// Expects the second body to be the active one, wearing the mesh and colour of the given skin.
    /// The bow must not be 0, because the last check requires bow 0 to be hidden.
    /// </summary>
    static void AssertDressed(PlayerMove player, int skin, int bow)
    {
        Assert.Same(player.anim_2, player.anim);
        Assert.True(player.anim_2.gameObject.activeSelf);
        Assert.False(player.anim_1.gameObject.activeSelf);
        Assert.Same(player.charactorMesh[skin], player.char2_smr.mesh);
        Assert.Equal(SkinsCatalog.Characters[skin].body, player.char2_smr.sharedMaterial.color);
        Assert.True(player.bows_1[bow].activeSelf);
        Assert.False(player.bows_1[0].activeSelf);
    }

    [Fact]
    public void The_archer_carries_every_skin_of_the_shops()
    {
        using var f = new ScreensFixture();
        PlayerMove player = f.Game.playerMove;
        // The archer's arrays and the shop lists are indexed by the same item number, so a skin
        // added to one and not the others would leave an index without a match.
        Assert.Equal(SkinsCatalog.CharacterCount, player.charactorMesh.Length);
        Assert.Equal(SkinsCatalog.CharacterCount, player.cloakMesh.Length);
        Assert.Equal(SkinsCatalog.BowCount, player.bows_1.Length);
        Assert.Equal(SkinsCatalog.BowCount, player.bows_2.Length);
        Assert.Equal(SkinsCatalog.CharacterCount, f.Ui.shopPlayer.listData.Count);
        Assert.Equal(SkinsCatalog.BowCount, f.Ui.shopBall.listData.Count);
    }

    [Fact]
    public void A_locked_tile_takes_no_selection_but_an_unlocked_one_does()
    {
        using var f = new ScreensFixture(p => p.SetInt("skin2", 1));
        f.Ui.OnClick_OpenShopSkin();
        f.Host.Step(2);
        UI shop = f.Ui.shopPlayer;
        // Both positions are taken before the first tap, while the page is at rest.
        Assert.True(UiQuery.TryGetScreenCenter(shop.listItem[1].GetComponent<RectTransform>()!, out Vector2 locked));
        Assert.True(UiQuery.TryGetScreenCenter(shop.listItem[2].GetComponent<RectTransform>()!, out Vector2 open));
        f.Host.Tap(locked);
        // The locked tile is tapped first, with item 0 selected, so a selection let through by
        // mistake would show as 1.
        Assert.Equal(0, shop.CurrentSkinPlayer);
        f.Host.Tap(open);
        Assert.Equal(2, shop.CurrentSkinPlayer);
        Assert.True(shop.listItem[2].selectObject!.activeSelf);
        // The tile that loses the selection must go back to its plain unlocked look, not stay
        // marked.
        Assert.True(shop.listItem[0].unlockObject!.activeSelf);
    }

    /// <summary>
    /// One value lies above the list and one below zero; either would fail as an index. Item 0 is
    /// the fallback because first launch unlocks it.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(-4)]
    public void A_damaged_saved_selection_falls_back_to_the_first_item(int saved)
    {
        using var f = new ScreensFixture(p => p.SetInt("Current_skin", saved));
        Assert.Equal(0, f.Ui.shopPlayer.CurrentSkinPlayer);
        Assert.True(f.Ui.shopPlayer.listItem[0].selectObject!.activeSelf);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }
}
