using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The dog boss: steps back, then dashes forward through its hit box, stopping short of obstacles.</summary>
public class Champ_K9 : ChampBase
{
    public const float BackDistance = 4f;
    public const float DashDistance = 18f;
    public const float ObstacleMargin = DogMoves.ObstacleMargin;
    /// <summary>The body flies at this height during the back-step and the dash.</summary>
    public const float FlightHeight = 2f;

    public HitBox? hitBox;
    public int layerGround;

    public override float FullHealth => 40f;

    // A dash straight into a wall would end inside it.
    protected override bool MayAttack => !IsCollisionWallForward(3f);

    protected override IEnumerator<Wait> C_Attack()
    {
        AttackPrelude();
        hitBox?.Active(transform.position, ghostModelTrasnform.eulerAngles, 1.2f);
        bossAnimatior.SetTrigger("Attack");
        foreach (Wait w in FighterMoves.Lunge(transform, BackDistance, DashDistance, layerGround, FlightHeight)) yield return w;
        AttackTail();
        yield return Wait.ForRealSeconds(Rand.Range(1f, 2f));
        isDelayAttack = false;
    }

    /// <summary>Where a move along <paramref name="_direction"/> ends: 2 units short of the first obstacle on <see cref="layerGround"/>.</summary>
    public Vector3 PositionFixed(Vector3 _origin, Vector3 _direction, float _distance) =>
        DogMoves.PositionFixed(_origin, _direction, _distance, layerGround);
}
