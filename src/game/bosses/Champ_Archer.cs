using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The archer boss: winds up, then fires a volley of boss arrows, one from each spawn point.</summary>
public class Champ_Archer : ChampBase
{
    public const float ArrowForce = 1000f;
    public const float ArrowLife = 6f;

    public GameObject? arrowBossPrefab;
    public Transform[] pointSkill = Array.Empty<Transform>();
    public SequenceHandle C2_Attack;

    public override float FullHealth => 20f;

    protected override void StartAttack()
    {
        StopSequence(C2_Attack);
        C2_Attack = StartSequence(C_Attack());
    }

    // Stopped at death: a boss that dies mid-volley stays kinematic where it stood.
    protected override void StopAttackOnDeath() => StopSequence(C2_Attack);

    protected override IEnumerator<Wait> C_Attack()
    {
        AttackPrelude();
        foreach (Wait w in FighterMoves.WindUpAndFire(bossAnimatior, arrowBossPrefab, pointSkill, transform.parent?.parent, ArrowForce, ArrowLife)) yield return w;
        AttackTail();
        yield return Wait.ForRealSeconds(Rand.Range(3f, 4f));
        isDelayAttack = false;
    }
}
