/*
 * Carries a pooled arrow from launch to its return to the pool. ArrowPool takes an inactive
 * instance and calls Fly, which makes sure it is reset, places it and starts a short grace period.
 * From then on FixedUpdate moves it, LateUpdate updates its look and checks its distance from the
 * player, and OnTriggerEnter picks the outcome by the tag of the collider it meets. A hit goes
 * through StickInto, glass asks ArrowPool for further arrows, and a drop runs a timed sequence.
 * DisableArrow ends the flight by resetting the arrow and deactivating it, which frees it for
 * reuse.
 */
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// One player arrow. Flies level along its own forward with no physics forces: 40 units per real second with the
/// finger up, 1 while it is down. Sticks in what it hits, multiplies once at numbered glass, and drops harmlessly
/// at the archer's feet if it comes back while the finger is down.
/// </summary>
public sealed partial class ArrowArcher : Behaviour
{
    [Serializable]
    public class PositionGlass
    {
        public Transform xTransform = null!;
    }

    public const float FastSpeed = 40f;
    public const float HeldSpeed = 1f;
    public const float Range = 40f;
    static readonly Vector3 ParkedPosition = new(100, 100, 100);

    /// <summary>
    /// True once DisableArrow has reset the arrow; the next Fly then skips its own reset and clears
    /// this.
    /// </summary>
    public bool isRefresh;
    public bool isDropDown;
    public bool isHit;
    public bool isFly;
    public bool isInit;
    /// <summary>
    /// True when the arrow can no longer multiply: it has met glass or was born in it.
    /// </summary>
    public bool isGlass;
    public Rigidbody rigid = null!;
    public BoxCollider col = null!;
    public Transform arrowPoolParent = null!;
    public GameObject arrow = null!;
    /// <summary>Shown while the arrow flies at full speed.</summary>
    public GameObject? trail;
    /// <summary>Shown, breathing, while the arrow creeps with the finger held: the volley reads as loaded.</summary>
    public GameObject? glow;
    public static readonly Vector3 GlowScale = new(0.38f, 0.72f, 0.38f);
    public List<PositionGlass> ListPositionGlass = new();

    [NotCloned] InitSequence initRoutine = null!;
    [NotCloned] SequenceHandle initHandle;

    /// <summary>
    /// Needs the arrow to be under the pool's parent already: the parent found here is where
    /// RefreshArrow brings it back to from a target.
    /// </summary>
    protected override void Awake()
    {
        arrowPoolParent = transform.parent!;
        rigid.isKinematic = true;
        initRoutine = new InitSequence(this);
    }

    public void Fly(Vector3 pos, Vector3 dir, bool isArrow, bool _isGlass)
    {
        // The reset has to come before the lines below, because RefreshArrow clears isGlass and
        // isFly and moves the arrow to ParkedPosition.
        if (isRefresh) isRefresh = false;
        else RefreshArrow();
        isGlass = _isGlass;
        if (isArrow)
        {
            arrow.SetActive(true);
            col.center = Vector3.Zero;
            col.size = new Vector3(0.5f, 0.5f, 3f);
        }
        dir.Y = 0;
        isFly = true;
        transform.position = pos;
        transform.rotation = SpaceMath.LookRotation(dir);
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        // initRoutine is one object restarted for each flight, so a run still pending from an
        // earlier flight is stopped first.
        StopSequence(initHandle);
        initHandle = StartSequence(C_init());
    }

    IEnumerator<Wait> C_init() => initRoutine.Restart();

    // Grows in real time and ignores every contact for its first 0.2 real seconds.
    sealed class InitSequence : BeginThenEnd
    {
        readonly ArrowArcher arrow;
        public InitSequence(ArrowArcher arrow) { this.arrow = arrow; }

        protected override Wait Begin()
        {
            Tween.Scale(arrow.transform, 1f, 0.1f).SetUpdate(TweenUpdate.Real);
            arrow.isInit = true;
            return Wait.ForRealSeconds(0.2f);
        }

        protected override void End() => arrow.isInit = false;
    }

    protected override void FixedUpdate()
    {
        if (isDropDown || !isFly) return;
        // For example, a scaled step of 0.002 at time scale 0.1 is 0.02 real seconds: 0.02 units
        // held, 0.8 at full speed.
        float k = GameManager.Instance.playerMove.isTouching ? HeldSpeed : FastSpeed;
        // The step's scaled length over the time scale is its real length: the speed holds while slowed.
        float s = Time.deltaTime / PlayerMove.SafeTimeScale * k;
        transform.position += transform.forward * s;
    }

