/*
 * Taps shop and upgrade buttons through real screen positions, covering a refusal for lack of
 * coins, an accepted unlock button, and the highlight that plays over the tiles during a draw. A
 * refused tap must leave coins, upgrades and unlocked items alone, yet shake the price and play
 * the denied sound. Helpers count the state before and after a tap, and frames are stepped so that
 * panels, shakes and the highlight can run their course.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Shop;

public class RefusedPurchaseTests
{
    /// <summary>
    /// An item counts as unlocked when its stored number is 1, so the count reflects the saved
    /// state and not how the tiles look.
    /// </summary>
    static int Unlocked(UI shop) => Enumerable.Range(0, shop.listData.Count).Count(i => shop.GetIngredientNumber(i) == 1);

    static void Tap(ScreensFixture f, GameObject target)
    {
        f.Host.StepSeconds(0.5f);   // panels pop in; tap once they stand still
        // Fails with the target's name if it has no place on screen, since a tap elsewhere could
        // pass for a refusal.
        Assert.True(UiQuery.TryGetScreenCenter(target.GetComponent<RectTransform>()!, out Vector2 at), target.name + " is not on screen");
        f.Host.Tap(at);
    }

    /// <summary>
    /// A sum is enough here because the test expects no change at all, whichever button was tapped.
    /// </summary>
    static int Upgrades(DataManager d) => d.LevelPowerUp + d.LevelSpeedUp + d.LevelOffline;

    // Tapped on screen as a player would, with 31 coins against every price.
    [Theory]
    [InlineData("unlock")]
    [InlineData("power")]
    [InlineData("speed")]
    [InlineData("offline")]
    public void A_tap_the_coins_cannot_pay_for_buys_nothing_and_shakes_the_price(string which)
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 31));
        UI shop = f.Ui.shopPlayer;
        (Button button, PriceShake shake) target;
        if (which == "unlock")
        {
            // The unlock button lives in the shop, which must be open and drawn before its greyed
            // colour can be read or the button tapped; the upgrade buttons are already on the
            // menu.
            f.Ui.OnClick_OpenShopSkin();
            f.Host.Step(2);
            Assert.Equal(UI.UnlockDisabledColor, shop.unlockFace!.color);
            target = (shop.unlockFace.GetComponent<Button>()!, shop.unlockShake!);
        }
        else
        {
            int i = which == "power" ? 0 : which == "speed" ? 1 : 2;
            PriceShake s = f.Ui.priceShake[i]!;
            target = (s.GetComponent<Button>()!, s);
        }
        int upgrades = Upgrades(f.Data), unlocked = Unlocked(shop);
        var recording = AudioSystem.Of(f.Host.Engine).Recording;
        // Counted before the tap so that exactly one denied sound is tied to it.
        int denied = recording.CountOf(GameSounds.Denied);

        Tap(f, target.button.gameObject);

        Assert.Equal(31, f.Data.Coin);
        Assert.Equal(upgrades, Upgrades(f.Data));
        Assert.Equal(unlocked, Unlocked(shop));
        Assert.False(shop.unlockIngredientScript!.gameObject.activeSelf);
        Assert.True(target.shake.isShaking);
        // The shake is flagged at the tap, but the price only leaves its rest position once a
        // frame has moved it.
        f.Host.Step();
        Assert.NotEqual(0f, target.shake.target.anchoredPosition.X - Rest(which));
        Assert.Equal(denied + 1, recording.CountOf(GameSounds.Denied));
        f.Host.StepSeconds(PriceShake.Duration + 0.05f);
        Assert.False(target.shake.isShaking);
        // Compared exactly, so the shake must put the price back on its starting point and not
        // merely near it; otherwise repeated refusals would make it drift.
        Assert.Equal(Rest(which), target.shake.target.anchoredPosition.X);
    }

    // Where each price sits at rest (the tag is centred on its button).
    static float Rest(string which) => which == "unlock" ? 206f : 0f;

    [Fact]
    public void Enough_coins_light_the_unlock_and_a_page_dot_takes_a_tap()
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 300));
        UI shop = f.Ui.shopPlayer;
        f.Ui.OnClick_OpenShopSkin();
        f.Host.Step(2);
        Assert.Equal(UI.UnlockColor, shop.unlockFace!.color);
        Assert.True(shop.scrollSnap_Ingredient!.PageCount > 1);

        Transform lastDot = shop.paginationIngredientParent!.GetChild(shop.paginationIngredientParent.childCount - 1);
        // The tap goes to the dot's Hit child. Being the last dot, it must aim the scroller at the
        // last page, index PageCount - 1.
        Tap(f, lastDot.Find("Hit")!.gameObject);
        Assert.Equal(shop.scrollSnap_Ingredient.PageCount - 1, shop.scrollSnap_Ingredient.TargetPage);
    }

    [Fact]
    public void The_unlock_highlight_hops_across_locked_tiles_and_lands_on_the_drawn_one()
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 300));
        UI shop = f.Ui.shopPlayer;
        f.Ui.OnClick_OpenShopSkin();
        f.Host.Step(2);
        // Leave three locked tiles on the first page, the rest of the shop unlocked.
        for (int i = 0; i < shop.listData.Count; i++) if (i is not (2 or 3 or 5)) shop.SetIngredient(i);
        // SetIngredient was called item by item above; the tiles are refreshed here so that they
        // agree before the draw.
        shop.UpdateShop();

        shop.OnClick_UnlockCoin();
        // The result is fixed as soon as the button is pressed; the rolling highlight that follows
        // only presents it.
        int drawn = shop.LastIngredient;
        Assert.Contains(drawn, new[] { 2, 3, 5 });
        var lit = new HashSet<int>();
        while (shop.IsRolling)
        {
            // Looks at the tiles before each step, so the frame of the press is sampled too. The
            // panel with the new item must stay hidden until the roll is over.
            for (int i = 0; i < shop.listItem.Count; i++)
                if (shop.listItem[i].highlightObject!.activeSelf) lit.Add(i);
            Assert.False(shop.unlockIngredientScript!.gameObject.activeSelf);
            f.Host.Step();
        }
        // Equality of the sets also demands that each of the three locked tiles lit up at least
        // once.
        Assert.Equal(new HashSet<int> { 2, 3, 5 }, lit);          // only locked tiles light up
        Assert.Equal(drawn, shop.LastIngredient);                    // the draw itself is untouched
        Assert.True(shop.unlockIngredientScript!.gameObject.activeSelf);
        Assert.All(shop.listItem, t => Assert.False(t.highlightObject!.activeSelf));
        // The 300 coins pay for one draw, so nothing may be left and nothing more is charged
        // during the roll.
        Assert.Equal(0, f.Data.Coin);
    }
}
