/*
 * Drives the menu, shop and fail screens with simulated taps and checks the state each tap should
 * change. Named finds a button, then TapOn waits, works out its screen position and taps there
 * through the host. Named sees only active objects, so taps must follow the order in which the
 * screens open. The isStart checks matter because a menu tap that lands outside the buttons starts
 * play.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

/// <summary>Taps on the screens, where a player's finger lands, reach the handlers they are meant for.</summary>
public class ButtonWiringTests
{
    /// <summary>
    /// The ButtonAt check proves only that some button lies under the point, not that it is the
    /// target; the callers' assertions on game state show that the right handler ran.
    /// </summary>
    static void TapOn(ScreensFixture f, GameObject target)
    {
        f.Host.StepSeconds(0.5f);   // panels pop in; tap once they stand still
        Assert.True(UiQuery.TryGetScreenCenter(target.GetComponent<RectTransform>()!, out Vector2 at), target.name + " is not on screen");
        Assert.NotNull(UiQuery.ButtonAt(at));
        f.Host.Tap(at);
    }

    /// <summary>
    /// First throws when nothing matches, so a missing or hidden button fails the test here.
    /// </summary>
    static GameObject Named(ScreensFixture f, string name) =>
        f.Engine.Scene.Objects.First(o => o.name == name && o.activeInHierarchy && o.GetComponent<Button>() != null);

    /// <summary>
    /// The 1000 starting coins pay for three upgrades costing 800 together; the 200 left can't
    /// cover a fourth, so the speed level has to stay at 1.
    /// </summary>
    [Fact]
    public void Menu_buttons()
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 1000));
        TapOn(f, Named(f, "Upgrade_Power"));
        Assert.Equal(1, f.Data.LevelPowerUp);
        TapOn(f, Named(f, "Upgrade_Speed"));
        Assert.Equal(1, f.Data.LevelSpeedUp);
        TapOn(f, Named(f, "Upgrade_Offline"));
        Assert.Equal(1, f.Data.LevelOffline);
        Assert.Equal(200, f.Data.Coin);
        TapOn(f, Named(f, "Upgrade_Speed"));           // 200 of 500: nothing
        Assert.Equal(1, f.Data.LevelSpeedUp);
        Assert.False(f.Game.isStart);                  // a card is not the play tap
    }

    [Fact]
    public void Level_mode_camera_and_switch_buttons()
    {
        using var f = new ScreensFixture();
        TapOn(f, Named(f, "ModeButton"));
        Assert.False(f.Ui.isAttackPlayer);
        TapOn(f, Named(f, "CameraButton"));
        Assert.Equal(1, f.Ui.currentCam);
        TapOn(f, Named(f, "Sound"));
        Assert.False(AudioManager.Instance.isAudio);
        TapOn(f, Named(f, "Vibration"));
        Assert.False(VibrationManager.Instance.isVibration);
        TapOn(f, Named(f, "NextLevel"));
        Assert.Equal(1, f.Game.levelGame);
        TapOn(f, Named(f, "PreviousLevel"));
        Assert.Equal(0, f.Game.levelGame);
        Assert.False(f.Game.isStart);

        // Anywhere else on the menu is the play tap.
        f.Host.Tap(new Vector2(270, 560));
        Assert.True(f.Game.isStart);
        Assert.False(f.Ui.MainMenuUI.activeSelf);
    }

    [Fact]
    public void Shop_buttons()
    {
        // 300 coins pay for exactly one random unlock, which is why the balance must then be 0.
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 300));
        TapOn(f, Named(f, "ShopButton"));
        Assert.True(f.Ui.shopSkin!.activeSelf);
        Assert.False(f.Game.isStart);                  // the shop button is not the play tap
        TapOn(f, Named(f, "TabBows"));
        Assert.True(f.Ui.shopBall.gameObject.activeSelf);
        TapOn(f, Named(f, "UnlockRandom"));
        Assert.Equal(0, f.Data.Coin);
        f.Host.StepSeconds(UI.RollSeconds + 0.1f);     // the highlight lands, then the pop-up opens
        Assert.True(f.Ui.shopBall.unlockIngredientScript!.gameObject.activeSelf);
        TapOn(f, Named(f, "OK"));
        Assert.False(f.Ui.shopBall.unlockIngredientScript.gameObject.activeSelf);
        TapOn(f, Named(f, "TabSkins"));
        Assert.True(f.Ui.shopPlayer.gameObject.activeSelf);
        TapOn(f, Named(f, "CloseShop"));
        Assert.False(f.Ui.shopSkin.activeSelf);
        Assert.False(f.Game.isStart);
    }

    [Fact]
    public void End_screen_buttons()
    {
        using var f = new ScreensFixture();
        f.Ui.OnClick_TapToPlay();
        f.Game.Fail();
        // Reload can be looked up only once the fail screen is active, hence the wait.
        f.Host.StepSeconds(1.2f);
        TapOn(f, Named(f, "Reload"));
        f.Host.Step(3);
        Assert.True(UIManager.Instance.MainMenuUI.activeSelf);
        Assert.False(GameManager.Instance.isStart);
    }
}
