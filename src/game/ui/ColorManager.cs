using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The level's colour themes. The stored "CurrentTheme" advances by one (wrapping) on every theme change — the
/// level lifecycle asks for one before every fourth level — and the current theme is applied whenever a level is
/// generated: its fog colour to the fog and the sky, its water plane shown (the others hidden), and its ground and
/// stroke colours copied into the shared materials the level's blocks wear.
/// </summary>
public class ColorManager : Behaviour
{
    [Serializable]
    public class Theme
    {
        public GameObject? waterPlane;
        public Color FogColor;
        public Material? GroundMaterial;
        public Material? StrokeMaterial;
    }

    public const string KeyCurrentTheme = "CurrentTheme";

    public static ColorManager Instance = null!;

    public Theme[] themes = Array.Empty<Theme>();
    public Material currentGroundMaterial = null!;
    public Material? currentStrokeMaterial;
    public Theme? currentTheme;

    public int CurrentThemeIndex
    {
        get => Prefs.GetInt(KeyCurrentTheme);
        set => Prefs.SetInt(KeyCurrentTheme, value);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    public void ChangeTheme() => NextCurrentThemeIndex();

    public void NextCurrentThemeIndex()
    {
        if (themes.Length == 0) return;
        CurrentThemeIndex = (ThemeIndex() + 1) % themes.Length;
    }

    /// <summary>The stored index as a theme number; a value from an older or damaged save wraps into range.</summary>
    public int ThemeIndex()
    {
        int n = themes.Length;
        if (n == 0) return 0;
        int stored = CurrentThemeIndex;
        return ((stored % n) + n) % n;
    }

    public void UpdateTheme()
    {
        if (themes.Length == 0) return;
        Theme theme = themes[ThemeIndex()];
        currentTheme = theme;

        RenderSettings.fogColor = theme.FogColor;
        Camera? cam = Camera.main;
        if (cam != null) cam.backgroundColor = theme.FogColor;

        // Several themes may share one water object: hide them all first, then show the current one.
        for (int i = 0; i < themes.Length; i++)
            if (themes[i].waterPlane is GameObject w && w != theme.waterPlane) w.SetActive(false);
        theme.waterPlane?.SetActive(true);

        if (currentGroundMaterial != null && theme.GroundMaterial != null) currentGroundMaterial.color = theme.GroundMaterial.color;
        if (currentStrokeMaterial != null && theme.StrokeMaterial != null) currentStrokeMaterial.color = theme.StrokeMaterial.color;
    }
}
