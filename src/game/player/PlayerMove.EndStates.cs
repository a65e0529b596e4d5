using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

// Death and victory. Both are one-way: the player lives for one level.
public sealed partial class PlayerMove
{
    /// <summary>Nothing kills the archer (benches that time a fight for as long as they like); off in play.</summary>
    public bool untouchable;

    /// <summary>What killed the archer, for the fail screen.</summary>
    public enum DeathCause { None = 0, OwnArrow, EnemyTouch, Weapon, BossAttack }

    /// <summary>The world holds still this long (real time) at the moment of death, so the player sees what hit.</summary>
    public const float DeathFreezeSeconds = 0.4f;
    const float DeathFreezeScale = 0.02f;

    public DeathCause deathCause;

    public void Dead() => Dead(DeathCause.None);

    public void Dead(DeathCause cause)
    {
        if (untouchable) return;
        GameManager gm = GameManager.Instance;
        if (gm.levelType == GameManager.LevelType.Boss && gm.isClear) return;
        if (gm.isComplete || isDead) return;
        deathCause = cause;
        StartSequence(C_Dead());
    }

    IEnumerator<Wait> C_Dead()
    {
        isDead = true;
        isMoving = false;
        isTarget = false;
        // A freeze-frame on the blow (the arrow in the back), then the world comes back to full speed.
        Tween.Kill(TimeScaleId);
        Tween.Kill(FixedDeltaTimeId);
        Time.timeScale = DeathFreezeScale;
        SlowMotionLook.Instance?.FreezeFrame(DeathFreezeSeconds);
        yield return Wait.ForRealSeconds(DeathFreezeSeconds);
        UnFreeze_TimeScale();
        GameManager.Instance.ShakeCamera();
        yield return Wait.ForSeconds(0.1f);
        anim.SetTrigger("Dead");
        yield return Wait.ForSeconds(1.6f);
        GameManager.Instance.Fail();
    }

    public void Complete()
    {
        playerRigidbody.velocity = Vector3.Zero;
        playerRigidbody.angularVelocity = Vector3.Zero;
        playerRigidbody.isKinematic = true;
        isWin = true;
        isMoving = false;
        isTarget = false;
        UnFreeze_TimeScale();
    }

    public void DisableWitch()
    {
        playerRigidbody.velocity = Vector3.Zero;
        eStatusWitch = enumStatusWitch.Idle;
    }
}
