using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The dog: opens its hit box, backs off, then leaps at the player, stopping short of obstacles.</summary>
public class Enemy_K9 : ArmedEnemyBase
{
    public const float BackDistance = 4f;
    public const float LeapDistance = 18f;
    /// <summary>How far short of an obstacle a back-off or a leap ends.</summary>
    public const float ObstacleMargin = DogMoves.ObstacleMargin;

    public int layerGround;

    protected override IEnumerator<Wait> C_Attack()
    {
        AttackPrelude();
        hitBox?.Active(transform.position, ghostModelTrasnform.eulerAngles, 1.2f);
        bossAnimatior.SetTrigger("Attack");
        foreach (Wait w in FighterMoves.Lunge(transform, BackDistance, LeapDistance, layerGround)) yield return w;
        AttackEnd();
        yield return Wait.ForRealSeconds(Rand.Range(1f, 2f));
        isDelayAttack = false;
    }

    /// <summary>Where a move of <paramref name="_distance"/> along <paramref name="_direction"/> ends: 2 units short of the first obstacle on <see cref="layerGround"/>, at the height it started.</summary>
    public Vector3 PositionFixed(Vector3 _origin, Vector3 _direction, float _distance) =>
        DogMoves.PositionFixed(_origin, _direction, _distance, layerGround);
}
