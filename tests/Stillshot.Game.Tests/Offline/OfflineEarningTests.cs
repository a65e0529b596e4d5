using System.Globalization;
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Offline;

public class OfflineEarningTests
{
    const string Key = OfflineEarning.KeyLastDateTime;

    static string Packed(DateTime t) => LocalDate.ToPacked(t).ToString(CultureInfo.InvariantCulture);

    static ScreensFixture Away(double minutes, int offlineLevel = 0) => new(p =>
    {
        p.SetString(Key, Packed(ScreensFixture.Noon.AddMinutes(-minutes)));
        p.SetInt(DataManager.KeyLevelOffline, offlineLevel);
    });

    [Theory]
    [InlineData(0, 30.0, 30, 60, false)]      // 60 coins is not worth an offer
    [InlineData(0, 31.0, 31, 62, true)]
    [InlineData(0, 31.9, 31, 62, true)]       // the fraction of a minute is cut
    [InlineData(0, -45.0, 0, 0, false)]       // the clock was set back
    [InlineData(3, 300.0, 120, 600, true)]    // five hours count as two
    [InlineData(1, 120.0, 120, 360, true)]
    [InlineData(0, 100000000.0, 120, 240, true)]
    public void Minutes_away_give_the_rate_times_the_capped_minutes(int offlineLevel, double minutesAway, int minutes, int coins, bool offered)
    {
        using ScreensFixture f = Away(minutesAway, offlineLevel);
        OfflineEarning offline = OfflineEarning.Instance!;
        Assert.Equal(minutes, offline.intervalMinutes);
        Assert.Equal(coins, offline.earnCoins);
        Assert.Equal(offered, offline.isCollected);
        Assert.Equal(offered, offline.offlinePopup!.gameObject.activeSelf);
        Assert.Equal(offered ? coins : 0, offline.offlinePopup.coin);
    }

    [Fact]
    public void First_launch_stores_now_offers_nothing_and_its_quit_stores_the_quit()
    {
        using var f = new ScreensFixture();
        string stored = f.Prefs.GetString(Key);
        Assert.Equal(Packed(ScreensFixture.Noon), stored);
        Assert.StartsWith("-", stored);              // a local time sets the top bit
        Assert.Equal(0, OfflineEarning.Instance!.earnCoins);
        Assert.False(OfflineEarning.Instance.offlinePopup!.gameObject.activeSelf);

        DateTime quitAt = ScreensFixture.Noon.AddMinutes(20);
        f.Now = quitAt;
        f.Quit();
        Assert.Equal(Packed(quitAt), f.Prefs.GetString(Key));   // nothing was away: the 20 minutes were played
    }

    [Fact]
    public void After_a_collected_offer_the_quit_instant_is_stored_and_the_next_start_measures_from_it()
    {
        using ScreensFixture f = Away(90);
        Assert.True(OfflineEarning.Instance!.isCollected);
        OfflineEarning.Instance.offlinePopup!.OnClick_Collect();
        DateTime quitAt = ScreensFixture.Noon.AddMinutes(5);
        f.Now = quitAt;
        f.Quit();
        Assert.Equal(Packed(quitAt), f.Prefs.GetString(Key));

        f.Now = quitAt.AddMinutes(10);
        f.Reload();
        Assert.Equal(10, OfflineEarning.Instance!.intervalMinutes);
        Assert.False(OfflineEarning.Instance.isCollected);
    }

