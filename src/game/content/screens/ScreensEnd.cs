using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.ScreensKit;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>
/// The end-of-level screens and the overlays: the complete screen (it is the reward panel itself, so it shows
/// whenever the panel opens), the fail screen, the offline earnings pop-up, the boss frame and the fever text.
/// </summary>
public sealed class ScreensEnd
{
    public GameObject CompleteUI = null!;
    public Complete Reward = null!;
    public Button Collect = null!;
    public GameObject FailUI = null!;
    public Button Reload = null!;
    /// <summary>"watch again" on the complete and fail screens: the level just played, in a replay window.</summary>
    public Button WatchComplete = null!, WatchFail = null!;
    public OfflinePopup Offline = null!;
    public Button OfflineCollect = null!;
    public GameObject BossFrame = null!;
    public GameObject FeverText = null!;

    // Each part is built on call, so the scene can stack them in the order they must draw.

    public void BuildComplete(GameObject canvas)
    {
        CompleteUI = Layer(canvas, "CompleteUI");
        Reward = CompleteUI.AddComponent<Complete>();
        Blocker(CompleteUI, "Shade", Shade);

        GameObject body = Layer(CompleteUI, "Body");
        body.AddComponent<PopIn>().from = 0.6f;
        Text title = Label(body, "Title", "LEVEL\nCOMPLETE!", Center, new Vector2(0, 560), new Vector2(1000, 300), 128, GoldText);
        title.lineSpacing = 0.92f;
        title.outlineColor = Color.FromHex("#7A3B00");
        GameObject stars = Layer(body, "Stars");
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 170, y = i == 1 ? 360 : 330;
            Image star = Picture(stars, "Star" + i, SpriteIcons.Star, Center, new Vector2(x, y), new Vector2(i == 1 ? 170 : 140, i == 1 ? 170 : 140));
            star.transform.localEulerAngles = new Vector3(0, 0, (1 - i) * 12);
            star.gameObject.AddComponent<PopIn>().delay = 0.15f + 0.12f * i;
        }

        // A boss win shows the enemy it unlocked where the stars stand.
        PopupEnemy unlock = EnemyPopup.Build(body, Center, new Vector2(0, 330));
        unlock.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        UnlockOnBossWin swap = CompleteUI.AddComponent<UnlockOnBossWin>();
        swap.popup = unlock.gameObject;
        swap.stars = stars;

        Image card = Panel(body, "RewardCard", Center, new Vector2(0, 20), new Vector2(780, 420), PanelDark, 56);
        card.shade = 0.3f;
        Label(card.gameObject, "Caption", "REWARD", Top, new Vector2(0, -62), new Vector2(600, 80), 52, Color.FromHex("#BFD3FF"));
        Image rays = Picture(card.gameObject, "Rays", IconsPainted.Rays, Center, new Vector2(-130, -36), new Vector2(300, 300), new Color(1f, 0.85f, 0.35f, 0.55f));
        rays.gameObject.AddComponent<Spin>().degreesPerSecond = 24f;
        Image coin = Picture(card.gameObject, "Coin", SpriteIcons.Coin, Center, new Vector2(-130, -36), new Vector2(170, 170));
        coin.gameObject.AddComponent<Pulse>().amount = 0.05f;
        Text amount = Label(card.gameObject, "Amount", "0", Center, new Vector2(140, -36), new Vector2(360, 170), 136, GoldText);
        amount.alignment = TextAlign.Left;
        amount.outlineColor = Color.FromHex("#7A3B00");
        Reward.coinEarnText = amount;

        Collect = Pill(body, "Collect", "COLLECT", Center, new Vector2(0, -330), new Vector2(600, 170), Primary, SpriteIcons.Check, 70);
        Collect.gameObject.AddComponent<Pulse>().amount = 0.035f;
        Reward.btnCollect = Collect.gameObject;
        WatchComplete = WatchAgain(body, new Vector2(0, -520));

