using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// Every screen of the game on one canvas, back to front: the HUD of a level (level label, progress bar with its
/// marker, kill counter, tutorial hint, joystick), the boss frame and fever text, the main menu, the skin shop,
/// the offline earnings pop-up, and the complete and fail screens. The scene wires their buttons.
/// </summary>
public sealed class GameScreens
{
    /// <summary>The marker slides between these anchored x positions (reference pixels) as the bar fills.</summary>
    public const float MarkerLeft = -243f;
    public const float MarkerRight = 243f;
    /// <summary>The top strip's height in reference pixels (of 1920): what the fight stays below.</summary>
    public const float StripHeight = 180f;

    public GameObject Canvas { get; private set; } = null!;
    public GameObject InGameUI { get; private set; } = null!;
    public GameObject MainMenuUI => Menu.MainMenuUI;
    public GameObject CompleteUI => End.CompleteUI;
    public GameObject FailUI => End.FailUI;
    public Text LevelText { get; private set; } = null!;
    public Text EnemyText { get; private set; } = null!;
    public Text TutorialText { get; private set; } = null!;
    public Image ProgressFill { get; private set; } = null!;
    public RectTransform Marker { get; private set; } = null!;
    public Joystick Joystick { get; private set; } = null!;
    public Button PlayButton => Menu.TapToPlay;
    public Button ContinueButton => End.Collect;
    public Button ReloadButton => End.Reload;

    public ScreensMenu Menu { get; private set; } = null!;
    public ScreensEnd End { get; private set; } = null!;
    public ShopWindow Shop { get; private set; } = null!;

    static readonly Color BarTrack = new(0.07f, 0.09f, 0.19f, 0.62f);
    static readonly Color BarFill = Color.FromHex("#FFC93C");
    static readonly Color Navy = Color.FromHex("#1B2A66");

    public static GameScreens Build(UIManager ui)
    {
        var s = new GameScreens();
        s.Canvas = new GameObject("Canvas");
        s.Canvas.AddComponent<Canvas>().mode = CanvasMode.ScreenSpace;
        s.Canvas.AddComponent<RectTransform>().Stretch();

        s.BuildInGame();
        s.End = new ScreensEnd();
        s.End.BuildOverlays(s.Canvas);
        s.Menu = ScreensMenu.Build(s.Canvas);
        s.Shop = ShopWindow.Build(s.Canvas, ui.shopPlayer, ui.shopBall);
        s.End.BuildOffline(s.Canvas);
        s.End.BuildComplete(s.Canvas);
        s.End.BuildFail(s.Canvas);
        return s;
    }

    void BuildInGame()
    {
        InGameUI = Layer(Canvas, "InGameUI");

        // The joystick comes first so everything else draws over it.
        GameObject stick = Child(InGameUI, "Joystick");
        stick.AddComponent<RectTransform>().Stretch();
        Joystick = stick.AddComponent<Joystick>();

        // One slim strip along the top (about a tenth of the height): the label, then the bar with the kill
        // counter beside its goal. No plates behind them: the fight shows through, the outlines keep them legible.
        LevelText = Label(InGameUI, "LevelText", "LEVEL 1", Top, new Vector2(0, -54), new Vector2(560, 84), 66);
        LevelText.autoSize = false;
        LevelText.outlineColor = Navy;

        // Progress bar: a dark track with a light rim, a gold fill, the sliding marker, and the goal at the far end.
        float width = MarkerRight - MarkerLeft + 40;
        RectTransform barRect = Rect(InGameUI, "ProgressBar", Top, new Vector2(-40, -134), new Vector2(width, 40));
        Frame(barRect.gameObject, "Rim", new Vector2(width + 10, 50), new Color(1, 1, 1, 0.85f), 25, 5);
        Image track = barRect.gameObject.AddComponent<Image>();
        track.color = BarTrack;
        track.cornerRadius = 20;
        track.shade = 0;
        Picture(barRect.gameObject, "Goal", SpriteIcons.Star, Center, new Vector2(width * 0.5f + 36, 2), new Vector2(72, 72));
        ProgressFill = Panel(barRect.gameObject, "Fill", Center, Vector2.Zero, new Vector2(width - 12, 28), BarFill, 14);
        ProgressFill.fill = ImageFill.Horizontal;
        ProgressFill.fillAmount = 0;
        Image marker = Panel(barRect.gameObject, "Marker", Center, new Vector2(MarkerLeft, 0), new Vector2(58, 58), Color.White, 29);
        marker.borderWidth = 8;
        Panel(marker.gameObject, "Dot", Center, Vector2.Zero, new Vector2(26, 26), Danger, 13);
        Marker = marker.GetComponent<RectTransform>()!;

        // The kill counter (boss levels hide it: the bar is then the bosses' gauge).
        EnemyText = Label(InGameUI, "EnemyText", "0/0", Top, new Vector2(width * 0.5f + 160, -134), new Vector2(200, 64), 50,
            align: TextAlign.Left);
        EnemyText.autoSize = false;
        EnemyText.outlineColor = Navy;

        // The tutorial hint stands just under the strip, over the far road, so it never crosses the enemies at aim reach;
        // its hand shows where a mouse press starts the joystick, low and to the right of the archer (which a lean brings
        // down that far), and only while the mouse is what plays and no press is under way.
        TutorialText = Label(InGameUI, "TutorialText", "", Top, new Vector2(0, -330), new Vector2(1000, 120), 58);
        TutorialText.outlineColor = Navy;
        Image hand = Picture(TutorialText.gameObject, "Hand", SpriteIcons.Hand, Center, new Vector2(300, -1200), new Vector2(130, 130));
        hand.gameObject.AddComponent<Sway>().offset = new Vector2(90, 0);
        PointerHint handHint = hand.gameObject.AddComponent<PointerHint>();
        handHint.joystick = Joystick;
        TutorialText.gameObject.SetActive(false);
    }
}
