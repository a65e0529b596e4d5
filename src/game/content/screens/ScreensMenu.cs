using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>One upgrade button as built: the card, its labels, its lock overlay and the point its burst plays at.</summary>
public sealed class UpgradeCard
{
    public Button Button = null!;
    public Text Level = null!;
    public Text Price = null!;
    public GameObject Lock = null!;
    public RectTransform BurstPoint = null!;
    /// <summary>What the bought level does in play, at the foot of the coloured head (null: not shown).</summary>
    public Text? Effect;
}

/// <summary>
/// The main menu over the level: title and play hint, the level buttons beside the level label, the coin balance,
/// the sound and vibration switches, the mode, camera, settings and last-runs buttons, the shop button and the three upgrade cards.
/// The whole screen is the play button; every other button lies over it.
/// </summary>
public sealed class ScreensMenu
{
    public GameObject MainMenuUI = null!;
    public GameObject BtnShop = null!;
    public Button TapToPlay = null!;
    public Button Next = null!, Previous = null!;
    public Button Sound = null!, Vibration = null!;
    public Image SoundIcon = null!, VibrationIcon = null!;
    public Button Mode = null!, Cam = null!, Settings = null!, Runs = null!;
    public Text ModeText = null!;
    public Text CoinText = null!;
    /// <summary>Where the menu's coin balance sits, from the top centre.</summary>
    public static readonly Vector2 CoinBalanceAt = new(340, -250);
    public UpgradeCard Power = null!, Speed = null!, Offline = null!;

    public static ScreensMenu Build(GameObject canvas)
    {
        var m = new ScreensMenu();
        GameObject menu = m.MainMenuUI = Layer(canvas, "MainMenuUI");

        // The play tap: a clear button under everything else on the menu.
        GameObject tap = Layer(menu, "TapToPlay");
        m.TapToPlay = tap.AddComponent<Button>();
        m.TapToPlay.pressedScale = 1f;
        m.TapToPlay.pressedBrightness = 1f;
        Text title = Label(tap, "Title", "STILLSHOT", Top, new Vector2(0, -600), new Vector2(1000, 190), 138);
        title.outlineColor = Color.FromHex("#1B2A66");
        Label(tap, "Subtitle", "ONE FINGER  ·  ONE BOW", Top, new Vector2(0, -720), new Vector2(900, 70), 42, Color.FromHex("#E8F4FF"));
        Text hint = Label(tap, "Hint", "TAP TO PLAY", Bottom, new Vector2(0, 980), new Vector2(800, 120), 80);
        hint.gameObject.AddComponent<Pulse>().amount = 0.07f;
        Image hand = Picture(tap, "Hand", SpriteIcons.Hand, Bottom, new Vector2(200, 870), new Vector2(130, 130));
        hand.gameObject.AddComponent<Sway>().offset = new Vector2(0, 26);

        // Under the top strip: switches on the left, the balance on the right; level buttons beside the level label.
        (m.Sound, m.SoundIcon) = RoundButton(menu, "Sound", SpriteIcons.SpeakerOn, Top, new Vector2(-460, -250), 112);
        (m.Vibration, m.VibrationIcon) = RoundButton(menu, "Vibration", SpriteIcons.VibrationOn, Top, new Vector2(-332, -250), 112);
        m.CoinText = CoinPill(menu, "CoinBalance", Top, CoinBalanceAt);
        (m.Previous, _) = RoundButton(menu, "PreviousLevel", SpriteIcons.ArrowLeft, Top, new Vector2(-262, -54), 84, iconScale: 0.5f);
        (m.Next, _) = RoundButton(menu, "NextLevel", SpriteIcons.ArrowRight, Top, new Vector2(262, -54), 84, iconScale: 0.5f);

        // Right column: attack / avoid mode and the camera preset.
        Image mode = Panel(menu, "ModeButton", Top, new Vector2(418, -430), new Vector2(196, 188), Chip, 36);
        mode.raycastTarget = true;
        m.Mode = mode.gameObject.AddComponent<Button>();
        Picture(mode.gameObject, "Icon", IconsPainted.Mode, Center, new Vector2(0, 42), new Vector2(70, 70));
        m.ModeText = Label(mode.gameObject, "Label", "Attack \n Player", Center, new Vector2(0, -36), new Vector2(180, 96), 38);
        m.ModeText.lineSpacing = 0.9f;
        (m.Cam, _) = RoundButton(menu, "CameraButton", IconsPainted.Camera, Top, new Vector2(418, -610), 128, iconScale: 0.56f);
        (m.Settings, _) = RoundButton(menu, "SettingsButton", IconsPainted.Settings, Top, new Vector2(418, -760), 128, iconScale: 0.56f);
        (m.Runs, _) = RoundButton(menu, "RunsButton", IconsPainted.Replay, Top, new Vector2(418, -910), 128, iconScale: 0.56f);

        m.Power = Card(menu, "Upgrade_Power", "POWER", IconsPainted.Power, -348, Color.FromHex("#FF7A59"));
        m.Speed = Card(menu, "Upgrade_Speed", "SPEED", IconsPainted.Speed, 0, Color.FromHex("#3D8BFF"));
        m.Speed.Effect = Label(m.Speed.Button.gameObject, "Effect", SpeedUpgradeLabel.Describe(0), Top, new Vector2(0, -146), new Vector2(300, 36), 28);
        m.Speed.Effect.gameObject.AddComponent<SpeedUpgradeLabel>().text = m.Speed.Effect;
        m.Offline = Card(menu, "Upgrade_Offline", "OFFLINE", IconsPainted.Offline, 348, Color.FromHex("#33C28A"));

        // The shop button sits beside the menu rather than in it: the screens switch it on its own.
        m.BtnShop = Child(canvas, "BtnShop");
        m.BtnShop.AddComponent<RectTransform>().Stretch();
        Image shop = Panel(m.BtnShop, "ShopButton", Top, new Vector2(-418, -430), new Vector2(196, 188), Color.FromHex("#8E5CF0"), 36);
        shop.raycastTarget = true;
        shop.gameObject.AddComponent<Button>();
        Picture(shop.gameObject, "Icon", SpriteIcons.ShopBag, Center, new Vector2(0, 26), new Vector2(98, 98));
        Label(shop.gameObject, "Label", "SHOP", Center, new Vector2(0, -56), new Vector2(180, 60), 44);
        shop.gameObject.AddComponent<Pulse>().amount = 0.04f;
        return m;
    }

