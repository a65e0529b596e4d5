using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The player's economy: coins, upgrade levels and boss counters. Nothing is cached: every property reads and
/// writes the preferences store, so a value written anywhere is seen at once everywhere. Only the three prices
/// live in memory, recomputed whenever an upgrade level is set; the setters also keep the labels current.
/// </summary>
public class DataManager : Behaviour
{
    public static DataManager Instance = null!;

    // Labels are set on the scene object; any of them may be missing until the screens exist.
    public Text? descriptionSpeedUpText;
    public Text? coinSpeedUpText;
    public int coinSpeedUp;
    public Text? descriptionPowerUpText;
    public Text? coinPowerUpText;
    public int coinPowerUp;
    public Text? descriptionOfflineText;
    public Text? coinOfflineText;
    public int coinOffline;
    public Text? coinText;
    public Text? coinText2;

    public const string KeyCoin = "Coin";
    public const string KeyLevelPowerUp = "LevelPowerUp";
    public const string KeyLevelSpeedUp = "LevelSpeedUp";
    public const string KeyLevelOffline = "LevelOffline";
    public const string KeyLevelBoss = "LevelBoss";
    public const string KeyBossModel = "BossModel";
    public const string KeyBoss = "Boss";

    public static int PowerUpPrice(int level) => 200 + 100 * level;
    public static int SpeedUpPrice(int level) => 400 + 100 * level;
    public static int OfflinePrice(int level) => 200 + 300 * level;

    public int Coin
    {
        get => Prefs.GetInt(KeyCoin);
        set
        {
            Prefs.SetInt(KeyCoin, value);
            string label = CoinFixedText2(value);
            SetLabel(coinText, label);
            SetLabel(coinText2, label);
        }
    }

    public int LevelPowerUp
    {
        get => Prefs.GetInt(KeyLevelPowerUp);
        set => coinPowerUp = StoreUpgrade(KeyLevelPowerUp, value, descriptionPowerUpText, LevelLabel(value), coinPowerUpText, PowerUpPrice(value));
    }

    public int LevelSpeedUp
    {
        get => Prefs.GetInt(KeyLevelSpeedUp);
        set => coinSpeedUp = StoreUpgrade(KeyLevelSpeedUp, value, descriptionSpeedUpText, LevelLabel(value), coinSpeedUpText, SpeedUpPrice(value));
    }

    public int LevelOffline
    {
        get => Prefs.GetInt(KeyLevelOffline);
        set => coinOffline = StoreUpgrade(KeyLevelOffline, value, descriptionOfflineText, OfflineRateLabel(value), coinOfflineText, OfflinePrice(value));
    }

    // Stores an upgrade's level and shows it on its card with the next price; returns that price.
    int StoreUpgrade(string key, int level, Text? description, string descriptionLabel, Text? priceText, int price)
    {
        Prefs.SetInt(key, level);
        SetLabel(description, descriptionLabel);
        SetLabel(priceText, CoinFixedText(price));
        return price;
    }

    public int LevelBoss
    {
        get => Prefs.GetInt(KeyLevelBoss);
        set => Prefs.SetInt(KeyLevelBoss, value);
    }

    public int BossModel
    {
        get => Prefs.GetInt(KeyBossModel);
        set => Prefs.SetInt(KeyBossModel, value);
    }

    /// <summary>Kept below the number of spawn-list entries; with no spawn manager in the scene that bound is 0.</summary>
    public int Boss
    {
        get => Prefs.GetInt(KeyBoss);
        set
        {
            int bound = SpawnManager.Instance?.listSpawn.Count ?? 0;
            Prefs.SetInt(KeyBoss, value < bound ? value : 0);
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    protected override void Start()
    {
        // Writes back the stored values so that every label and price is filled.
        Coin = Coin;
        LevelPowerUp = LevelPowerUp;
        LevelSpeedUp = LevelSpeedUp;
        LevelOffline = LevelOffline;
    }

    public static string LevelLabel(int level) => "Lv" + (level + 1).ToString();

    public static string OfflineRateLabel(int level) => CoinFixedText(level + 2) + "/M";

    /// <summary>A coin amount with one digit of hundreds: 1100 → 1.1K. Digits are cut, never rounded.</summary>
    public static string CoinFixedText(int number)
    {
        if (number < 1000) return number.ToString();
        int thousands = number / 1000;
        int hundreds = number % 1000 / 100;
        return hundreds == 0 ? thousands.ToString() + "K" : thousands.ToString() + "." + hundreds.ToString() + "K";
    }

    /// <summary>A coin amount with two digits of tens: 1050 → 1.05K, 25310 → 25.31K. Digits are cut, never rounded.</summary>
    public static string CoinFixedText2(int number)
    {
        if (number < 1000) return number.ToString();
        int thousands = number / 1000;
        int tens = number % 1000 / 10;
        return tens == 0 ? thousands.ToString() + "K" : thousands.ToString() + "." + tens.ToString("00") + "K";
    }

    static void SetLabel(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
