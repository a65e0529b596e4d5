using System.Globalization;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Works out the coins earned while the game was closed: (offline level + 2) coins a minute, at most 120 minutes,
/// measured from the instant stored under "LASTDATETIME". Offers of 60 coins or less are not made; the instant
/// then stays where it was, so short absences add up until an offer is worth making.
/// Collecting an offer stores the instant at once, so an absence pays once however the run ends (a reload, a crash);
/// a quit or a reload moves the instant on by the time played, so an offer left uncollected is made again at the
/// next start and time spent playing never pays as time away.
/// </summary>
public class OfflineEarning : Behaviour
{
    public const string KeyLastDateTime = "LASTDATETIME";
    public const int MaxMinutes = 120;
    public const int OfferThreshold = 60;

    /// <summary>The local clock; tests replace it.</summary>
    internal static Func<DateTime> Clock = static () => LocalDate.Now;

    public static OfflineEarning? Instance { get; private set; }

    public DateTime currentDate;
    public TimeSpan interval;
    public int intervalMinutes;
    public int earnCoins;
    public bool isCollected;
    public OfflinePopup? offlinePopup;
    /// <summary>This run's offer was collected; the quit then stores the quit instant.</summary>
    [NotCloned] public bool credited;
    // Start has measured the absence: only then is there anything to carry into the stored instant.
    [NotCloned] bool measured;

    protected override void Awake()
    {
        Instance = this;
        isCollected = false;
        credited = false;
    }

    // A reload (TRY AGAIN) measures again from the stored instant: the time played so far must not count as away.
    protected override void OnDestroy()
    {
        StoreOwedInstant();
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        currentDate = Clock();
        DateTime stored = ReadStoredInstant(currentDate);
        interval = currentDate - stored;
        measured = true;
        CheckReward();
    }

    // Missing, unreadable or out-of-range text is replaced by now: that start offers nothing.
    static DateTime ReadStoredInstant(DateTime now)
    {
        string text = Prefs.GetString(KeyLastDateTime);
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed))
        {
            if (LocalDate.TryFromPacked(packed, out DateTime stored)) return stored;
            Log.Warn($"offline earnings: stored instant {packed} is outside the representable dates; measuring from now");
        }
        StoreInstant(now);
        return LocalDate.FromPacked(long.Parse(Prefs.GetString(KeyLastDateTime), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    static void StoreInstant(DateTime instant) =>
        Prefs.SetString(KeyLastDateTime, LocalDate.ToPacked(instant).ToString(CultureInfo.InvariantCulture));

    public void CheckReward()
    {
        intervalMinutes = WholeMinutes(interval);
        earnCoins = DataManager.Saturate((long)intervalMinutes * (LevelOffline() + 2L));
        if (earnCoins <= OfferThreshold) HideOfflineEarningPopup();
        else ShowOfflineEarningPopup();
    }

    /// <summary>Whole minutes of <paramref name="span"/> that count: the fraction cut, 0 for the past-dated, at most 120.</summary>
    public static int WholeMinutes(TimeSpan span)
    {
        double minutes = span.TotalMinutes;
        if (!(minutes > 0)) return 0;
        return minutes >= MaxMinutes ? MaxMinutes : (int)minutes;
    }

    static int LevelOffline()
    {
        DataManager? data = DataManager.Instance;
        return data != null ? data.LevelOffline : Prefs.GetInt(DataManager.KeyLevelOffline);
    }

    public void ShowOfflineEarningPopup()
    {
        isCollected = true;
        if (offlinePopup == null) return;
        offlinePopup.coin = earnCoins;
        offlinePopup.Show();
    }

    public void HideOfflineEarningPopup()
    {
        if (offlinePopup != null) offlinePopup.gameObject.SetActive(false);
    }

    /// <summary>The offer was paid: time away is measured from now.</summary>
    public void Credited()
    {
        credited = true;
        StoreInstant(Clock());
    }

    protected override void OnApplicationQuit() => StoreOwedInstant();

    // The time played is not time away: the instant moves on by it. What was away and not paid (an offer left
    // uncollected, or one too small to make) stays owed, so the next start offers it again or adds to it.
    void StoreOwedInstant()
    {
        if (!measured) return;
        measured = false;   // once: a quit's own teardown must not store a later moment
        TimeSpan owed = credited || interval < TimeSpan.Zero ? TimeSpan.Zero : interval;
        StoreInstant(Clock() - owed);
    }
}
