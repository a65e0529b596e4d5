/*
 * Puts files, folders, pipes and links where the game expects a plain file, and checks that reads
 * and writes refuse them or replace them without harm to what a link points to. `Make` builds each
 * kind of obstacle in a fresh temporary folder; a test then calls `SafeFile` on that path and
 * looks at both the result and the disk. `FontFileTests` puts similar demands on the font loader.
 * The timed tests also require an answer within five seconds.
 */
using System.Diagnostics;
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Storage;

/// <summary>What the game's file reads and writes do with paths that are not plain files.</summary>
public class SafeFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("stillshot-safefile-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    string At(string name) => Path.Combine(dir, name);

    /// <summary>
    /// A kind with no case, such as "missing", creates nothing, which is just what that row needs.
    /// Link targets lie beside the link, so a test can check them afterwards.
    /// </summary>
    void Make(string kind, string path)
    {
        switch (kind)
        {
            case "file": File.WriteAllText(path, "hello"); break;
            // 5000 bytes is over the 4096 the read test allows.
            case "big": File.WriteAllBytes(path, new byte[5000]); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                // `mkfifo` is a Unix command; waiting for it to exit makes sure the pipe exists
                // before the test opens the path.
                using (Process p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "link to a file": File.WriteAllText(path + ".target", "hello"); File.CreateSymbolicLink(path, path + ".target"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
        }
    }

    [Theory]
    // what is at the path, whether links are followed, what a read of at most 4096 bytes gives
    [InlineData("file", true, ReadFailure.None)]
    [InlineData("missing", true, ReadFailure.Missing)]
    [InlineData("big", true, ReadFailure.TooLarge)]
    [InlineData("folder", true, ReadFailure.NotAFile)]
    [InlineData("pipe", true, ReadFailure.NotAFile)]                // would block the open
    [InlineData("link to /dev/zero", true, ReadFailure.NotAFile)]   // would never end
    [InlineData("link to a file", true, ReadFailure.None)]          // a path the player named may be a link
    [InlineData("link to a file", false, ReadFailure.NotAFile)]     // a data folder file may not
    [InlineData("dangling link", true, ReadFailure.Missing)]
    public void Reads_take_only_regular_files_up_to_the_cap(string kind, bool followLinks, ReadFailure expected)
    {
        string path = At("f");
        Make(kind, path);
        var clock = Stopwatch.StartNew();
        byte[]? bytes = SafeFile.TryReadBytes(path, 4096, out ReadFailure failure, out string problem, followLinks);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the read took too long");
        Assert.Equal(expected, failure);
        // Bytes come back exactly when there is no failure; otherwise the result is null and
        // `problem` says why.
        Assert.Equal(expected == ReadFailure.None, bytes != null);
        if (bytes != null) Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(bytes));
        else Assert.NotEmpty(problem);
    }

    [Theory]
    // what is planted where the temporary file goes; the write succeeds and replaces the target only
    [InlineData("file")]
    [InlineData("link to a file")]
    [InlineData("dangling link")]
    public void An_atomic_write_never_goes_through_what_is_planted_in_its_temporary_file(string planted)
    {
        string target = At("save.json");
        // This is the name `WriteAtomically` uses for its temporary file, so the obstacle lies
        // right in its way.
        Make(planted, target + ".tmp");
        SafeFile.WriteAtomically(target, "new"u8);
        Assert.Equal("new", File.ReadAllText(target));
        // `File.Exists` follows links and returns false for a dangling one, so `LinkTarget` is
        // checked too, to prove that the link itself is gone.
        Assert.False(File.Exists(target + ".tmp") || new FileInfo(target + ".tmp").LinkTarget != null);
        // Writing through the planted link would have put "new" into the file it points to.
        if (planted == "link to a file") Assert.Equal("hello", File.ReadAllText(target + ".tmp.target"));
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("folder")]
    public void An_atomic_write_refuses_a_target_that_is_not_a_plain_file(string kind)
    {
        string target = At("save.json");
        Make(kind, target);
        Assert.Throws<IOException>(() => SafeFile.WriteAtomically(target, "new"u8));
        // The refusal must leave the linked file's content untouched, not only throw.
        if (kind == "link to a file") Assert.Equal("hello", File.ReadAllText(target + ".target"));
        // Appending obeys the same rule. `Dispose` would close the stream if the open wrongly
        // succeeded.
        Assert.Throws<IOException>(() => SafeFile.OpenAppend(target, FileShare.Read).Dispose());
    }
}

public class FontFileTests
{
    [Theory]
    [InlineData("/dev/zero")]     // STILLSHOT_UI_FONT pointing at a device that never ends
    [InlineData("/no/such/font.ttf")]
    public void A_font_path_that_is_no_font_file_is_refused_at_once(string path)
    {
        var clock = Stopwatch.StartNew();
        // A refused path gives null, not an exception, for an endless device and a missing file
        // alike.
        Assert.Null(FontAtlas.Rasterise(path));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }
}
