/*
 * Checks the shipped level files for bosses: levels at index 4, 9, 14 and 19 must hold exactly the
 * expected champions, and the other sixteen of the first twenty none. The first test builds the
 * layout and looks at its objects, the second reads only the placed pieces.
 */
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Bosses;

public class BossLevelTests
{
    // Saved level numbers count from 0: LEVEL 5 is 4.
    [Theory]
    [InlineData(4, new[] { typeof(Champ_2H) })]
    [InlineData(9, new[] { typeof(Champ_K9) })]
    [InlineData(14, new[] { typeof(Champ_Archer) })]
    [InlineData(19, new[] { typeof(Champ_Mage), typeof(Champ_2H) })]
    public void Every_fifth_level_is_a_boss_level_with_its_champions(int index, Type[] kinds)
    {
        // Drops levels cached by earlier tests, so the files are loaded afresh.
        LevelLibrary.ClearCache();
        IReadOnlyList<LevelFile> files = LevelLibrary.Load(GameOptions.DefaultAssetsDir());
        Assert.True(files.Count >= 20, $"{files.Count} level files");
        GameObject layout = LevelBuilder.Build(files[index], new LevelContent { Player = PlayerTemplate.Build });

        var found = new List<Type>();
        foreach (Transform child in layout.transform.Children)
        {
            if (!child.CompareTag("Boss")) continue;
            ChampBase? champ = child.gameObject.GetComponentInChildren<ChampBase>(true);
            Assert.NotNull(champ);
            found.Add(champ!.GetType());
        }
        // Both sides are sorted by type name because the order of the children does not matter; a
        // missing or extra champion still fails.
        Assert.Equal(kinds.OrderBy(t => t.Name), found.OrderBy(t => t.Name));
    }

    [Fact]
    public void The_other_levels_of_the_first_twenty_hold_no_boss()
    {
        LevelLibrary.ClearCache();
        IReadOnlyList<LevelFile> files = LevelLibrary.Load(GameOptions.DefaultAssetsDir());
        for (int i = 0; i < 20; i++)
        {
            if (i % 5 == 4) continue;
            foreach (PiecePlacement p in files[i].Pieces) Assert.NotEqual("boss", p.Kind.Name);
        }
    }
}
