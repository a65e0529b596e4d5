/*
 * Drives one level of the running game from start to win or loss and checks what the player and
 * the saved progress end up with. Each test builds a GameFixture, usually taps play, sets counters
 * on the GameManager by hand, reports deaths or calls Complete or Fail directly, then steps the
 * host's clock past the delayed parts. An ending has two stages: isComplete changes inside the
 * call, while the level number, the saved value and the screens follow after timed delays. The
 * fixture has to be disposed before another is built, because the manager, the layouts and the
 * options are reached through statics.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Tests.Flow;

public class LevelLifecycleTests
{
    /// <summary>
    /// Turns one letter of a test row into the call that kind of death makes, so a row such as
    /// "eeB" replays a whole fight in order. The boss case lowers BossLeft before calling Complete,
    /// because Complete looks at the bosses still left. A letter without a case does nothing.
    /// </summary>
    static void Report(GameManager gm, char death)
    {
        switch (death)
        {
            case 'e': gm.UpdateEnemy(new Enemy()); break;     // an ordinary enemy
            case 'a': gm.UpdateBigEnemy(); break;              // an armed enemy
            case 'B': gm.BossLeft -= 1; gm.Complete(); break;  // a boss's death calls Complete itself
        }
    }

    /// <summary>
    /// Each row gives level type, kill target, boss count, deaths in order and the expected result.
    /// In a boss level both conditions must hold, whichever comes last. With target 2 and one boss,
    /// "eeB" reaches 2 kills while BossLeft is 1, so nothing ends until B brings it to 0. "eB" has
    /// no boss left but only 1 kill of 2, so the Complete call made by the boss's death is refused.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 0, "eee", true)]    // the last of three kills completes a normal level
    [InlineData(false, 3, 0, "ee", false)]
    [InlineData(false, 3, 0, "eaa", true)]    // armed kills count toward the same target
    [InlineData(true, 2, 1, "eeB", true)]     // boss level: enemies first, then the boss
    [InlineData(true, 2, 1, "Bee", true)]     // boss first, then the last enemy completes
    [InlineData(true, 2, 1, "eB", false)]     // an enemy is still alive
    [InlineData(true, 2, 1, "ee", false)]     // the boss is still alive
    [InlineData(true, 0, 1, "B", true)]       // a lone boss completes on its own call
    [InlineData(true, 0, 2, "B", false)]
    [InlineData(true, 0, 2, "BB", true)]
    public void Kills_complete_the_level_when_the_target_is_reached(bool bossLevel, int target, int bosses, string deaths, bool completes)
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        f.Play();
        // The open floor holds neither enemies nor bosses, so type and counters are set by hand.
        // This comes after the level has been generated and started, and before the first death is
        // reported.
        if (bossLevel) gm.levelType = GameManager.LevelType.Boss;
        gm.BossLeft = bosses;
        gm.TargetEnemy = target;
        foreach (char d in deaths) Report(gm, d);

        // The flag is set within the death call itself, so it is checked before any time passes.
        Assert.Equal(completes, gm.isComplete);
        // The win screen opens 0.6 + 1.1 = 1.7 s after completion, so 2.5 s leaves room for it. In
        // the rows that must not complete, the same wait shows that nothing was merely delayed.
        f.Host.StepSeconds(2.5f);
        Assert.Equal(completes ? 1 : 0, gm.levelGame);
        Assert.Equal(completes, UIManager.Instance.CompleteUI.activeSelf);
    }

    /// <summary>
    /// The first kill meets the target of 1 and ends the level. Two more deaths still raise the
    /// counter to 3, and the text reads "3/1" because the count is not capped at the target. They
    /// must not start a second ending, which would raise the level and the statistics twice.
    /// </summary>
    [Fact]
    public void Deaths_after_the_end_are_counted_but_end_nothing_again()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        f.Play();
        gm.TargetEnemy = 1;
        gm.UpdateEnemy(new Enemy());
        Assert.True(gm.isComplete);
        gm.UpdateEnemy(new Enemy());
        gm.UpdateBigEnemy();
        Assert.Equal(3, gm.CurrentEnemy);
        Assert.Equal("3/1", gm.enemyText.text);
        // Long enough for a second ending, had one been started, to raise the level again.
        f.Host.StepSeconds(3f);
        Assert.Equal(1, gm.levelGame);             // raised once
        Assert.Equal(1, GameStats.LevelsCompleted);
        Assert.False(UIManager.Instance.FailUI.activeSelf);
    }

    /// <summary>
    /// Fail sets the same isComplete flag as a win, so reaching the target of 2 afterwards ends
    /// nothing. The kills are still counted, but only the fail screen opens and only the failure
    /// statistic goes up.
    /// </summary>
    [Fact]
    public void Deaths_after_a_failure_do_not_complete()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        f.Play();
        gm.TargetEnemy = 2;
        gm.Fail();
        gm.UpdateEnemy(new Enemy());
        gm.UpdateEnemy(new Enemy());
        Assert.Equal(2, gm.CurrentEnemy);
        f.Host.StepSeconds(3f);
        Assert.Equal(0, gm.levelGame);
        Assert.True(UIManager.Instance.FailUI.activeSelf);
        Assert.False(UIManager.Instance.CompleteUI.activeSelf);
        Assert.Equal(1, GameStats.LevelsFailed);
        Assert.Equal(0, GameStats.LevelsCompleted);
    }

    /// <summary>
    /// The player's death does not end the level at once, so a kill at 1 s can still win it. When
    /// the fail call comes due at 1.7 s the level is already complete, and the call must leave the
    /// screens and LevelsFailed alone.
    /// </summary>
    [Fact]
    public void Completion_during_the_death_sequence_wins()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        f.Play();
        gm.TargetEnemy = 1;
        f.Player.Dead();
        f.Host.StepSeconds(1f);                    // the fail call is due at 1.7 s
        gm.UpdateEnemy(new Enemy());
        // At 5 s in total, both the win screen (1 + 1.7 = 2.7 s) and a fail screen (1.7 + 1 = 2.7
        // s) would have opened, so the checks see the final outcome.
        f.Host.StepSeconds(4f);
        Assert.True(UIManager.Instance.CompleteUI.activeSelf);
        Assert.False(UIManager.Instance.FailUI.activeSelf);
        Assert.Equal(0, GameStats.LevelsFailed);
        Assert.Equal(1, gm.levelGame);
    }

    /// <summary>
    /// Each moment is bracketed by a check shortly before and one shortly after: 0.55 and 0.65 s
    /// around the level change at 0.6 s, then 1.6 and 1.8 s around the screen at 1.7 s. The gaps
    /// leave room for whole frames. Changing either delay in the game means moving these steps too.
    /// </summary>
    [Fact]
    public void Completion_raises_the_level_at_0_6_s_and_opens_the_screen_1_1_s_later()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        f.Play();
        gm.Complete();
        // Completion hides the joystick at once but does not slow time, so the delays that follow
        // run at normal speed.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.joystick.visible);
        f.Host.StepSeconds(0.55f);
        Assert.Equal(0, gm.levelGame);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(1, gm.levelGame);
        // The new level is stored together with the change in memory, about a second before the
        // screen shows, so quitting in between keeps the progress.
        Assert.Equal(1, f.Engine.Prefs.GetInt("levelGame"));
        f.Host.StepSeconds(0.95f);                 // 1.6 s in
        Assert.False(UIManager.Instance.CompleteUI.activeSelf);
        f.Host.StepSeconds(0.2f);
        Assert.True(UIManager.Instance.CompleteUI.activeSelf);
        Assert.False(UIManager.Instance.InGameUI.activeSelf);
    }

    /// <summary>
    /// The checks at 0.9 and 1.1 s bracket the one-second delay. isComplete is true here as well:
    /// it means that the level has ended, not that it was won.
    /// </summary>
    [Fact]
    public void Failure_opens_its_screen_after_one_second_and_keeps_the_level()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        f.Play();
        gm.Fail();
        Assert.True(gm.isComplete);
        f.Host.StepSeconds(0.9f);
        Assert.False(UIManager.Instance.FailUI.activeSelf);
        f.Host.StepSeconds(0.2f);
        Assert.True(UIManager.Instance.FailUI.activeSelf);
        Assert.Equal(0, f.Engine.Prefs.GetInt("levelGame"));
    }

    /// <summary>
    /// Two layouts are given so that level index 1 has a template of its own. The manager stays the
    /// same object throughout, while the level object and the player under it are replaced.
    /// </summary>
    [Fact]
    public void Continue_generates_the_next_level_in_place_with_a_fresh_player()
    {
        using var f = new GameFixture(GameFixture.OpenFloor, GameFixture.OpenFloor);
        GameManager gm = f.Game;
        f.Play();
        // Both references are taken before Continue, since f.Player reads the manager's current
        // player on each use and would return the new one afterwards.
        PlayerMove first = f.Player;
        GameObject firstLevel = gm.levelObject!;
        gm.Complete();
        f.Host.StepSeconds(2f);
        UIManager.Instance.OnClick_Continue();
        f.Host.Step(2);
        Assert.True(firstLevel.IsDestroyed);
        Assert.NotSame(first, f.Player);
        // The label counts from 1 and levelGame from 0, so index 1 reads "LEVEL 2".
        Assert.Equal("LEVEL 2", gm.levelText.text);
        Assert.False(gm.isStart);
        Assert.False(gm.isComplete);
        Assert.True(UIManager.Instance.MainMenuUI.activeSelf);
        Assert.True(gm.joystick.visible);
    }

    /// <summary>
    /// The group line places one 1 by 1 group on each of the three tiles marked a, which gives the
    /// three enemies that TargetEnemy is later compared with.
    /// </summary>
    const string Crowd = """
        map:
        ~.........~
        ~...aaa...~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~.........~
        ~....P....~
        ~.........~
        end
        player at=P
        group at=a rows=1 cols=1
        """;

    /// <summary>
    /// Reduces the level's enemies to their distinct kinds. Comparing with a one-element array
    /// therefore proves both that there are enemies and that they are all of one kind.
    /// </summary>
    static Enemy.EnemyType[] LevelEnemyKinds(GameManager gm) =>
        gm.listEnemy.Select(e => e.enemyType).Distinct().ToArray();

    /// <summary>
    /// A boss win raises the stored LevelBoss from 0 to 1, and the next level is filled with
    /// ghost_1 instead of ghost_0. Three layouts cover the two Continue taps, so each level has its
    /// own template.
    /// </summary>
    [Fact]
    public void After_a_boss_win_the_next_level_brings_the_enemy_just_unlocked()
    {
        using var f = new GameFixture(Crowd, Crowd, Crowd);
        GameManager gm = f.Game;
        Assert.Equal(new[] { Enemy.EnemyType.ghost_0 }, LevelEnemyKinds(gm));
        f.Play();
        gm.levelType = GameManager.LevelType.Boss;   // this level's boss has just fallen
        gm.BossLeft = 1;
        // With no kills required, the boss's death alone decides the win, and the three living
        // enemies do not hold it back.
        gm.TargetEnemy = 0;
        Report(gm, 'B');
        f.Host.StepSeconds(2.5f);
        Assert.Equal(1, f.Engine.Prefs.GetInt("LevelBoss"));

        UIManager.Instance.OnClick_Continue();
        f.Host.Step(3);
        Assert.Equal(new[] { Enemy.EnemyType.ghost_1 }, LevelEnemyKinds(gm));
        // Three again, not six: the target belongs to the new level alone.
        Assert.Equal(3, gm.TargetEnemy);
        Assert.All(gm.listEnemy, e => Assert.True(e.gameObject.activeInHierarchy));

        // An ordinary win after it keeps the new kind.
        f.Play();
        gm.Complete();
        f.Host.StepSeconds(2.5f);
        UIManager.Instance.OnClick_Continue();
        f.Host.Step(3);
        Assert.Equal(new[] { Enemy.EnemyType.ghost_1 }, LevelEnemyKinds(gm));
    }

    /// <summary>
    /// The saved number is an index from 0, so a stored 1 opens the second layout and shows "LEVEL
    /// 2". The first fixture is closed by its own block before the second starts.
    /// </summary>
    [Fact]
    public void First_launch_reads_level_1_and_a_saved_level_is_replayed()
    {
        using (var f = new GameFixture())
        {
            Assert.Equal(0, f.Game.levelGame);
            Assert.Equal("LEVEL 1", f.Game.levelText.text);
        }
        using (var f = new GameFixture(new GameFixture.Options(SavedLevel: 1), GameFixture.OpenFloor, GameFixture.OpenFloor))
        {
            Assert.Equal("LEVEL 2", f.Game.levelText.text);
            Assert.Equal(1, f.Game.levelFixed);
        }
    }

    /// <summary>
    /// Four layouts give template indices 0 to 3, so even 2 + 1 = 3 has its own template and
    /// levelFixed must equal levelGame. With fewer layouts the last row going up would get a random
    /// template.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]     // up
    [InlineData(2, 1, 3)]
    [InlineData(2, -1, 1)]    // down
    [InlineData(0, -1, 0)]    // down at the first level stays there
    public void LevelUp_and_LevelDown_move_and_store_the_level(int start, int step, int expected)
    {
        using var f = new GameFixture(new GameFixture.Options(SavedLevel: start), GameFixture.OpenFloor, GameFixture.OpenFloor, GameFixture.OpenFloor, GameFixture.OpenFloor);
        if (step > 0) f.Game.LevelUp();
        else f.Game.LevelDown();
        Assert.Equal(expected, f.Game.levelGame);
        Assert.Equal(expected, f.Game.levelFixed);
        Assert.True(f.Engine.Prefs.HasKey("levelGame"));
        Assert.Equal(expected, f.Engine.Prefs.GetInt("levelGame"));
    }

    /// <summary>
    /// Three layouts have indices 0 to 2, so saved level 3 is already past the end. Going up and
    /// down in turn moves the level between 4 and 3 and never back into the range, so each step
    /// draws again. The first draw and 60 more have to hit all three templates, and the fixture's
    /// seed stays at 1.
    /// </summary>
    [Fact]
    public void Past_the_last_template_each_choice_is_drawn_at_random()
    {
        using var f = new GameFixture(new GameFixture.Options(SavedLevel: 3), GameFixture.OpenFloor, GameFixture.OpenFloor, GameFixture.OpenFloor);
        var seen = new HashSet<int> { f.Game.levelFixed };
        for (int i = 0; i < 60; i++)
        {
            if (i % 2 == 0) f.Game.LevelUp();
            else f.Game.LevelDown();
            Assert.InRange(f.Game.levelFixed, 0, 2);
            seen.Add(f.Game.levelFixed);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// A saved value below 0 is raised to 0, as it could not serve as a template index.
    /// </summary>
    [Fact]
    public void A_negative_saved_level_starts_from_the_first()
    {
        using var f = new GameFixture(new GameFixture.Options(SavedLevel: -5));
        Assert.Equal(0, f.Game.levelGame);
        Assert.Equal("LEVEL 1", f.Game.levelText.text);
    }

    /// <summary>
    /// The marker runs from X = -243 to 243 in step with kills / target: 2 of 4 puts it at -243 +
    /// 486 * 0.5 = 0, and 4 of 4 at 243. Y must stay as the scene set it.
    /// </summary>
    [Fact]
    public void The_counter_and_the_marker_follow_the_kills()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        f.Play();
        Assert.Equal(-243f, gm.hammerUI.anchoredPosition.X);
        Assert.Equal(0f, gm.percentImg.fillAmount);
        gm.TargetEnemy = 4;
        // Assigning the target is enough to rewrite the text; no frame passes in between.
        Assert.Equal("0/4", gm.enemyText.text);
        float y = gm.hammerUI.anchoredPosition.Y;
        gm.UpdateBigEnemy();
        gm.UpdateBigEnemy();
        Assert.Equal("2/4", gm.enemyText.text);
        Assert.Equal(0f, gm.hammerUI.anchoredPosition.X, 3);
        Assert.Equal(0.5f, gm.percentImg.fillAmount, 3);
        Assert.Equal(y, gm.hammerUI.anchoredPosition.Y);
        gm.UpdateBigEnemy();
        gm.UpdateBigEnemy();
        Assert.Equal(243f, gm.hammerUI.anchoredPosition.X, 3);
        Assert.Equal(1f, gm.percentImg.fillAmount, 3);
    }

    /// <summary>
    /// The bar shows CurrentHealthIndex / MaxHealIndex, so ten hits of 1 leave 30 / 40 = 0.75. The
    /// call with 0 takes no health and only redraws the bar, which is then full with the marker at
    /// its right end.
    /// </summary>
    [Fact]
    public void In_a_boss_level_the_bar_shows_the_bosses_health()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        gm.levelType = GameManager.LevelType.Boss;
        gm.MaxHealIndex = 40;
        gm.CurrentHealthIndex = 40;
        gm.UpdateHealthBoss(0);
        Assert.Equal(243f, gm.hammerUI.anchoredPosition.X, 3);
        for (int i = 0; i < 10; i++) gm.UpdateHealthBoss(1);
        Assert.Equal(0.75f, gm.percentImg.fillAmount, 3);
        gm.CurrentEnemy = 3;                       // kills do not move the bar in a boss level
        Assert.Equal(0.75f, gm.percentImg.fillAmount, 3);
    }

    /// <summary>
    /// Three hints are shown for 3 s each, counted from the play tap: the checks fall just after 3,
    /// 6 and 9 s, when the text changes or disappears. The one-second wait before the tap shows
    /// that loading the level alone does not start them.
    /// </summary>
    [Fact]
    public void The_tutorial_runs_after_the_play_tap_on_the_first_level_only()
    {
        using (var f = new GameFixture())
        {
            Text hint = f.Game.tutorialText;
            f.Host.StepSeconds(1f);
            Assert.False(hint.gameObject.activeSelf);
            f.Play();
            Assert.True(hint.gameObject.activeSelf);
            Assert.Equal("Slide To Move", hint.text);
            f.Host.StepSeconds(3.05f);
            Assert.Equal("Approach Enemies To Shoot", hint.text);
            f.Host.StepSeconds(3f);
            Assert.Equal("Release Your Finger To Let Arrows Fly", hint.text);
            f.Host.StepSeconds(3f);
            Assert.False(hint.gameObject.activeSelf);
        }
        using (var f = new GameFixture(new GameFixture.Options(SavedLevel: 1), GameFixture.OpenFloor, GameFixture.OpenFloor))
        {
            f.Play();
            f.Host.StepSeconds(1f);
            Assert.False(f.Game.tutorialText.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// Regenerating at 4 s and tapping play again starts the hints from zero. After another 5.5 s
    /// the first run would be at 9.5 s, while the new one is in its second hint (3 to 6 s).
    /// </summary>
    [Fact]
    public void A_rebuilt_first_level_restarts_the_hints_instead_of_running_two_sets()
    {
        using var f = new GameFixture();
        f.Play();
        f.Host.StepSeconds(4f);
        f.Game.GenerateLevel();
        f.Play();
        // The first run would have hidden the hints 9 s after it began; the restarted run is still on its way.
        f.Host.StepSeconds(5.5f);
        Assert.True(f.Game.tutorialText.gameObject.activeSelf);
        Assert.NotEqual("Slide To Move", f.Game.tutorialText.text);
        // The restarted run is now at 9.5 s, past its own end at 9 s.
        f.Host.StepSeconds(4f);
        Assert.False(f.Game.tutorialText.gameObject.activeSelf);
    }

    /// <summary>
    /// Both rows press the same keys, and each result is compared with the switch itself, so the
    /// row with false proves that the keys are ignored.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Test_keys_act_only_when_switched_on(bool debugKeys)
    {
        using var f = new GameFixture(new GameFixture.Options(DebugKeys: debugKeys));
        GameManager gm = f.Game;
        f.Host.Input.TapKey(Key.A);                 // the archer's shoot trigger
        f.Host.Step();
        Assert.Equal(debugKeys, f.Player.isTarget);
        Assert.Equal(debugKeys, f.Player.isMoving);

        f.Host.Input.TapKey(Key.C);
        f.Host.Step();
        Assert.Equal(debugKeys, gm.isComplete);   // C completes even before the play tap

        // A marker entry in the preferences: D has to wipe it along with the rest.
        f.Engine.Prefs.SetInt("test-key", 500);
        f.Host.Input.TapKey(Key.D);
        f.Host.Step(2);
        Assert.Equal(debugKeys, !f.Engine.Prefs.HasKey("test-key"));
        // The manager held since the start is checked, because f.Game would return the one from
        // the reloaded scene.
        Assert.Equal(debugKeys, gm.IsDestroyed);   // the scene was reloaded
    }

    /// <summary>
    /// Both values are spoiled first, as a slowed or moved previous level would leave them. They
    /// are checked without a frame in between, so GenerateLevel has to reset them itself.
    /// </summary>
    [Fact]
    public void Generating_a_level_resets_the_time_scale_and_the_camera_rig()
    {
        using var f = new GameFixture();
        GameManager gm = f.Game;
        Time.timeScale = 0.3f;
        gm.offsetCamera.position = new Vector3(5, 0, 9);
        gm.GenerateLevel();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(Vector3.Zero, gm.offsetCamera.position);
    }
}
