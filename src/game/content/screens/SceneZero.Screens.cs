using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

// The screens subsystem's part of scene 0: the screens' buttons and references, the upgrade bursts, the camera
// presets, the sound and vibration switches, offline earnings, the colour themes and the analytics services.
public static partial class SceneZero
{
    /// <summary>Camera presets the camera button cycles through (local positions under the rig); the first is the start.</summary>
    public static readonly Vector3[] CameraPresets =
    {
        CameraOffset,
        new(0, 18.5f, -13.5f),   // farther back: more of the road, smaller figures
        new(0, 13f, -8.5f),      // closer: bigger figures, less ahead
    };

    static partial void AddScreensContent(SceneContext scene)
    {
        UIManager ui = scene.UIManager;
        GameScreens screens = scene.Screens;
        ScreensMenu menu = screens.Menu;
        ScreensEnd end = screens.End;
        ShopWindow shop = screens.Shop;

        ui.btnShop = menu.BtnShop;
        ui.shopSkin = shop.ShopSkin;
        ui.coinShop = shop.CoinShop;
        ui.CompleteUI_script = end.Reward;
        ui.CompleteUI_2_script = end.Reward;
        ui.bossFrame = end.BossFrame;
        ui.feverAnimText = end.FeverText;
        ui.modeText = menu.ModeText;
        ui.lockImage = new[] { menu.Power.Lock, menu.Speed.Lock, menu.Offline.Lock };
        ui.priceShake = new[] { menu.Power, menu.Speed, menu.Offline }.Select(card =>
        {
            PriceShake shake = card.Button.gameObject.AddComponent<PriceShake>();
            shake.target = card.Price.transform.parent!.GetComponent<RectTransform>()!;
            shake.also = card.Lock.transform.Find("PriceGrey")?.GetComponent<RectTransform>();
            return (PriceShake?)shake;
        }).ToArray();
        ui.localCam = (Vector3[])CameraPresets.Clone();
        ui.upgradeParticle = new ParticleEffect?[]
        {
            UpgradeBurst(menu.Power, "PowerBurst", Color.FromHex("#FFB199"), Color.FromHex("#FF5A36")),
            UpgradeBurst(menu.Speed, "SpeedBurst", Color.FromHex("#BFD9FE"), Color.FromHex("#FFE14D")),
            UpgradeBurst(menu.Offline, "OfflineBurst", Color.FromHex("#B8F5D8"), Color.FromHex("#FFC93C")),
        };

        menu.TapToPlay.AddListener(ui.OnClick_TapToPlay);
        menu.Next.AddListener(ui.OnClick_Next);
        menu.Previous.AddListener(ui.OnClick_Previous);
        menu.Mode.AddListener(ui.OnClick_ChangeMode);
        menu.Cam.AddListener(ui.OnClick_Cam);
        menu.ShopButton.AddListener(ui.OnClick_OpenShopSkin);
        menu.Power.Button.AddListener(ui.OnClick_UpgradePowerUp);
        menu.Speed.Button.AddListener(ui.OnClick_UpgradeSpeedUp);
        menu.Offline.Button.AddListener(ui.OnClick_UpgradeOffline);
        shop.Close.AddListener(ui.OnClick_CloseShopSkin);
        shop.TabSkins.AddListener(ui.OnClick_OpenShopPlayer);
        shop.TabBows.AddListener(ui.OnClick_OpenShopBall);
        shop.UnlockSkin.AddListener(ui.shopPlayer.OnClick_UnlockCoin);
        shop.UnlockBow.AddListener(ui.shopBall.OnClick_UnlockCoin);
        shop.PopupOk.AddListener(shop.Popup.Onclick_OK);
        ui.shopPlayer.unlockIngredientScript = shop.Popup;
        ui.shopBall.unlockIngredientScript = shop.Popup;
        end.Reload.AddListener(ui.OnClick_LoadScene);
        end.Collect.AddListener(end.Reward.OnClick_Collect);
        end.OfflineCollect.AddListener(end.Offline.OnClick_Collect);
        SlowMotionLook.Build();
        new GameObject("GameMusic").AddComponent<GameMusic>();
        SettingsPanel settings = SettingsPanel.Build();
        menu.Settings.AddListener(settings.Open);
        RunsPanel runs = RunsPanel.Build();
        menu.Runs.AddListener(runs.Open);
        end.WatchComplete.AddListener(static () => ReplayWatch.LastLevel());
        end.WatchFail.AddListener(static () => ReplayWatch.LastLevel());
        // Enter taps the screen's main button, so the game can be played with the keyboard alone.
        foreach (Button b in new[] { menu.TapToPlay, end.Collect, end.Reload, end.OfflineCollect })
            b.gameObject.AddComponent<KeyShortcut>().key = Key.Enter;

        DataManager? data = FindInScene<DataManager>();
        if (data != null)
        {
            data.coinText = menu.CoinText;
            data.coinText2 = shop.CoinText2;
            data.descriptionPowerUpText = menu.Power.Level;
            data.coinPowerUpText = menu.Power.Price;
            data.descriptionSpeedUpText = menu.Speed.Level;
            data.coinSpeedUpText = menu.Speed.Price;
            data.descriptionOfflineText = menu.Offline.Level;
            data.coinOfflineText = menu.Offline.Price;
        }

        AudioManager audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.audioSpr = SpriteIcons.SpeakerOn;
        audio.notaudioSpr = SpriteIcons.SpeakerOff;
        audio.audioBtn = menu.SoundIcon;
        menu.Sound.AddListener(audio.SetAudio);

        VibrationManager vibration = new GameObject("VibrationManager").AddComponent<VibrationManager>();
        vibration.vibrationSpr = SpriteIcons.VibrationOn;
        vibration.notvibrationSpr = SpriteIcons.VibrationOff;
        vibration.vibrationBtn = menu.VibrationIcon;
        menu.Vibration.AddListener(vibration.SetVibration);

        OfflineEarning offline = new GameObject("OfflineEarning").AddComponent<OfflineEarning>();
        offline.offlinePopup = end.Offline;

        ColorManager? colors = FindInScene<ColorManager>();
        GameObject? water = FindInScene<WaterPlane>()?.gameObject;
        if (colors != null && water != null) ThemesCatalog.Install(colors, water, Palette.Ground, Palette.WallSide, Palette.WallTop);

        // The services report to the local stand-ins; their identifiers come from settings, not from here.
        new GameObject("AppEventAnalytics").AddComponent<AppEventAnalytics>().isEnable = true;
        new GameObject("ProgressAnalytics").AddComponent<ProgressAnalytics>().isEnable = true;
        new GameObject("AppInfo").AddComponent<AppInfo>();
    }

    // A sparkle burst in the world just in front of the camera, behind the top of an upgrade card.
    static ParticleEffect UpgradeBurst(UpgradeCard card, string name, Color a, Color b)
    {
        var go = new GameObject(name);
        go.AddComponent<UiWorldAnchor>().target = card.BurstPoint;
        // Finer and denser than the stock sparkles, and falling back: it has to read at the size of a card.
        ParticleEffect fx = ParticlePresets.UpgradeSparkles(go, a, b);
        fx.burstCount = 36;
        fx.lifetime = 0.75f;
        fx.speed = 2.4f;
        fx.speedJitter = 0.6f;
        fx.size = 0.09f;
        fx.sizeJitter = 0.5f;
        fx.gravity = 2.5f;
        fx.drag = 1.2f;
        fx.spread = 75f;
        fx.playOnEnable = false;
        return fx;
    }

    // Scene objects made so far (they wake when the build is done, so a search by activity would miss them).
    static T? FindInScene<T>() where T : Component
    {
        IReadOnlyList<GameObject> objects = Engine.Current.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            T? c = objects[i].GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
