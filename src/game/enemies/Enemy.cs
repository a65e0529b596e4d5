using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The ordinary enemy, on the body (the root's first child). Pooled: a formation or a summon places the root,
/// activates it and registers the enemy. It has no physics callback of its own; <see cref="GameManager"/> steps
/// every registered enemy once per physics step.
/// </summary>
public class Enemy : Behaviour
{
    public enum EnemyType { ghost_0, ghost_1, ghost_2, ghost_3, ghost_4, ghost_5, ghost_6, ghost_7, ghost_8 }

    public const int EnemyLayer = 10;
    public const float WakeDistance = 30f;
    public const float ChaseSpeed = 8f;
    public const string ClipIdle = "K9_Idle";
    public const string ClipWalk = "K9_Walk-Sheathed";
    public const string ClipDead = "a_Dead";

    public int health;
    public bool isActive;
    public bool isDead;
    public bool isSpawnAnimation;
    public bool isHit;
    public float moveSpeed;
    public Vector3 startPosition;
    public InstancedAnimation anim = null!;
    public Collider col = null!;
    public Rigidbody rigid = null!;
    public Transform ghostModelTrasnform = null!;
    public HitFlash? hitFlash;
    public Collider col2 = null!;
    public EnemyGroup? enemyGroup;
    public EnemyType enemyType;
    public SequenceHandle ScaleDown;

    /// <summary>
    /// Arrow kills also show the red explosion and the floating score that sword kills show, so that every kill
    /// reads on screen. Set on the template; off gives the sword-only feedback.
    /// </summary>
    public bool arrowKillFeedback;

    /// <summary>Slowed-down play speeds the clips up partly: 1 + 0.2 / s.</summary>
    public static float WalkClipSpeed(float timeScale) => 1f + 1f / SafeScale(timeScale) * 0.2f;

    /// <summary>The chase partly compensates for slow motion: speed × (1 + 0.036 / s).</summary>
    public static float ChaseFactor(float timeScale) => 1f + 1f / SafeScale(timeScale) * 0.2f * 0.18f;

    // The factors divide by the time scale, which may be exactly 0 (a paused game).
    static float SafeScale(float s) => MathF.Max(s, 1e-4f);

    protected override void Awake()
    {
        startPosition = ghostModelTrasnform.localPosition;
    }

    // Every revival of a pooled copy runs it, so it is a plain call rather than a sequence of one step.
    protected override void OnEnable()
    {
        JoinEnabled();
        ResetState();
    }

    IEnumerator<Wait> C_Refresh()
    {
        ResetState();
        yield break;
    }

    void ResetState()
    {
        isActive = false;
        isDead = false;
        isSpawnAnimation = false;
        isHit = false;
        transform.localPosition = new Vector3(0f, 0.5f, 0f);
        transform.localRotation = SpaceMath.FromEuler(0f, 180f, 0f);
        ghostModelTrasnform.localPosition = startPosition;
        ghostModelTrasnform.localRotation = Quaternion.Identity;
        ghostModelTrasnform.localScale = Vector3.One;
        rigid.useGravity = true;
        rigid.isKinematic = false;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        col.isTrigger = false;
        col.enabled = true;
        col2.enabled = true;
        gameObject.layer = EnemyLayer;
        anim.Play(ClipIdle);
    }

    public void Refresh() => StartSequence(C_Refresh());

    /// <summary>Registers a freshly placed and activated enemy with the level.</summary>
    public void ActiveEnemy(bool _isActiveEnemyNow, EnemyGroup? _eg)
    {
        moveSpeed = ChaseSpeed;
        enemyGroup = _eg;
        rigid.isKinematic = true;
        health = 1;
        GameManager gm = GameManager.Instance;
        gm.listEnemy.Add(this);
        gm.TargetEnemy += 1;
        if (gm.levelType == GameManager.LevelType.Boss) AnimationSpawn();
        if (_isActiveEnemyNow) SetActiveNow();
    }

    public void AnimationSpawn() => StartSequence(C_AnimationSpawn());

    IEnumerator<Wait> C_AnimationSpawn()
    {
        col.enabled = false;
        col2.enabled = false;
        // With its colliders off nothing holds the body up; it waits without gravity until they are back.
        rigid.useGravity = false;
        rigid.velocity = Vector3.Zero;
        isSpawnAnimation = true;
        Vector3 p = ghostModelTrasnform.localPosition;
        ghostModelTrasnform.localPosition = new Vector3(p.X, -6f, p.Z);
        Tween.LocalMove(ghostModelTrasnform, new Vector3(p.X, -0.1f, p.Z), 1f).SetEase(Ease.OutQuad);
        yield return Wait.ForSeconds(1f);
        col.enabled = true;
        col2.enabled = true;
        rigid.useGravity = true;
        isSpawnAnimation = false;
    }

    public void SetActiveNow()
    {
        isActive = true;
        rigid.isKinematic = false;
        anim.CrossFade(ClipWalk, 0.1f);
    }

    /// <summary>
    /// Steps the enemies registered before this physics step, in order: those registered during it wait for the
    /// next one, and deaths may shorten the list meanwhile. Each one's objects are asked for a few enemies ahead,
    /// so a large crowd's cache misses overlap instead of queueing.
    /// </summary>
    public static void StepAll(List<Enemy> list)
    {
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            int n = list.Count;
            if (i + 6 < n) MemoryHints.Prefetch(list[i + 6]);
            if (i + 4 < n)
            {
                Enemy ahead = list[i + 4];
                MemoryHints.Prefetch(ahead.gameObject);
                MemoryHints.Prefetch(ahead.rigid);
            }
            if (i + 2 < n)
            {
                Enemy ahead = list[i + 2];
                MemoryHints.Prefetch(ahead.transform, 3);
                MemoryHints.PrefetchPhysicsBody(ahead.rigid);
            }
            if (i + 1 < n) MemoryHints.PrefetchPhysicsBodyData(list[i + 1].rigid);
            list[i].FixedUpdateStep();
        }
    }

    public void FixedUpdateStep()
    {
        GameManager gm = GameManager.Instance;
        if (!gm.isStart || gm.isComplete || isSpawnAnimation || isDead) return;
        PlayerMove? player = gm.playerMove;
        if (player == null) return;
        Vector3 target = player.transform.position;
        CheckActive(target);
        FollowPlayer(target);
    }

    void CheckActive(Vector3 playerPosition)
    {
        if (isActive) return;
        isActive = Vector3.Distance(transform.position, playerPosition) < WakeDistance;
        if (!isActive) return;
        rigid.isKinematic = false;
        anim.CrossFade(ClipWalk, 0.1f);
        enemyGroup?.ActiveAllEnemy();
    }

    void FollowPlayer(Vector3 playerPosition)
    {
        if (isDead || !isActive) return;
        Vector3 body = transform.position;
        // The vertical velocity takes part in the normalisation, so a falling enemy advances more slowly. An upward
        // push (two bodies pressed together) is not carried on: renormalised step after step it would lift the enemy
        // off into the sky, out of reach for good.
        float vy = MathF.Min(rigid.velocity.Y, 0f);
        var v = new Vector3(playerPosition.X - body.X, vy, playerPosition.Z - body.Z);
        v = SpaceMath.NormalizedOrZero(v);
        rigid.velocity = v * moveSpeed * ChaseFactor(Time.timeScale);
    }

    // What this enemy last set its clips' speed to; nothing else sets it. NaN until the first frame sets it.
    float clipSpeedSet = float.NaN;

    /// <summary>
    /// What each enabled enemy does after the frame's posing: its clips' speed, and its model following the body
    /// and turning toward the archer. Nothing in it reads what another enemy or another behaviour's late update
    /// writes, and nothing it writes is read by them, so the crowd does it in one batch (see <see cref="TurnAll"/>)
    /// instead of each in its own place of the late update pass (<see cref="EnemyCrowd"/>).
    /// </summary>
    internal void LateStep()
    {
        float s = Time.timeScale;
        // Set only when it changes (the time scale rarely does): a crowd's animation components stay out of the cache.
        float clipSpeed = isDead ? 1f / SafeScale(s) : WalkClipSpeed(s);
        if (clipSpeed != clipSpeedSet)
        {
            anim.speed = clipSpeed;
            clipSpeedSet = clipSpeed;
        }

        GameManager gm = GameManager.Instance;
        if (isSpawnAnimation || isDead || gm.isComplete) return;

        Vector3 body = transform.localPosition;
        Vector3 model = ghostModelTrasnform.localPosition;
        ghostModelTrasnform.localPosition = new Vector3(body.X, model.Y, body.Z);

        PlayerMove? player = gm.playerMove;
        if (player == null) return;
        Vector3 here = transform.position;
        Vector3 there = player.transform.position;
        var d = new Vector3(there.X - here.X, 0f, there.Z - here.Z);
        if (d.LengthSquared() < 1e-8f) return;
        Quaternion look = SpaceMath.LookRotation(d);
        float t = (1f + 1f / SafeScale(s) * 0.14f) * Time.deltaTime * 4f;
        ghostModelTrasnform.rotation = SpaceMath.Lerp(ghostModelTrasnform.rotation, look, t);
    }

    // Every enabled enemy, in no particular order: each one's late step depends on nothing of the others'.
    static readonly List<Enemy> enabledEnemies = new(1024);
    [NotCloned] int enabledSlot = -1;

    void JoinEnabled()
    {
        if (enabledSlot >= 0) return;
        enabledSlot = enabledEnemies.Count;
        enabledEnemies.Add(this);
        EnemyCrowd.EnsureInScene();
    }

    void LeaveEnabled()
    {
        int i = enabledSlot;
        if (i < 0) return;
        int last = enabledEnemies.Count - 1;
        Enemy moved = enabledEnemies[last];
        enabledEnemies[i] = moved;
        moved.enabledSlot = i;
        enabledEnemies.RemoveAt(last);
        enabledSlot = -1;
    }

    protected override void OnDisable() => LeaveEnabled();

    protected override void OnDestroy() => LeaveEnabled();

    /// <summary>Enemies enabled now; for tests.</summary>
    internal static int EnabledCount => enabledEnemies.Count;

    /// <summary>
    /// Crowds at least this large do their late steps on the posing's workers as well as this thread; below it the
    /// hand-over costs more than it saves.
    /// </summary>
    internal static int ParallelTurn { get; set; } = 500;

    static readonly LateJob lateJob = new();

    /// <summary>
    /// The late step of every enabled enemy, from <see cref="EnemyCrowd"/>'s late update, split over the shared workers
    /// for a large crowd. What they all read and would otherwise work out lazily on first read (the archer's
    /// place, the still holder of the enemies' roots) is worked out here first, so the split steps only read it.
    /// </summary>
    internal static void TurnAll()
    {
        List<Enemy> list = enabledEnemies;
        int n = list.Count;
        if (n == 0) return;
        _ = GameManager.Instance?.playerMove?.transform.position;
        Transform? holder = list[0].transform.parent?.parent;
        if (holder != null)
        {
            _ = holder.localToWorldMatrix;
            _ = holder.rotation;
        }
        LateJob job = lateJob;
        if (job.failed.Length < n) job.failed = new Exception?[Math.Max(n, job.failed.Length * 2)];
        job.list = list;
        try { ParallelJobs.Shared.For(n, job, ParallelTurn); }
        finally { job.list = null; }
        for (int i = 0; i < n; i++)
        {
            if (job.failed[i] is not { } e) continue;
            job.failed[i] = null;
            list[i].ReportException(e);
        }
    }

    sealed class LateJob : IRangeJob
    {
        public List<Enemy>? list;
        public Exception?[] failed = Array.Empty<Exception?>();

        public void Run(int start, int end)
        {
            List<Enemy> enemies = list!;
            for (int i = start; i < end; i++)
            {
                if (i + 2 < end) MemoryHints.Prefetch(enemies[i + 2].ghostModelTrasnform);
                Enemy e = enemies[i];
                // As the late update pass would: skipped once its object is destroyed or switched off.
                if (!e.isActiveAndEnabled || e.gameObject.IsDestroyed) continue;
                try { e.LateStep(); }
                catch (Exception x) { failed[i] = x; }
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("SwordTrigger")) HitDamage();
        else if (other.CompareTag("BodyStickman")) GameManager.Instance.playerMove?.Dead(PlayerMove.DeathCause.EnemyTouch);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.CompareTag("SwordTrigger")) HitDamage();
    }

    void HitDamage()
    {
        PlayerMove? player = GameManager.Instance.playerMove;
        if (isDead || (player != null && player.isDead)) return;
        StartSequence(C_HitDamage());
    }

    IEnumerator<Wait> C_HitDamage()
    {
        if (isHit) yield break;
        health -= DataManager.Instance.LevelPowerUp + 1;
        Tween.Scale(ghostModelTrasnform, new Vector3(1.3f), 0.02f);
        isHit = true;
        yield return Wait.ForSeconds(0.02f);

        isHit = false;
        PlayerMove? player = GameManager.Instance.playerMove;
        if (player != null && player.eStatusWitch == PlayerMove.enumStatusWitch.RotateAttack) health = 0;
        else if (health > 0)
        {
            StopSequence(ScaleDown);
            ScaleDown = StartSequence(C_ScaleDown());
            yield break;
        }

        isDead = true;
        Tween.Scale(ghostModelTrasnform, new Vector3(1.9f), 0.02f);
        yield return Wait.ForSeconds(0.02f);
        Tween.Scale(ghostModelTrasnform, Vector3.One, 0.02f);
        yield return Wait.ForSeconds(0.04f);

        GameManager.Instance.UpdateEnemy(this);
        Vector3 at = transform.position;
        GameManager.Instance.RedExplosionEffect(at);
        ShowScore(at);
        HideEnemy();
    }

    IEnumerator<Wait> C_ScaleDown()
    {
        yield return Wait.ForSeconds(0.1f);
        if (!isHit) ghostModelTrasnform.localScale = Vector3.One;
    }

    void ShowScore(Vector3 at)
    {
        GameObject? label = PoolManager.Instance?.GetObject(PoolManager.NameObject.PlusScore);
        if (label == null) return;
        Text? text = label.GetComponentInChildren<Text>(true);
        if (text != null) text.text = ScoreText(enemyType);
        label.GetComponent<PlusScore>()?.PlaceAt(at);
        label.SetActive(true);
    }

    static readonly string[] scoreTexts = { "+1", "+2", "+3", "+4", "+5", "+6", "+7", "+8", "+9" };

    public static string ScoreText(EnemyType type)
    {
        int i = (int)type;
        return i >= 0 && i < scoreTexts.Length ? scoreTexts[i] : "+" + (i + 1).ToString();
    }

    /// <summary>Puts the enemy back in its pool, and every arrow stuck in it back in theirs.</summary>
    public void HideEnemy()
    {
        stuckArrows?.ReleaseAll();
        Transform? root = transform.parent;
        if (root != null) root.gameObject.SetActive(false);
        else gameObject.SetActive(false);
    }

    /// <summary>An arrow has stuck itself into this enemy.</summary>
    public void Dead(ArrowArcher arc)
    {
        // Arrows of one volley strike in the same step: those after the first stick as well and must leave with the body.
        stuckArrows ??= new StuckArrows(transform.parent ?? transform);
        stuckArrows.Add(arc);
        if (isDead) return;
        dying ??= new DeadSequence(this);
        dying.arrow = arc;
        StartSequence(dying.Restart());
    }

    [NotCloned] DeadSequence? dying;
    [NotCloned] StuckArrows? stuckArrows;

    // One per enemy, rewound for every kill: a crowd dies many times a second.
    sealed class DeadSequence : BeginThenEnd
    {
        readonly Enemy enemy;
        public ArrowArcher arrow = null!;
        public DeadSequence(Enemy enemy) { this.enemy = enemy; }

        protected override Wait Begin()
        {
            enemy.DyingStarts(arrow);
            return Wait.ForRealSeconds(DeadSeconds);
        }

        protected override void End()
        {
            arrow.DisableArrow();
            enemy.HideEnemy();
        }
    }

    // Runs in real time: the kill lasts 0.82 s on the clock whatever the time scale.
    const float DeadSeconds = 0.82f;

    void DyingStarts(ArrowArcher arc)
    {
        isDead = true;
        SoundEffects.Play(GameSounds.Death);
        col.enabled = false;
        col2.enabled = false;
        rigid.isKinematic = true;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        anim.Play(ClipDead);
        hitFlash?.Play();
        GameManager.Instance.UpdateEnemy(this);
        if (arrowKillFeedback)
        {
            Vector3 at = transform.position;
            GameManager.Instance.RedExplosionEffect(at);
            ShowScore(at);
        }

        Transform arrow = arc.transform;
        Tween.LocalRotate(arrow, arrow.localEulerAngles + new Vector3(90f, 0f, 0f), 0.8f).SetUpdate(TweenUpdate.Real);
        Tween.LocalMoveY(arrow, 0.2f, 0.8f).SetUpdate(TweenUpdate.Real);
    }
}
