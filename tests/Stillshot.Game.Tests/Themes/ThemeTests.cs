using Stillshot.Game.Content;
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Themes;

public class ThemeTests
{
    static void AssertApplied(ColorManager colors, int index)
    {
        ColorManager.Theme theme = colors.themes[index];
        Assert.Same(theme, colors.currentTheme);
        Assert.Equal(theme.FogColor, RenderSettings.fogColor);
        Assert.Equal(theme.FogColor, Camera.main!.backgroundColor);
        Assert.Equal(theme.GroundMaterial!.color, colors.currentGroundMaterial.color);
        Assert.Equal(theme.StrokeMaterial!.color, colors.currentStrokeMaterial!.color);
        for (int i = 0; i < colors.themes.Length; i++)
            Assert.Equal(i == index, colors.themes[i].waterPlane!.activeSelf);
    }

    [Theory]
    // saved level number, stored theme before, theme after the level is generated
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(3, 0, 1)]      // the level shown as LEVEL 4 advances the theme
    [InlineData(7, 1, 2)]      // LEVEL 8
    [InlineData(11, 4, 0)]     // after the last theme, the first again
    [InlineData(5, 2, 2)]
    public void The_theme_advances_before_every_fourth_level_and_is_applied_to_every_level(int level, int stored, int applied)
    {
        using var f = new ScreensFixture(p => { p.SetInt("levelGame", level); p.SetInt("CurrentTheme", stored); });
        ColorManager colors = ColorManager.Instance;
        Assert.True(colors.themes.Length >= 4);
        Assert.Equal(applied, colors.CurrentThemeIndex);
        AssertApplied(colors, applied);
    }

    [Fact]
    public void The_blocks_wear_the_themed_ground_and_the_next_levels_keep_cycling()
    {
        using var f = new ScreensFixture(p => p.SetInt("levelGame", 2));
        ColorManager colors = ColorManager.Instance;
        Assert.Same(Palette.Ground, colors.currentGroundMaterial);
        f.Ui.OnClick_Next();                         // LEVEL 4
        f.Host.Step(3);
        Assert.Equal(1, colors.CurrentThemeIndex);
        Assert.Equal(Color.FromHex(ThemesCatalog.Looks[1].Ground), Palette.Ground.color);
        Cube? tile = f.Host.Engine.Scene.Objects.Select(o => o.GetComponent<Cube>()).FirstOrDefault(c => c != null && c.gameObject.activeInHierarchy && c.name != "Wall");
        Assert.NotNull(tile);
        Assert.Same(Palette.Ground, tile!.GetComponent<MeshRenderer>()!.sharedMaterial);
        for (int i = 0; i < 4; i++) f.Ui.OnClick_Next();   // LEVEL 8 comes once more
        Assert.Equal(2, colors.CurrentThemeIndex);
        AssertApplied(colors, 2);
    }

    [Theory]
    [InlineData(-3, 2)]
    [InlineData(99, 4)]
    public void A_stored_index_out_of_range_wraps(int stored, int used)
    {
        using var f = new ScreensFixture(p => p.SetInt("CurrentTheme", stored));
        Assert.Equal(used, ColorManager.Instance.ThemeIndex());
        AssertApplied(ColorManager.Instance, used);
    }

    [Fact]
    public void The_debug_key_T_advances_the_theme_and_reloads()
    {
        using var f = new ScreensFixture(debugKeys: true);
        f.Host.Input.TapKey(Key.T);
        f.Host.Step(4);
        Assert.Equal(1, ColorManager.Instance.CurrentThemeIndex);
        AssertApplied(ColorManager.Instance, 1);
    }
}
