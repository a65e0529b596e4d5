/*
 * Checks how coin amounts turn into text and how DataManager keeps balance, levels, prices and
 * labels in step with the preference store. CoinFormatTests calls the two static formatters
 * directly and needs no engine. The scene tests mostly start from Fixture, which can write to the
 * store before the scene loads, and then step the host once so that prices and labels are filled.
 * After that they write through a property, through AddCoins or through the offline popup, and
 * compare the stored integer, the property and the label text.
 */
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Economy;

public class CoinFormatTests
{
    /// <summary>
    /// From 1000 up, the text is the whole thousands followed by the hundreds digit of the
    /// remainder. 12345 splits into 12 and 345, whose hundreds digit is 3, giving 12.3K;
    /// int.MaxValue splits into 2147483 and 647, giving 2147483.6K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-20, "-20")]          // negatives stay plain
    [InlineData(-5000, "-5000")]
    [InlineData(1000, "1K")]
    [InlineData(1099, "1K")]          // a zero hundreds digit is dropped
    [InlineData(1050, "1K")]
    [InlineData(1100, "1.1K")]
    [InlineData(1150, "1.1K")]
    [InlineData(1999, "1.9K")]        // cut, never rounded
    [InlineData(3200, "3.2K")]
    [InlineData(12345, "12.3K")]
    [InlineData(2_000_000, "2000K")]  // no larger unit
    [InlineData(int.MaxValue, "2147483.6K")]
    public void OneDigit(int number, string expected) => Assert.Equal(expected, DataManager.CoinFixedText(number));

    /// <summary>
    /// Here the remainder is cut to tens and padded to two digits: 1010 leaves 10, one ten, so
    /// "01"; 12345 leaves 345, so "34". The decimals go only when both digits are zero, so 1009
    /// reads 1K while 1050 reads 1.05K, where the one-digit form gives 1K.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(-20, "-20")]
    [InlineData(1000, "1K")]
    [InlineData(1005, "1K")]
    [InlineData(1009, "1K")]
    [InlineData(1010, "1.01K")]       // leading zero below ten
    [InlineData(1050, "1.05K")]
    [InlineData(1500, "1.50K")]       // trailing zero kept
    [InlineData(1999, "1.99K")]       // cut, never rounded
    [InlineData(12345, "12.34K")]
    [InlineData(25310, "25.31K")]
    [InlineData(2_000_000, "2000K")]
    public void TwoDigits(int number, string expected) => Assert.Equal(expected, DataManager.CoinFixedText2(number));
}

public class DataManagerTests
{
    sealed class Labels
    {
        /// <summary>
        /// These stay null until the load callback in Fixture assigns them. They are the same Text
        /// objects that DataManager writes to, so a test reads the result without searching the
        /// scene.
        /// </summary>
        public Text powerLevel = null!, powerPrice = null!, speedLevel = null!, speedPrice = null!,
            offlineRate = null!, offlinePrice = null!, coin = null!, coin2 = null!;
    }

    /// <summary>
    /// Returns a host that is loaded but not yet stepped, so a test can still look at the state
    /// before the first step. The caller must step it and dispose of it. A negative spawnEntries
    /// leaves the scene without a SpawnManager; zero would create one with an empty list.
    /// </summary>
    static (HeadlessHost host, DataManager data, Labels labels) Fixture(Action<Preferences>? seedStore = null, int spawnEntries = -1)
    {
        var host = new HeadlessHost();
        SpawnManager.Instance = null; // one left by an earlier test's engine must not count
        // Seeding comes before the load, so the component meets the values as it would meet an
        // earlier save.
        seedStore?.Invoke(host.Engine.Prefs);
        DataManager? data = null;
        var labels = new Labels();
        host.Load(() =>
        {
            if (spawnEntries >= 0)
            {
                var spawn = new GameObject("spawn").AddComponent<SpawnManager>();
                for (int i = 0; i < spawnEntries; i++) spawn.listSpawn.Add(new GameObject("spawn " + i));
            }
            var go = new GameObject("data");
            data = go.AddComponent<DataManager>();
            Text Label(string name) => new GameObject(name).AddComponent<Text>();
            data.descriptionPowerUpText = labels.powerLevel = Label("power level");
            data.coinPowerUpText = labels.powerPrice = Label("power price");
            data.descriptionSpeedUpText = labels.speedLevel = Label("speed level");
            data.coinSpeedUpText = labels.speedPrice = Label("speed price");
            data.descriptionOfflineText = labels.offlineRate = Label("offline rate");
            data.coinOfflineText = labels.offlinePrice = Label("offline price");
            data.coinText = labels.coin = Label("coin");
            data.coinText2 = labels.coin2 = Label("coin 2");
        });
        return (host, data!, labels);
    }

