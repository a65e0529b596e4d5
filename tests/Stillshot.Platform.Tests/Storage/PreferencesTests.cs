/*
 * Checks that the preference store survives restarts, crashes and damaged files. A restart is
 * played by building a second `Preferences` on the same folder, which sees only what reached the
 * disk. Damage is planted by writing the save file by hand before the store is built, since
 * loading happens in the constructor. The last tests cover the two cases where `Save` must return
 * false and leave the disk alone.
 */
using Stillshot.Platform;

namespace Stillshot.Platform.Tests.Storage;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each one gets a folder of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "stillshot-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// `DirectoryNotFoundException` is an `IOException`, so a folder that was never created is no
    /// error here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void RoundTripKeepsIntsAndTextAndMissingReadsDefaults()
    {
        var p = new Preferences(dir);
        Assert.Equal(0, p.GetInt("levelGame"));
        Assert.Equal("", p.GetString("LASTDATETIME"));
        p.SetInt("levelGame", 12);
        p.SetInt("neg", -5);
        p.SetString("LASTDATETIME", "-8584");
        Assert.True(p.Save());
        var q = new Preferences(dir);
        Assert.Equal(12, q.GetInt("levelGame"));
        Assert.Equal(-5, q.GetInt("neg"));
        Assert.Equal("-8584", q.GetString("LASTDATETIME"));
    }

    [Fact]
    public void CrashBetweenWriteAndRenameKeepsOldContent()
    {
        var p = new Preferences(dir);
        p.SetInt("Coin", 100);
        p.Save();
        // A crash after the temporary file was written but before the rename leaves a stray .tmp behind.
        File.WriteAllText(Path.Combine(dir, Preferences.FileName + ".tmp"), "{\"ints\":{\"Coin\":");
        // The stray file holds broken JSON; reading 100 shows that loading uses the real file and
        // not the leftover.
        Assert.Equal(100, new Preferences(dir).GetInt("Coin"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"ints\":{\"Coin\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void CorruptFileIsSetAsideAndPlayStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), content);
        var p = new Preferences(dir);
        Assert.Equal(0, p.GetInt("Coin"));
        // The damaged bytes are kept under another name instead of being lost, which also frees
        // the save's own name for the next `Save`.
        Assert.NotEmpty(Directory.GetFiles(dir, Preferences.FileName + ".corrupt-*"));
        p.SetInt("Coin", 3);
        Assert.True(p.Save());
        Assert.Equal(3, new Preferences(dir).GetInt("Coin"));
    }

    [Fact]
    public void TextWhereANumberBelongsDropsOnlyThatKey()
    {
        Directory.CreateDirectory(dir);
        // 99999999999 is above `int.MaxValue` (2147483647), so it counts as unreadable like the
        // text does, while `levelGame` beside them survives.
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{\"ints\":{\"Coin\":\"lots\",\"levelGame\":4,\"big\":99999999999}}");
        var p = new Preferences(dir);
        Assert.Equal(0, p.GetInt("Coin"));
        Assert.Equal(4, p.GetInt("levelGame"));
        Assert.Equal(0, p.GetInt("big"));
    }

    [Fact]
    public void Corrupt_files_set_aside_within_one_second_each_keep_a_name_of_their_own()
    {
        Directory.CreateDirectory(dir);
        for (int i = 0; i < 6; i++)
        {
            File.WriteAllText(Path.Combine(dir, Preferences.FileName), $"broken {i}");
            // Building the store moves the broken file aside, so the next round writes a fresh
            // one. Six rounds pass quickly, so a name made from the second alone would repeat.
            _ = new Preferences(dir);
        }
        string[] aside = Directory.GetFiles(dir, Preferences.FileName + ".corrupt-*");
        Assert.Equal(6, aside.Length);
        // Both sides are sorted because `GetFiles` promises no order. Comparing the contents shows
        // that no copy replaced another.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"broken {i}").Order(), aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_never_written_over()
    {
        // A folder in the save's place reads as an I/O error would: the store plays on in memory and writes nothing.
        Directory.CreateDirectory(Path.Combine(dir, Preferences.FileName));
        var p = new Preferences(dir);
        Assert.True(p.SavingDisabled);
        p.SetInt("levelGame", 1);
        Assert.False(p.Save());
        // The new value lives only in memory, so the store must go on reporting unsaved changes.
        Assert.False(p.AllSaved);
        Assert.True(Directory.Exists(Path.Combine(dir, Preferences.FileName)));
        // `GetFiles` leaves folders out, so an empty result means that neither a temporary file
        // nor a set-aside copy was made.
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void Without_saving_the_file_is_read_and_never_touched()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, Preferences.FileName);
        File.WriteAllText(path, "{\"ints\":{\"levelGame\":12}");   // broken, yet another process owns it
        var p = new Preferences(dir, readOnly: true);
        // The text lacks its last closing brace, yet the value that came before the break is still
        // read.
        Assert.Equal(12, p.GetInt("levelGame"));
        p.SetInt("levelGame", 13);
        Assert.False(p.Save());
        Assert.Equal("{\"ints\":{\"levelGame\":12}", File.ReadAllText(path));
        // One file in the folder means the broken save was not set aside, as it would be without
        // `readOnly`.
        Assert.Single(Directory.GetFiles(dir));
    }
}
