/*
 * Checks which analytics events the game sends, when, and with what numbers, using the engine's
 * record of recent events and the files written from it. A level's start is reported about two
 * seconds after it is built, and its end about two seconds after the level number rises, so the
 * tests step simulated frames until the expected count is reached and then inspect the events in
 * order. Both kinds of report come as a pair, an app event followed by a progression event, which
 * is why the expected counts go up in twos. Other tests cover the two enable flags, pausing, and
 * an initialisation that fails.
 */
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Services;

public class AnalyticsTests
{
    /// <summary>
    /// Leaves out the activation events, which come from starting and resuming the app rather than
    /// from levels. The order of the record is kept, and the tests index into it.
    /// </summary>
    static List<AnalyticsEvent> Sent(ScreensFixture f) =>
        f.Engine.Analytics.Recent.Where(e => e.Event != "activate_app").ToList();

    /// <summary>
    /// Gives up silently at the time limit, so the caller has to check the count or the waited
    /// time. The time is simulated, summed from whole frames, and is zero if enough events are
    /// already there.
    /// </summary>
    static void StepUntilSent(ScreensFixture f, int count, float maxSeconds, out float waited)
    {
        waited = 0;
        while (Sent(f).Count < count && waited < maxSeconds)
        {
            f.Host.Step();
            waited += HeadlessHost.FrameTime;
        }
    }

    [Fact]
    public void A_fresh_first_level_reports_its_start_two_seconds_after_it_is_built()
    {
        using var f = new ScreensFixture();
        // Counts three frames as already gone when the fixture returns, so that the range below
        // measures from the building of the level.
        float elapsed = 3 * HeadlessHost.FrameTime;
        Assert.Empty(Sent(f));
        StepUntilSent(f, 2, 5f, out float waited);
        Assert.InRange(elapsed + waited, 1.98f, 2.1f);

        List<AnalyticsEvent> sent = Sent(f);
        Assert.Equal(2, sent.Count);
        Assert.Equal(("appevents", "game_start", (float?)1f), (sent[0].Service, sent[0].Event, sent[0].Value));
        Assert.Equal(ProgressionStatus.Start, sent[1].Status);
        Assert.Equal(Application.version, sent[1].Name1);
        Assert.Equal("00000", sent[1].Name2);
    }

    [Fact]
    public void Completing_reports_the_end_with_the_number_shown_two_seconds_after_the_level_number_rises()
    {
        using var f = new ScreensFixture();
        // Lets the two start events go out first, so that the end of the level lands at indexes 2
        // and 3.
        StepUntilSent(f, 2, 5f, out _);
        f.Ui.OnClick_TapToPlay();
        f.Game.Complete();
        // Gives the level number time to rise before the wait is measured. The lower bound of 1.9
        // s allows the rise to have come up to a tenth of a second before this stepping ended.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1, f.Game.levelGame);
        StepUntilSent(f, 4, 5f, out float waited);
        Assert.InRange(waited, 1.9f, 2.1f);

        List<AnalyticsEvent> sent = Sent(f);
        Assert.Equal("game_end", sent[2].Event);
        Assert.Equal(1f, sent[2].Value);
        Assert.Equal(ProgressionStatus.Complete, sent[3].Status);
        Assert.Equal("00001", sent[3].Name2);
    }

    [Fact]
    public void The_next_button_reports_the_end_of_the_level_it_skips()
    {
        using var f = new ScreensFixture(p => p.SetInt("levelGame", 6));
        StepUntilSent(f, 2, 5f, out _);
        Assert.Equal("00006", Sent(f)[1].Name2);
        f.Ui.OnClick_Next();
        // Six events are the start pair of level 6, the end pair of the skipped level and the
        // start pair of level 7. The last four are searched for, not indexed, so their mutual
        // order is left open.
        StepUntilSent(f, 6, 5f, out _);
        List<AnalyticsEvent> sent = Sent(f);
        Assert.Contains(sent, e => e.Event == "game_end");
        Assert.Contains(sent, e => e.Status == ProgressionStatus.Complete && e.Name2 == "00007");
        Assert.Contains(sent, e => e.Status == ProgressionStatus.Start && e.Name2 == "00007");
    }

