using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Switches the screens (main menu over the level, in-game, complete, fail), opens and closes the skin shop, runs
/// the play, continue, level, reload, mode and camera buttons, and sells the three upgrades. A screen shows exactly
/// while its object is active.
/// </summary>
public class UIManager : Behaviour
{
    public static UIManager Instance = null!;

    public bool isAttackPlayer;
    public UI shopBall = null!;
    public UI shopPlayer = null!;
    public GameObject? shopSkin;
    public GameObject? coinShop;
    public GameObject? btnShop;
    public GameObject MainMenuUI = null!;
    public GameObject InGameUI = null!;
    public GameObject CompleteUI = null!;
    public GameObject FailUI = null!;
    public Complete? CompleteUI_script;
    public Complete? CompleteUI_2_script;
    public ParticleEffect?[] upgradeParticle = new ParticleEffect?[3];
    public GameObject? bossFrame;
    public GameObject? feverAnimText;
    public GameObject?[] lockImage = new GameObject?[3];
    /// <summary>The upgrade cards' price tags, shaken by a tap the coins cannot pay for.</summary>
    public PriceShake?[] priceShake = new PriceShake?[3];
    public Text? modeText;
    public Vector3[] localCam = Array.Empty<Vector3>();
    public int currentCam;

    public const string AttackLabel = "Attack \n Player";
    public const string AvoidLabel = "Avoid \n Player";
    public const float BossFrameTime = 2f;
    public const float FeverTextTime = 1.5f;

