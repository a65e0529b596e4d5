/*
 * Builds the HUD and the menu, complete and fail screens as one tree under a single screen-space
 * canvas, and keeps references to the parts other code needs. Build makes the canvas, then runs
 * one step per screen, and small static helpers create the labels, boxes and buttons. The scene
 * builder then passes the screen roots to the UIManager and the joystick, bar, marker and texts to
 * the GameManager. Once built, nothing here updates a widget; button presses go straight to the
 * UIManager.
 */
using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The HUD of a level (level label, progress bar with its marker, kill counter, tutorial hint, joystick) and the
/// first cut of the screens: main menu, complete and fail panels.
/// </summary>
public sealed class GameScreens
{
    /// <summary>The marker slides between these anchored x positions (reference pixels) as the bar fills.</summary>
    public const float MarkerLeft = -243f;
    /// <summary>
    /// The span, 243 - (-243) = 486, also sizes the bar (526) and its fill (514). Both are centred
    /// on the point the marker is measured from, so the two ends must stay mirror images of each
    /// other.
    /// </summary>
    public const float MarkerRight = 243f;

    /// <summary>
    /// These stay null until Build has run its steps, whatever the non-null types say, so take an
    /// instance from Build and not from the constructor.
    /// </summary>
    public GameObject Canvas { get; private set; } = null!;
    public GameObject InGameUI { get; private set; } = null!;
    public GameObject MainMenuUI { get; private set; } = null!;
    public GameObject CompleteUI { get; private set; } = null!;
    public GameObject FailUI { get; private set; } = null!;
    public Text LevelText { get; private set; } = null!;
    public Text EnemyText { get; private set; } = null!;
    public Text TutorialText { get; private set; } = null!;
    public Image ProgressFill { get; private set; } = null!;
    public RectTransform Marker { get; private set; } = null!;
    public Joystick Joystick { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Button ContinueButton { get; private set; } = null!;
    public Button ReloadButton { get; private set; } = null!;

    static readonly Color Primary = Color.FromHex("#4CC35A");
    static readonly Color Danger = Color.FromHex("#E2554F");
    static readonly Color Panel = new(0.10f, 0.13f, 0.22f, 0.72f);
    static readonly Color BarBack = new(0.12f, 0.14f, 0.22f, 0.55f);
    static readonly Color BarFill = Color.FromHex("#FFC93C");

    /// <summary>
    /// The canvas must exist before the steps, which hang their screens under it, and later screens
    /// draw over earlier ones, so the end panels cover the HUD. ui must not be null, because the
    /// buttons bind to its methods here.
    /// </summary>
    public static GameScreens Build(UIManager ui)
    {
        var s = new GameScreens();
        s.Canvas = new GameObject("Canvas");
        s.Canvas.AddComponent<Canvas>().mode = CanvasMode.ScreenSpace;
        s.Canvas.AddComponent<RectTransform>().Stretch();

        s.BuildInGame();
        s.BuildMainMenu(ui);
        s.BuildComplete(ui);
        s.BuildFail(ui);
        return s;
    }

    static GameObject Screen(GameObject canvas, string name)
    {
        GameObject screen = Child(canvas, name);
        screen.AddComponent<RectTransform>().Stretch();
        return screen;
    }

    /// <summary>
    /// Position is an offset from the anchor, with y pointing up: under a top anchor (0.5, 1), y =
    /// -150 lies 150 below the screen's top edge.
    /// </summary>
    static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        RectTransform rt = UiChild(parent, name, anchor, position, size);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Color.White;
        t.outline = true;
        t.shadow = true;
        return t;
    }

