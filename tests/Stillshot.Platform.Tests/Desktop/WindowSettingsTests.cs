namespace Stillshot.Platform.Tests.Desktop;

public class WindowSettingsTests
{
    static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stillshot-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Size_position_and_fullscreen_survive_a_restart()
    {
        string dir = TempDir();
        try
        {
            var s = new WindowSettings { Width = 720, Height = 1280, X = 40, Y = 60, Fullscreen = true };
            Assert.True(s.Save(dir));
            WindowSettings back = WindowSettings.Load(dir, 540, 960);
            Assert.Equal((720, 1280, 40, 60, true), (back.Width, back.Height, back.X, back.Y, back.Fullscreen));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("{\"Width\":\"wide\"}")]
    public void A_damaged_file_gives_the_default_window_with_a_log_line(string content)
    {
        string dir = TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), content);
            WindowSettings s = WindowSettings.Load(dir, 540, 960);
            Assert.Equal((540, 960, (int?)null, false), (s.Width, s.Height, s.X, s.Fullscreen));
            Assert.Contains(Log.Recent(), l => l.Contains("window settings") && l.Contains("unreadable"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Sizes_out_of_range_are_brought_back_and_a_far_away_position_is_dropped()
    {
        var s = new WindowSettings { Width = 5, Height = 99999, X = 3_000_000, Y = 10 }.Sanitised();
        Assert.Equal((WindowSettings.MinSide, WindowSettings.MaxSide, (int?)null, (int?)null), (s.Width, s.Height, s.X, s.Y));
    }

    [Theory]
    // saved x, y of a 540-wide window → visible on one 1920 × 1080 monitor at the origin and one 1280 × 1024 to its right
    [InlineData(100, 100, true)]
    [InlineData(2000, 50, true)]          // on the second monitor
    [InlineData(3300, 50, false)]         // past the right edge of both: the monitor it was on is gone
    [InlineData(-600, 100, false)]        // only a sliver on screen
    [InlineData(100, 1070, false)]        // the title bar below the bottom
    [InlineData(100, -20, true)]          // a little above the top is still grabbable
    public void A_saved_position_is_used_only_if_the_title_bar_is_on_a_monitor(int x, int y, bool visible)
    {
        var s = new WindowSettings { Width = 540, Height = 960, X = x, Y = y };
        var monitors = new List<(int, int, int, int)> { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };
        Assert.Equal(visible, s.PositionVisible(monitors));
    }

    [Theory]
    // window pixels → the 9:16 playfield inside them (x, y, w, h)
    [InlineData(540, 960, 0, 0, 540, 960)]       // exactly portrait: the whole window
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]    // taller than 9:16: bars above and below
    [InlineData(1000, 1000, 219, 0, 562, 1000)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_playfield_is_the_largest_centred_portrait_9_by_16(int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), WindowSettings.Playfield(ww, wh));
    }
}
