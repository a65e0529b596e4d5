using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

// Death and victory. Both are one-way: the player lives for one level.
public sealed partial class PlayerMove
{
    /// <summary>Nothing kills the archer (benches that time a fight for as long as they like); off in play.</summary>
    public bool untouchable;

    public void Dead()
    {
        if (untouchable) return;
        GameManager gm = GameManager.Instance;
        if (gm.levelType == GameManager.LevelType.Boss && gm.isClear) return;
        if (gm.isComplete || isDead) return;
        StartSequence(C_Dead());
    }

    IEnumerator<Wait> C_Dead()
    {
        isDead = true;
        isMoving = false;
        isTarget = false;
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