    public Button ShopButton => BtnShop.transform.GetChild(0).GetComponent<Button>()!;

    static UpgradeCard Card(GameObject menu, string name, string caption, Sprite icon, float x, Color accent)
    {
        var card = new UpgradeCard();
        Image back = Panel(menu, name, Bottom, new Vector2(x, 250), new Vector2(316, 380), PanelLight, 40);
        back.raycastTarget = true;
        back.shade = 0.3f;
        card.Button = back.gameObject.AddComponent<Button>();
        GameObject go = back.gameObject;
        // A coloured head with the icon, then the name, the level and the price tag.
        Panel(go, "Band", Top, new Vector2(0, -80), new Vector2(316, 160), accent, 40).shade = 0;
        Panel(go, "BandFoot", Top, new Vector2(0, -140), new Vector2(316, 40), accent, 0).shade = 0;
        Picture(go, "Glow", IconsPainted.Glow, Top, new Vector2(0, -82), new Vector2(200, 200), new Color(1, 1, 1, 0.8f));
        Picture(go, "Icon", icon, Top, new Vector2(0, -82), new Vector2(128, 128));
        Text label = Label(go, "Name", caption, Center, new Vector2(0, -10), new Vector2(290, 56), 42, Ink);
        label.outline = false;
        label.shadow = false;
        card.Level = Label(go, "Level", "Lv1", Center, new Vector2(0, -62), new Vector2(290, 56), 48, accent);
        card.Level.outlineColor = Color.Lerp(accent, Ink, 0.6f);

        Image price = Panel(go, "PriceTag", Bottom, new Vector2(0, 52), new Vector2(268, 82), Primary, 41);
        Picture(price.gameObject, "Coin", SpriteIcons.Coin, Center, new Vector2(-86, 2), new Vector2(68, 68));
        card.Price = Label(price.gameObject, "Price", "200", Center, new Vector2(28, 4), new Vector2(170, 70), 52);

        // Shown while the balance is short of the price: a light veil, a padlock, and the price tag gone grey.
        Image lockCover = Panel(go, "Lock", Center, Vector2.Zero, new Vector2(316, 380), new Color(0.22f, 0.24f, 0.33f, 0.3f), 40);
        lockCover.shade = 0;
        Panel(lockCover.gameObject, "PriceGrey", Bottom, new Vector2(0, 52), new Vector2(268, 82), new Color(0.42f, 0.45f, 0.53f, 0.82f), 41).shade = 0;
        Image padlock = Picture(lockCover.gameObject, "Padlock", SpriteIcons.Lock, Top, new Vector2(122, -40), new Vector2(66, 66), Color.FromHex("#FFFFFF"));
        padlock.gameObject.AddComponent<PopIn>();
        card.Lock = lockCover.gameObject;

        GameObject burst = Child(go, "BurstPoint");
        card.BurstPoint = burst.AddComponent<RectTransform>();
        card.BurstPoint.SetAnchor(Top);
        card.BurstPoint.anchoredPosition = new Vector2(0, 10);
        card.BurstPoint.sizeDelta = new Vector2(10, 10);
        return card;
    }
}