    [Fact]
    public void Short_starts_without_an_offer_keep_adding_up()
    {
        using ScreensFixture f = Away(20);
        Assert.Equal(40, OfflineEarning.Instance!.earnCoins);
        f.Quit();
        f.Now = ScreensFixture.Noon.AddMinutes(15);
        f.Reload();
        Assert.Equal(35, OfflineEarning.Instance!.intervalMinutes);
        Assert.True(OfflineEarning.Instance.isCollected);
        Assert.Equal(70, OfflineEarning.Instance.offlinePopup!.coin);
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("12.5")]
    [InlineData("9223372036854775807")]       // parses, but lies past 9999-12-31
    [InlineData("")]                          // missing
    public void An_unreadable_or_impossible_instant_is_replaced_by_now(string text)
    {
        using var f = new ScreensFixture(p => p.SetString(Key, text));
        Assert.Equal(Packed(ScreensFixture.Noon), f.Prefs.GetString(Key));
        Assert.Equal(0, OfflineEarning.Instance!.earnCoins);
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void The_popup_shows_the_amount_and_its_button_credits_it_once()
    {
        using ScreensFixture f = Away(45);   // 90 coins at offline level 0
        OfflinePopup popup = OfflineEarning.Instance!.offlinePopup!;
        Assert.Equal("+90", popup.coinText!.text);
        Assert.True(popup.btnObject!.activeSelf);
        int before = f.Data.Coin;

        popup.OnClick_Collect();
        popup.OnClick_Collect();
        Assert.Equal(before + 90, f.Data.Coin);            // paid at once
        // Then shown: coins fly into a balance that counts up from the old one, and the pop-up closes.
        Assert.True(popup.coinFlight!.activeSelf);
        Assert.Equal(DataManager.CoinFixedText2(before), popup.balanceText!.text);
        f.Host.StepSeconds(OfflinePopup.FlySeconds * 0.6f);
        Assert.True(popup.gameObject.activeSelf);
        f.Host.StepSeconds(OfflinePopup.FlySeconds * 0.4f + 0.3f);
        Assert.Equal(DataManager.CoinFixedText2(before + 90), popup.balanceText.text);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(before + 90, f.Data.Coin);
    }

    // How a run after an offer ends: a reload (TRY AGAIN), a crash or kill (no quit step), or a normal quit.
    public enum Ending { Reload, Crash, Quit }

    [Theory]
    [InlineData(Ending.Reload)]
    [InlineData(Ending.Crash)]
    [InlineData(Ending.Quit)]
    public void A_collected_absence_pays_once_however_the_run_ends(Ending ending)
    {
        using ScreensFixture f = Away(300, offlineLevel: 3);
        OfflineEarning.Instance!.offlinePopup!.OnClick_Collect();
        Assert.Equal(600, f.Data.Coin);
        // Collecting stores the instant at once: a run that never reaches its quit step has moved it all the same.
        Assert.Equal(Packed(ScreensFixture.Noon), f.Prefs.GetString(Key));

        f.Now = ScreensFixture.Noon.AddMinutes(1);
        if (ending == Ending.Quit) f.Quit();
        f.Reload();
        // A quit or a reload after collecting moves the instant on to its own moment: the minute was played.
        Assert.Equal(0, OfflineEarning.Instance!.intervalMinutes);
        Assert.False(OfflineEarning.Instance.isCollected);
        Assert.Equal(600, f.Data.Coin);
    }

    [Fact]
    public void An_offer_left_uncollected_at_quit_is_made_again_at_the_next_start()
    {
        using ScreensFixture f = Away(45);
        f.Now = ScreensFixture.Noon.AddMinutes(3);
        f.Quit();
        f.Reload();
        Assert.Equal(45, OfflineEarning.Instance!.intervalMinutes);   // the 3 minutes played are not added
        Assert.True(OfflineEarning.Instance.isCollected);
        Assert.Equal(90, OfflineEarning.Instance.offlinePopup!.coin);
    }

    [Theory]
    [InlineData(true)]      // a quit, and back a minute later
    [InlineData(false)]     // TRY AGAIN in the same run, a minute later
    public void Time_played_never_pays_as_time_away(bool quit)
    {
        using ScreensFixture f = Away(20);                   // 40 coins: too few to offer
        Assert.False(OfflineEarning.Instance!.isCollected);
        f.Now = ScreensFixture.Noon.AddMinutes(100);          // a long session
        if (quit) f.Quit();
        f.Now = ScreensFixture.Noon.AddMinutes(101);
        f.Reload();
        Assert.Equal(quit ? 21 : 20, OfflineEarning.Instance!.intervalMinutes);
        Assert.False(OfflineEarning.Instance.isCollected);
        Assert.False(OfflineEarning.Instance.offlinePopup!.gameObject.activeSelf);
    }
}
