using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The player's economy: coins, upgrade levels and boss counters. Nothing is cached: every property reads and
/// writes the preferences store, so a value written anywhere is seen at once everywhere. Only the three prices
/// live in memory, recomputed whenever an upgrade level is set; the setters also keep the labels current.
/// A save may hold anything: reads keep the balance at 0 or more and the upgrade levels and boss counters between 0
/// and <see cref="MaxLevel"/> (prices and rewards stay far inside the store's range there), and every sum of coins
/// saturates instead of wrapping.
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

    /// <summary>The highest upgrade level or boss count a save is read with.</summary>
    public const int MaxLevel = 1_000_000;

    public static int PowerUpPrice(int level) => Saturate(200 + 100L * level);
    public static int SpeedUpPrice(int level) => Saturate(400 + 100L * level);
    public static int OfflinePrice(int level) => Saturate(200 + 300L * level);

    /// <summary>A coin amount held in the store's range: never below 0, never past the largest 32-bit value.</summary>
    public static int Saturate(long coins) => (int)Math.Clamp(coins, 0L, int.MaxValue);

    /// <summary>The balance plus <paramref name="amount"/>, saturating; written through the scene's manager when there is one.</summary>
    public static void AddCoins(int amount)
    {
        DataManager? data = Instance;
        int total = Saturate((long)StoredCoin() + amount);
        if (data != null) data.Coin = total;
        else Prefs.SetInt(KeyCoin, total);
    }

    static int StoredCoin() => Math.Max(0, Prefs.GetInt(KeyCoin));
    static int StoredLevel(string key) => Math.Clamp(Prefs.GetInt(key), 0, MaxLevel);

    public int Coin
    {
        get => StoredCoin();
        set
        {
            value = Math.Max(0, value);
            Prefs.SetInt(KeyCoin, value);
            string label = CoinFixedText2(value);
            SetLabel(coinText, label);
            SetLabel(coinText2, label);
        }
    }

    public int LevelPowerUp
    {
        get => StoredLevel(KeyLevelPowerUp);
        set
        {
            value = Math.Clamp(value, 0, MaxLevel);
            coinPowerUp = StoreUpgrade(KeyLevelPowerUp, value, descriptionPowerUpText, LevelLabel(value), coinPowerUpText, PowerUpPrice(value));
        }
    }

    public int LevelSpeedUp
    {
        get => StoredLevel(KeyLevelSpeedUp);
        set
        {
            value = Math.Clamp(value, 0, MaxLevel);
            coinSpeedUp = StoreUpgrade(KeyLevelSpeedUp, value, descriptionSpeedUpText, LevelLabel(value), coinSpeedUpText, SpeedUpPrice(value));
        }
    }

    public int LevelOffline
    {
        get => StoredLevel(KeyLevelOffline);
        set
        {
            value = Math.Clamp(value, 0, MaxLevel);
            coinOffline = StoreUpgrade(KeyLevelOffline, value, descriptionOfflineText, OfflineRateLabel(value), coinOfflineText, OfflinePrice(value));
        }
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
        get => StoredLevel(KeyLevelBoss);
        set => Prefs.SetInt(KeyLevelBoss, Math.Clamp(value, 0, MaxLevel));
    }

    public int BossModel
    {
        get => StoredLevel(KeyBossModel);
        set => Prefs.SetInt(KeyBossModel, Math.Clamp(value, 0, MaxLevel));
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
        foreach (string key in new[] { KeyCoin, KeyLevelPowerUp, KeyLevelSpeedUp, KeyLevelOffline, KeyLevelBoss, KeyBossModel })
        {
            int raw = Prefs.GetInt(key), sane = key == KeyCoin ? StoredCoin() : StoredLevel(key);
            if (raw == sane) continue;
            Log.Warn($"saved {key} {raw} is out of range; using {sane}");
            Prefs.SetInt(key, sane);
        }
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
