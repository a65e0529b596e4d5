using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

public class CompleteScreenTests
{
    [Theory]
    [InlineData(GameManager.LevelType.Boss, true)]
    [InlineData(GameManager.LevelType.Normal, false)]
    public void The_complete_screen_announces_the_unlocked_enemy_after_a_boss_level_only(GameManager.LevelType kind, bool announced)
    {
        using var f = new ScreensFixture();
        var swaps = new List<UnlockOnBossWin>();
        f.Engine.Scene.FindAll(swaps, includeInactive: true);
        UnlockOnBossWin swap = Assert.Single(swaps);

        f.Game.levelType = kind;
        f.Ui.Show_CompleteUI();
        f.Host.Step();

        Assert.Equal(announced, swap.popup!.activeInHierarchy);
        Assert.Equal(!announced, swap.stars!.activeInHierarchy);
        if (announced) Assert.Equal("ENEMY 1", Popup(f).text1!.text);
    }

    // The UI atlas never frees space, so pictures drawn anew on every reload (after each failed level) would fill it.
    [Fact]
    public void Reloading_scene_0_reuses_the_drawn_pictures()
    {
        using var f = new ScreensFixture();
        Sprite[] popup = EnemyPictures(f);
        Sprite[] praise = f.Game.congratulationSprites;

        f.Reload();

        Assert.Equal(popup, EnemyPictures(f));
        Assert.Equal(praise, f.Game.congratulationSprites);
    }

    static Sprite[] EnemyPictures(ScreensFixture f) => Popup(f).enemySprite;

    // The pop-up waits hidden on the complete screen until a boss level is won.
    static PopupEnemy Popup(ScreensFixture f)
    {
        var found = new List<PopupEnemy>();
        f.Engine.Scene.FindAll(found, includeInactive: true);
        return Assert.Single(found);
    }
}
