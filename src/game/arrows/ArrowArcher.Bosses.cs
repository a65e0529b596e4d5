using Stillshot.Platform;

namespace Stillshot.Game;

// Arrows that strike the body triggers of bosses ("BodyBoss") and armed enemies ("BodyBossEnemy").
public sealed partial class ArrowArcher
{
    partial void OnBodyBoss(Collider other)
    {
        Boss_Trigger_Body? link = other.GetComponent<Boss_Trigger_Body>();
        if (link?.champ_Common != null) HitBoss(other.transform, link.champ_Common);
    }

    partial void OnBodyBossEnemy(Collider other)
    {
        Boss_Trigger_Body? link = other.GetComponent<Boss_Trigger_Body>();
        if (link?.enemyCommon != null) HitEnemyBoss(other.transform, link.enemyCommon);
    }

    /// <summary>Sticks the arrow in the struck body part and costs the boss one hit (subject to its burst limit).</summary>
    public void HitBoss(Transform _bodyBoss, Champ_Common champ_Common)
    {
        StickInto(_bodyBoss);
        champ_Common.GetComponent<ArrowCatcher>()?.TakeArrow(this);
        champ_Common.HitDamage();
    }

    /// <summary>Sticks the arrow in the struck body part and costs the armed enemy one point.</summary>
    public void HitEnemyBoss(Transform _bodyBoss, EnemyCommon enemyCommon)
    {
        StickInto(_bodyBoss);
        enemyCommon.HitDamage();
    }
}
