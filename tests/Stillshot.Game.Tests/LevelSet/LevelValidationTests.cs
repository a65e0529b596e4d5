using Stillshot.Platform;

namespace Stillshot.Game.Tests.LevelSet;

public class LevelValidationTests
{
    // Line 1 is "map:"; rows are lines 2–6, "end" line 7, pieces from line 8.
    const string Map = """
        map:
        ~.......~
        ~...a...~
        ~.......~
        ~.......~
        ~...P...~
        end
        """;

    static LevelValidation.Report Check(string text)
    {
        using var host = new HeadlessHost();
        return LevelValidation.Validate("case.txt", text);
    }

    // Each row: the file, the line the first error must name, words of what is wrong, words of what was expected.
    // The loader's own tests hold its wording; these hold that every mistake reaches the author as file, line,
    // what and expected, and that the checks the loader does not make are made here.
    [Theory]
    // An unknown piece lists the kinds that exist.
    [InlineData(Map + "\nplayer at=P\nwizard at=a", 9, "unknown piece 'wizard'", "player, glass")]
    // A number that is not one.
    [InlineData(Map + "\nplayer at=P\ngroup at=a cols=three", 9, "group cols=three", "a whole number from 1 to 12")]
    // A short row in the middle of the map: everything after it on that row would silently be water.
    [InlineData("map:\n~.......~\n~...a..\n~...P...~\nend\nplayer at=P\ngroup at=a", 3, "map row of 7 tiles where the map's rows have 9", "every row 9 tiles long")]
    // No archer at all.
    [InlineData(Map + "\ngroup at=a", 1, "needs a 'player' piece", "")]
    // Two archers.
    [InlineData(Map + "\nplayer at=P\nplayer at=a", 1, "2 'player' pieces", "at most 1")]
    // A value shaped like a path is only ever compared with the words a parameter knows.
    [InlineData(Map + "\nplayer at=P\narmed at=a kind=../../../etc/passwd", 9, "armed kind=../../../etc/passwd", "one of sword, dog, bow, fists")]
    [InlineData(Map + "\nplayer at=P\nboss at=a kind=C:\\Windows\\notepad", 9, "boss kind=C:\\Windows\\notepad", "one of sword, dog, bow, mage")]
    // Nothing to kill: the level could never be completed.
    [InlineData(Map + "\nplayer at=P\nglass at=a", 0, "nothing to kill", "at least one group, armed or boss piece")]
    // A formation member over water (the builder refuses it).
    [InlineData(Map + "\nplayer at=P\ngroup at=a cols=9 spacing=2", 9, "an enemy of the group at x=-8 z=6 stands on '~'", "a floor tile")]
    // A crate placed in the water would sink out of sight.
    [InlineData(Map + "\nplayer at=P\ngroup at=a\nblock x=-8 z=2", 10, "block at x=-8 z=2 stands on '~'", "a floor tile")]
    public void A_malformed_file_gets_a_precise_error_and_no_exception(string text, int line, string what, string expected)
    {
        LevelValidation.Report report = Check(text);
        Assert.True(report.HasErrors, "no error for:\n" + text);
        LevelValidation.Problem error = report.Errors.First();
        Assert.Equal("case.txt", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(what, error.What);
        Assert.Contains(expected, error.Expected);
        Assert.StartsWith(line > 0 ? $"case.txt line {line}: " : "case.txt: ", error.ToString());
    }

    [Fact]
    public void A_good_file_has_no_problem()
    {
        LevelValidation.Report report = Check(Map + "\nplayer at=P\ngroup at=a rows=1 cols=3\nglass x=0 z=4 number=3");
        Assert.Empty(report.Problems);
        Assert.NotNull(report.File);
    }

    [Fact]
    public void Crates_that_seal_the_only_way_are_an_error_and_water_between_is_judged_by_the_aim()
    {
        // A full row of crates between the archer and the enemies: they break only after a power upgrade.
        const string sealedOff = """
            map:
            ~.....~
            ~..a..~
            ~xxxxx~
            ~.....~
            ~..P..~
            end
            player at=P
            group at=a
            block at=x
            """;
        LevelValidation.Problem sealedError = Check(sealedOff).Errors.Single();
        Assert.Equal(9, sealedError.Line);
        Assert.Contains("sealed off by crates", sealedError.What);

        // Across a channel within the aim the enemy is shot from the shore: a fair layout.
        const string channel = """
            map:
            ~.....~
            ~..a..~
            ~~~~~~~
            ~~~~~~~
            ~.....~
            ~..P..~
            end
            player at=P
            armed kind=bow at=a
            """;
        Assert.Empty(Check(channel).Problems);

        // Beyond the aim it can never be killed.
        string far = channel.Replace("~~~~~~~\n~~~~~~~\n", string.Concat(Enumerable.Repeat("~~~~~~~\n", 14)));
        LevelValidation.Problem farError = Check(far).Errors.Single();
        Assert.Contains("neither reached nor aimed at", farError.What);
    }

    [Theory]
    [InlineData("")]
    [InlineData("map:")]
    [InlineData("map:\nend\nend\nend")]
    [InlineData("map:\n\0\0\0\nend\nplayer x=0 z=0")]
    [InlineData("map:\n~.~\nend\nplayer x=1e39 z=-1e39")]
    [InlineData("map:\n~.~\nend\nplayer at=")]
    [InlineData("map:\n~.~\nend\nplayer ==== at==")]
    [InlineData("name:\nmap:\n#\nend\nplayer x=0 z=0 rot=99999999")]
    public void Garbage_never_throws(string text)
    {
        LevelValidation.Report report = Check(text);
        Assert.True(report.HasErrors);
        Assert.All(report.Problems, p => Assert.False(string.IsNullOrWhiteSpace(p.What)));
    }

    [Fact]
    public void The_validate_tool_prints_the_errors_and_exits_1_on_any()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stillshot-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string good = Path.Combine(dir, "good.txt"), bad = Path.Combine(dir, "bad.txt");
        File.WriteAllText(good, Map + "\nplayer at=P\ngroup at=a");
        File.WriteAllText(bad, Map + "\nplayer at=P\ngroup at=a rows=0");
        TextWriter console = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, GameTools.Run("validate", new[] { good }));
            Assert.Equal(1, GameTools.Run("validate", new[] { good, bad }));
            Assert.Equal(1, GameTools.Run("validate", new[] { Path.Combine(dir, "missing.txt") }));
            Assert.Equal(2, GameTools.Run("validate", Array.Empty<string>()));
        }
        finally
        {
            Console.SetOut(console);
            Directory.Delete(dir, true);
        }
        string text = output.ToString();
        Assert.Contains("bad.txt line 9: group rows=0 (expected a whole number from 1 to 12)", text);
        Assert.Contains("missing.txt: no such file", text);
        Assert.DoesNotContain("good.txt", text);
    }
}
