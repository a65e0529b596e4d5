using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.LevelSet;

/// <summary>What the validator finds in a file the loader accepts reaches the game's log as a warning; the level still plays.</summary>
public class LoaderWarningTests
{
    const string Water = "~~~~~~~~~\n";

    // Each row: the file, the line the warning must name, words it must hold.
    [Theory]
    // A wall of crates between the archer and the only group (crates break only after an upgrade).
    [InlineData("map:\n~.......~\n~...a...~\n~.......~\n~xxxxxxx~\n~.......~\n~...P...~\nend\nplayer at=P\ngroup at=a\nblock at=x\n",
        10, "is sealed off by crates")]
    // A group on an island too far across the water to be shot from the shore.
    [InlineData("map:\n~...a...~\n~.......~\n" + Water + Water + Water + Water + Water + Water + Water + Water + Water + Water + Water + Water + Water + Water
        + "~.......~\n~...P...~\nend\nplayer at=P\ngroup at=a\n", 22, "can be neither reached nor aimed at")]
    // A short row: the loader pads it with water, the author meant floor.
    [InlineData("map:\n~.......~\n~...a..\n~.......~\n~...P...~\nend\nplayer at=P\ngroup at=a\n", 3, "map row of 7 tiles where the map's rows have 9")]
    // Nothing to kill: the level could never be completed.
    [InlineData("map:\n~.......~\n~...g...~\n~...P...~\nend\nplayer at=P\nglass at=g\n", 0, "the layout has nothing to kill")]
    public void A_layout_problem_is_logged_once_as_a_warning_and_the_level_still_plays(string text, int line, string words)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stillshot-warn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "001-case.txt"), text);
            Log.ClearRecent();
            using var host = new HeadlessHost();
            var content = new LevelContent { Player = PlayerTemplate.Build };
            List<LevelFile> files = LevelLibrary.ReadFolder(folder);
            GameObject[] first = LevelLibrary.BuildTemplates(files, content);
            // A scene reload builds the templates again; the log must not fill up with the same warning.
            GameObject[] again = LevelLibrary.BuildTemplates(files, content);
            Assert.True(LevelValidation.FlushWarnings(TimeSpan.FromSeconds(10)), "the checks did not finish");

            Assert.Equal("Level 001-case", Assert.Single(first).name);
            Assert.Single(again);
            string where = line > 0 ? $"001-case.txt line {line}: " : "001-case.txt: ";
            string[] hits = Log.Recent().Where(l => l.Contains(where) && l.Contains(words)).ToArray();
            string log = string.Join("\n", Log.Recent());
            string hit = Assert.Single(hits);
            Assert.StartsWith("[warn] ", hit);
            Assert.EndsWith("the level still plays", hit);
            Assert.DoesNotContain("[error]", log);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_sound_file_loads_without_a_warning()
    {
        string folder = Path.Combine(Path.GetTempPath(), "stillshot-warn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "001-good.txt"), "map:\n~.......~\n~...a...~\n~.......~\n~...P...~\nend\nplayer at=P\ngroup at=a\n");
            Log.ClearRecent();
            using var host = new HeadlessHost();
            LevelLibrary.BuildTemplates(LevelLibrary.ReadFolder(folder), new LevelContent { Player = PlayerTemplate.Build });
            Assert.True(LevelValidation.FlushWarnings(TimeSpan.FromSeconds(10)));
            Assert.DoesNotContain(Log.Recent(), l => l.Contains("001-good.txt"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
