/*
 * Checks the log's escaping of control characters, its size-based rotation and its refusal to
 * write through a link. Log is static, so its console switch, recent lines and open file are
 * shared state: the constructor silences the console, and Dispose closes the file and puts the
 * switch back. xUnit makes a new instance for each test case, which gives each one its own folder
 * name.
 */
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Diagnostics;

public class LogTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "stillshot-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the console was silenced.
    /// </summary>
    readonly bool console = Log.ConsoleEnabled;

    public LogTests() { Log.ConsoleEnabled = false; }

    public void Dispose()
    {
        Log.CloseFile();
        Log.ConsoleEnabled = console;
        // The escaping test never creates the folder; the DirectoryNotFoundException that follows
        // is an IOException, so it is swallowed here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    // text from a file, as the log and the terminal get it
    [InlineData("\u001b[2J\u001b[31mred", "\\x1B[2J\\x1B[31mred")]   // a terminal escape sequence
    [InlineData("over\rwrite", "over\\x0Dwrite")]                  // a carriage return that would hide what came before
    [InlineData("bell\u0007 nul\u0000", "bell\\x07 nul\\x00")]
    [InlineData("c1 \u009b31m", "c1 \\x9B31m")]                    // the one-byte escape introducer
    [InlineData("tabs\tand\nlines", "tabs\tand\nlines")]          // stack traces keep their shape
    [InlineData("LEVEL é ✓", "LEVEL é ✓")]
    public void Control_characters_are_escaped(string text, string written)
    {
        Assert.Equal(written, Log.Escape(text));
        // Emptied first because Single below fails if an earlier line is still kept.
        Log.ClearRecent();
        Log.Warn(text);
        Assert.Equal("[warn] " + written, Log.Recent().Single());
    }

    [Fact]
    public void The_file_is_rotated_keeping_one_old_copy()
    {
        Log.OpenFile(dir);
        string line = new('x', 200);
        // Counts 240 bytes a line, an estimate with 40 for what the log adds. Even at 201 real
        // bytes a line, about 2.09 times RotateBytes is written, enough for two rotations, so the
        // second must replace the first old copy.
        for (long written = 0; written < Log.RotateBytes * 5 / 2; written += line.Length + 40) Log.Info(line);
        Log.CloseFile();
        string[] files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray()!;
        Assert.Equal(new[] { Log.FileName, Log.FileName + ".1" }, files);
        Assert.True(new FileInfo(Path.Combine(dir, Log.FileName)).Length < Log.RotateBytes);
        Assert.True(new FileInfo(Path.Combine(dir, Log.FileName + ".1")).Length >= Log.RotateBytes);
    }

    [Fact]
    public void A_large_file_left_by_an_earlier_run_is_rotated_at_start()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Log.FileName), new string('y', (int)Log.RotateBytes + 10));
        Log.OpenFile(dir);
        Log.Info("fresh");
        Log.CloseFile();
        Assert.Contains("fresh", File.ReadAllText(Path.Combine(dir, Log.FileName)));
        // The exact length shows the old file was moved whole, with "fresh" going to a new one.
        Assert.Equal(Log.RotateBytes + 10, new FileInfo(Path.Combine(dir, Log.FileName + ".1")).Length);
    }

    [Fact]
    public void A_link_in_the_log_file_s_place_is_not_written_through()
    {
        Directory.CreateDirectory(dir);
        // Lies outside dir, so Dispose does not remove it and the finally block must.
        string victim = Path.Combine(Path.GetTempPath(), "stillshot-victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(victim, "keep me");
        try
        {
            File.CreateSymbolicLink(Path.Combine(dir, Log.FileName), victim);
            Log.OpenFile(dir);
            Log.Error("a line that must stay in the folder");
            Log.CloseFile();
            Assert.Equal("keep me", File.ReadAllText(victim));
        }
        finally { File.Delete(victim); }
    }
}
