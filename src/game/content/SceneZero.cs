using System.Numerics;
using Stillshot.Platform;
using static Stillshot.Game.Content.TemplateKit;

namespace Stillshot.Game.Content;

/// <summary>What the scene builder has made so far, for the parts of the scene other subsystems add.</summary>
public sealed class SceneContext
{
    public required GameManager GameManager { get; init; }
    public required PoolManager PoolManager { get; init; }
    public required ArrowPool ArrowPool { get; init; }
    public required UIManager UIManager { get; init; }
    public required GameScreens Screens { get; init; }
    public required Transform CameraRig { get; init; }
    public required Camera MainCamera { get; init; }
    /// <summary>Parent for pooled world objects (effects, enemies).</summary>
    public required Transform Pools { get; init; }
}

/// <summary>
/// The game scene, built in code. Managers come first (GameManager before everything that registers with it);
/// their Awake runs in creation order once the build is done, and the level is generated when the scene starts.
/// </summary>
public static partial class SceneZero
{
    public const int ArrowAmount = 60;
    // Behind and above the archer at 45° down: the archer stands in the lower third about 52 px tall in a
    // 540 × 960 window, an enemy at aim reach (24 units ahead) stays below the top strip, and the lean toward a
    // target that far keeps the archer on screen.
    public static readonly Vector3 CameraOffset = new(0, 15f, -10.5f);
    public const float CameraPitch = 45f;

    /// <summary>Level templates to use instead of the files (tests); null reads assets/levels.</summary>
    public static Func<LevelContent, GameObject[]>? LevelsOverride { get; set; }

    public static void Build()
    {
        _ = PraisePictures();
        GameLayers.Apply();
        SetUpLook();

        // Managers, in the order their creation steps must run.
        GameManager gm = new GameObject("GameManager").AddComponent<GameManager>();
        PoolManager pools = new GameObject("PoolManager").AddComponent<PoolManager>();
        ArrowPool arrows = new GameObject("ArrowPool").AddComponent<ArrowPool>();
        ColorManager colors = new GameObject("ColorManager").AddComponent<ColorManager>();
        AnalyticsManager analytics = new GameObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        analytics.isEnable = true;
        UIManager ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.shopBall = Shop("ShopBall", "ball");
        ui.shopPlayer = Shop("ShopPlayer", "skin");

        // Camera rig: the player's follow moves the rig; the camera hangs behind and above it, under a pivot that
        // draws it back when a lean ahead would put the archer under the thumb.
        var rig = new GameObject("offsetCamera");
        GameObject framing = Child(rig, "Camera Framing");
        GameObject cameraObject = Child(framing, "Main Camera", CameraOffset, null, new Vector3(CameraPitch, 0, 0));
        cameraObject.tag = "MainCamera";
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 220f;
        camera.backgroundColor = Palette.Sky;
        cameraObject.AddComponent<CameraControl>();
        framing.AddComponent<CameraFraming>().camera = camera;

        var sun = new GameObject("Directional Light");
        sun.transform.localEulerAngles = SceneLight.SunEuler;
        Light light = sun.AddComponent<Light>();
        light.color = SceneLight.SunColor;
        light.intensity = SceneLight.SunIntensity;
        light.ambient = SceneLight.Ambient;

        var water = new GameObject("Water");
        water.transform.position = new Vector3(0, -0.45f, 40f);
        WaterPlane plane = water.AddComponent<WaterPlane>();
        plane.color = Palette.WaterShallow;
        plane.deepColor = Palette.WaterDeep;
        plane.size = 420f;

        colors.currentGroundMaterial = Palette.Ground;
        colors.currentStrokeMaterial = Palette.GroundStroke;
        colors.themes = new[]
        {
            new ColorManager.Theme { waterPlane = water, FogColor = Palette.Fog, GroundMaterial = Palette.Ground, StrokeMaterial = Palette.GroundStroke },
        };
        colors.currentTheme = colors.themes[0];

        GameScreens screens = GameScreens.Build(ui);
        ui.MainMenuUI = screens.MainMenuUI;
        ui.InGameUI = screens.InGameUI;
        ui.CompleteUI = screens.CompleteUI;
        ui.FailUI = screens.FailUI;

        // Levels and pools.
        var content = new LevelContent { Player = PlayerTemplate.Build };
        GameObject[] levels = LevelsOverride?.Invoke(content)
            ?? LevelLibrary.BuildTemplates(LevelLibrary.Load(GameOptions.Current.AssetsDir), content);

        var poolRoot = new GameObject("Pools");
        pools.ObjectPools.Add(Pool(poolRoot, "Ground", PoolManager.NameObject.Ground, WorldTemplates.Ground(), MaxPlacements(levels, ground: true)));
        pools.ObjectPools.Add(Pool(poolRoot, "Wall", PoolManager.NameObject.Wall, WorldTemplates.Wall(), MaxPlacements(levels, ground: false)));

        GameObject arrowParent = Child(poolRoot, "Arrows");
        arrows.parent = arrowParent.transform;
        arrows.amount = ArrowAmount;
        arrows.objectPrefab = ArrowTemplate.Build().GetComponent<ArrowArcher>()!;

        gm.levels = levels;
        gm.offsetCamera = rig.transform;
        gm.joystick = screens.Joystick;
        gm.percentImg = screens.ProgressFill;
        gm.levelText = screens.LevelText;
        gm.hammerUI = screens.Marker;
        gm.enemyText = screens.EnemyText;
        gm.tutorialText = screens.TutorialText;

        var scene = new SceneContext
        {
            GameManager = gm,
            PoolManager = pools,
            ArrowPool = arrows,
            UIManager = ui,
            Screens = screens,
            CameraRig = rig.transform,
            MainCamera = camera,
            Pools = poolRoot.transform,
        };
        // enemies, effects and feedback: added by the enemies subsystem
        AddEnemyContent(scene);

        // screens, shop and services: added by the screens subsystem
        AddScreensContent(scene);
    }

