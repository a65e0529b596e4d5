/*
 * Plays whole levels with the built-in player attached and judges it by results: levels completed
 * and failed, exceptions, whether play has started, and how many taps and presses its brain made.
 * A test builds a game from text maps or from the game's own levels, attaches an Autoplayer, then
 * steps the host until a condition holds or a limit runs out. The counters in GameStats and the
 * current GameManager are static, so each game is disposed before the next one starts. One theory
 * asks the brain's button rule directly, with no game running.
 */
using System.Numerics;
using System.Globalization;
using Stillshot.Game.Content;
using Stillshot.Game.Tests.Screens;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Autoplay;

public class AutoplayTests
{
    /// <summary>
    /// A plain field with water down both sides: the archer starts 14 rows from the anchor of a 2
    /// by 4 group, with nothing in between to walk round.
    /// </summary>
    const string GroupLevel = """
        map:
        ~.............~
        ~.............~
        ~......a......~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~......P......~
        ~.............~
        ~.............~
        end
        player at=P
        group at=a rows=2 cols=4 spacing=1.6
        """;

    [Fact]
    public void WinsALevelThroughThePointerAlone()
    {
        // The map is given twice so that another level can begin after the first is won, which the
        // last check waits for.
        using var f = new GameFixture(GroupLevel, GroupLevel);
        Autoplayer auto = Autoplayer.Attach(f.Engine, 7);
        // Nothing has started the level yet, so the start has to come from the built-in player's
        // own input.
        Assert.False(f.Game.isStart);
        Assert.True(f.Host.StepUntil(() => GameStats.LevelsCompleted >= 1, 60f));
        Assert.True(auto.Brain.Taps >= 1);      // it started play with a tap on the play button
        Assert.True(auto.Brain.Presses >= 1);   // and moved with the joystick
        Assert.Equal(0, GameStats.LevelsFailed);
        Assert.Equal(0, f.Engine.ExceptionCount);
        // The complete screen is tapped through and the next level begins.
        Assert.True(f.Host.StepUntil(() => f.Game.isStart && !f.Game.isComplete, 20f));
    }

