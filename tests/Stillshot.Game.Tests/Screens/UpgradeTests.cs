/*
 * Drives the upgrade buttons and the screen switching of a running headless game and checks what
 * the player would see. A ScreensFixture builds the game, optionally after a callback has seeded
 * the preference store; the tests then call the UIManager click handlers directly and read back
 * panels, labels, prices and the store. Effects that are refreshed per frame or timed need the
 * host to be stepped between the click and the assertion, while panel switches are asserted
 * straight after the call. The fixture is disposed at the end of a test, so one test's game does
 * not carry over into the next.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

public class UpgradeTests
{
    /// <summary>
    /// Keeps the order power, speed, offline, which the lock strings in the test rows, the particle
    /// array and the price tags share. Reordering it would make rows compare the wrong button.
    /// </summary>
    static bool[] Locks(UIManager ui) => new[] { ui.lockImage[0]!.activeSelf, ui.lockImage[1]!.activeSelf, ui.lockImage[2]!.activeSelf };

    /// <summary>
    /// Any letter other than p or s buys the offline upgrade, in step with the price lookup in the
    /// test below, so a mistyped row tests offline instead of failing.
    /// </summary>
    static void Buy(UIManager ui, char which)
    {
        switch (which)
        {
            case 'p': ui.OnClick_UpgradePowerUp(); break;
            case 's': ui.OnClick_UpgradeSpeedUp(); break;
            default: ui.OnClick_UpgradeOffline(); break;
        }
    }

    [Theory]
    // balance, upgrade, locks before (power speed offline), balance after, its new price, locks after
    [InlineData(250, 'p', "-x-", 50, 300, "xxx")]     // first launch: power and offline cost 200, speed 400
    [InlineData(200, 'p', "-x-", 0, 300, "xxx")]      // buying at exactly the price leaves nothing
    [InlineData(199, 'p', "xxx", 199, 200, "xxx")]    // short by one: nothing happens
    [InlineData(400, 's', "---", 0, 500, "xxx")]
    [InlineData(1000, 'o', "---", 800, 500, "---")]
    [InlineData(650, 'o', "---", 450, 500, "--x")]
    public void Purchases_cost_the_price_before_the_purchase_and_the_locks_follow_the_balance(
        int coins, char upgrade, string locksBefore, int coinsAfter, int priceAfter, string locksAfter)
    {
        // The balance has to be in the store before the scene comes up, because the first lock
        // check follows with no frame stepped in between.
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, coins));
        Assert.Equal(locksBefore, Text(Locks(f.Ui)));

        Buy(f.Ui, upgrade);
        // The locks follow the balance frame by frame, so without this step the last assertion
        // would still see the state from before the purchase.
        f.Host.Step();
        Assert.Equal(coinsAfter, f.Data.Coin);
        // Reads the price of the next purchase, which has already risen: buying power for 200
        // leaves 300 here, while the balance fell by the old 200.
        int price = upgrade switch { 'p' => f.Data.coinPowerUp, 's' => f.Data.coinSpeedUp, _ => f.Data.coinOffline };
        Assert.Equal(priceAfter, price);
        // Each lock compares the remaining coins with the current price. With 650 coins, offline
        // costs 200 and leaves 450: power at 200 and speed at 400 stay open, but offline now costs
        // 500 and locks.
        Assert.Equal(locksAfter, Text(Locks(f.Ui)));
    }

    /// <summary>
    /// Turns the flags into the notation of the rows, x for a lock that shows and - for an open
    /// button, so a failure prints a readable pattern.
    /// </summary>
    static string Text(bool[] locks) => string.Concat(locks.Select(l => l ? 'x' : '-'));

    [Fact]
    public void A_purchase_raises_the_level_labels_vibrates_once_and_bursts()
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 5000));
        // Taken as a baseline so that impacts from building the scene do not count; the two
        // purchases must add exactly two.
        int impacts = f.Engine.Haptics.LightImpacts;
        f.Ui.OnClick_UpgradePowerUp();
        f.Ui.OnClick_UpgradeOffline();
        f.Host.Step();
        Assert.Equal(1, f.Data.LevelPowerUp);
        // The label runs one ahead of the stored level: level 1 after the first purchase reads
        // Lv2.
        Assert.Equal("Lv2", f.Data.descriptionPowerUpText!.text);
        Assert.Equal("3/M", f.Data.descriptionOfflineText!.text);
        Assert.Equal("300", f.Data.coinPowerUpText!.text);
        Assert.Equal(impacts + 2, f.Engine.Haptics.LightImpacts);
        Assert.True(f.Ui.upgradeParticle[0]!.isPlaying);
        // The speed upgrade was not bought, so its burst must stay still while its two neighbours
        // play.
        Assert.False(f.Ui.upgradeParticle[1]!.isPlaying);
        Assert.True(f.Ui.upgradeParticle[2]!.isPlaying);
    }

    [Fact]
    public void Locks_read_the_store_every_frame()
    {
        using var f = new ScreensFixture();
        Assert.True(f.Ui.lockImage[0]!.activeSelf);
        f.Prefs.SetInt(DataManager.KeyCoin, 200);     // written behind the data manager's back
        f.Host.Step();
        // 200 coins just reach the first power price but not the 400 for speed, so one lock opens
        // and the next stays, which shows the frame compared real prices.
        Assert.False(f.Ui.lockImage[0]!.activeSelf);
        Assert.True(f.Ui.lockImage[1]!.activeSelf);
    }
}

public class ScreenSwitchTests
{
    [Fact]
    public void The_screens_follow_the_level()
    {
        using var f = new ScreensFixture();
        UIManager ui = f.Ui;
        // Scene start: the menu over the HUD.
        Assert.True(ui.MainMenuUI.activeSelf && ui.InGameUI.activeSelf && ui.btnShop!.activeSelf);
        Assert.False(ui.CompleteUI.activeSelf || ui.FailUI.activeSelf || ui.shopSkin!.activeSelf);

        ui.OnClick_TapToPlay();
        Assert.True(f.Game.isStart);
        Assert.False(ui.MainMenuUI.activeSelf || ui.btnShop.activeSelf);
        Assert.True(ui.InGameUI.activeSelf);

        ui.OnClick_TapToPlay();                     // a second tap during play changes nothing
        Assert.True(ui.InGameUI.activeSelf);
        Assert.False(ui.MainMenuUI.activeSelf);

        // Called directly rather than by losing a level, so this covers the panel switch alone and
        // not the path that leads to it.
        ui.Show_FailUI();
        Assert.True(ui.FailUI.activeSelf);
        Assert.False(ui.InGameUI.activeSelf || ui.CompleteUI.activeSelf);
    }

    [Fact]
    public void The_shop_opens_on_the_character_tab_and_switches_tabs()
    {
        using var f = new ScreensFixture();
        UIManager ui = f.Ui;
        ui.OnClick_OpenShopSkin();
        Assert.True(ui.shopSkin!.activeSelf && ui.coinShop!.activeSelf && ui.shopPlayer.gameObject.activeSelf);
        // Relies on the shop opening with the character tab showing; both tabs are checked after a
        // switch because they must exclude each other.
        Assert.False(ui.shopBall.gameObject.activeSelf);
        ui.OnClick_OpenShopBall();
        Assert.True(ui.shopBall.gameObject.activeSelf);
        Assert.False(ui.shopPlayer.gameObject.activeSelf);
        ui.OnClick_OpenShopPlayer();
        Assert.True(ui.shopPlayer.gameObject.activeSelf);
        ui.OnClick_CloseShopSkin();
        Assert.False(ui.shopSkin.activeSelf || ui.coinShop.activeSelf);
    }

    [Fact]
    public void The_mode_button_starts_on_attack_and_toggles()
    {
        using var f = new ScreensFixture();
        Assert.True(f.Ui.isAttackPlayer);
        Assert.Equal("Attack \n Player", f.Ui.modeText!.text);
        f.Ui.OnClick_ChangeMode();
        Assert.False(f.Ui.isAttackPlayer);
        Assert.Equal("Avoid \n Player", f.Ui.modeText.text);
    }

    [Fact]
    public void The_camera_button_cycles_the_presets_from_the_second()
    {
        using var f = new ScreensFixture();
        UIManager ui = f.Ui;
        Assert.Equal(3, ui.localCam.Length);
        var seen = new List<int>();
        // Four presses on three presets force a wrap: starting from preset 0 the index runs 1, 2,
        // 0, 1. The camera must sit on the preset right after the press, with no frame stepped.
        for (int i = 0; i < 4; i++)
        {
            ui.OnClick_Cam();
            seen.Add(ui.currentCam);
            Assert.Equal(ui.localCam[ui.currentCam], Camera.main!.transform.localPosition);
        }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void Next_and_previous_rebuild_the_level_with_the_time_scale_reset()
    {
        using var f = new ScreensFixture();
        GameObject? first = f.Game.levelObject;
        // A slowed time scale stands for leaving in the middle of slow motion; the rebuilt level
        // must run at normal speed again.
        Time.timeScale = 0.12f;
        f.Ui.OnClick_Next();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, f.Prefs.GetInt("levelGame"));
        Assert.NotSame(first, f.Game.levelObject);
        // The stored level counts from zero and the label from one, so a stored 1 shows as LEVEL
        // 2.
        Assert.Equal("LEVEL 2", f.Game.levelText.text);
        f.Ui.OnClick_Previous();
        f.Ui.OnClick_Previous();                    // at level 0 the previous button rebuilds level 0
        Assert.Equal(0, f.Prefs.GetInt("levelGame"));
        Assert.True(f.Ui.MainMenuUI.activeSelf);
    }

    [Fact]
    public void The_boss_frame_shows_for_two_seconds_and_the_fever_text_for_one_and_a_half()
    {
        using var f = new ScreensFixture();
        UIManager ui = f.Ui;
        ui.ActiveBossFrame();
        ui.ActiveBossFrame();                       // ignored while it shows
        ui.ActiveFeverTextAnim();
        Assert.True(ui.bossFrame!.activeSelf && ui.feverAnimText!.activeSelf);
        // The steps straddle both limits: 1.45 s is just short of 1.5, 1.55 s is past it, and 2.05
        // s is past the 2 s of the boss frame.
        f.Host.StepSeconds(1.45f);
        Assert.True(ui.feverAnimText.activeSelf);
        f.Host.StepSeconds(0.1f);
        Assert.False(ui.feverAnimText.activeSelf);
        Assert.True(ui.bossFrame.activeSelf);
        f.Host.StepSeconds(0.5f);
        Assert.False(ui.bossFrame.activeSelf);
    }
}