    static Image Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner)
    {
        RectTransform rt = UiChild(parent, name, anchor, position, size);
        Image image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = corner;
        return image;
    }

    static Button MakeButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        // Half the height as corner radius rounds the ends fully: a button 170 high gets 85.
        Image image = Box(parent, name, anchor, position, size, color, size.Y * 0.5f);
        image.raycastTarget = true;
        Button button = image.gameObject.AddComponent<Button>();
        button.AddListener(onClick);
        RectTransform captionRect = UiChild(image.gameObject, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, 4), size);
        Text text = captionRect.gameObject.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 62;
        text.color = Color.White;
        text.outline = true;
        return button;
    }

    void BuildInGame()
    {
        InGameUI = Screen(Canvas, "InGameUI");
        var top = new Vector2(0.5f, 1f);

        // The joystick comes first so everything else draws over it.
        GameObject stick = Child(InGameUI, "Joystick");
        stick.AddComponent<RectTransform>().Stretch();
        Joystick = stick.AddComponent<Joystick>();

        LevelText = Label(InGameUI, "LevelText", "LEVEL 1", top, new Vector2(0, -150), new Vector2(700, 110), 76);

        Image bar = Box(InGameUI, "ProgressBar", top, new Vector2(0, -262), new Vector2(MarkerRight - MarkerLeft + 40, 40), BarBack, 20);
        // 514 by 28 inside a 526 by 40 track leaves an even rim of 6 on every side.
        RectTransform fillRect = UiChild(bar.gameObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MarkerRight - MarkerLeft + 28, 28));
        ProgressFill = fillRect.gameObject.AddComponent<Image>();
        ProgressFill.color = BarFill;
        ProgressFill.cornerRadius = 14;
        ProgressFill.fill = ImageFill.Horizontal;
        // Zero matches the marker's start at MarkerLeft. The fill's ends lie at -257 and 257, 14
        // beyond the marker's, and at one half both meet at x = 0.
        ProgressFill.fillAmount = 0;
        Image marker = Box(bar.gameObject, "Marker", new Vector2(0.5f, 0.5f), new Vector2(MarkerLeft, 0), new Vector2(64, 64), Color.White, 32);
        marker.borderWidth = 8;
        Box(marker.gameObject, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), Danger, 15);
        Marker = marker.GetComponent<RectTransform>()!;

        EnemyText = Label(InGameUI, "EnemyText", "0/0", top, new Vector2(0, -340), new Vector2(420, 80), 52);

        TutorialText = Label(InGameUI, "TutorialText", "", new Vector2(0.5f, 0f), new Vector2(0, 640), new Vector2(1000, 140), 62);
        // Setting the text alone shows nothing; the object must be activated as well.
        TutorialText.gameObject.SetActive(false);
    }

    void BuildMainMenu(UIManager ui)
    {
        MainMenuUI = Screen(Canvas, "MainMenuUI");
        Label(MainMenuUI, "Title", "STILLSHOT", new Vector2(0.5f, 1f), new Vector2(0, -560), new Vector2(1000, 180), 136);
        PlayButton = MakeButton(MainMenuUI, "TapToPlay", "TAP TO PLAY", new Vector2(0.5f, 0f), new Vector2(0, 560),
            new Vector2(660, 170), Primary, ui.OnClick_TapToPlay);
    }

    void BuildComplete(UIManager ui)
    {
        CompleteUI = Screen(Canvas, "CompleteUI");
        // The shade takes touches so that they do not reach the joystick beneath, and it is made
        // first so that the panel and the button lie over it.
        Box(CompleteUI, "Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920), new Color(0, 0, 0, 0.35f), 0).raycastTarget = true;
        // The panel covers y from -230 to 390 about the centre; the title (155 to 305) and the
        // button (-160 to 0) must stay inside that range.
        Box(CompleteUI, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(860, 620), Panel, 48);
        Label(CompleteUI, "Title", "LEVEL COMPLETE", new Vector2(0.5f, 0.5f), new Vector2(0, 230), new Vector2(820, 150), 100);
        ContinueButton = MakeButton(CompleteUI, "Continue", "CONTINUE", new Vector2(0.5f, 0.5f), new Vector2(0, -80),
            new Vector2(560, 160), Primary, ui.OnClick_Continue);
        CompleteUI.SetActive(false);
    }

    /// <summary>
    /// The layout repeats BuildComplete's numbers, so move both together to keep the screens alike.
    /// </summary>
    void BuildFail(UIManager ui)
    {
        FailUI = Screen(Canvas, "FailUI");
        Box(FailUI, "Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920), new Color(0, 0, 0, 0.35f), 0).raycastTarget = true;
        Box(FailUI, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(860, 620), Panel, 48);
        Label(FailUI, "Title", "LEVEL FAILED", new Vector2(0.5f, 0.5f), new Vector2(0, 230), new Vector2(820, 150), 100);
        ReloadButton = MakeButton(FailUI, "Reload", "TRY AGAIN", new Vector2(0.5f, 0.5f), new Vector2(0, -80),
            new Vector2(560, 160), Danger, ui.OnClick_LoadScene);
        FailUI.SetActive(false);
    }
}
