using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;

namespace Stillshot.Game;

/// <summary>
/// The settings window opened from the main menu: camera shake strength (off, low, normal, strong), reduce motion
/// and the enemy palette (standard or colour-safe), all kept in the preferences store by <see cref="GameSettings"/>. Enemies are
/// dressed when the scene builds its enemy pool, so closing the window after the palette changed reloads the scene
/// (the menu shows no play in progress, so nothing is lost).
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public static SettingsPanel? Instance;

    public GameObject panel = null!;
    public Text shakeValue = null!;
    public Text paletteValue = null!;
    public Text motionValue = null!;
    public Image[] swatches = Array.Empty<Image>();
    public Button shakeButton = null!;
    public Button paletteButton = null!;
    public Button motionButton = null!;
    public Button doneButton = null!;

    [NotCloned] bool paletteAtOpen;

    public bool IsOpen => panel != null && panel.activeSelf;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (IsOpen && Input.GetKeyDown(Key.Escape)) Close();
    }

    public void Open()
    {
        if (IsOpen) return;
        paletteAtOpen = GameSettings.FriendlyColours;
        Refresh();
        panel.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        if (GameSettings.FriendlyColours != paletteAtOpen && !PauseOverlay.CanPause) SceneManager.LoadScene(0);
    }

    public void OnClick_Shake()
    {
        GameSettings.Shake = GameSettings.Next(GameSettings.Shake);
        Refresh();
    }

    public void OnClick_Motion()
    {
        GameSettings.ReduceMotion = !GameSettings.ReduceMotion;
        Refresh();
    }

    public void OnClick_Palette()
    {
        GameSettings.FriendlyColours = !GameSettings.FriendlyColours;
        Refresh();
    }

    void Refresh()
    {
        shakeValue.text = GameSettings.Label(GameSettings.Shake);
        paletteValue.text = GameSettings.FriendlyColours ? "COLOUR-SAFE" : "STANDARD";
        motionValue.text = GameSettings.ReduceMotion ? "ON" : "OFF";
        for (int i = 0; i < swatches.Length; i++) swatches[i].color = Color.FromHex(GameSettings.EnemyLook(i).body);
    }

    /// <summary>The window on a canvas of its own above the screens; hidden until <see cref="Open"/>.</summary>
    public static SettingsPanel Build()
    {
        var root = new GameObject("SettingsPanel");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.mode = CanvasMode.ScreenSpace;
        canvas.sortOrder = 90;
        root.AddComponent<RectTransform>().Stretch();
        SettingsPanel settings = root.AddComponent<SettingsPanel>();

        GameObject panel = Layer(root, "Panel");
        Blocker(panel, "Shade", Shade);
        GameObject body = Layer(panel, "Body");
        body.AddComponent<PopIn>().from = 0.7f;
        Image card = ScreensKit.Panel(body, "Card", Center, new Vector2(0, 40), new Vector2(900, 1420), PanelDark, 56);
        card.shade = 0.3f;
        GameObject c = card.gameObject;
        Label(c, "Title", "SETTINGS", Top, new Vector2(0, -110), new Vector2(760, 150), 104, GoldText);

        var caption = new Color(0.75f, 0.82f, 1f);
        Label(c, "ShakeCaption", "CAMERA SHAKE", Center, new Vector2(0, 430), new Vector2(760, 70), 50, caption);
        settings.shakeButton = Pill(c, "Shake", "", Center, new Vector2(0, 320), new Vector2(560, 140), Secondary, null, 62);
        settings.shakeValue = settings.shakeButton.transform.Find("Caption")!.GetComponent<Text>()!;
        settings.shakeButton.AddListener(settings.OnClick_Shake);

        Label(c, "MotionCaption", "REDUCE MOTION", Center, new Vector2(0, 180), new Vector2(760, 70), 50, caption);
        settings.motionButton = Pill(c, "Motion", "", Center, new Vector2(0, 70), new Vector2(560, 140), Secondary, null, 62);
        settings.motionValue = settings.motionButton.transform.Find("Caption")!.GetComponent<Text>()!;
        settings.motionButton.AddListener(settings.OnClick_Motion);

        Label(c, "PaletteCaption", "ENEMY COLOURS", Center, new Vector2(0, -70), new Vector2(760, 70), 50, caption);
        settings.paletteButton = Pill(c, "Palette", "", Center, new Vector2(0, -180), new Vector2(560, 140), Secondary, null, 58);
        settings.paletteValue = settings.paletteButton.transform.Find("Caption")!.GetComponent<Text>()!;
        settings.paletteButton.AddListener(settings.OnClick_Palette);

        // A row of the nine enemy colours, so the choice shows before any enemy does.
        int kinds = EnemyTemplates.Looks.Length;
        settings.swatches = new Image[kinds];
        const float Step = 78f;
        for (int i = 0; i < kinds; i++)
        {
            float x = (i - (kinds - 1) * 0.5f) * Step;
            Image dot = Picture(c, "Swatch" + i, SpriteIcons.Circle, Center, new Vector2(x, -310), new Vector2(62, 62));
            dot.preserveAspect = true;
            settings.swatches[i] = dot;
        }

        settings.doneButton = Pill(c, "Done", "DONE", Center, new Vector2(0, -520), new Vector2(520, 150), Primary, SpriteIcons.Check, 66);
        settings.doneButton.AddListener(settings.Close);
        settings.doneButton.gameObject.AddComponent<KeyShortcut>().key = Key.Enter;

        settings.panel = panel;
        settings.Refresh();
        panel.SetActive(false);
        return settings;
    }
}