    protected override void Awake()
    {
        Instance = this;
        OnClick_ChangeMode();
        shopBall.OnAwake();
        shopPlayer.OnAwake();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    // The balance is read from the store every frame; SetActive with an unchanged state costs nothing.
    protected override void Update()
    {
        DataManager? data = DataManager.Instance;
        if (data == null) return;
        int coin = data.Coin;
        SetLock(0, coin < data.coinPowerUp);
        SetLock(1, coin < data.coinSpeedUp);
        SetLock(2, coin < data.coinOffline);
    }

    void SetLock(int i, bool locked)
    {
        GameObject? image = i < lockImage.Length ? lockImage[i] : null;
        if (image != null && image.activeSelf != locked) image.SetActive(locked);
    }

    // ---- screens ----

    public void Show_MainMenuUI() => ShowScreens(mainMenu: true, inGame: true, complete: false, fail: false, shopButton: true);

    public void Show_InGameUI() => ShowScreens(mainMenu: false, inGame: true, complete: false, fail: false, shopButton: false);

    // The complete panel is left as it is here: its reward panel shows itself once the reward is set.
    public void Show_CompleteUI()
    {
        ShowScreens(mainMenu: false, inGame: false, complete: null, fail: false);
        ShowCompleteUI();
    }

    /// <summary>Reward rule A, with the prices as they stand now.</summary>
    public void ShowCompleteUI()
    {
        DataManager data = DataManager.Instance;
        int reward = Complete.RewardA(data.coinOffline, data.coinPowerUp, Rand.Range(0.9f, 1.2f), GameManager.Instance.levelGame);
        CompleteUI_script?.Init(reward);
    }

    /// <summary>Reward rule B on the second panel.</summary>
    public void Show_CompleteUI_2()
    {
        ShowScreens(mainMenu: false, inGame: false, complete: null, fail: false);
        DataManager data = DataManager.Instance;
        int reward = Complete.RewardB(data.coinOffline, data.coinPowerUp, Rand.Range(1f, 1.2f), GameManager.Instance.levelGame);
        CompleteUI_2_script?.Init(reward);
    }

    public void Show_FailUI() => ShowScreens(mainMenu: false, inGame: false, complete: false, fail: true);

    // Which screens are up; null leaves one as it is.
    void ShowScreens(bool mainMenu, bool inGame, bool? complete, bool fail, bool? shopButton = null)
    {
        if (shopButton is bool shop) btnShop?.SetActive(shop);
        MainMenuUI.SetActive(mainMenu);
        InGameUI.SetActive(inGame);
        if (complete is bool c) CompleteUI.SetActive(c);
        FailUI.SetActive(fail);
    }

    // ---- level buttons ----

    public void OnClick_TapToPlay()
    {
        if (GameManager.Instance.isStart) return;
        GameManager.Instance.isStart = true;
        Show_InGameUI();
        // A boss level announces itself as play begins.
        if (GameManager.Instance.levelType == GameManager.LevelType.Boss) ActiveBossFrame();
    }

    public void OnClick_Continue() => LoadLevel();

    public void LoadLevel()
    {
        Show_MainMenuUI();
        GameManager.Instance.GenerateLevel();
    }

    public void OnClick_Next()
    {
        GameManager.Instance.playerMove?.ResetTimeScale();
        GameManager.Instance.LevelUp();
        Show_MainMenuUI();
        GameManager.Instance.GenerateLevel();
    }

    public void OnClick_Previous()
    {
        GameManager.Instance.playerMove?.ResetTimeScale();
        GameManager.Instance.LevelDown();
        Show_MainMenuUI();
        GameManager.Instance.GenerateLevel();
    }

    public void OnClick_LoadScene() => SceneManager.LoadScene(0);

    // ---- shop ----

    public void OnClick_OpenShopSkin()
    {
        ShowShopPage(players: true);
        shopSkin?.SetActive(true);
    }

    public void OnClick_OpenShopPlayer() => ShowShopPage(players: true);

    public void OnClick_OpenShopBall() => ShowShopPage(players: false);

    void ShowShopPage(bool players)
    {
        coinShop?.SetActive(true);
        shopPlayer.gameObject.SetActive(players);
        shopBall.gameObject.SetActive(!players);
    }

    public void OnClick_CloseShopSkin()
    {
        coinShop?.SetActive(false);
        shopSkin?.SetActive(false);
    }

    // ---- upgrades ----

    public void OnClick_UpgradePowerUp()
    {
        DataManager data = DataManager.Instance;
        int price = data.coinPowerUp;
        if (data.Coin < price) { Refuse(0); return; }
        data.Coin = data.Coin - price;
        data.LevelPowerUp += 1;
        GameManager.Instance.UpdateLayerOCube();
        Upgraded(0);
    }

    public void OnClick_UpgradeSpeedUp()
    {
        DataManager data = DataManager.Instance;
        int price = data.coinSpeedUp;
        if (data.Coin < price) { Refuse(1); return; }
        data.Coin = data.Coin - price;
        data.LevelSpeedUp += 1;
        Upgraded(1);
    }

    public void OnClick_UpgradeOffline()
    {
        DataManager data = DataManager.Instance;
        int price = data.coinOffline;
        if (data.Coin < price) { Refuse(2); return; }
        data.Coin = data.Coin - price;
        data.LevelOffline += 1;
        Upgraded(2);
    }

    void Refuse(int i)
    {
        if (i < priceShake.Length) priceShake[i]?.Refuse();
    }

    void Upgraded(int i)
    {
        GameManager.Instance.VibrationUpgrade();
        ParticleEffect? burst = i < upgradeParticle.Length ? upgradeParticle[i] : null;
        if (burst == null) return;
        // The burst stands in front of the camera behind its button; place it now in case the camera moved this frame.
        burst.GetComponent<UiWorldAnchor>()?.Place();
        burst.Play();
    }

    // ---- mode and camera ----

    public void OnClick_ChangeMode()
    {
        if (modeText != null) modeText.text = isAttackPlayer ? AvoidLabel : AttackLabel;
        isAttackPlayer = !isAttackPlayer;
    }

    public void OnClick_Cam()
    {
        if (localCam.Length == 0) return;
        currentCam += 1;
        if (currentCam >= localCam.Length) currentCam = 0;
        Camera? cam = Camera.main;
        if (cam != null) cam.transform.localPosition = localCam[currentCam];
    }

    public void OnClick_ChangeWeapon() { }

    // ---- overlays ----

    public void ActiveBossFrame() => StartSequence(C_ActiveBossFrame());

    IEnumerator<Wait> C_ActiveBossFrame()
    {
        if (bossFrame == null || bossFrame.activeSelf) yield break;
        bossFrame.SetActive(true);
        yield return Wait.ForSeconds(BossFrameTime);
        bossFrame.SetActive(false);
    }

    public void ActiveFeverTextAnim() => StartSequence(C_ActiveFeverTextAnim());

    IEnumerator<Wait> C_ActiveFeverTextAnim()
    {
        feverAnimText?.SetActive(true);
        yield return Wait.ForSeconds(FeverTextTime);
        feverAnimText?.SetActive(false);
    }
}