    /// <summary>
    /// Plays one game from a seed and returns it as text: a sample at every 30th frame, then a line
    /// of totals. 1500 frames give samples at 0, 30, up to 1470, which is 50 lines, plus the
    /// totals.
    /// </summary>
    static List<string> Run(int seed, int frames)
    {
        var trace = new List<string>();
        var host = Helper.PortraitHost(seed);
        // Static state outlives the host, so the finally block clears it even when a step throws;
        // otherwise the second run could start from what the first one left.
        try
        {
            Helper.StartGame(host, new GameOptions(), autoplay: true, seed: seed);
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                if (i % 30 != 0) continue;
                GameManager gm = GameManager.Instance;
                // The archer can be missing at a sample; the zero vector is then written, so the
                // trace still gets its line.
                Vector3 p = gm.playerMove != null ? gm.playerMove.transform.position : default;
                trace.Add(FormattableString.Invariant($"{i} {gm.levelGame} {gm.CurrentEnemy}/{gm.TargetEnemy} {p.X:0.0000} {p.Z:0.0000} {Time.timeScale:0.000}"));
            }
            trace.Add($"completed {GameStats.LevelsCompleted} failed {GameStats.LevelsFailed} exceptions {host.Engine.ExceptionCount}");
        }
        finally { host.Dispose(); Helper.Reset(); }
        return trace;
    }

    [Fact]
    public void ASeededRunRepeatsExactly()
    {
        List<string> first = Run(5, 1500);
        List<string> second = Run(5, 1500);
        Assert.Equal(first, second);
    }

    [Fact]
    public void PlaysTheFirstLevelsOfTheGameWell()
    {
        var host = Helper.PortraitHost(1);
        try
        {
            Helper.StartGame(host, new GameOptions(), autoplay: true, seed: 1);
            // The result is not checked: running out of time is allowed as long as two levels were
            // won. Two wins and a loss pass, one win and two losses fail.
            host.StepUntil(() => GameStats.LevelsCompleted + GameStats.LevelsFailed >= 3, 200f);
            Assert.True(GameStats.LevelsCompleted >= 2, $"completed {GameStats.LevelsCompleted}, failed {GameStats.LevelsFailed}");
            Assert.Equal(0, host.Engine.ExceptionCount);
        }
        finally { host.Dispose(); Helper.Reset(); }
    }

    [Fact]
    public void F9SwitchesTheBuiltInPlayerOnAndOff()
    {
        using var f = new GameFixture(GroupLevel);
        ScriptedInput person = f.Host.Input;
        Autoplayer auto = Autoplayer.Attach(f.Engine, 3, enabled: false);
        // A disabled player must leave the start screen alone all this time, which ties the later
        // start to the key.
        f.Host.StepSeconds(3f);
        Assert.False(f.Game.isStart);
        Assert.Equal(0, auto.Brain.Taps);

        person.TapKey(Key.F9);
        Assert.True(f.Host.StepUntil(() => f.Game.isStart, 5f));
        Assert.True(auto.Enabled);

        person.TapKey(Key.F9);
        f.Host.Step(2);
        Assert.False(auto.Enabled);
        Assert.False(Input.GetPointer()); // the finger it held is lifted
        // Presses made so far; another second of stepping must not add to them.
        int presses = auto.Brain.Presses;
        f.Host.StepSeconds(1f);
        Assert.Equal(presses, auto.Brain.Presses);
    }

    /// <summary>
    /// The rule is static and reads a button filled in by hand. Two different labels on the name
    /// TapToPlay are both accepted, while the rows with an empty label are all refused.
    /// </summary>
    [Theory]
    // label, object name, tapped as part of the flow
    [InlineData("TAP TO PLAY", "TapToPlay", true)]
    [InlineData("STILLSHOT", "TapToPlay", true)]
    [InlineData("CONTINUE", "Continue", true)]
    [InlineData("COLLECT", "CollectCoins", true)]
    [InlineData("TRY AGAIN", "Reload", true)]
    [InlineData("", "NextLevel", false)]          // skipping levels is not playing them
    [InlineData("", "PreviousLevel", false)]
    [InlineData("SHOP", "ShopButton", false)]
    [InlineData("POWER", "Upgrade_Power", false)]
    [InlineData("", "Sound", false)]
    public void TapsOnlyTheButtonsTheFlowNeeds(string label, string name, bool tapped) =>
        Assert.Equal(tapped, AutoplayBrain.IsFlowButton(new AutoplayView.SeenButton { label = label, name = name }));

    // A brute right behind a row of crates, the archer in front: standing still, every arrow ends in a crate.
    const string BruteBehindCrates = """
        map:
        ~.............~
        ~......f......~
        ~....xxxxx....~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~.............~
        ~......P......~
        ~.............~
        end
        player at=P
        block at=x
        armed kind=fists at=f
        """;

    // Water across the middle with one bridge at the side; the enemies wait on the far bank.
    const string AcrossTheBridge = """
        map:
        ~.............~
        ~......a......~
        ~.............~
        ~.............~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~~~~~~~~~~~~..~
        ~.............~
        ~......P......~
        ~.............~
        end
        player at=P
        group at=a rows=1 cols=3 spacing=1.6
        """;

    [Theory]
    [InlineData(BruteBehindCrates)]
    [InlineData(AcrossTheBridge)]
    public void ClearsLevelsWhereWalkingOrShootingStraightDoesNot(string layout)
    {
        using var f = new GameFixture(layout);
        Autoplayer.Attach(f.Engine, 3);
        Assert.True(f.Host.StepUntil(() => GameStats.LevelsCompleted >= 1, 120f),
            $"completed {GameStats.LevelsCompleted}, failed {GameStats.LevelsFailed}");
        Assert.Equal(0, f.Engine.ExceptionCount);
    }

    [Fact]
    public void CollectsTheWelcomeBackCoinsAndPlays()
    {
        // The saved time lies 90 minutes before the fixture's noon, so the game comes up with the
        // welcome-back popup already open.
        string away = LocalDate.ToPacked(ScreensFixture.Noon.AddMinutes(-90)).ToString(CultureInfo.InvariantCulture);
        using var f = new ScreensFixture(p => p.SetString(OfflineEarning.KeyLastDateTime, away), layouts: GroupLevel);
        OfflinePopup popup = OfflineEarning.Instance!.offlinePopup!;
        Assert.True(popup.gameObject.activeSelf);
        // Taken before the player is attached, so that any rise comes from what happens while it
        // plays.
        int coins = f.Data.Coin;
        Autoplayer.Attach(f.Engine, 2);
        Assert.True(f.Host.StepUntil(() => f.Game.isStart, 20f));
        Assert.False(popup.gameObject.activeInHierarchy);
        Assert.True(f.Data.Coin > coins);
    }
}
