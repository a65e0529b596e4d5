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

    // Wide water on the outer sides and a channel one tile wide down the middle, where a big prop has no room.
    const string Channel = """
        map:
        ~~~~~~~~~
        ~...~...~
        ~...~...~
        ~.P.~...~
        ~...~...~
        ~~~~~~~~~
        end
        player at=P
        """;

    // The foam band reaches this far out over the water from the land's edge (see the dressing's edge spots).
    const float BandOut = 0.6f;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(16)]
    public void Every_theme_keeps_its_shore_props_clear_of_the_land_and_its_foam_by_their_size_and_still_dresses_it(int levelGame)
    {
        using var f = new ScreensFixture(p => p.SetInt("levelGame", levelGame), layouts: Channel);
        LevelFile file = Parse("channel.txt", Channel);
        float half = LevelFile.TileSize * 0.5f;
        var land = new List<Vector3>();
        for (int r = 0; r < file.Height; r++)
            for (int c = 0; c < file.Width; c++)
                if (!LevelFile.IsWater(file.Cell(c, r))) land.Add(file.CellCenter(c, r));

        int props = 0, outer = 0;
        foreach (GameObject o in f.Engine.Scene.Objects)
        {
            if (!o.activeInHierarchy || o.GetComponent<MeshInstances>() is not MeshInstances m || m.mesh == ShoreMeshes.Foam) continue;
            // Some vertex lies this far from the prop's upright axis, whichever way it is turned.
            float extent = MathF.Max(MathF.Max(-m.mesh!.boundsMin.X, m.mesh.boundsMax.X), MathF.Max(-m.mesh.boundsMin.Z, m.mesh.boundsMax.Z));
            foreach (Matrix4x4 t in m.placements)
            {
                props++;
                var at = new Vector2(t.Translation.X, t.Translation.Z);
                float reach = extent * new Vector3(t.M11, t.M12, t.M13).Length();
                if (MathF.Abs(at.X - file.CellCenter(4, 0).X) > 2f * half) outer++;
                foreach (Vector3 l in land)
                {
                    float dx = MathF.Max(MathF.Abs(at.X - l.X) - half, 0f), dz = MathF.Max(MathF.Abs(at.Y - l.Z) - half, 0f);
                    float gap = MathF.Sqrt(dx * dx + dz * dz);
                    Assert.True(gap >= reach + BandOut - 0.05f,
                        $"a {m.mesh.name} at {at.X:F2},{at.Y:F2} reaching {reach:F2} is {gap:F2} from the land tile at {l.X},{l.Z}");
                }
            }
        }
        // Moved out rather than dropped: the wide water stays dressed.
        Assert.True(outer > 20, $"only {outer} of {props} props on the open water");
    }
}
