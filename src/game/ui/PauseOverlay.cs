using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;

namespace Stillshot.Game;

/// <summary>
/// Pausing on the desktop. Escape, the window losing the focus or the application going to the background stops
/// the world (time scale 0) and shows a panel with resume and quit; nothing resumes by itself. The time scale that
/// was in force comes back on resume: 1, or the aiming slow-down if the finger is still held (if it was lifted
/// meanwhile, normal speed). Pausing works only while a level is being played.
/// </summary>
public sealed class PauseOverlay : Behaviour
{
    public static PauseOverlay? Instance;

    public GameObject panel = null!;
    public Button resumeButton = null!;
    public Button quitButton = null!;
    public bool isPaused;

    [NotCloned] float savedTimeScale = 1f;
    [NotCloned] float savedFixedDeltaTime = PlayerMove.NormalFixedDeltaTime;
    [NotCloned] bool savedFreezing;

    public static bool IsPaused => Instance != null && Instance.isPaused;

    /// <summary>Whether a level is under way (between the play tap and its end).</summary>
    public static bool CanPause
    {
        get
        {
            GameManager? gm = GameManager.Instance;
            return gm != null && gm.isStart && !gm.isComplete;
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!isPaused)
        {
            if ((Input.GetKeyDown(Key.Escape) || Input.focusLost) && CanPause) Pause();
        }
        else if (Input.GetKeyDown(Key.Escape)) Resume();
    }

    // Last in the frame: whatever ran in between (the player lifting the finger starts the restoring tweens,
    // the slow-motion effect writes the scale in real time) must not wake the world.
    protected override void LateUpdate()
    {
        if (isPaused) HoldStill();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !isPaused && CanPause) Pause();
    }

    public void Pause()
    {
        if (isPaused) return;
        isPaused = true;
        savedTimeScale = Time.timeScale;
        savedFixedDeltaTime = Time.fixedDeltaTime;
        savedFreezing = GameManager.Instance?.playerMove is { isFreezing: true };
        HoldStill();
        panel.SetActive(true);
    }

    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        panel.SetActive(false);
        PlayerMove? player = GameManager.Instance?.playerMove;
        // Frozen by the finger, and the finger has come up during the pause: back to normal speed, as a release would.
        if (savedFreezing && player != null && !player.isTouching)
        {
            Time.timeScale = 1f;
            Time.fixedDeltaTime = PlayerMove.NormalFixedDeltaTime;
        }
        else
        {
            Time.timeScale = savedTimeScale;
            Time.fixedDeltaTime = savedFixedDeltaTime;
        }
    }

    /// <summary>Quits the game as closing the window does: the quit step runs (the offline instant is stored).</summary>
    public void Quit()
    {
        Application.Quit();
    }

    static void HoldStill()
    {
        // Real-time tweens run on through a pause; the aiming ones would otherwise bring the scale back.
        Tween.Kill(PlayerMove.TimeScaleId);
        Tween.Kill(PlayerMove.FixedDeltaTimeId);
        Time.timeScale = 0f;
    }

    /// <summary>The overlay on a canvas of its own above every screen; hidden until play is paused.</summary>
    public static PauseOverlay Build()
    {
        var root = new GameObject("PauseOverlay");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.mode = CanvasMode.ScreenSpace;
        canvas.sortOrder = 100;
        root.AddComponent<RectTransform>().Stretch();
        PauseOverlay overlay = root.AddComponent<PauseOverlay>();

        GameObject panel = Layer(root, "Panel");
        Blocker(panel, "Shade", Shade);
        GameObject body = Layer(panel, "Body");
        body.AddComponent<PopIn>().from = 0.7f;
        Image card = ScreensKit.Panel(body, "Card", Center, new Vector2(0, 40), new Vector2(820, 900), PanelDark, 56);
        card.shade = 0.3f;
        Label(card.gameObject, "Title", "PAUSED", Top, new Vector2(0, -130), new Vector2(700, 170), 124, GoldText);

        overlay.resumeButton = Pill(card.gameObject, "Resume", "RESUME", Center, new Vector2(0, 20), new Vector2(600, 170), Primary, SpriteIcons.Play, 70);
        overlay.resumeButton.AddListener(overlay.Resume);
        overlay.resumeButton.gameObject.AddComponent<KeyShortcut>().key = Key.Enter;

        overlay.quitButton = Pill(card.gameObject, "Quit", "QUIT", Center, new Vector2(0, -200), new Vector2(600, 150), Danger, SpriteIcons.Close, 62);
        overlay.quitButton.AddListener(overlay.Quit);
        overlay.quitButton.gameObject.AddComponent<KeyShortcut>().key = Key.Q;

        Label(card.gameObject, "Keys", "ESC OR ENTER: RESUME     Q: QUIT", Bottom, new Vector2(0, 90), new Vector2(760, 60), 36,
            new Color(0.75f, 0.82f, 1f));

        overlay.panel = panel;
        panel.SetActive(false);
        return overlay;
    }
}