        // The pay-out: coins leave the reward and land in the balance, which ticks up as they arrive.
        (GameObject payout, Text balance) = Payout(CompleteUI, "GemAnim", coin.GetComponent<RectTransform>()!, new Vector2(340, -90));
        balance.gameObject.AddComponent<CoinCounter>().label = balance;
        Reward.gemAnim = payout;

        CompleteUI.SetActive(false);
    }

    /// <summary>A hidden pay-out layer: a balance pill at <paramref name="balanceAt"/> (from the top) and a dozen coins that fly from <paramref name="from"/> into it.</summary>
    static (GameObject layer, Text balance) Payout(GameObject parent, string name, RectTransform from, Vector2 balanceAt)
    {
        GameObject payout = Layer(parent, name);
        Text balance = CoinPill(payout, "Balance", Top, balanceAt);
        GameObject flight = Layer(payout, "Coins");
        for (int i = 0; i < 12; i++) Picture(flight, "Coin" + i, SpriteIcons.Coin, Vector2.Zero, Vector2.Zero, new Vector2(84, 84));
        CoinFlight fly = flight.AddComponent<CoinFlight>();
        fly.from = from;
        fly.to = balance.transform.parent!.GetComponent<RectTransform>();
        payout.SetActive(false);
        return (payout, balance);
    }

    public void BuildFail(GameObject canvas)
    {
        FailUI = Layer(canvas, "FailUI");
        Blocker(FailUI, "Shade", new Color(0.12f, 0.02f, 0.05f, 0.6f));
        GameObject body = Layer(FailUI, "Body");
        body.AddComponent<PopIn>().from = 0.6f;
        Text title = Label(body, "Title", "LEVEL\nFAILED", Center, new Vector2(0, 420), new Vector2(1000, 300), 132, Color.FromHex("#FF8A80"));
        title.lineSpacing = 0.92f;
        title.outlineColor = Color.FromHex("#4A0E14");
        Image badge = Panel(body, "Badge", Center, new Vector2(0, 80), new Vector2(260, 260), Color.FromHex("#3B1420"), 130);
        badge.shade = 0.3f;
        Picture(badge.gameObject, "Skull", IconsPainted.BossSkull, Center, new Vector2(0, 4), new Vector2(170, 170), Color.FromHex("#FFB4A8"));
        // What killed the archer, and the way out of it next time.
        FailReason reason = FailUI.AddComponent<FailReason>();
        reason.causeText = Label(body, "Cause", "", Center, new Vector2(0, -120), new Vector2(980, 90), 64, Color.FromHex("#FFD0C8"));
        reason.causeText.outlineColor = Color.FromHex("#4A0E14");
        reason.tipText = Label(body, "Tip", "", Center, new Vector2(0, -215), new Vector2(940, 110), 44, Color.FromHex("#FFE3DE"));
        Reload = Pill(body, "Reload", "TRY AGAIN", Center, new Vector2(0, -400), new Vector2(640, 170), Danger, SpriteIcons.Play, 68);
        Reload.gameObject.AddComponent<Pulse>().amount = 0.035f;
        WatchFail = WatchAgain(body, new Vector2(0, -520));
        FailUI.SetActive(false);
    }

    static Button WatchAgain(GameObject body, Vector2 at) =>
        Pill(body, "WatchAgain", "WATCH AGAIN", Center, at, new Vector2(440, 110), new Color(1f, 1f, 1f, 0.16f), IconsPainted.Replay, 46);

    public void BuildOverlays(GameObject canvas)
    {
        // Boss frame: a glowing red edge and a banner, shown for two seconds.
        BossFrame = Layer(canvas, "BossFrame");
        for (int i = 0; i < 4; i++)
        {
            Image edge = Frame(BossFrame, "Edge" + i, Vector2.Zero, new Color(0.95f, 0.1f, 0.12f, 0.5f - i * 0.11f), 0, 26 + i * 26);
            edge.GetComponent<RectTransform>()!.Stretch();
        }
        GameObject banner = Child(BossFrame, "Banner");
        RectTransform br = banner.AddComponent<RectTransform>();
        br.SetAnchor(Top);
        br.pivot = Center;
        br.anchoredPosition = new Vector2(0, -470);
        br.sizeDelta = new Vector2(760, 170);
        banner.AddComponent<PopIn>();
        Panel(banner, "Back", Center, Vector2.Zero, new Vector2(760, 170), Color.FromHex("#B3122B"), 50).shade = 0.35f;
        Picture(banner, "Skull", IconsPainted.BossSkull, Center, new Vector2(-270, 4), new Vector2(120, 120));
        Label(banner, "Text", "BOSS FIGHT!", Center, new Vector2(70, 4), new Vector2(540, 140), 96);
        BossFrame.AddComponent<Pulse>().amount = 0.015f;
        BossFrame.SetActive(false);

        // Fever text: a hot banner that pops in at an angle.
        FeverText = Layer(canvas, "FeverText");
        GameObject fever = Child(FeverText, "Pop");
        RectTransform fr = fever.AddComponent<RectTransform>();
        fr.SetAnchor(Center);
        fr.anchoredPosition = new Vector2(0, 380);
        fr.sizeDelta = new Vector2(900, 220);
        fever.transform.localEulerAngles = new Vector3(0, 0, 8);
        fever.AddComponent<PopIn>().duration = 0.3f;
        Picture(fever, "Rays", IconsPainted.Rays, Center, Vector2.Zero, new Vector2(520, 520), new Color(1f, 0.55f, 0.1f, 0.5f))
            .gameObject.AddComponent<Spin>().degreesPerSecond = 60f;
        Text text = Label(fever, "Text", "FEVER!", Center, Vector2.Zero, new Vector2(900, 220), 170, Color.FromHex("#FFE14D"));
        text.outlineColor = Color.FromHex("#C2185B");
        text.gameObject.AddComponent<Pulse>().amount = 0.08f;
        FeverText.SetActive(false);
    }

    public void BuildOffline(GameObject canvas)
    {
        GameObject root = Layer(canvas, "OfflinePopup");
        Offline = root.AddComponent<OfflinePopup>();
        Blocker(root, "Shade", Shade);
        GameObject body = Layer(root, "Body");
        body.AddComponent<PopIn>().from = 0.5f;
        Image panel = Panel(body, "Panel", Center, Vector2.Zero, new Vector2(860, 1000), PanelDark, 60);
        panel.shade = 0.3f;
        GameObject p = panel.gameObject;
        Label(p, "Title", "WELCOME BACK!", Top, new Vector2(0, -100), new Vector2(800, 130), 92, GoldText).outlineColor = Color.FromHex("#7A3B00");
        Label(p, "Caption", "Your archer earned while you were away", Top, new Vector2(0, -200), new Vector2(780, 70), 42, Color.FromHex("#BFD3FF"));
        Picture(p, "Rays", IconsPainted.Rays, Center, new Vector2(0, 80), new Vector2(380, 380), new Color(1f, 0.85f, 0.35f, 0.5f))
            .gameObject.AddComponent<Spin>().degreesPerSecond = 24f;
        Picture(p, "Clock", IconsPainted.Offline, Center, new Vector2(0, 80), new Vector2(220, 220));
        Text amount = Label(p, "Amount", "+0", Center, new Vector2(0, -140), new Vector2(700, 150), 124, GoldText);
        amount.outlineColor = Color.FromHex("#7A3B00");
        Offline.coinText = amount;
        OfflineCollect = Pill(body, "CollectCoins", "COLLECT", Center, new Vector2(0, -350), new Vector2(600, 170), Primary, SpriteIcons.Coin, 70);
        OfflineCollect.gameObject.AddComponent<Pulse>().amount = 0.035f;
        Offline.btnObject = OfflineCollect.gameObject;

        // The pay-out, as on the complete screen: coins burst from the amount into a balance that counts up. The pop-up
        // opens over the menu, so the counting balance sits on the menu's own and the player sees one balance, not two.
        (Offline.coinFlight, Offline.balanceText) = Payout(root, "CoinFlight", amount.GetComponent<RectTransform>()!, ScreensMenu.CoinBalanceAt);
    }
}
