using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// Owns the level being played: picks and clones the layout, counts the kills, steps the ordinary enemies,
/// and decides completion and failure. The feedback effects live in the other part of this class.
/// </summary>
public partial class GameManager : Behaviour
{
    public enum LevelType { Normal = 0, Boss = 1 }

    const string LevelKey = "levelGame";

    public static GameManager Instance = null!;

    public float MaxHealIndex;
    public float CurrentHealthIndex;
    public int BossLeft;
    public bool isClear;
    public bool isComplete;
    public bool isStart;
    public LevelType levelType;
    public int levelGame;
    public int levelFixed;
    public GameObject[] levels = Array.Empty<GameObject>();
    public PlayerMove playerMove = null!;
    public Transform offsetCamera = null!;
    public GameObject? levelObject;
    public List<Enemy> listEnemy = new();
    public List<OCube> listOCube = new();
    public Joystick joystick = null!;
    public Image percentImg = null!;
    public Text levelText = null!;
    public RectTransform hammerUI = null!;
    public Text enemyText = null!;
    public Text tutorialText = null!;

    int targetEnemy;
    int currentEnemy;

    public int TargetEnemy
    {
        get => targetEnemy;
        set
        {
            targetEnemy = value;
            SetEnemyText();
        }
    }

    public int CurrentEnemy
    {
        get => currentEnemy;
        set
        {
            currentEnemy = value;
            if (levelType != LevelType.Normal) return;
            // Right after a refresh the target is still 0: show an empty bar rather than 0 ÷ 0.
            float f = targetEnemy > 0 ? (float)currentEnemy / targetEnemy : 0f;
            SetProgress(f);
        }
    }

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        Instance = this;
        // With the test controls on, D and A are theirs: only the arrow keys move.
        DesktopControls.DebugKeysReserved = GameOptions.Current.DebugKeys;
        // Desktop play can be paused (Escape, the window losing the focus); the overlay lives and dies with the scene.
        PauseOverlay.Build();
        SaveNotice.Build();
        LevelReveal.Build();
        SoundEffects.HookButtonTaps();
        Engine.Current.Haptics.Initialise();
        levelGame = Prefs.GetInt(LevelKey);
        if (levelGame < 0)
        {
            // Only a damaged save can hold this; replaying from the first level is the safe reading.
            Log.Warn($"saved level number {levelGame} is negative; starting from level 0");
            levelGame = 0;
        }
        levelFixed = ChooseTemplate(levelGame);
    }

    protected override void Start() => GenerateLevel();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    protected override void FixedUpdate()
    {
        if (!isStart) return;
        Enemy.StepAll(listEnemy);
    }

    protected override void Update()
    {
        if (tutorialStep >= 0) ShowTutorialHint();
        if (!GameOptions.Current.DebugKeys) return;
        if (Input.GetKeyDown(Key.D))
        {
            Prefs.DeleteAll();
            SceneManager.LoadScene(0);
        }
        else if (Input.GetKeyDown(Key.C))
        {
            // A test key: it completes boss levels too, with the boss still standing.
            CompleteLevel();
        }
        else if (Input.GetKeyDown(Key.T))
        {
            ColorManager.Instance.ChangeTheme();
            SceneManager.LoadScene(0);
        }
    }

    // ---- building a level ----

    int ChooseTemplate(int level)
    {
        int count = levels.Length;
        if (count == 0) return 0;
        return level >= count || level < 0 ? Rand.Range(0, count) : level;
    }

    public void GenerateLevel()
    {
        StartSequence(C_StartEventAnalytics());
        ColorManager.Instance.UseThemeOfLevel(levelGame);
        levelText.text = "LEVEL " + ((long)levelGame + 1);
        Refresh();
        UseUnlockedEnemyKind();
        if (levelObject != null) GameObject.Destroy(levelObject);
        levelObject = levels.Length > 0 ? GameObject.Instantiate(levels[levelFixed]) : null;
        // Past the last layout the choice is random: the log says which one a level number plays.
        if (levels.Length > 0) Log.Info($"LEVEL {(long)levelGame + 1} plays layout {levelFixed + 1} ({levels[levelFixed].name})");
        StartSequence(C_SetEnemyText());
        levelType = LevelType.Normal;
        if (levelObject != null)
        {
            var children = levelObject.transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].CompareTag("Boss")) levelType = LevelType.Boss;
        }
        enemyText.gameObject.SetActive(levelType == LevelType.Normal);
        ArrowPool.Instance.Refresh();
        // A rebuilt level restarts the hints rather than running two sets over each other.
        StopSequence(tutorialRun);
        tutorialStep = -1;
        tutorialText.gameObject.SetActive(false);
        if (levelGame == 0) tutorialRun = StartSequence(C_Tutorial());
        UI shopBall = UIManager.Instance.shopBall;
        shopBall.SelectSkinPlayer(shopBall.CurrentSkinPlayer);
        UI shopPlayer = UIManager.Instance.shopPlayer;
        shopPlayer.SelectSkinPlayer(shopPlayer.CurrentSkinPlayer);
    }

    void Refresh()
    {
        Time.timeScale = 1;
        joystick.Show();
        MaxHealIndex = 0;
        CurrentHealthIndex = 0;
        BossLeft = 0;
        isClear = false;
        cameraFocus = null;
        offsetCamera.position = Vector3.Zero;
        targetEnemy = 0;
        congratulationIndex = 0;
        CurrentEnemy = 0;
        HideAllEnemy();
        listEnemy.Clear();
        listOCube.Clear();
        isComplete = false;
        isStart = false;
        PoolManager.Instance.RefreshItem(PoolManager.NameObject.Ground);
        PoolManager.Instance.RefreshItem(PoolManager.NameObject.Wall);
    }

    // A boss win unlocks the next enemy kind: the pool is filled with it before the next level's groups take theirs.
    static void UseUnlockedEnemyKind()
    {
        PoolManager.ObjectPool? pool = PoolManager.Instance?.PoolOf(PoolManager.NameObject.Enemy);
        if (pool?.objectPrefab == null) return;
        Enemy.EnemyType kind = SceneZero.CurrentEnemyType;
        Enemy? pooled = pool.objectPrefab.GetComponentInChildren<Enemy>(true);
        if (pooled == null || pooled.enemyType == kind) return;
        Log.Info($"enemies: kind {(int)kind} from now on");
        PoolManager.Instance!.ReplaceTemplate(PoolManager.NameObject.Enemy, EnemyTemplates.Create(kind));
    }

    void HideAllEnemy()
    {
        for (int i = 0; i < listEnemy.Count; i++) listEnemy[i].HideEnemy();
    }

    public void LevelUp()
    {
        // A save holding the largest level number must not wrap round to a negative one.
        if (levelGame < int.MaxValue) levelGame += 1;
        levelFixed = ChooseTemplate(levelGame);
        Prefs.SetInt(LevelKey, levelGame);
        StartSequence(C_EndEventAnalytics());
    }

    public void LevelDown()
    {
        if (levelGame > 0) levelGame -= 1;
        levelFixed = ChooseTemplate(levelGame);
        Prefs.SetInt(LevelKey, levelGame);
    }

    public GameObject? GetEnemy() => PoolManager.Instance.GetObject(PoolManager.NameObject.Enemy);

    // ---- counting ----

    public void UpdateEnemy(Enemy enemy)
    {
        Vibration();
        if (levelType == LevelType.Boss)
        {
            CurrentEnemy += 1;
            Complete();
            return;
        }
        listEnemy.Remove(enemy);
        StartSequence(C_UpdateCongratulation());
        CurrentEnemy += 1;
        SetEnemyText();
        if (currentEnemy >= targetEnemy) Complete();
    }

    public void UpdateBigEnemy()
    {
        Vibration();
        CurrentEnemy += 1;
        SetEnemyText();
        if (currentEnemy >= targetEnemy) Complete();
    }

    public void UpdateHealthBoss(int _number)
    {
        CurrentHealthIndex -= _number;
        float f = MaxHealIndex != 0 ? CurrentHealthIndex / MaxHealIndex : 0f;
        SetProgress(f);
    }

    public void UpdateLayerOCube()
    {
        for (int i = 0; i < listOCube.Count; i++) listOCube[i].UpdateLayer();
    }

    void SetEnemyText() => enemyText.text = currentEnemy + "/" + targetEnemy;

    void SetProgress(float f)
    {
        f = float.IsNaN(f) ? 0f : SpaceMath.Clamp01(f);
        percentImg.fillAmount = f;
        Vector2 p = hammerUI.anchoredPosition;
        hammerUI.anchoredPosition = new Vector2(-243f + 486f * f, p.Y);
    }

    // ---- the end of a level ----

    public void Complete()
    {
        if (isComplete) return;
        if (levelType == LevelType.Boss && (BossLeft > 0 || currentEnemy < targetEnemy)) return;
        CompleteLevel();
    }

    void CompleteLevel()
    {
        if (isComplete) return;
        playerMove.Complete();
        Time.timeScale = 1;
        joystick.Hide();
        isComplete = true;
        StartSequence(C_Complete());
    }

    IEnumerator<Wait> C_Complete()
    {
        yield return Wait.ForSeconds(0.6f);
        playerMove.DisableWitch();
        LevelUp();
        if (levelType == LevelType.Boss)
        {
            DataManager.Instance.LevelBoss += 1;
            DataManager.Instance.BossModel += 1;
        }
        yield return Wait.ForSeconds(0.1f);
        Time.timeScale = 1;
        yield return Wait.ForRealSeconds(1f);
        SoundEffects.Play(GameSounds.Win);
        UIManager.Instance.Show_CompleteUI();
        GameStats.LevelsCompleted++;
    }

    public void Fail()
    {
        if (isComplete) return;
        Time.timeScale = 1;
        joystick.Hide();
        isComplete = true;
        StartSequence(C_Fail());
    }

    IEnumerator<Wait> C_Fail()
    {
        yield return Wait.ForSeconds(1f);
        Time.timeScale = 1;
        SoundEffects.Play(GameSounds.Lose);
        UIManager.Instance.Show_FailUI();
        GameStats.LevelsFailed++;
    }

    // ---- texts and reports ----

    IEnumerator<Wait> C_SetEnemyText()
    {
        yield return Wait.NextFrame;
        SetEnemyText();
    }

    // Real time: the time scale drops while the player aims.
    IEnumerator<Wait> C_Tutorial()
    {
        while (!isStart) yield return Wait.NextFrame;
        tutorialText.gameObject.SetActive(true);
        for (int step = 0; step < 3; step++)
        {
            tutorialStep = step;
            ShowTutorialHint();
            yield return Wait.ForRealSeconds(3f);
        }
        tutorialStep = -1;
        tutorialText.gameObject.SetActive(false);
    }

    [NotCloned] int tutorialStep = -1;
    [NotCloned] SequenceHandle tutorialRun;

    // The hints name the controls of the device in use, and follow it when the player switches mid-hint.
    void ShowTutorialHint()
    {
        string hint = tutorialStep switch
        {
            0 => DesktopControls.HintFor("Slide To Move",
                DesktopControls.DebugKeysReserved ? "Arrow Keys To Move" : "WASD Or Arrow Keys To Move", "Left Stick To Move"),
            1 => "Approach Enemies To Shoot",
            _ => DesktopControls.HintFor("Release Your Finger To Let Arrows Fly",
                "Hold Space To Aim, Release To Let Arrows Fly", "Hold A To Aim, Release To Let Arrows Fly"),
        };
        if (!ReferenceEquals(hint, tutorialText.text)) tutorialText.text = hint;
    }

    public IEnumerator<Wait> C_StartEventAnalytics()
    {
        yield return Wait.ForSeconds(1f);
        AnalyticsManager.instance.CallEvent(AnalyticsManager.EventType.StartEvent);
    }

    public IEnumerator<Wait> C_EndEventAnalytics()
    {
        yield return Wait.ForSeconds(1f);
        AnalyticsManager.instance.CallEvent(AnalyticsManager.EventType.EndEvent);
    }
}
