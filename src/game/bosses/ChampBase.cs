using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The body of behaviour the four boss kinds share: waking, walking at 12 while turning toward the player or away
/// from walls, the attack test, damage with a burst limit, the health bar, the level's boss gauge and the death.
/// Lives on the boss body (with its <see cref="Champ_Common"/>); the model is a sibling that follows after every
/// frame. Each kind supplies its full health and its attack.
/// </summary>
public abstract class ChampBase : Behaviour
{
    public const float WakeDistance = FighterMoves.WakeDistance;
    public const float WalkSpeed = FighterMoves.WalkSpeed;
    public const float NoTurnDistance = FighterMoves.NoTurnDistance;
    public const float TurnRate = FighterMoves.TurnRate;
    public const float WallProbeRadius = 2f;
    public const float WallProbeLength = 2f;
    /// <summary>Degrees per second of scaled time while turning away from a wall.</summary>
    public const float WallTurnSpeed = 360f;
    public const float RotateOutSeconds = 1f;
    /// <summary>Hits within one burst (each less than 1 s of real time after the previous) before the rest are refused.</summary>
    public const int BurstLimit = 10;
    public const float BurstWindow = 1f;
    public const float ModelDrop = FighterMoves.ModelDrop;

    public bool isActive;
    public bool isDie;
    public bool isMoving;
    public bool isAttack;
    public bool isDelayAttack;
    public float health;
    float maxHealth;
    [NotCloned] float DistanceToAttack = 18f;
    public Collider? col;
    public Rigidbody rigid = null!;
    public Transform ghostModelTrasnform = null!;
    public HitFlash? hitFlash;
    public Animator bossAnimatior = null!;
    public int layerWall;
    public Champ_Common? champ_Common;
    public Image healthBar = null!;
    /// <summary>The bar's height above the body, and how far from the top of the screen it keeps clear (the top strip).</summary>
    public float barHeight = 4f;
    public float barClearTop;
    bool IsLimitHit;
    int HitNumber;
    SequenceHandle C2_HitNumber;
    bool isWaitRotateToPlayer;
    SequenceHandle C2_RotateOut;
    float rotateOutUntil;

    static readonly List<RaycastHit> wallHits = new(8);

    /// <summary>40 for the sword and dog bosses, 20 for the archer and the mage.</summary>
    public abstract float FullHealth { get; }

    internal float MaxHealth => maxHealth;
    internal bool LimitHit => IsLimitHit;
    internal int BurstHits => HitNumber;
    internal bool WaitingAfterWallTurn => isWaitRotateToPlayer;

    /// <summary>The kind's own extra condition for starting an attack.</summary>
    protected virtual bool MayAttack => true;

    /// <summary>The mage places its bar every frame instead of every walking physics step.</summary>
    protected virtual bool BarFollowsEveryFrame => false;

    /// <summary>A bar kept under the top strip is placed once a frame, last, in <see cref="LateUpdate"/>.</summary>
    bool BarPlacedLate => barClearTop > 0f;

    protected override void Awake()
    {
        champ_Common = GetComponent<Champ_Common>();
    }

    protected override void Start()
    {
        health = maxHealth = FullHealth;
        GameManager gm = GameManager.Instance;
        if (gm != null)
        {
            gm.CurrentHealthIndex += health;
            gm.MaxHealIndex += maxHealth;
            gm.UpdateHealthBoss(0);
        }
        healthBar.fillAmount = health / maxHealth;
    }

    protected override void Update()
    {
        CheckActive();
        GameManager? gm = GameManager.Instance;
        // Once the archer is down the fail screen takes the middle of the screen, where a near boss's bar would cross it.
        if (gm?.playerMove is { isDead: true } && healthBar?.transform.parent is { } barHolder && barHolder.gameObject.activeSelf)
            barHolder.gameObject.SetActive(false);
        if (!isActive || isDie || isAttack || gm == null || !gm.isStart) return;
        RotateToPlayer();
        UpdateAttack();
        if (BarFollowsEveryFrame && !BarPlacedLate) HealthBarFollow();
    }

    void CheckActive()
    {
        if (isActive || !FighterMoves.PlayerNear(transform.position)) return;
        isActive = true;
        rigid.isKinematic = false;
    }

    /// <summary>Distance from the body to the player's physics body; +∞ without a player.</summary>
    protected float DistanceToPlayer() => FighterMoves.DistanceToPlayer(transform.position);

    void RotateToPlayer()
    {
        if (DistanceToPlayer() <= NoTurnDistance) return;
        if (IsCollisionWallForward(WallProbeLength))
        {
            transform.RotateAroundUp(WallTurnSpeed * Time.deltaTime);
            // Each frame with a wall ahead pushes the pause back; one sequence serves the whole turn.
            rotateOutUntil = Time.unscaledTime + RotateOutSeconds;
            if (!C2_RotateOut.IsRunning) C2_RotateOut = StartSequence(C_RotateOut());
        }
        if (!isWaitRotateToPlayer) FighterMoves.TurnToPlayer(transform);
    }

