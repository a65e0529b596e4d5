/*
 * Checks that each way of dying sets the matching cause on the player and that the fail screen
 * then words it accordingly. Both tests let something reach a motionless archer, step the host
 * until isDead is set, and compare deathCause. They then pass the cause to AssertFailScreenSays,
 * which waits for the fail panel and compares its two texts with those FailReason gives for that
 * cause.
 */
using System.Numerics;
using Stillshot.Game.Tests.Armed;
using Stillshot.Platform;

namespace Stillshot.Game.Tests;

public class DeathCauseTests
{
    // The archer stands still and never aims (no enemy layer to sweep), so whatever is placed comes and kills it.
    [Theory]
    [InlineData("group x=0 z=12 rows=1 cols=1", PlayerMove.DeathCause.EnemyTouch)]
    [InlineData("armed kind=sword x=0 z=12", PlayerMove.DeathCause.Weapon)]
    [InlineData("armed kind=dog x=0 z=16", PlayerMove.DeathCause.Weapon)]
    [InlineData("armed kind=bow x=0 z=16", PlayerMove.DeathCause.Weapon)]
    [InlineData("boss kind=sword x=0 z=14", PlayerMove.DeathCause.BossAttack)]
    [InlineData("boss kind=dog x=0 z=18", PlayerMove.DeathCause.BossAttack)]
    [InlineData("boss kind=bow x=0 z=18", PlayerMove.DeathCause.BossAttack)]
    public void The_fail_screen_names_what_killed_the_archer(string piece, PlayerMove.DeathCause cause)
    {
        using var arena = new Arena(30, piece);
        // Cleared before Play, so no frame of play runs with a mask that could find the placed
        // piece.
        arena.Player.layerEnemy = 0;
        arena.Play();
        Assert.True(arena.Host.StepUntil(() => arena.Player.isDead, 30f), "nothing reached the archer");
        Assert.Equal(cause, arena.Player.deathCause);
        AssertFailScreenSays(arena.Fixture, cause);
    }

    [Fact]
    public void An_arrow_in_the_back_is_the_archers_own_and_the_world_holds_still_a_moment()
    {
        using var f = new GameFixture();
        f.Play();
        ArrowPool.Instance.GenerateArrow(f.PlayerPosition + new Vector3(0, 1, 12), new Vector3(0, 0, -1), false);
        // The arrow starts 12 units away, so the 2 s limit asks for roughly 6 units a second or
        // more.
        Assert.True(f.Host.StepUntil(() => f.Player.isDead, 2f));
        Assert.Equal(PlayerMove.DeathCause.OwnArrow, f.Player.deathCause);

        // The freeze-frame: game time all but stops for a moment of real time, then runs at full speed again.
        float game = Time.time;
        // StepSeconds counts real seconds while Time.time is scaled, so 80 % of the freeze may add
        // less than 0.05 s of game time.
        f.Host.StepSeconds(PlayerMove.DeathFreezeSeconds * 0.8f);
        Assert.True(Time.time - game < 0.05f);
        f.Host.StepSeconds(PlayerMove.DeathFreezeSeconds * 0.2f + 0.2f);
        Assert.Equal(1f, Time.timeScale, 3);
        AssertFailScreenSays(f, PlayerMove.DeathCause.OwnArrow);
    }

    static void AssertFailScreenSays(GameFixture f, PlayerMove.DeathCause cause)
    {
        // The panel opens some time after the death, so its texts are read only once it is active.
        Assert.True(f.Host.StepUntil(() => UIManager.Instance.FailUI.activeSelf, 5f));
        FailReason reason = UIManager.Instance.FailUI.GetComponent<FailReason>()!;
        Assert.Equal(FailReason.Cause(cause), reason.causeText.text);
        Assert.Equal(FailReason.Tip(cause), reason.tipText.text);
    }
}