    protected override void LateUpdate()
    {
        UpdateLook();
        // A dropping arrow is left to C_DropDown, which returns it itself. The range check below
        // covers stuck arrows too, so one in a target far from the player also goes back to the
        // pool.
        if (isDropDown) return;
        PlayerMove player = GameManager.Instance.playerMove;
        if (Vector3.Distance(transform.position, player.playerRigidbody.transform.position) > Range) DisableArrow();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // At full speed the grace period covers about 0.2 * 40 = 8 units of flight, with the
        // finger held only 0.2.
        if (isInit) return;
        switch (other.tag)
        {
            case "Enemy":
            {
                if (isHit || isDropDown) return;
                // The Enemy is expected on the first child of the collider's grandparent; with any
                // other layout the arrow flies on.
                Transform? root = other.transform.parent?.parent;
                if (root == null || root.childCount == 0) return;
                Enemy? enemy = root.GetChild(0).GetComponent<Enemy>();
                if (enemy != null) Hit(enemy);
                return;
            }
            case "BodyStickman":
            {
                if (isDropDown) return;
                PlayerMove player = GameManager.Instance.playerMove;
                if (player.isTouching) DropDown();
                else Hit(player, other.transform);
                return;
            }
            case "BodyBoss":
                if (isDropDown) return;
                OnBodyBoss(other);
                return;
            case "BodyBossEnemy":
                if (isDropDown) return;
                OnBodyBossEnemy(other);
                return;
            case "Shield":
                if (isDropDown) return;
                HitShield(other);
                return;
            case "Glass":
            {
                if (isDropDown || isHit) return;
                GrassItem? glass = other.transform.parent?.GetComponent<GrassItem>();
                if (glass != null) GlassFunc(glass.Number);
                return;
            }
        }
    }

    void UpdateLook()
    {
        bool flying = isFly && !isDropDown;
        bool held = flying && GameManager.Instance.playerMove.isTouching;
        Show(trail, flying && !held && !isInit);
        Show(glow, held);
        if (held && glow != null)
        {
            // Swings between 0.86 and 1.14 about every 0.9 seconds (2π / 7). Unscaled time keeps
            // it moving while the game is slowed, and the X position puts arrows side by side out
            // of step.
            float breath = 1f + 0.14f * MathF.Sin(Time.unscaledTime * 7f + transform.position.X);
            glow.transform.localScale = GlowScale * breath;
        }
    }

    static void Show(GameObject? part, bool on)
    {
        if (part != null && part.activeSelf != on) part.SetActive(on);
    }

    // Bosses and armed enemies take arrows through their body triggers; their subsystem adds these
    // (HitBoss / HitEnemyBoss) in its own part of this class.
    partial void OnBodyBoss(Collider other);
    partial void OnBodyBossEnemy(Collider other);

    /// <summary>Stops the arrow and leaves it stuck in <paramref name="into"/>, moving with it.</summary>
    void StickInto(Transform into)
    {
        // StuckArrows reads isHit to tell whether the arrow is still in its target; clearing isFly
        // stops FixedUpdate from moving it.
        isHit = true;
        isFly = false;
        col.enabled = false;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        rigid.isKinematic = true;
        transform.SetParent(into, true);
    }

    public void Hit(Transform _t)
    {
        StickInto(_t);
        SoundEffects.Play(GameSounds.Hit);
    }

    /// <summary>Sticks in a crate or a shield board, which keeps only its latest arrows.</summary>
    public void HitShield(Collider shield)
    {
        Hit(shield.transform);
        // Handed over only after sticking: a catcher over its limit drops entries not stuck under
        // it, which would include this arrow.
        shield.GetComponent<ArrowCatcher>()?.TakeArrow(this);
    }

    public void Hit(Enemy _enemy)
    {
        StickInto(_enemy.anim.transform);
        SoundEffects.Play(GameSounds.Hit);
        _enemy.Dead(this);
    }

    public void Hit(PlayerMove _player, Transform _parent)
    {
        StickInto(_parent);
        SoundEffects.Play(GameSounds.Hit);
        _player.Dead(PlayerMove.DeathCause.OwnArrow);
    }

    public void GlassFunc(int numberX)
    {
        if (isGlass) return;
        // Set before the checks, so glass with an out-of-range number or no transform still uses
        // up the one multiplication.
        isGlass = true;
        if (numberX < 0 || numberX >= ListPositionGlass.Count) return;
        Transform? x = ListPositionGlass[numberX].xTransform;
        if (x == null) return;
        SoundEffects.Play(GameSounds.Multiply);
        // Each child yields one arrow and this one flies on, so three children make four in
        // flight.
        for (int i = 0; i < x.childCount; i++)
        {
            Transform c = x.GetChild(i);
            Vector3 from = c.childCount > 0 ? c.GetChild(0).position : c.position;
            ArrowPool.Instance.GenerateArrow(from, c.forward, true);
        }
    }

    public void DropDown()
    {
        if (!isDropDown) StartSequence(C_DropDown());
    }

    IEnumerator<Wait> C_DropDown()
    {
        GameManager.Instance.Vibration();
        // While this is set, FixedUpdate, the contacts and the range check leave the arrow alone,
        // so the tween has sole control of its position.
        isDropDown = true;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        rigid.isKinematic = true;
        rigid.useGravity = false;
        Vector3 p = transform.position;
        Tween.Move(transform, new Vector3(p.X, 0.1f, p.Z), 0.6f).SetUpdate(TweenUpdate.PhysicsStepReal);
        // The fall takes 0.6 seconds, so the arrow lies on the ground for about 0.2 before it goes
        // back.
        yield return Wait.ForRealSeconds(0.8f);
        isDropDown = false;
        DisableArrow();
    }

    public void DisableArrow()
    {
        isRefresh = true;
        RefreshArrow();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Undoes StickInto and DropDown. With isHit cleared and the target no longer its parent,
    /// StuckArrows stops counting the arrow and will not disable it during a later flight.
    /// </summary>
    public void RefreshArrow()
    {
        isGlass = false;
        isFly = false;
        isDropDown = false;
        isHit = false;
        transform.position = ParkedPosition;
        col.enabled = true;
        rigid.isKinematic = true;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        transform.SetParent(arrowPoolParent, true);
    }
}
