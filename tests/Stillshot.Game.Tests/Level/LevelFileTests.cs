/*
 * Checks the way from level text to a playable level: parsing with error reports, reading a folder
 * of layouts, and building game objects. Parsing returns null and fills the error list when
 * anything is wrong, and each message names the file and usually the line. Mistakes that only show
 * against the finished grid, such as an enemy over water, surface when the level is built, and
 * that layout is then dropped and logged. The last tests check the built map itself, tile by tile.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Level;

public class LevelFileTests
{
    /// <summary>
    /// Covers the forms a file may use: comment lines, trailing comments, an optional name,
    /// positions by map mark and by x and z, and parameters left at their defaults.
    /// </summary>
    const string Good = """
        # a comment
        name: Sample
        map:
        ~.....~
        ~..#..~
        ~.g...~
        ~~.a.~~
        ~..P..~
        end
        player at=P
        glass at=g number=3 size=2   # a trailing comment
        shield x=2 z=6 width=1.5 rot=90
        group at=a rows=1 cols=1
        """;

    /// <summary>
    /// Parses under the fixed name sample.txt, which the error checks expect at the start of each
    /// message.
    /// </summary>
    static LevelFile? Parse(string text, out List<string> errors)
    {
        errors = new List<string>();
        return LevelFile.Parse("sample.txt", text, errors);
    }

    [Fact]
    public void A_good_file_gives_its_grid_and_pieces()
    {
        LevelFile file = Parse(Good, out var errors)!;
        Assert.Empty(errors);
        Assert.Equal("Sample", file.Name);
        Assert.Equal(7, file.Width);
        Assert.Equal(5, file.Height);
        // x = 0 is the middle column, z = 0 the bottom row, 2 units per tile.
        Assert.Equal(new Vector3(0, 0, 0), file.CellCenter(3, 4));
        // Column 1 is two left of the middle, so x = (1 - 3) * 2 = -4; row 2 is two above the
        // bottom row 4, so z = (4 - 2) * 2 = 4.
        Assert.Equal(new Vector3(-4, 0, 4), file.CellCenter(1, 2));
        Assert.Equal('#', file.Cell(3, 1));
        Assert.Equal('~', file.Cell(-1, 0));         // outside is water
        Assert.Equal(4, file.Pieces.Count);
        // Pieces keep the order of their lines: player, glass, shield, group.
        PiecePlacement glass = file.Pieces[1];
        Assert.Equal("glass", glass.Kind.Name);
        Assert.Equal(new Vector3(-2, 0, 4), glass.Position);
        Assert.Equal(3, glass.Parameters.Int("number"));
        PiecePlacement shield = file.Pieces[2];
        Assert.Equal(new Vector3(2, 0, 6), shield.Position);
        Assert.Equal(90f, shield.RotationY);
        Assert.Equal(1.6f, shield.Parameters.Float("height"));  // the default
    }

    /// <summary>
    /// Each row is one faulty piece line and a part of the message it must cause. Among them are
    /// unknown names, values out of range, a mark missing from the map, half a position and a
    /// second player where one is allowed.
    /// </summary>
    [Theory]
    [InlineData("wizard at=P", "line 10: unknown piece 'wizard'")]
    [InlineData("glass at=g colour=red", "line 10: glass has no parameter 'colour'")]
    [InlineData("glass at=g number=many", "line 10: glass number=many (expected a whole number from 0 to 99)")]
    [InlineData("glass at=g number=-1", "(expected a whole number")]
    [InlineData("shield at=q", "line 10: at=q: no tile of the map is marked 'q'")]
    [InlineData("shield", "line 10: shield has no position")]
    [InlineData("shield x=1", "line 10: shield needs both x= and z=")]
    [InlineData("shield x=90 z=2", "lies off the map")]
    [InlineData("shield x=nan z=2", "line 10: x=nan (expected a number")]
    [InlineData("shield at=g number", "line 10: 'number' (expected key=value)")]
    [InlineData("player at=P", "needs at most 1")]
    public void A_bad_piece_line_is_reported_with_its_line(string extra, string expected)
    {
        string text = """
            map:
            ~.....~
            ~.g...~
            ~..P..~
            end
            player at=P


            # line 9
            """ + "\n" + extra;
        Assert.Null(Parse(text, out var errors));
        // The replacement changes only the last row, whose message reads "expected at most 1". The
        // others are compared as written.
        Assert.Contains(errors, e => e.Contains(expected.Replace("needs at most 1", "expected at most 1")) && e.StartsWith("sample.txt"));
    }

    /// <summary>
    /// These faults lie in the map or the file as a whole. Columns are counted from 1, so the
    /// question mark at index 2 is reported at column 3.
    /// </summary>
    [Theory]
    [InlineData("map:\n~.?.~\nend\nplayer x=0 z=0", "line 2: map character '?' at column 3")]
    [InlineData("map:\n~...~\n", "the map is not closed")]
    [InlineData("player x=0 z=0", "line 1: 'player x=0 z=0' before the map")]
    [InlineData("name: x", "no map")]
    [InlineData("map:\n~~~~\nend\n", "no floor tile")]
    [InlineData("map:\n~...~\nend\n", "needs a 'player' piece")]
    [InlineData("map:\n~...~\nend\nmap:\n~.~\nend\nplayer x=0 z=0", "a second map")]
    public void A_bad_map_is_reported(string text, string expected)
    {
        Assert.Null(Parse(text, out var errors));
        Assert.Contains(errors, e => e.Contains(expected));
    }

    /// <summary>
    /// A word parameter takes only the words in its list, so a path fails like any other unlisted
    /// text. Case is ignored on reading, but the value returned has the list's spelling: "BLUE"
    /// gives "blue".
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("C:\\Windows")]
    [InlineData("/tmp/x")]
    public void Values_that_look_like_paths_are_rejected(string value)
    {
        var kind = new PieceKind("marker", _ => { }, ParamSpec.Word("look", new[] { "red", "blue" }, "red"));
        Assert.False(kind.Parameters[0].TryRead(value, out _, out string expected));
        Assert.Equal("one of red, blue", expected);
        Assert.True(kind.Parameters[0].TryRead("BLUE", out object? v, out _));
        Assert.Equal("blue", v);
    }

    /// <summary>
    /// Loads the real assets folder, so a new or edited layout is covered without changing the
    /// test.
    /// </summary>
    [Fact]
    public void Every_shipped_layout_loads_and_builds()
    {
        string assets = GameOptions.DefaultAssetsDir();
        string folder = Path.Combine(assets, LevelLibrary.FolderName);
        string[] names = Directory.GetFiles(folder, "*.txt");
        Assert.True(names.Length >= 5, $"only {names.Length} layouts in {folder}");
        List<LevelFile> files = LevelLibrary.ReadFolder(folder);
        // ReadFolder leaves out files with errors, so equal counts mean that every shipped layout
        // parsed.
        Assert.Equal(names.Length, files.Count);
        // Not used by name, but created before the first game object is built and kept until the
        // test ends.
        using var host = new HeadlessHost();
        var content = new LevelContent { Player = PlayerTemplate.Build };
        foreach (LevelFile file in files)
        {
            GameObject level = LevelBuilder.Build(file, content);
            Assert.NotEmpty(level.GetComponent<MapOptimize>()!.listGround);
            // A layout is won by killing its formations, armed enemies or bosses.
            bool hasFoes = file.Pieces.Any(p => p.Kind.Name is "group" or "armed" or "boss");
            Assert.True(hasFoes, $"{file.FileName} has no enemies to win it by");
        }
        // Files must come in ordinal order of their names, which makes the order of levels the
        // same on each system.
        Assert.True(files.Select(f => f.FileName).SequenceEqual(files.Select(f => f.FileName).OrderBy(n => n, StringComparer.Ordinal)));
    }

    /// <summary>
    /// The folder holds a faulty layout, a good one and a file that is not a .txt. Only the good
    /// one is returned, and the faulty one is named in the log with its line. An empty list still
    /// gives one template with a player, so the game has something to play.
    /// </summary>
    [Fact]
    public void Bad_files_are_left_out_and_the_built_in_layout_plays_when_none_is_left()
    {
        // The random part gives each run its own folder, so runs at the same time do not disturb
        // each other.
        string folder = Path.Combine(Path.GetTempPath(), "stillshot-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "001-bad.txt"), "map:\n~..~\nend\nwizard x=0 z=0\n");
            File.WriteAllText(Path.Combine(folder, "002-good.txt"), "map:\n~...~\n~.P.~\nend\nplayer at=P\n");
            File.WriteAllText(Path.Combine(folder, "notes.md"), "not a level");
            List<LevelFile> files = LevelLibrary.ReadFolder(folder);
            Assert.Single(files);
            Assert.Equal("002-good.txt", files[0].FileName);
            Assert.Contains(Log.Recent(), l => l.Contains("001-bad.txt line 4: unknown piece 'wizard'"));

            using var host = new HeadlessHost();
            var content = new LevelContent { Player = PlayerTemplate.Build };
            GameObject[] none = LevelLibrary.BuildTemplates(new List<LevelFile>(), content);
            Assert.Single(none);
            Assert.NotNull(none[0].GetComponentInChildren<PlayerMove>(true));
        }
        finally
        {
            // In the finally block, so the folder goes away even when a check fails.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_piece_over_water_leaves_its_layout_out()
    {
        LevelFile file = Parse("map:\n~...~\n~.P.~\nend\nplayer at=P\ngroup at=P dx=0 dz=4 rows=1 cols=3 spacing=2\n", out _)!;
        using var host = new HeadlessHost();
        var content = new LevelContent { Player = PlayerTemplate.Build };
        Assert.Null(LevelLibrary.TryBuild(file, content));
        Assert.Contains(Log.Recent(), l => l.Contains("sample.txt line 6: an enemy of the group") && l.Contains("expected a floor tile"));
    }

    [Fact]
    public void The_map_becomes_placements_and_a_watertight_border()
    {
        LevelFile file = Parse("map:\n~.#.~\n~.P.~\nend\nplayer at=P\n", out _)!;
        using var host = new HeadlessHost();
        GameObject level = LevelBuilder.Build(file, new LevelContent { Player = PlayerTemplate.Build });
        MapOptimize map = level.GetComponent<MapOptimize>()!;
        // Two floor tiles beside the # and three in the row of P. The # tile becomes a wall entry
        // and gets no ground.
        Assert.Equal(5, map.listGround.Count);
        Assert.Single(map.listWall);
        // Tiles are listed from the top row, left to right: the first is column 1 of row 0, so x =
        // (1 - 2) * 2 = -2 and z = (1 - 0) * 2 = 2.
        MapOptimize.TransformObject tile = map.listGround[0];
        Assert.Equal(new Vector3(-2, -0.5f, 2), tile.localPos);
        Assert.Equal(new Vector3(2, 1, 2), tile.localScale);
        // Every water tile next to land holds an invisible wall named "Wall".
        var walls = new List<Cube>();
        level.GetComponentsInChildren(walls, true);
        Assert.All(walls, w => Assert.Equal("Wall", w.name));
        // Rows and columns run one past the map on each side. The player's row is the last one, so
        // the water below it exists only outside the grid and needs a border as well.
        for (int r = -1; r <= file.Height; r++)
        {
            for (int c = -1; c <= file.Width; c++)
            {
                if (!LevelFile.IsWater(file.Cell(c, r))) continue;
                // Looks at the tile and its eight neighbours. Diagonals count, so the border has
                // no gaps at corners.
                bool nearLand = false;
                for (int dr = -1; dr <= 1; dr++)
                    for (int dc = -1; dc <= 1; dc++)
                        nearLand |= !LevelFile.IsWater(file.Cell(c + dc, r + dr));
                if (!nearLand) continue;
                Vector3 p = file.CellCenter(c, r);
                // The tile's centre has to lie inside some wall's box, so one long wall may cover
                // several water tiles.
                Assert.Contains(walls, w =>
                {
                    Vector3 center = w.transform.localPosition, half = w.transform.localScale / 2;
                    return MathF.Abs(p.X - center.X) < half.X && MathF.Abs(p.Z - center.Z) < half.Z;
                });
            }
        }
    }
}
