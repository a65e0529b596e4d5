using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The sword boss: stops and swings, opening its hit box for 1.2 s.</summary>
public class Champ_2H : ChampBase
{
    public HitBox? hitBox;
    public int layerGround;

    public override float FullHealth => 40f;

    // Keeps no handle: a swing under way when the boss dies runs to its end.
    protected override IEnumerator<Wait> C_Attack()
    {
        AttackPrelude();
        hitBox?.Active(transform.position, ghostModelTrasnform.eulerAngles, 1.2f);
        bossAnimatior.SetTrigger("Attack");
        yield return Wait.ForSeconds(3f);
        AttackTail();
        yield return Wait.ForRealSeconds(Rand.Range(1f, 2f));
        isDelayAttack = false;
    }
}
