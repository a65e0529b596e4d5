using System.Text.Json;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Robustness;

/// <summary>
/// Preferences files a player's disk or a player's hands can produce. Each is written into a fresh data folder,
/// scene 0 boots on it and the built-in player plays (it taps play), then the level is completed as the debug key C
/// would and play goes on to the next level. Nothing may throw, the file left behind must parse, and where the file
/// was wrong the log says so.
/// </summary>
public class HostilePreferencesTests
{
    static string Prefs(string ints, string strings = "") =>
        "{ \"format\": 1, \"ints\": { " + ints + " }, \"strings\": { " + strings + " } }";

    public static TheoryData<string, string, string?> Cases => new()
    {
        // name, file content, a log line that must appear (null: none needed)
        { "truncated", Prefs("\"Coin\": 500, \"levelGame\": 3")[..30], "corrupt" },
        { "empty", "", "corrupt" },
        { "not json", "coins=500\nlevel=3\n", "corrupt" },
        { "a json array", "[1, 2, 3]", "corrupt" },
        { "ints not an object", "{ \"format\": 1, \"ints\": 5 }", "corrupt" },
        { "binary", "\u0000\u0001\u00ff\u00fe\u0007PK\u0003\u0004", "corrupt" },
        { "negative coins", Prefs("\"Coin\": -5000"), null },
        { "level two billion", Prefs("\"levelGame\": 2000000000"), null },
        { "level at the top of int", Prefs("\"levelGame\": 2147483647"), null },
        { "negative level", Prefs("\"levelGame\": -3"), "negative" },
        { "skin beyond the shop", Prefs("\"Current_skin\": 999, \"Current_ball\": 999"), "999" },
        { "negative skin", Prefs("\"Current_skin\": -7, \"Current_ball\": -1"), "-7" },
        { "huge upgrade levels", Prefs("\"LevelPowerUp\": 2147483647, \"LevelSpeedUp\": 2147483647, \"LevelOffline\": 2147483647"), null },
        { "huge boss count", Prefs("\"LevelBoss\": 2147483647, \"BossModel\": -2147483648, \"Boss\": 99999"), null },
        { "date past the last day", Prefs("", "\"LASTDATETIME\": \"4611686018427387903\""), "representable" },
        { "local date ten days past the last day", Prefs("", "\"LASTDATETIME\": \"-6067984420854775809\""), "representable" },
        { "date packed as -1", Prefs("", "\"LASTDATETIME\": \"-1\""), null },
        { "date not a number", Prefs("", "\"LASTDATETIME\": \"yesterday\""), null },
        { "date as a number", Prefs("\"LASTDATETIME\": 5"), null },
        { "text where a number belongs", Prefs("\"Coin\": \"lots\", \"levelGame\": 1.5, \"audio\": true"), "no 32-bit integer" },
        { "number too big for int", Prefs("\"Coin\": 99999999999"), "no 32-bit integer" },
        { "number as text", Prefs("", "\"levelGame\": \"7\", \"Coin\": \"100\""), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_file_boots_and_plays_on(string name, string content, string? expectedLog)
    {
        using var dir = new TempDir("prefs");
        string path = dir.File(Preferences.FileName);
        File.WriteAllText(path, content);

        using var run = new GameRun(seed: 3, dir.Path);
        run.Host.Step(60);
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

        // What the game left on disk parses and holds a level number it can play.
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        int saved = doc.RootElement.GetProperty("ints").GetProperty("levelGame").GetInt32();
        Assert.True(saved >= 0, $"{name}: saved level {saved}");
        Assert.StartsWith("LEVEL ", GameManager.Instance.levelText.text, StringComparison.Ordinal);
        Assert.DoesNotContain("-", GameManager.Instance.levelText.text);
    }
}
