/*
 * Runs Program.Main in-process with the console captured in a string, then checks the exit code
 * and the printed words. A second test reads the tool names out of README.md and looks for each in
 * the help text. The console writers are shared by the whole process, so both tests restore them
 * in a finally block, even when Main throws.
 */
using Stillshot.App;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Command lines a player can type. Each row is refused or answered before anything starts: the exit code, and what
/// the player reads, in plain words (never a .NET type name).
/// </summary>
public class CommandLineTests
{
    /// <summary>
    /// Code 0 marks a request that is answered and 2 one that is refused. The last value only has
    /// to occur somewhere in the output.
    /// </summary>
    public static TheoryData<string[], int, string> Cases => new()
    {
        // the words, the exit code, words of what is printed
        { new[] { "--version" }, 0, "Stillshot 1." },
        { new[] { "--help" }, 0, "--no-save" },
        { new[] { "-headless" }, 2, "unknown option '-headless'" },
        { new[] { "-hxyz" }, 2, "unknown option '-hxyz'" },
        { new[] { "headless" }, 2, "'headless' is not an option" },
        { new[] { "--headless", "--fast" }, 2, "unknown option '--fast'" },
        { new[] { "--headless", "--frames", "5", "--version" }, 2, "--version goes alone" },
        { new[] { "--version", "--data-dir", "x" }, 2, "--version goes alone" },
        { new[] { "--frames", "abc" }, 2, "--frames takes a whole number of 0 or more, such as 3, not 'abc'" },
        { new[] { "--levels", "-1" }, 2, "--levels takes a whole number of 0 or more" },
        { new[] { "--seed", "1e9" }, 2, "--seed takes a whole number such as 7, not '1e9'" },
        { new[] { "--level" }, 2, "--level needs a value" },
        { new[] { "--data-dir", "" }, 2, "--data-dir takes the path of a folder" },
        { new[] { "--data-dir", "   " }, 2, "--data-dir takes the path of a folder" },
        { new[] { "--size", "10x10" }, 2, "--size takes WxH" },
        { new[] { "--frames", "\u001b[2J" }, 2, "not '\\x1B[2J'" },
        { new[] { "--headless", "--replay", "/dev/zero" }, 2, "not a regular file" },
        { new[] { "--headless", "--replay", "/no/such/run.replay" }, 2, "cannot be played" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_word_is_understood_or_refused_in_plain_words(string[] args, int code, string printed)
    {
        TextWriter stdout = Console.Out, stderr = Console.Error;
        var output = new StringWriter();
        Console.SetOut(output);
        // Both streams share one writer, so a row passes whichever of them carries the message.
        Console.SetError(output);
        int exit;
        try { exit = Program.Main(args); }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        string text = output.ToString();
        Assert.True(code == exit, $"exit {exit} for {string.Join(' ', args)}:\n{text}");
        Assert.Contains(printed, text);
        Assert.DoesNotContain("System.", text);
        // A refused word is quoted back, so a raw escape character in it would act on the
        // terminal; it must appear spelled out as \x1B.
        Assert.DoesNotContain('\u001b', text);
    }

    [Fact]
    public void Help_lists_every_tool_the_readme_documents()
    {
        TextWriter stdout = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try { Program.Main(new[] { "--help" }); }
        finally { Console.SetOut(stdout); }
        string help = output.ToString();
        // Climbs from the test's output folder to the nearest parent holding README.md; repo ends
        // as null if there is none.
        DirectoryInfo? repo = new(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "README.md"))) repo = repo.Parent;
        Assert.NotNull(repo);
        string readme = File.ReadAllText(Path.Combine(repo.FullName, "README.md"));
        var tools = System.Text.RegularExpressions.Regex.Matches(readme, @"--tool ([a-z]+)").Select(m => m.Groups[1].Value).Distinct().ToList();
        // Without this, a README with no matches would let the loop below pass without checking
        // anything.
        Assert.NotEmpty(tools);
        // The tool must begin an indented line and be followed by a space, so a mention in running
        // text does not count.
        foreach (string tool in tools) Assert.Matches($@"\n\s+{tool} ", help.Replace("\r", ""));
    }
}
