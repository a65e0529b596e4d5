using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The archer. Its object is the physics root; the visible rig (<see cref="witch"/>) is a separate object that
/// follows the root every physics step, and the root takes the rig's facing. One player lives for one level.
/// Movement, camera glide and arrows divide by the time scale so they keep their real-time speed while slowed.
/// </summary>
public sealed partial class PlayerMove : Behaviour
{
    public enum enumStatusWitch { Idle = 0, Move = 1, RotateAttack = 2 }

    public Vector3 SwipeDirection;
    public bool isWin;
    public bool isTouching;
    public bool isShoot;
    public bool isMoving;
    public bool isTarget;
    public bool isDead;
    public bool isFreezing;
    public bool isRotateToEnemy;
    public enumStatusWitch eStatusWitch;
    public float moveSpeed = 4f;
    public float moveAim = 1f;
    public float moveSpeedFixed;
    public Rigidbody playerRigidbody = null!;
    public Animator anim_1 = null!;
    public Animator anim_2 = null!;
    public Transform arrow_jnt_1 = null!;
    public Transform arrow_jnt_2 = null!;
    public Animator anim = null!;
    public Transform witch = null!;
    public Transform arrow_jnt = null!;
    public Transform? targetEnemy;
    public MeshRenderer char2_smr = null!;
    public MeshRenderer cloak2_smr = null!;
    public Mesh[] charactorMesh = Array.Empty<Mesh>();
    public Mesh[] cloakMesh = Array.Empty<Mesh>();
    public GameObject[] bows_1 = Array.Empty<GameObject>();
    public GameObject[] bows_2 = Array.Empty<GameObject>();
    public int layerEnemy;
    public SequenceHandle RotateToEnemy;
    /// <summary>Arrows loosed during the current (or the last) hold of time: the volley the release lets fly.</summary>
    [NotCloned] public int loadedArrows;

    /// <summary>Time scale used as a divisor: a scale of exactly 0 would give infinite speeds.</summary>
    internal static float SafeTimeScale => Math.Max(Time.timeScale, 1e-4f);

    protected override void Awake()
    {
        GameManager.Instance.playerMove = this;
        rotateToEnemyRoutine = new RotateToEnemySequence(this);
        shootRoutine = new ShootSequence(this);
    }

    protected override void Start()
    {
        eStatusWitch = enumStatusWitch.Idle;
        moveSpeedFixed = moveSpeed * (1f / SafeTimeScale);
    }

    protected override void Update()
    {
        if (!isDead) UpdateTouch();
    }

    public void UpdateTouch()
    {
        // A tap inside one frame brings both edges: the finger ends up lifted.
        if (Input.GetPointerDown())
        {
            isTouching = true;
        }
        if (Input.GetPointerUp())
        {
            isTouching = false;
            if (isFreezing) UnFreeze_TimeScale();
        }
    }

    protected override void FixedUpdate()
    {
        if (isDead || isWin) return;
        UpdateFreeze();
        MovePlayer();
        UpdateAnimationState();
        UpdateShoot();
        WitchUpdate();
        CameraFollow();
    }

    protected override void LateUpdate()
    {
        if (!GameOptions.Current.DebugKeys) return;
        if (Input.GetKeyDown(Key.A))
        {
            isMoving = true;
            isTarget = true;
            anim.SetTrigger("Shoot");
        }
    }

    void MovePlayer()
    {
        GameManager gm = GameManager.Instance;
        if (gm.isComplete || !gm.isStart || isDead) return;
        Joystick joystick = gm.joystick;
        SwipeDirection.X = joystick.Horizontal;
        SwipeDirection.Z = joystick.Vertical;
        playerRigidbody.velocity = SwipeDirection * moveSpeedFixed * moveAim * (1f / SafeTimeScale);
        isMoving = SwipeDirection.Length() != 0f;
    }

    void UpdateAnimationState()
    {
        if (isDead) return;
        anim.SetBool("IsTarget", isTarget);
        anim.SetBool("IsMoving", isMoving);
        anim.SetBool("IsTouching", isTouching);
        Vector3 v = transform.InverseTransformDirection(SpaceMath.NormalizedOrZero(SwipeDirection));
        anim.SetFloat("Velocity X", v.X);
        anim.SetFloat("Velocity Z", v.Z);
    }

    void CameraFollow()
    {
        if (isDead) return;
        Vector3 p = PositionCamera();
        Transform rig = GameManager.Instance.offsetCamera;
        // 3 × the real time of the step: the glide keeps its pace while the game is slowed.
        float t = SpaceMath.Clamp01(Time.deltaTime * 3f / SafeTimeScale);
        rig.position = Vector3.Lerp(rig.position, p, t);
    }

    /// <summary>Puts the camera rig where its glide is headed, at once: under a cover the glide shows nothing.</summary>
    public void PlaceCamera()
    {
        if (isDead) return;
        GameManager.Instance.offsetCamera.position = PositionCamera();
    }

    Vector3 PositionCamera()
    {
        Vector3 b = playerRigidbody.transform.position;
        // The last boss falling: a third of the way toward it keeps both it and the archer in view (the rig's
        // point sits low on the screen).
        if (GameManager.Instance.cameraFocus is Vector3 focus) return Vector3.Lerp(b, focus, 0.3f);
        if (isRotateToEnemy && targetEnemy != null && !targetEnemy.IsDestroyed)
            return (b + (b + targetEnemy.position) / 2f) / 2f;
        return b;
    }
}
