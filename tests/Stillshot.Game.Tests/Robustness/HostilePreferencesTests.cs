using System.Text.Json;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Preferences files a player's disk or a player's hands can produce. Each is written into a fresh data folder,
/// scene 0 boots on it and the built-in player plays (it taps play), then the level is completed as the debug key C
/// would and play goes on to the next level. Nothing may throw; every value the file holds readably is what the game
/// starts with (the coins and level of each row); the file left behind parses and holds the next level; the balance
/// never goes negative; and where the file was wrong the log says so.
/// </summary>
public class HostilePreferencesTests
{
    static string Prefs(string ints, string strings = "") =>
        "{ \"format\": 1, \"ints\": { " + ints + " }, \"strings\": { " + strings + " } }";

    // Deeper than any reader should follow; the values before it are still read.
    static readonly string DeepNesting =
        "{ \"ints\": { \"Coin\": 5000, \"levelGame\": 12 }, \"extra\": " + new string('[', 5000) + new string(']', 5000) + " }";

    // Larger than any real save; it is set aside unread.
    static readonly string Oversized = Prefs("\"Coin\": 5000, \"levelGame\": 12") + new string(' ', Preferences.MaxFileBytes);

    public static TheoryData<string, string, int, int, string?> Cases => new()
    {
        // name, file content, coins and level the game must start with, a log line that must appear (null: none needed)
        { "truncated", Prefs("\"Coin\": 500, \"levelGame\": 3")[..30], 0, 0, "corrupt" },
        { "truncated after two values", Prefs("\"Coin\": 5000, \"levelGame\": 12, \"LevelPowerUp\": 4")[..62], 5000, 12, "corrupt" },
        { "empty", "", 0, 0, "corrupt" },
        { "not json", "coins=500\nlevel=3\n", 0, 0, "corrupt" },
        { "a json array", "[1, 2, 3]", 0, 0, "corrupt" },
        { "ints not an object", "{ \"format\": 1, \"ints\": 5 }", 0, 0, "corrupt" },
        { "binary", "\u0000\u0001\u00ff\u00fe\u0007PK\u0003\u0004", 0, 0, "corrupt" },
        { "edited by hand: byte-order mark, comments, trailing commas",
            "\uFEFF{ // my save\n \"format\": 1,\n \"ints\": { \"Coin\": 5000, /* gift */ \"levelGame\": 12, },\n \"strings\": {},\n}", 5000, 12, null },
        { "nested ten thousand deep", DeepNesting, 5000, 12, "corrupt" },
        { "larger than a save can be", Oversized, 0, 0, "corrupt" },
        { "negative coins", Prefs("\"Coin\": -5000"), 0, 0, "out of range" },
        { "level two billion", Prefs("\"levelGame\": 2000000000"), 0, 2000000000, null },
        { "level at the top of int", Prefs("\"levelGame\": 2147483647"), 0, int.MaxValue, null },
        { "negative level", Prefs("\"levelGame\": -3"), 0, 0, "negative" },
        { "skin beyond the shop", Prefs("\"Current_skin\": 999, \"Current_ball\": 999"), 0, 0, "999" },
        { "negative skin", Prefs("\"Current_skin\": -7, \"Current_ball\": -1"), 0, 0, "-7" },
        { "huge upgrade levels", Prefs("\"Coin\": 70, \"LevelPowerUp\": 2147483647, \"LevelSpeedUp\": 2147483647, \"LevelOffline\": 2147483647"), 70, 0, "out of range" },
        { "negative upgrade levels", Prefs("\"Coin\": 70, \"LevelPowerUp\": -5, \"LevelSpeedUp\": -2147483648, \"LevelOffline\": -9"), 70, 0, "out of range" },
        { "huge boss count", Prefs("\"LevelBoss\": 2147483647, \"BossModel\": -2147483648, \"Boss\": 99999"), 0, 0, "out of range" },
        { "date past the last day", Prefs("", "\"LASTDATETIME\": \"4611686018427387903\""), 0, 0, "representable" },
        { "local date ten days past the last day", Prefs("", "\"LASTDATETIME\": \"-6067984420854775809\""), 0, 0, "representable" },
        { "date packed as -1", Prefs("", "\"LASTDATETIME\": \"-1\""), 0, 0, null },
        { "date not a number", Prefs("", "\"LASTDATETIME\": \"yesterday\""), 0, 0, null },
        { "date as a number", Prefs("\"LASTDATETIME\": 5"), 0, 0, null },
        { "text where a number belongs", Prefs("\"Coin\": \"lots\", \"levelGame\": 1.5, \"audio\": true, \"LevelOffline\": 2"), 0, 0, "no 32-bit integer" },
        { "number too big for int", Prefs("\"Coin\": 99999999999, \"levelGame\": 6"), 0, 6, "no 32-bit integer" },
        { "number as text", Prefs("", "\"levelGame\": \"7\", \"Coin\": \"100\""), 0, 0, null },
        { "control characters in a key", Prefs("\"\\u001b[2J\": \"x\", \"Coin\": 9"), 9, 0, "\\x1B[2J" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_file_boots_and_plays_on(string name, string content, int coins, int level, string? expectedLog)
    {
        using var dir = new TempDir("prefs");
        string path = dir.File(Preferences.FileName);
        File.WriteAllText(path, content);

        using var run = new GameRun(seed: 3, dir.Path);
        run.Host.Step();
        // What the game starts with, before anything is earned.
        DataManager data = DataManager.Instance;
        Assert.True(coins == data.Coin, $"{name}: started with {data.Coin} coins, expected {coins}");
        Assert.True(level == GameManager.Instance.levelGame, $"{name}: started at level {GameManager.Instance.levelGame}, expected {level}");
        Assert.True(data.coinPowerUp >= 200 && data.coinSpeedUp >= 400 && data.coinOffline >= 200, $"{name}: prices {data.coinPowerUp}, {data.coinSpeedUp}, {data.coinOffline}");
        run.Host.Step(59);
        // A date far in the past offers offline coins; the pop-up is collected as a player would.
        OfflinePopup? popup = run.Host.Find<OfflinePopup>();
        if (popup != null && popup.gameObject.activeInHierarchy) popup.OnClick_Collect();
        // The built-in player taps play and plays a while.
        Assert.True(run.Host.StepUntil(() => GameManager.Instance.isStart, 20f), $"{name}: play never began");
        run.Host.Step(120);
        GameManager gm = GameManager.Instance;
        gm.Complete();                                         // as the debug key C
        run.Host.StepUntil(() => GameStats.LevelsCompleted > 0, 10f);
        run.Host.Step(300);                                    // Continue builds the next level

        Assert.True(run.Engine.ExceptionCount == 0, $"{name}: {run.Engine.ExceptionCount} exceptions; log:\n" + string.Join("\n", GameRun.LogLines("exception")));
        Assert.True(GameStats.LevelsCompleted > 0, $"{name}: the level never completed");
        if (expectedLog != null)
            Assert.True(GameRun.LogLines(expectedLog).Length > 0, $"{name}: no log line mentions '{expectedLog}'");
        Assert.DoesNotContain(Log.Recent(), l => l.Contains('\u001b'));

        // What the game left on disk parses and holds the next level; the balance did not wrap round.
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        JsonElement ints = doc.RootElement.GetProperty("ints");
        int saved = ints.GetProperty("levelGame").GetInt32();
        Assert.True(saved == (level == int.MaxValue ? level : level + 1), $"{name}: saved level {saved} after completing level {level}");
        int savedCoins = ints.GetProperty("Coin").GetInt32();
        Assert.True(savedCoins >= 0, $"{name}: {savedCoins} coins saved");
        Assert.StartsWith("LEVEL ", GameManager.Instance.levelText.text, StringComparison.Ordinal);
        Assert.DoesNotContain("-", GameManager.Instance.levelText.text);
        // A broken file is set aside, never lost; a sound one is not.
        Assert.Equal(expectedLog == "corrupt", Directory.GetFiles(dir.Path, Preferences.FileName + ".corrupt-*").Length == 1);
    }
}
