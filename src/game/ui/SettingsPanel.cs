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
        SettingsPanel settings = Window<SettingsPanel>("SettingsPanel", 90, new Vector2(900, 1420), out GameObject panel, out GameObject c);
        Label(c, "Title", "SETTINGS", Top, new Vector2(0, -110), new Vector2(760, 150), 104, GoldText);

        // A caption over a pill whose own caption shows the value; y is the caption's, the pill sits 110 below.
        (Button, Text) Row(string name, string caption, float y, float valueFont, Action onClick)
        {
            Label(c, name + "Caption", caption, Center, new Vector2(0, y), new Vector2(760, 70), 50, CaptionText);
            Button button = Pill(c, name, "", Center, new Vector2(0, y - 110), new Vector2(560, 140), Secondary, null, valueFont);
            button.AddListener(onClick);
            return (button, button.transform.Find("Caption")!.GetComponent<Text>()!);
        }

        (settings.shakeButton, settings.shakeValue) = Row("Shake", "CAMERA SHAKE", 430, 62, settings.OnClick_Shake);
        (settings.motionButton, settings.motionValue) = Row("Motion", "REDUCE MOTION", 180, 62, settings.OnClick_Motion);
        (settings.paletteButton, settings.paletteValue) = Row("Palette", "ENEMY COLOURS", -70, 58, settings.OnClick_Palette);

        // A row of the nine enemy colours, so the choice shows before any enemy does.
        int kinds = EnemyTemplates.Looks.Length;
        settings.swatches = new Image[kinds];
        const float Step = 78f;
        for (int i = 0; i < kinds; i++)
        {
            float x = (i - (kinds - 1) * 0.5f) * Step;
            // A light rim, so the near-black chief of the colour-safe palette still shows on the dark card.
            Picture(c, "SwatchRim" + i, SpriteIcons.Circle, Center, new Vector2(x, -310), new Vector2(72, 72), SwatchRim).preserveAspect = true;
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

    static readonly Color SwatchRim = new(0.86f, 0.89f, 0.97f, 1f);
}
