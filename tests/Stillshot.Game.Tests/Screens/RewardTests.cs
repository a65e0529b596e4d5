using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Screens;

public class RewardTests
{
    [Theory]
    // rule, offline price, power price, draw, level number when the screen opens, reward
    [InlineData('A', 200, 200, 0.9f, 1, 180)]     // first launch, LEVEL 1 done: 180 … 240
    [InlineData('A', 200, 200, 1.2f, 1, 240)]
    [InlineData('A', 500, 800, 1.0f, 11, 390)]    // from the level shown as LEVEL 11 on, 60 %
    [InlineData('A', 500, 800, 1.0f, 10, 650)]    // LEVEL 10 still pays in full
    [InlineData('A', 200, 300, 1.13f, 3, 282)]    // 250 × 1.13 = 282.5, cut
    [InlineData('B', 200, 200, 1.0f, 1, 400)]     // no halving
    [InlineData('B', 200, 200, 1.2f, 11, 288)]    // 480, then 60 %
    public void Reward_rules(char rule, int offline, int power, float f, int levelGame, int reward)
    {
        int actual = rule == 'A' ? Complete.RewardA(offline, power, f, levelGame) : Complete.RewardB(offline, power, f, levelGame);
        Assert.Equal(reward, actual);
    }

    [Fact]
    public void Completing_the_first_level_opens_the_panel_with_a_reward_of_180_to_240()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            using var f = new ScreensFixture(seed: seed);
            f.Ui.OnClick_TapToPlay();
            f.Game.Complete();
            f.Host.StepSeconds(2f);
            Complete panel = f.Ui.CompleteUI_script!;
            Assert.True(panel.gameObject.activeSelf);
            Assert.True(panel.btnCollect!.activeSelf);
            Assert.InRange(panel.coinEarn, 180, 240);
            Assert.Equal(panel.coinEarn.ToString(), panel.coinEarnText!.text);
            Assert.False(f.Ui.MainMenuUI.activeSelf || f.Ui.InGameUI.activeSelf);
        }
    }

    [Theory]
    [InlineData(235, 23, 5)]
    [InlineData(7, 0, 7)]
    [InlineData(1234, 123, 4)]
    public void The_payout_adds_a_tenth_ten_times_then_the_rest(int reward, int tenth, int rest)
    {
        using var f = new ScreensFixture(p => p.SetInt(DataManager.KeyCoin, 100));
        Complete panel = f.Ui.CompleteUI_script!;
        panel.Init(reward);
        Assert.Equal(DataManager.CoinFixedText2(reward), panel.coinEarnText!.text);
        GameObject levelBefore = f.Game.levelObject!;

        panel.OnClick_Collect();
        Assert.False(panel.btnCollect!.activeSelf);
        Assert.True(panel.gemAnim!.activeSelf);

        // Every balance change with the time it came, until the panel closes.
        var changes = new List<(float time, int added)>();
        int last = f.Data.Coin;
        float t = 0;
        while (panel.gameObject.activeSelf && t < 4f)
        {
            f.Host.Step();
            t += HeadlessHost.FrameTime;
            int now = f.Data.Coin;
            if (now != last) changes.Add((t, now - last));
            last = now;
        }

        Assert.Equal(100 + reward, f.Data.Coin);
        var expected = tenth == 0 ? new List<int> { rest } : Enumerable.Repeat(tenth, 10).Append(rest).ToList();
        Assert.Equal(expected, changes.Select(c => c.added).ToList());
        // 1.25 s before the first step; each 0.04 s wait lasts whole frames (three at 60 fps), so the total is
        // about 1.85 s plus the rounding.
        if (tenth > 0) Assert.InRange(changes[0].time, 1.24f, 1.3f);
        Assert.InRange(changes[^1].time, 1.64f, 1.8f);
        Assert.InRange(t - changes[^1].time, 0.19f, 0.25f);
        Assert.False(panel.gemAnim.activeSelf);
        Assert.True(f.Ui.MainMenuUI.activeSelf);            // the continue path: the menu and a new level
        Assert.NotSame(levelBefore, f.Game.levelObject);
    }

    [Fact]
    public void Tapping_collect_twice_pays_once()
    {
        using var f = new ScreensFixture();
        Complete panel = f.Ui.CompleteUI_script!;
        panel.Init(50);
        f.Host.Step(2);
        RectTransform button = panel.btnCollect!.GetComponent<RectTransform>()!;
        Assert.True(UiQuery.TryGetScreenCenter(button, out Vector2 at));
        f.Host.Tap(at);
        f.Host.Tap(at);
        f.Host.StepSeconds(2.5f);
        Assert.Equal(50, f.Data.Coin);
    }
}
