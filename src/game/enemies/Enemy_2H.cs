using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The two-handed sword enemy: stops and opens its hit box where it stands.</summary>
public class Enemy_2H : ArmedEnemyBase
{
    protected override IEnumerator<Wait> C_Attack()
    {
        AttackPrelude();
        hitBox?.Active(transform.position, ghostModelTrasnform.eulerAngles, 1.2f);
        bossAnimatior.SetTrigger("Attack");
        yield return Wait.ForSeconds(3f);
        AttackEnd();
        yield return Wait.ForRealSeconds(Rand.Range(1f, 2f));
        isDelayAttack = false;
    }
}
