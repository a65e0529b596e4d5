using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;

namespace Stillshot.Game;

/// <summary>
/// Pausing on the desktop. Escape, the window losing the focus or the application going to the background stops
/// the world through the engine's clock and shows a panel with resume and quit; nothing resumes by itself. The time
/// scale is not touched, so resuming brings back whatever was in force (the aiming slow-down while the finger is
/// still held). Pausing works only while a level is being played. The panel's canvas runs while paused.
/// </summary>
public sealed class PauseOverlay : Behaviour
{
    public static PauseOverlay? Instance;

    public GameObject panel = null!;
    public Button resumeButton = null!;
    public Button quitButton = null!;
    public bool isPaused;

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
        if (isPaused) Time.Resume(this);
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

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !isPaused && CanPause) Pause();
    }

    public void Pause()
    {
        if (isPaused) return;
        isPaused = true;
        Time.Pause(this);
        panel.SetActive(true);
    }

    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        panel.SetActive(false);
        Time.Resume(this);
    }

    /// <summary>Quits the game as closing the window does: the quit step runs (the offline instant is stored).</summary>
    public void Quit()
    {
        Application.Quit();
    }

    /// <summary>The overlay on a canvas of its own above every screen; hidden until play is paused.</summary>
    public static PauseOverlay Build()
    {
        PauseOverlay overlay = Window<PauseOverlay>("PauseOverlay", 100, new Vector2(820, 900), out GameObject panel, out GameObject card);
        overlay.GetComponent<Canvas>()!.runsWhilePaused = true;
        Label(card, "Title", "PAUSED", Top, new Vector2(0, -130), new Vector2(700, 170), 124, GoldText);

        overlay.resumeButton = Pill(card, "Resume", "RESUME", Center, new Vector2(0, 20), new Vector2(600, 170), Primary, SpriteIcons.Play, 70);
        overlay.resumeButton.AddListener(overlay.Resume);
        overlay.resumeButton.gameObject.AddComponent<KeyShortcut>().key = Key.Enter;

        overlay.quitButton = Pill(card, "Quit", "QUIT", Center, new Vector2(0, -200), new Vector2(600, 150), Danger, SpriteIcons.Close, 62);
        overlay.quitButton.AddListener(overlay.Quit);
        overlay.quitButton.gameObject.AddComponent<KeyShortcut>().key = Key.Q;

        Label(card, "Keys", "ESC OR ENTER: RESUME     Q: QUIT", Bottom, new Vector2(0, 90), new Vector2(760, 60), 36, CaptionText);

        overlay.panel = panel;
        panel.SetActive(false);
        return overlay;
    }
}