    [Fact]
    public void Nothing_is_sent_while_the_manager_is_disabled()
    {
        using var f = new ScreensFixture();
        // Switched off before the two-second delay has run out, so the start report already
        // waiting must be dropped as well as those from the next button.
        AnalyticsManager.instance.isEnable = false;
        f.Ui.OnClick_Next();
        f.Host.StepSeconds(5f);
        Assert.Empty(Sent(f));
    }

    [Fact]
    public void Disabled_app_events_are_skipped_but_progression_goes_on_and_a_resume_still_activates()
    {
        using var f = new ScreensFixture();
        AppEventAnalytics.Instance!.isEnable = false;
        f.Host.StepSeconds(2.5f);
        List<AnalyticsEvent> sent = Sent(f);
        // With app events off, only the progression half of the start pair remains.
        Assert.Single(sent);
        Assert.Equal(ProgressionStatus.Start, sent[0].Status);

        int activations = f.Engine.Analytics.AppEvents.Activations;
        f.Engine.SetApplicationPaused(true);
        f.Engine.SetApplicationPaused(false);
        Assert.Equal(activations + 1, f.Engine.Analytics.AppEvents.Activations);
    }

    [Fact]
    public void Hiding_the_game_pauses_the_world_and_showing_it_resumes_with_the_scale_in_force()
    {
        using var f = new ScreensFixture();
        Time.timeScale = 0.12f;
        f.Engine.SetApplicationPaused(true);
        Assert.True(f.Engine.Time.paused);
        // The pause is a flag of its own on the engine clock; the game's slowed scale must survive
        // untouched so that play resumes at 0.12 and not at 1.
        Assert.Equal(0.12f, Time.timeScale);
        f.Engine.SetApplicationPaused(false);
        Assert.False(f.Engine.Time.paused);
        Assert.Equal(0.12f, Time.timeScale);
    }

    [Fact]
    public void A_failed_initialisation_writes_one_debug_line_and_the_game_goes_on()
    {
        using var host = new HeadlessHost();
        // Has to be set before the load, since the component initialises while the scene starts
        // up.
        host.Engine.Analytics.AppEvents.SimulateInitFailure = true;
        Log.ClearRecent();
        host.Load(static () => new GameObject("AppEventAnalytics").AddComponent<AppEventAnalytics>().isEnable = true);
        host.Step(2);
        Assert.Single(Log.Recent(), l => l.StartsWith("[debug]") && l.Contains("failed to initialize", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0, host.Engine.Analytics.AppEvents.Activations);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }

    /// <summary>
    /// Five is a minimum width filled with leading zeros: 7 becomes 00007, and the six digits of
    /// 123456 are kept whole.
    /// </summary>
    [Theory]
    [InlineData(0, "00000")]
    [InlineData(7, "00007")]
    [InlineData(12345, "12345")]
    [InlineData(123456, "123456")]
    public void Level_names_have_at_least_five_digits(int level, string name) => Assert.Equal(name, ProgressAnalytics.LevelName(level));

    [Fact]
    public void Events_reach_the_service_files_as_json_lines()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stillshot-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The fixture is disposed at the end of this statement, before the files are read. 2.5
            // s is enough for the start pair, due at about two.
            using (var f = new ScreensFixture(dataDir: dir)) f.Host.StepSeconds(2.5f);
            string[] app = File.ReadAllLines(Path.Combine(dir, AnalyticsSink.AppEventsFileName));
            string[] progression = File.ReadAllLines(Path.Combine(dir, AnalyticsSink.ProgressionFileName));
            Assert.Contains(app, l => l.Contains("\"event\":\"game_start\"") && l.Contains("\"value\":1"));
            Assert.Contains(progression, l => l.Contains("\"status\":\"Start\"") && l.Contains("\"00000\""));
        }
        finally
        {
            // The check matters when the test fails before the folder exists: deleting a missing
            // folder would throw and hide the first error.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
