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
    // saved level number (LEVEL n is n − 1), the theme stored by an earlier build → the theme the level wears
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 0)]      // LEVEL 3: still the first, whatever was stored
    [InlineData(3, 0, 1)]      // LEVEL 4 moves on
    [InlineData(3, 1, 1)]      // … and building it again does not move on further
    [InlineData(6, 1, 1)]      // LEVEL 7
    [InlineData(7, 1, 2)]      // LEVEL 8
    [InlineData(18, 0, 4)]     // LEVEL 19: the fifth
    [InlineData(19, 4, 0)]     // LEVEL 20: the first again
    [InlineData(0, -3, 0)]     // a damaged stored value is replaced
    [InlineData(0, 99, 0)]
    public void Each_level_wears_the_theme_of_its_number(int level, int stored, int applied)
    {
        using var f = new ScreensFixture(p => { p.SetInt("levelGame", level); p.SetInt("CurrentTheme", stored); });
        ColorManager colors = ColorManager.Instance;
        Assert.Equal(5, colors.themes.Length);
        Assert.Equal(applied, colors.CurrentThemeIndex);
        AssertApplied(colors, applied);
    }

    [Fact]
    public void Retrying_or_stepping_back_and_forth_keeps_a_levels_theme()
    {
        using var f = new ScreensFixture(p => p.SetInt("levelGame", 3));   // LEVEL 4
        ColorManager colors() => ColorManager.Instance;   // the reload builds a new one
        Assert.Equal(1, colors().CurrentThemeIndex);
        for (int i = 0; i < 3; i++)
        {
            f.Reload();                                  // TRY AGAIN reloads the scene
            Assert.Equal(1, colors().CurrentThemeIndex);
            f.Ui.OnClick_Continue();                     // the level built again after a win
            Assert.Equal(1, colors().CurrentThemeIndex);
        }
        AssertApplied(colors(), 1);
        f.Ui.OnClick_Next();                             // LEVEL 5
        Assert.Equal(1, colors().CurrentThemeIndex);
        f.Ui.OnClick_Previous();                         // LEVEL 4
        f.Ui.OnClick_Previous();                         // LEVEL 3
        Assert.Equal(0, colors().CurrentThemeIndex);
        AssertApplied(colors(), 0);
        for (int i = 0; i < 5; i++) f.Ui.OnClick_Next(); // LEVEL 8
        Assert.Equal(2, colors().CurrentThemeIndex);
        AssertApplied(colors(), 2);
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
        Assert.Equal(colors.themes[1].GroundMaterial!.color, Palette.Ground.color);
        Cube? tile = f.Host.Engine.Scene.Objects.Select(o => o.GetComponent<Cube>()).FirstOrDefault(c => c != null && c.gameObject.activeInHierarchy && c.name != "Wall");
        Assert.NotNull(tile);
        Assert.Same(Palette.Ground, tile!.GetComponent<MeshRenderer>()!.sharedMaterial);
        for (int i = 0; i < 4; i++) f.Ui.OnClick_Next();   // LEVEL 8 comes once more
        Assert.Equal(2, colors.CurrentThemeIndex);
        AssertApplied(colors, 2);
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
