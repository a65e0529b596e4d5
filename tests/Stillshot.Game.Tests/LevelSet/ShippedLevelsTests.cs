/*
 * Checks the level files in the assets folder, and the README section that tells authors how to
 * write them. One test validates each file and confirms that the game's reader returns the same
 * files in the same order. Another reads the first thirty levels and pins where bosses appear and
 * which piece kinds are used. The guide test compares the README with the piece kinds the code
 * declares. Adding, renaming or reordering a level, or adding a piece or parameter, can therefore
 * fail a test here without any code being wrong.
 */
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.LevelSet;

/// <summary>The level set as it ships: every file sound, and the order keeping the promises the set makes.</summary>
public class ShippedLevelsTests
{
    static string Folder => Path.Combine(GameOptions.DefaultAssetsDir(), LevelLibrary.FolderName);

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted by character value, where
    /// "010" comes after "009" but "10" would come before "9".
    /// </summary>
    static string[] Files()
    {
        string[] paths = Directory.GetFiles(Folder, "*.txt");
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    [Fact]
    public void Every_shipped_file_loads_without_a_problem_and_has_an_archer_and_something_to_kill()
    {
        using var host = new HeadlessHost();
        // Failures are gathered over all files, so one run shows everything that needs mending.
        var failures = new List<string>();
        foreach (string path in Files())
        {
            LevelValidation.Report report = LevelValidation.ValidateFile(path);
            foreach (LevelValidation.Problem p in report.Problems) failures.Add(p.ToString());
            // Without a parsed file there are no pieces to count; its reported problems are
            // already in the list.
            if (report.File == null) continue;
            int players = report.File.Pieces.Count(p => p.Kind.Name == "player");
            int foes = report.File.Pieces.Count(p => p.Kind.Name is "group" or "armed" or "boss");
            if (players != 1) failures.Add($"{report.FileName}: {players} players");
            if (foes == 0) failures.Add($"{report.FileName}: no enemy or boss");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The game's own reader takes every one of them, in the same order.
        List<LevelFile> loaded = LevelLibrary.ReadFolder(Folder);
        // Compares names and order together: a file the reader skips or sorts differently fails
        // here.
        Assert.Equal(Files().Select(Path.GetFileName), loaded.Select(f => f.FileName));
    }

    [Fact]
    public void The_first_thirty_levels_put_the_bosses_and_every_kind_where_the_set_promises()
    {
        List<LevelFile> levels = LevelLibrary.ReadFolder(Folder);
        Assert.True(levels.Count >= 30, $"only {levels.Count} layouts");
        List<LevelFile> first = levels.Take(30).ToList();

        // Boss levels are LEVEL 5, 10, … 30 (counted from 1), and only those.
        var bossLevels = new List<int>();
        for (int i = 0; i < first.Count; i++)
            if (first[i].Pieces.Any(p => p.Kind.Name == "boss")) bossLevels.Add(i + 1);
        Assert.Equal(new[] { 5, 10, 15, 20, 25, 30 }, bossLevels);
        // Takes the level number counted from 1, as in the list above.
        int Bosses(int level) => first[level - 1].Pieces.Count(p => p.Kind.Name == "boss");
        Assert.True(Bosses(25) >= 2 && Bosses(30) >= 2, "the later boss levels are two-boss fights");

        IEnumerable<string> Kinds(string piece) =>
            first.SelectMany(f => f.Pieces).Where(p => p.Kind.Name == piece).Select(p => p.Parameters.Word("kind")).Distinct();
        // The lists must match exactly, so a boss kind that is new to these levels fails as surely
        // as one that is gone. Sorting removes the dependence on which level uses a kind first.
        Assert.Equal(new[] { "bow", "dog", "mage", "sword" }, Kinds("boss").OrderBy(k => k));
        Assert.Equal(new[] { "bow", "dog", "fists", "sword" }, Kinds("armed").OrderBy(k => k));
        foreach (string piece in new[] { "glass", "slider", "block", "gems", "shield", "group" })
            Assert.True(first.Any(f => f.Pieces.Any(p => p.Kind.Name == piece)), $"no level uses {piece}");

        // The tutorial level is gentle: ordinary enemies only.
        Assert.DoesNotContain(first[0].Pieces, p => p.Kind.Name is "armed" or "boss");
    }
}

/// <summary>
/// Keeps the README's authoring section in step with the pieces and parameters that PieceKinds
/// declares.
/// </summary>
public class AuthoringGuideTests
{
    [Fact]
    public void The_guide_names_every_piece_and_every_parameter_a_level_file_accepts()
    {
        // Climbs from the test's output folder to the nearest ancestor holding both README.md and
        // assets/levels; a folder with only one of them does not end the search.
        DirectoryInfo? root = new(AppContext.BaseDirectory);
        while (root != null && !(File.Exists(Path.Combine(root.FullName, "README.md")) && Directory.Exists(Path.Combine(root.FullName, "assets", "levels"))))
            root = root.Parent;
        Assert.NotNull(root);
        string text = File.ReadAllText(Path.Combine(root.FullName, "README.md"));
        int at = text.IndexOf("## Authoring levels", StringComparison.Ordinal);
        Assert.True(at >= 0, "README.md has no 'Authoring levels' section");
        string guide = text.Substring(at);
        // The section ends at the next second-level heading, or at the end of the text if there is
        // none. A "### " heading does not match, so subsections stay in.
        int next = guide.IndexOf("\n## ", 5, StringComparison.Ordinal);
        if (next > 0) guide = guide.Substring(0, next);
        var missing = new List<string>();
        foreach (PieceKind kind in PieceKinds.All)
        {
            // A piece needs its own table cell, while a parameter may be named anywhere in the
            // section, so one mention serves all pieces that share it.
            if (!guide.Contains($"| `{kind.Name}` |")) missing.Add(kind.Name);
            foreach (ParamSpec p in kind.Parameters)
                if (!guide.Contains($"`{p.Name}`")) missing.Add($"{kind.Name} {p.Name}");
        }
        Assert.True(missing.Count == 0, "not in the guide: " + string.Join(", ", missing));
    }
}