    protected bool IsCollisionWallForward(float _distance) =>
        Physics.SphereCastAll(transform.position, WallProbeRadius, transform.forward, _distance, layerWall, wallHits) > 0;

    // Turning toward the player resumes 1 s of real time after the last frame that found a wall ahead.
    IEnumerator<Wait> C_RotateOut()
    {
        isWaitRotateToPlayer = true;
        float left;
        while ((left = rotateOutUntil - Time.unscaledTime) > 0f) yield return Wait.ForRealSeconds(left);
        isWaitRotateToPlayer = false;
    }

    void UpdateAttack()
    {
        if (isAttack || isDelayAttack) return;
        if (DistanceToPlayer() > DistanceToAttack || !MayAttack) return;
        StartAttack();
    }

    protected virtual void StartAttack() => StartSequence(C_Attack());

    /// <summary>The kind's attack: <see cref="AttackPrelude"/>, its steps, <see cref="AttackTail"/>, then a real-time cool-down.</summary>
    protected abstract IEnumerator<Wait> C_Attack();

    protected void AttackPrelude()
    {
        isDelayAttack = true;
        isMoving = false;
        isAttack = true;
        FighterMoves.Hold(rigid);
    }

    protected void AttackTail()
    {
        isAttack = false;
        FighterMoves.Release(rigid);
    }

    protected override void FixedUpdate()
    {
        GameManager? gm = GameManager.Instance;
        if (!isActive || isDie || isAttack || gm == null || !gm.isStart) return;
        // Set anew every step, so the boss keeps walking through the cool-down after an attack.
        rigid.velocity = transform.forward * WalkSpeed;
        isMoving = true;
        if (!BarFollowsEveryFrame && !BarPlacedLate) HealthBarFollow();
    }

    // Where the top strip would hide the bar over its head, a boss's bar goes under its feet: it reads before the
    // boss does.
    public void HealthBarFollow() => HealthBars.FollowBelow(healthBar, ghostModelTrasnform, barHeight, barClearTop, BarLowest, underFeet: true);

    const float BarLowest = -1f;

    protected override void LateUpdate()
    {
        UpdatePositionModel();
        // Also while the boss waits, strikes or leaps: a bar left where the walk last put it crossed the top strip
        // and the screen's edges. Once the archer is down, Update has put the bar away for good.
        if (isDie || !BarPlacedLate) return;
        if (GameManager.Instance?.playerMove is { isDead: true }) return;
        HealthBars.FollowBelowOrHide(healthBar, ghostModelTrasnform, barHeight, barClearTop, BarLowest, underFeet: true);
    }

    protected virtual void UpdatePositionModel() => FighterMoves.FollowBody(transform, ghostModelTrasnform, bossAnimatior, isMoving);

    public void HitDamage()
    {
        if (IsLimitHit) return;
        StopSequence(C2_HitNumber);
        C2_HitNumber = StartSequence(C_HitNumber());
        health -= 1f;
        healthBar.fillAmount = health / maxHealth;
        GameManager.Instance?.UpdateHealthBoss(1);
        if (health > 0f) return;
        health = 0f;
        Die();
    }

    // Counts in real time: a burst held in slow motion is still limited to ten hits per real second.
    IEnumerator<Wait> C_HitNumber()
    {
        HitNumber++;
        if (HitNumber >= BurstLimit) IsLimitHit = true;
        yield return Wait.ForRealSeconds(BurstWindow);
        HitNumber = 0;
        IsLimitHit = false;
    }

    void Die()
    {
        if (isDie) return;
        StartSequence(C_Die());
    }

    /// <summary>The archer and the mage stop their running attack when they die; the sword and the dog let it finish.</summary>
    protected virtual void StopAttackOnDeath() { }

    IEnumerator<Wait> C_Die()
    {
        GameManager gm = GameManager.Instance;
        if (gm != null)
        {
            gm.BossLeft -= 1;
            if (gm.BossLeft == 0) gm.isClear = true;
        }
        StopAttackOnDeath();
        if (champ_Common != null) champ_Common.isDead = true;
        isAttack = false;
        isDie = true;
        isMoving = false;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        bossAnimatior.SetTrigger("Dead");
        hitFlash?.Play(0.6f);
        // The last boss goes out with a moment of its own.
        if (gm != null && gm.isClear) gm.BossFinisher(ghostModelTrasnform.position);
        yield return Wait.ForSeconds(1f);
        GameManager.Instance?.Complete();
        yield return Wait.ForSeconds(1f);
        transform.parent?.gameObject.SetActive(false);
    }
}
