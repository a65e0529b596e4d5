/*
 * Runs the command-line tools in process and checks their exit codes: 0 for success, 2 for a
 * missing argument, 1 for a file that does not exist. Console output is captured across the four
 * runs and searched afterwards.
 */
namespace Stillshot.Game.Tests.Tools;

public class ToolEntryTests
{
    [Fact]
    public void The_authoring_tools_run_from_the_tool_entry_and_refuse_bad_arguments()
    {
        string level = Path.Combine(Path.GetTempPath(), "stillshot-fixmap-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(level, GameFixture.OpenFloor);
        TextWriter console = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, GameTools.Run("fixmap", new[] { level }));
            Assert.Equal(2, GameTools.Run("fixmap", Array.Empty<string>()));
            Assert.Equal(1, GameTools.Run("fixmap", new[] { level + ".missing" }));
            Assert.Equal(0, GameTools.Run("generatemap", Array.Empty<string>()));
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is put back even when an assertion
            // fails.
            Console.SetOut(console);
            File.Delete(level);
        }
        string text = output.ToString();
        Assert.Contains("Fix would regroup the invisible blocks", text);
        Assert.Contains("Fix2 would gather the blocks three units tall: 0 of", text);
    }
}
