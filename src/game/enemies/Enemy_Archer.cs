using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The bow enemy: winds up, then fires one projectile from each muzzle point.</summary>
public class Enemy_Archer : ArmedEnemyBase
{
    public const float ProjectileForce = 1000f;
    public const float ProjectileLife = 6f;

    public int layerGround;
    public Transform[] pointSkill = Array.Empty<Transform>();
    public GameObject? arrowBossPrefab;
    public SequenceHandle C2_Attack;

    protected override void StartAttack()
    {
        StopSequence(C2_Attack);
        C2_Attack = StartSequence(C_Attack());
    }

    // An archer that dies during the wind-up still fires: the death does not stop this sequence.
    protected override IEnumerator<Wait> C_Attack()
    {
        AttackPrelude();
        foreach (Wait w in FighterMoves.WindUpAndFire(bossAnimatior, arrowBossPrefab, pointSkill, transform.parent?.parent, ProjectileForce, ProjectileLife)) yield return w;
        AttackEnd();
        yield return Wait.ForRealSeconds(Rand.Range(3f, 4f));
        isDelayAttack = false;
    }
}

/// <summary>Launches one projectile per muzzle point; shared by the archer enemy and the archer boss.</summary>
public static class Volley
{
    /// <param name="level">The level clone the projectiles belong to, so that a new level takes them away with
    /// the old one instead of letting them fly into the fresh player; null puts them at the scene root.</param>
    public static void Fire(GameObject? prefab, Transform[] points, Transform? level, float force, float life)
    {
        if (prefab == null) return;
        for (int i = 0; i < points.Length; i++)
        {
            Transform p = points[i];
            if (p == null) continue;
            Vector3 forward = p.forward;
            GameObject shot = GameObject.Instantiate(prefab, level);
            shot.transform.position = p.position;
            shot.transform.rotation = SpaceMath.LookRotation(forward);
            Rigidbody? rb = shot.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.velocity = Vector3.Zero;
                rb.angularVelocity = Vector3.Zero;
                // A force, not an impulse: the speed it gives depends on the step length of the next physics step.
                rb.AddForce(forward * force);
            }
            GameManager.Instance?.DestroyObjectAfter(shot, life);
        }
    }
}
