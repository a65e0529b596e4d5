using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>The level's colour themes and the ground material cubes take. Switching themes comes with the theme screens.</summary>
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

    public static ColorManager Instance = null!;

    public Theme[] themes = Array.Empty<Theme>();
    public Material currentGroundMaterial = null!;
    public Material? currentStrokeMaterial;
    public Theme? currentTheme;

    public int CurrentThemeIndex
    {
        get => Prefs.GetInt("CurrentTheme");
        set => Prefs.SetInt("CurrentTheme", value);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null!;
    }

    public void ChangeTheme() { }
    public void UpdateTheme() { }
    public void NextCurrentThemeIndex() { }
}
