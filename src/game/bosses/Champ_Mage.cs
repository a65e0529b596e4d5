using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The mage boss: marks red zones on the floor tiles under its summoning points, then raises an ordinary enemy on
/// each point whose tile is still there.
/// </summary>
public class Champ_Mage : ChampBase
{
    /// <summary>The pooled floor tiles are clones of a template named "Cube"; only they take a red zone or a summon.</summary>
    public const string FloorTileName = "Cube(Clone)";
    public const float SweepRadius = 2f;
    public const float MarkHeight = 100f;
    public const float SummonHeight = 200f;

    public HitBox? hitBox;
    public int layerGround;
    public Transform[] points = Array.Empty<Transform>();
    public Transform? Mage_Skill;
    public SequenceHandle C2_Attack;

    public override float FullHealth => 20f;

    protected override bool MayAttack
    {
        get
        {
            PlayerMove? player = GameManager.Instance?.playerMove;
            return player != null && !player.isDead;
        }
    }

    protected override bool BarFollowsEveryFrame => true;

    protected override void StartAttack()
    {
        StopSequence(C2_Attack);
        C2_Attack = StartSequence(C_Attack());
    }

    protected override void StopAttackOnDeath() => StopSequence(C2_Attack);

    protected override IEnumerator<Wait> C_Attack()
    {
        AttackPrelude();
        bossAnimatior.SetTrigger("Attack");
        GameManager gm = GameManager.Instance;
        for (int i = 0; i < points.Length; i++)
        {
            Transform p = points[i];
            if (p != null && OverFloorTile(p.position, MarkHeight)) gm.RedZoneEffect(p.position);
        }
        yield return Wait.ForSeconds(1f);
        // Each point is tested again: a tile that went in between gets no enemy, one that came gets one.
        for (int i = 0; i < points.Length; i++)
        {
            Transform p = points[i];
            if (p != null && OverFloorTile(p.position, SummonHeight)) Summon(gm, p.position);
        }
        yield return Wait.ForRealSeconds(2.6f);
        AttackTail();
        yield return Wait.ForRealSeconds(Rand.Range(4.5f, 6.5f));
        isDelayAttack = false;
    }

    bool OverFloorTile(Vector3 point, float height)
    {
        if (!Physics.SphereCast(point + new Vector3(0f, height, 0f), SweepRadius, new Vector3(0f, -1f, 0f),
                out RaycastHit hit, float.PositiveInfinity, layerGround)) return false;
        return hit.collider != null && hit.collider.gameObject.name == FloorTileName;
    }

    static void Summon(GameManager gm, Vector3 at)
    {
        GameObject? obj = gm.GetEnemy();
        if (obj == null) return;
        Vector3 own = obj.transform.position;
        obj.transform.position = new Vector3(at.X, own.Y, at.Z);
        obj.SetActive(true);
        if (obj.transform.childCount == 0) return;
        obj.transform.GetChild(0).GetComponent<Enemy>()?.ActiveEnemy(true, null);
    }

    protected override void UpdatePositionModel()
    {
        base.UpdatePositionModel();
        if (Mage_Skill == null) return;
        Vector3 body = transform.position;
        Vector3 own = Mage_Skill.position;
        Mage_Skill.rotation = transform.rotation;
        Mage_Skill.position = new Vector3(body.X, own.Y, body.Z);
    }
}
