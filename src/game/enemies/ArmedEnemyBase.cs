using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// What the four armed kinds share: waking, walking at the player, turning, the attack frame and the death.
/// Lives on the body, whose sibling under the root is the model; the body does all the moving and the model follows
/// it after every frame. Only the attack differs between kinds.
/// </summary>
public abstract class ArmedEnemyBase : Behaviour
{
    public const float WakeDistance = FighterMoves.WakeDistance;
    public const float WalkSpeed = FighterMoves.WalkSpeed;
    public const float NoTurnDistance = FighterMoves.NoTurnDistance;
    public const float TurnRate = FighterMoves.TurnRate;
    public const float ModelDrop = FighterMoves.ModelDrop;

    public bool isActive;
    public bool isDie;
    public bool isMoving;
    public bool isAttack;
    public bool isDelayAttack;
    // A constant of the kind, not a template setting: cloning keeps the constructor value.
    [NotCloned] public float DistanceToAttack = 18f;
    public HitBox? hitBox;
    public Collider col = null!;
    public Rigidbody rigid = null!;
    public Transform ghostModelTrasnform = null!;
    public Animator bossAnimatior = null!;

    /// <summary>False for the kind that only walks at the player.</summary>
    protected virtual bool Attacks => true;

    protected override void Update()
    {
        CheckActive();
        GameManager? gm = GameManager.Instance;
        if (!isActive || isDie || isAttack || gm == null || !gm.isStart) return;
        RotateToPlayer();
        if (Attacks) UpdateAttack();
    }

    // Waking does not wait for the play tap: an enemy near the start is already simulated in the menu.
    void CheckActive()
    {
        if (isActive) return;
        isActive = FighterMoves.PlayerNear(transform.position);
        if (isActive) rigid.isKinematic = false;
    }

    /// <summary>Distance from the body to the player's physics body; +∞ without a player.</summary>
    protected float DistanceToPlayer() => FighterMoves.DistanceToPlayer(transform.position);

    void RotateToPlayer()
    {
        if (DistanceToPlayer() > NoTurnDistance) FighterMoves.TurnToPlayer(transform);
    }

    void UpdateAttack()
    {
        if (isAttack || isDelayAttack) return;
        if (DistanceToPlayer() <= DistanceToAttack) StartAttack();
    }

    protected virtual void StartAttack() => StartSequence(C_Attack());

    /// <summary>The kind's attack: <see cref="AttackPrelude"/>, its own steps, <see cref="AttackEnd"/>, then a rest in real time.</summary>
    protected virtual IEnumerator<Wait> C_Attack() { yield break; }

    protected override void FixedUpdate()
    {
        GameManager? gm = GameManager.Instance;
        if (!isActive || isDie || isAttack || gm == null || !gm.isStart) return;
        // The vertical part is the forward's, so walking replaces any falling speed.
        rigid.velocity = transform.forward * WalkSpeed;
        isMoving = true;
    }

    protected override void LateUpdate() => FighterMoves.FollowBody(transform, ghostModelTrasnform, bossAnimatior, isMoving);

    protected void AttackPrelude()
    {
        isDelayAttack = true;
        isMoving = false;
        isAttack = true;
        FighterMoves.Hold(rigid);
    }

    /// <summary>Ends the active part; the kind then waits out its rest in real time and clears <see cref="isDelayAttack"/>.</summary>
    protected void AttackEnd()
    {
        isAttack = false;
        FighterMoves.Release(rigid);
    }

    public void Die()
    {
        if (isDie) return;
        StartSequence(C_Die());
    }

    // A running attack is not stopped by the death; it ends on its own within a second or so.
    IEnumerator<Wait> C_Die()
    {
        isAttack = false;
        isDie = true;
        isMoving = false;
        col.enabled = false;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        bossAnimatior.SetTrigger("Dead");
        GameManager.Instance?.UpdateBigEnemy();
        yield return Wait.ForSeconds(1f);
        transform.parent?.gameObject.SetActive(false);
    }
}
