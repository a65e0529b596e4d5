using System.Diagnostics;
using System.Text;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Level files that parse yet would cost too much to play, and paths that are not files. Each row is a file in a
/// level folder of its own: the validator reports an error naming the line (0: the file as a whole), the loader leaves
/// the file out with a log line, and nothing hangs, fills memory or reaches the terminal raw.
/// </summary>
public class LevelFileRobustnessTests
{
    // A map of <paramref name="rows"/> rows of <paramref name="width"/> tiles; row 2 (line 3) holds
    // <paramref name="marks"/> tiles marked 'm', the last row the archer.
    static string Layout(int rows, int width, int marks, string pieces)
    {
        var s = new StringBuilder("map:\n");
        for (int r = 0; r < rows; r++)
        {
            var row = new StringBuilder(new string('.', width));
            if (r == 1) for (int c = 0; c < marks; c++) row[c % width] = 'm';
            if (r == 2) for (int c = width; c < marks; c++) row[c - width] = 'm';
            if (r == rows - 1) row[width / 2] = 'P';
            s.Append(row).Append('\n');
        }
        s.Append("end\nplayer at=P\n").Append(pieces);
        return s.ToString();
    }

    // Line numbers: "map:" is line 1, rows follow, then "end", the player, and the first piece at rows + 4.
    public static TheoryData<string, string?, int, string> Cases => new()
    {
        // name, file text (null: made on disk below), line of the error, words of it
        { "one at= line places 1440 enemies", Layout(20, 40, 10, "group at=m rows=12 cols=12\n"), 24, "more than 1200 enemies" },
        { "enemies over the limit across lines", Layout(20, 40, 2, string.Concat(Enumerable.Repeat("group at=m rows=12 cols=12\n", 5))), 28, "more than 1200 enemies" },
        { "one at= line places five bosses", Layout(20, 40, 5, "boss at=m\n"), 24, "more than 4 bosses" },
        { "one at= line places 700 pieces", Layout(30, 40, 70, string.Concat(Enumerable.Repeat("gems at=m\n", 10)) + "group at=m\n"), 42, "more than 600 pieces" },
        { "a map of 4800 land tiles", Layout(120, 40, 1, "group at=m\n"), 1, "4800 floor and wall tiles" },
        { "a pipe", null, 0, "expected a regular text file" },
        { "a link to a device that never ends", null, 0, "expected a regular text file" },
        { "a folder", null, 0, "expected a regular text file" },
    };

    static string Make(string dir, string name, string? text)
    {
        string path = Path.Combine(dir, "001-case.txt");
        switch (name)
        {
            case "a pipe":
                using (Process p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "a link to a device that never ends": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            default: File.WriteAllText(path, text); break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_costly_or_unreadable_file_is_an_error_with_its_line_and_left_out(string name, string? text, int line, string what)
    {
        using var dir = new TempDir("levelcase");
        string path = Make(dir.Path, name, text);

        using (new HeadlessHost())
        {
            LevelValidation.Report report = LevelValidation.ValidateFile(path);
            Assert.True(report.HasErrors, $"{name}: the validator found no error");
            LevelValidation.Problem error = report.Errors.First();
            Assert.True(line == error.Line, $"{name}: the error names line {error.Line}, not {line}: {error}");
            Assert.Contains(what, error.ToString());
        }

        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.ClearRecent();
            Assert.Empty(LevelLibrary.ReadFolder(dir.Path));
            // A folder is not even listed as a level file; anything else is named in the log.
            if (name != "a folder") Assert.NotEmpty(GameRun.LogLines("001-case.txt: left out").Concat(GameRun.LogLines("001-case.txt: cannot be read")));
        }
        finally { Log.ConsoleEnabled = console; }
    }

    [Fact]
    public void The_largest_shipped_layout_is_far_inside_every_limit()
    {
        // The limits must never refuse a real level: the stress layout of the figures, the largest there is, passes.
        var errors = new List<string>();
        LevelFile? stress = LevelFile.Parse("stress.txt", StressLayout.Text(StressLayout.MaxEnemies, StressLayout.MaxArmed, boss: true), errors);
        Assert.True(stress != null, string.Join("\n", errors));
    }

    [Fact]
    public void The_validator_prints_what_a_file_holds_with_control_characters_escaped()
    {
        using var dir = new TempDir("levelesc");
        string path = Path.Combine(dir.Path, "001-esc.txt");
        File.WriteAllText(path, Layout(6, 9, 1, "armed at=m kind=\u001b]0;owned\u0007\u001b[2J\n"));
        TextWriter stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        int code;
        try { code = GameTools.Run("validate", new[] { path }); }
        finally { Console.SetOut(stdout); }
        Assert.Equal(1, code);
        string text = captured.ToString();
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u0007', text);
        Assert.Contains("\\x1B[2J", text);
    }
}
