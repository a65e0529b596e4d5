using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The level's colour themes. The theme is a function of the level number: LEVEL 1–3 wear the first, each fourth
/// level (LEVEL 4, 8, 12, …) moves on to the next, wrapping, so a retry or a step back and forth never changes a
/// level's colours. Every level built stores its theme in "CurrentTheme" and applies it: its fog and sky colours to
/// the fog, its water plane shown (the others hidden), and the look of its ground, wall sides and wall tops copied
/// into the shared materials the level's blocks wear. A level's shore scenery reads the current theme when it starts.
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
        /// <summary>The tops of the wall blocks (lighter than their sides).</summary>
        public Material? WallTopMaterial;
        /// <summary>The colour the fog turns into toward the top of the view.</summary>
        public Color SkyColor;
        public ShoreStyle? shore;
    }

    public const string KeyCurrentTheme = "CurrentTheme";

    public static ColorManager Instance = null!;

    public Theme[] themes = Array.Empty<Theme>();
    public Material currentGroundMaterial = null!;
    public Material? currentStrokeMaterial;
    public Material? currentWallTopMaterial;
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

    /// <summary>The theme of a saved level number (counted from 0): a new one with every fourth level shown.</summary>
    public static int ThemeForLevel(int levelGame, int themeCount, int shift = 0)
    {
        if (themeCount <= 0) return 0;
        long block = ((long)levelGame + 1) / 4 + shift;
        return (int)(((block % themeCount) + themeCount) % themeCount);
    }

    /// <summary>Stores and applies the theme of a saved level number.</summary>
    public void UseThemeOfLevel(int levelGame)
    {
        if (themes.Length == 0) return;
        CurrentThemeIndex = ThemeForLevel(levelGame, themes.Length, GameOptions.Current.ThemeShift);
        UpdateTheme();
    }

    /// <summary>The debug key's change: every level's theme moves on by one for the rest of the run.</summary>
    public void ChangeTheme()
    {
        GameOptions.Current.ThemeShift++;
        NextCurrentThemeIndex();
    }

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
        RenderSettings.skyColor = theme.SkyColor.a > 0 ? theme.SkyColor : theme.FogColor;
        Camera? cam = Camera.main;
        if (cam != null) cam.backgroundColor = theme.FogColor;

        // Several themes may share one water object: hide them all first, then show the current one.
        for (int i = 0; i < themes.Length; i++)
            if (themes[i].waterPlane is GameObject w && w != theme.waterPlane) w.SetActive(false);
        theme.waterPlane?.SetActive(true);

        CopyLook(theme.GroundMaterial, currentGroundMaterial);
        CopyLook(theme.StrokeMaterial, currentStrokeMaterial);
        CopyLook(theme.WallTopMaterial, currentWallTopMaterial);
    }

    // The shared materials stay the same objects (every block holds them); only what they look like changes.
    static void CopyLook(Material? from, Material? to)
    {
        if (from != null && to != null) to.CopySurfaceFrom(from);
    }
}