    [Fact]
    public void FirstLaunchReadsZeroEverywhereAndFillsTheButtonsOnStart()
    {
        var (host, data, l) = Fixture();
        using var _ = host;
        // Before the scene starts the prices are still 0.
        Assert.Equal((0, 0, 0), (data.coinPowerUp, data.coinSpeedUp, data.coinOffline));
        // This step moves the prices from 0 to their base values. A stored level of 0 is shown as
        // Lv1, and the offline rate is the level plus 2, hence 2/M.
        host.Step();
        Assert.Equal(0, data.Coin);
        Assert.Equal((0, 0, 0, 0, 0, 0), (data.LevelPowerUp, data.LevelSpeedUp, data.LevelOffline, data.LevelBoss, data.BossModel, data.Boss));
        Assert.Equal(("0", "0"), (l.coin.text, l.coin2.text));
        Assert.Equal(("Lv1", "200"), (l.powerLevel.text, l.powerPrice.text));
        Assert.Equal(("Lv1", "400"), (l.speedLevel.text, l.speedPrice.text));
        Assert.Equal(("2/M", "200"), (l.offlineRate.text, l.offlinePrice.text));
        Assert.Equal((200, 400, 200), (data.coinPowerUp, data.coinSpeedUp, data.coinOffline));
    }

    /// <summary>
    /// Prices are 200 + 100n, 400 + 100n and 200 + 300n. For n = 998 that is 100000, 100200 and
    /// 299600, shown as 100K, 100.2K and 299.6K, while the rate 998 + 2 = 1000 is itself shortened
    /// to 1K/M. Price labels use the one-digit form: n = 3 gives 1100, shown as 1.1K and not 1.10K.
    /// </summary>
    [Theory]
    // level, power label, power price, speed label, speed price, offline rate, offline price
    [InlineData(1, "Lv2", "300", "Lv2", "500", "3/M", "500")]
    [InlineData(3, "Lv4", "500", "Lv4", "700", "5/M", "1.1K")]
    [InlineData(5, "Lv6", "700", "Lv6", "900", "7/M", "1.7K")]
    [InlineData(10, "Lv11", "1.2K", "Lv11", "1.4K", "12/M", "3.2K")]
    [InlineData(998, "Lv999", "100K", "Lv999", "100.2K", "1K/M", "299.6K")]
    public void PricesAndLabelsFollowTheStoredLevel(int n, string pl, string pp, string sl, string sp, string or, string op)
    {
        var (host, data, l) = Fixture(p =>
        {
            p.SetInt("LevelPowerUp", n);
            p.SetInt("LevelSpeedUp", n);
            p.SetInt("LevelOffline", n);
        });
        using var _ = host;
        host.Step();
        Assert.Equal((pl, pp), (l.powerLevel.text, l.powerPrice.text));
        Assert.Equal((sl, sp), (l.speedLevel.text, l.speedPrice.text));
        Assert.Equal((or, op), (l.offlineRate.text, l.offlinePrice.text));
        Assert.Equal((200 + 100 * n, 400 + 100 * n, 200 + 300 * n), (data.coinPowerUp, data.coinSpeedUp, data.coinOffline));
    }

    [Fact]
    public void TheStoreIsTheOnlyRecord()
    {
        // 25310 tells the two formatters apart: the balance labels must show two decimals, 25.31K,
        // where the price form would give 25.3K.
        var (host, data, l) = Fixture(p => p.SetInt("Coin", 25310));
        using var _ = host;
        host.Step();
        Assert.Equal(("25.31K", "25.31K"), (l.coin.text, l.coin2.text));

        // A write straight to the store is seen at once; a write through the property lands in the store.
        Prefs.SetInt("Coin", 999);
        Assert.Equal(999, data.Coin);
        data.Coin = 1050;
        Assert.Equal(1050, Prefs.GetInt("Coin"));
        Assert.Equal("1.05K", l.coin.text);

        // No step runs between this write and the label check, so the setter itself has to refresh
        // both level and price: 0 + 3 reads Lv4 and costs 200 + 300 = 500.
        data.LevelPowerUp += 3;
        Assert.Equal(3, Prefs.GetInt("LevelPowerUp"));
        Assert.Equal(("Lv4", "500"), (l.powerLevel.text, l.powerPrice.text));
        data.LevelBoss += 1;
        data.BossModel += 1;
        Assert.Equal((1, 1), (Prefs.GetInt("LevelBoss"), Prefs.GetInt("BossModel")));
    }

    [Theory]
    // entries in the spawn list (-1: no spawn manager), value written, value stored
    [InlineData(3, 2, 2)]
    [InlineData(3, 3, 0)]    // equal to the count: back to 0
    [InlineData(3, 7, 0)]
    [InlineData(3, -1, -1)]  // negatives are stored unchanged
    [InlineData(-1, 1, 0)]   // no spawn manager: nothing is below the bound
    public void BossStaysBelowTheSpawnListCount(int entries, int written, int stored)
    {
        var (host, data, _) = Fixture(spawnEntries: entries);
        using var _h = host;
        host.Step();
        // The result is read from the store, not from the property, which shows that the bound is
        // applied when the value is written.
        data.Boss = written;
        Assert.Equal(stored, Prefs.GetInt("Boss"));
    }