    /// <summary>The enemies subsystem's managers, pools and feedback objects; the scene runs without them.</summary>
    static partial void AddEnemyContent(SceneContext scene);

    /// <summary>The screens subsystem's screens, shop, switches, offline earnings, themes and analytics services.</summary>
    static partial void AddScreensContent(SceneContext scene);

    static void SetUpLook()
    {
        RenderSettings.fog = true;
        RenderSettings.fogColor = Palette.Fog;
        RenderSettings.fogStart = 34f;
        RenderSettings.fogEnd = 95f;
        RenderSettings.ambientLight = SceneLight.Ambient;
        RenderSettings.skyColor = Palette.Sky;
        RenderSettings.skyBlendStart = ThemesCatalog.SkyBlendStart;
        RenderSettings.skyBlendEnd = ThemesCatalog.SkyBlendEnd;
    }

    static UI Shop(string name, string item)
    {
        UI shop = new GameObject(name).AddComponent<UI>();
        shop.nameItem = item;
        return shop;
    }

    static PoolManager.ObjectPool Pool(GameObject root, string name, PoolManager.NameObject kind, GameObject template, int amount)
    {
        GameObject parent = Child(root, "Pool_" + name);
        return new PoolManager.ObjectPool { parent = parent.transform, amount = amount, objectPrefab = template, nameObject = kind };
    }

    // Enough tiles for the largest layout, so no level creates tiles in play.
    static int MaxPlacements(GameObject[] levels, bool ground)
    {
        int max = 0;
        foreach (GameObject level in levels)
        {
            MapOptimize? map = level.GetComponent<MapOptimize>();
            if (map == null) continue;
            max = Math.Max(max, ground ? map.listGround.Count : map.listWall.Count);
        }
        return max;
    }
}
