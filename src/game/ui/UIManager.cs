using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Switches the screens and runs the level buttons. A screen shows exactly while its object is active.
/// This is the early cut: main menu, in-game, complete and fail screens; the shop and upgrades come with the screens.
/// </summary>
public class UIManager : Behaviour
{
    public static UIManager Instance = null!;

    public UI shopBall = null!;
    public UI shopPlayer = null!;
    public GameObject? btnShop;
    public GameObject MainMenuUI = null!;
    public GameObject InGameUI = null!;
    public GameObject CompleteUI = null!;
    public GameObject FailUI = null!;

    protected override void Awake()
    {
        Instance = this;
        shopBall.OnAwake();
        shopPlayer.OnAwake();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    public void Show_MainMenuUI()
    {
        btnShop?.SetActive(true);
        MainMenuUI.SetActive(true);
        InGameUI.SetActive(true);
        CompleteUI.SetActive(false);
        FailUI.SetActive(false);
    }

    public void Show_InGameUI()
    {
        btnShop?.SetActive(false);
        MainMenuUI.SetActive(false);
        InGameUI.SetActive(true);
        CompleteUI.SetActive(false);
        FailUI.SetActive(false);
    }

    public void Show_CompleteUI()
    {
        MainMenuUI.SetActive(false);
        InGameUI.SetActive(false);
        FailUI.SetActive(false);
        // No reward count-up yet: the panel itself is the screen.
        CompleteUI.SetActive(true);
    }

    public void Show_FailUI()
    {
        MainMenuUI.SetActive(false);
        InGameUI.SetActive(false);
        CompleteUI.SetActive(false);
        FailUI.SetActive(true);
    }

    public void OnClick_TapToPlay()
    {
        if (GameManager.Instance.isStart) return;
        GameManager.Instance.isStart = true;
        Show_InGameUI();
    }

    public void OnClick_Continue() => LoadLevel();

    public void LoadLevel()
    {
        Show_MainMenuUI();
        GameManager.Instance.GenerateLevel();
    }

    public void OnClick_Next()
    {
        GameManager.Instance.playerMove.ResetTimeScale();
        GameManager.Instance.LevelUp();
        Show_MainMenuUI();
        GameManager.Instance.GenerateLevel();
    }

    public void OnClick_Previous()
    {
        GameManager.Instance.playerMove.ResetTimeScale();
        GameManager.Instance.LevelDown();
        Show_MainMenuUI();
        GameManager.Instance.GenerateLevel();
    }

    public void OnClick_LoadScene() => SceneManager.LoadScene(0);
}