    [Fact]
    public void MissingLabelsAreHarmless()
    {
        using var host = new HeadlessHost();
        DataManager? data = null;
        // No Text field is assigned here, so each label update meets null. Prices must still be
        // worked out without labels: offline level 2 costs 200 + 2 × 300 = 800.
        host.Load(() => data = new GameObject("data").AddComponent<DataManager>());
        host.Step();
        data!.Coin = 5;
        data.LevelOffline = 2;
        Assert.Equal(0, host.Engine.ExceptionCount);
        Assert.Equal(800, data.coinOffline);
    }

    // Money that would pass the store's range stops at its edge; levels read from a save stay in range.
    public enum Earning { Reward, Offline }

    /// <summary>
    /// Plain int addition would wrap to a negative balance in the first and third rows. In the
    /// first, only 100 coins of room are left and the payments are 23 each, so the fifth one
    /// reaches the edge and the later ones must leave the balance there.
    /// </summary>
    [Theory]
    // how coins arrive, balance before, amount, balance after
    [InlineData(Earning.Reward, int.MaxValue - 100, 235, int.MaxValue)]
    [InlineData(Earning.Reward, 1000, 235, 1235)]
    [InlineData(Earning.Offline, int.MaxValue - 5, 240, int.MaxValue)]
    [InlineData(Earning.Offline, 0, 240, 240)]
    public void Coins_saturate_at_the_top_of_the_store(Earning how, int before, int amount, int after)
    {
        var (host, data, _) = Fixture(p => p.SetInt("Coin", before));
        using var _h = host;
        host.Step();
        if (how == Earning.Reward)
        {
            // The pay-out steps of the complete screen: ten tenths and the remainder.
            for (int i = 0; i < 10; i++) DataManager.AddCoins(amount / 10);
            // Integer division loses the remainder, so it is paid separately: 235 is ten times 23
            // plus 5.
            DataManager.AddCoins(amount % 10);
        }
        else
        {
            OfflinePopup popup = null!;
            host.Load(() => popup = new GameObject("popup").AddComponent<OfflinePopup>());
            host.Step();
            // The amount is set after the step, so nothing the popup does while starting can
            // replace it before the click.
            popup.coin = amount;
            popup.OnClick_Collect();
        }
        Assert.Equal(after, Prefs.GetInt("Coin"));
        Assert.Equal(after, data.Coin);
    }

    /// <summary>
    /// Negative levels read as 0 and give the base prices. The top row fixes MaxLevel at 1000000,
    /// since 200 + 100 × 1000000 is 100000200; the offline price, 200 + 300 × 1000000, still fits
    /// in an int.
    /// </summary>
    [Theory]
    // stored power, speed and offline level; the levels read; the three prices
    [InlineData(-5, -2147483648, -9, 0, 0, 0, 200, 400, 200)]
    [InlineData(2147483647, 2147483647, 2147483647, DataManager.MaxLevel, DataManager.MaxLevel, DataManager.MaxLevel, 100_000_200, 100_000_400, 300_000_200)]
    public void Upgrade_levels_from_a_save_are_read_in_range(int power, int speed, int offline, int rp, int rs, int ro, int pp, int sp, int op)
    {
        var (host, data, _) = Fixture(p =>
        {
            p.SetInt("LevelPowerUp", power);
            p.SetInt("LevelSpeedUp", speed);
            p.SetInt("LevelOffline", offline);
        });
        using var _h = host;
        host.Step();
        Assert.Equal((rp, rs, ro), (data.LevelPowerUp, data.LevelSpeedUp, data.LevelOffline));
        Assert.Equal((pp, sp, op), (data.coinPowerUp, data.coinSpeedUp, data.coinOffline));
        data.LevelPowerUp += 1;   // an upgrade bought at the top stays at the top
        // The increment starts from the level as read, not as stored: a saved -5 reads as 0, so 1
        // is written and not -4.
        Assert.Equal(rp == DataManager.MaxLevel ? rp : rp + 1, Prefs.GetInt("LevelPowerUp"));
        // The largest reward these prices give fits: 60 % of both prices times 1.2.
        Assert.InRange(Complete.RewardB(data.coinOffline, data.coinPowerUp, 1.2f, 0), 0, int.MaxValue);
        // The range check above catches a sum that wrapped below zero; this one catches a result
        // that is far too small. In the top row the prices add up to 400000400, so the reward must
        // reach about 476 million. The factor 1.19 instead of 1.2 leaves room for float rounding.
        Assert.True(Complete.RewardB(data.coinOffline, data.coinPowerUp, 1.2f, 0) >= (int)((data.coinOffline + data.coinPowerUp) * 1.19f));
    }
}
