using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Themes;

public class ShoreDressingTests
{
    // A road with a bend and a wall, so shores run along x and along z and around corners.
    const string Layout = """
        map:
        ~~.~~
        ~.#..
        ~.P.~
        end
        player at=P
        """;

    static LevelFile Parse(string name, string text)
    {
        var errors = new List<string>();
        return LevelFile.Parse(name, text, errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
    }

    [Fact]
    public void Scenery_stands_only_on_water_near_land_and_foam_lines_every_edge_between_land_and_water()
    {
        LevelFile file = Parse("bend.txt", Layout);
        using var host = new HeadlessHost();
        ShoreDressing dressing = LevelBuilder.Build(file, new LevelContent { Player = PlayerTemplate.Build }).GetComponent<ShoreDressing>()!;

        Assert.NotEmpty(dressing.spots);
        foreach (Vector4 s in dressing.spots)
        {
            (int c, int r) = file.CellAt(new Vector3(s.X, 0, s.Y));
            Assert.True(LevelFile.IsWater(file.Cell(c, r)), $"a prop spot on land at tile {c},{r}");
            Assert.InRange(s.Z, 1, 3);
        }

        int landWaterSides = 0;
        for (int r = 0; r < file.Height; r++)
            for (int c = 0; c < file.Width; c++)
                if (!LevelFile.IsWater(file.Cell(c, r)))
                    foreach ((int dc, int dr) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                        if (LevelFile.IsWater(file.Cell(c + dc, r + dr))) landWaterSides++;
        Assert.Equal(landWaterSides, dressing.edges.Count);
        // Each band lies on the water side of its edge: its middle is over water, just off a land tile.
        foreach (Vector3 e in dressing.edges)
        {
            (int c, int r) = file.CellAt(new Vector3(e.X, 0, e.Y));
            Assert.True(LevelFile.IsWater(file.Cell(c, r)), $"foam over land at {e.X},{e.Y}");
        }
    }

    static List<Matrix4x4> Placements(ScreensFixture f)
    {
        var all = new List<Matrix4x4>();
        foreach (GameObject o in f.Engine.Scene.Objects)
            if (o.activeInHierarchy && o.GetComponent<MeshInstances>() is MeshInstances m) all.AddRange(m.placements);
        return all;
    }

    [Fact]
    public void A_layout_is_dressed_the_same_every_time_it_is_played_in_a_theme_and_differently_in_another()
    {
        List<Matrix4x4> first, again, other;
        // LEVEL 9 and LEVEL 13 wear different themes; past the one layout the same layout plays.
        using (var f = new ScreensFixture(p => p.SetInt("levelGame", 8), layouts: Layout)) first = Placements(f);
        using (var f = new ScreensFixture(p => p.SetInt("levelGame", 8), seed: 99, layouts: Layout)) again = Placements(f);
        using (var f = new ScreensFixture(p => p.SetInt("levelGame", 12), layouts: Layout)) other = Placements(f);
        Assert.NotEmpty(first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
