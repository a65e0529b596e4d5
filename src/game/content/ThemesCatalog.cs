using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The colour themes a level can wear: a water surface of its own, a fog (and sky) colour, and the colours of the
/// floor and of the walls' sides. The colour manager copies the current theme's colours into the shared materials
/// the blocks wear, so each theme keeps its own material instances here.
/// </summary>
public static class ThemesCatalog
{
    public sealed record Look(string Name, string Fog, string Ground, string WallSide, string Water, string WaterDeep);

    public static readonly Look[] Looks =
    {
        new("Lagoon", "#9ED3DE", "#F1E4CC", "#8A7A9E", "#2B9AA6", "#17606F"),
        new("Sunset", "#F4C3A6", "#FBE8D6", "#B0657A", "#4F86C6", "#2A3F7E"),
        new("Meadow", "#BCE3B0", "#EEF2D0", "#6F9A5B", "#2FA39A", "#12645E"),
        new("Frost", "#CFE2F4", "#F3F7FB", "#7D93B8", "#4FA3D9", "#1E5A8E"),
        new("Dusk", "#B9AADF", "#EDE5F6", "#6D5A9E", "#5668BE", "#272E6E"),
    };

    /// <summary>
    /// Fills <paramref name="colors"/> with every theme. Theme 0 uses <paramref name="water"/> (the scene's own
    /// surface); the others get a copy of it in their colours, hidden until their theme comes.
    /// </summary>
    public static void Install(ColorManager colors, GameObject water, Material ground, Material wallSide)
    {
        WaterPlane? basePlane = water.GetComponent<WaterPlane>();
        var themes = new ColorManager.Theme[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            Look look = Looks[i];
            GameObject surface = i == 0 ? water : WaterCopy(water, basePlane, look);
            if (i == 0 && basePlane != null)
            {
                basePlane.color = Color.FromHex(look.Water);
                basePlane.deepColor = Color.FromHex(look.WaterDeep);
            }
            if (i > 0) surface.SetActive(false);
            themes[i] = new ColorManager.Theme
            {
                waterPlane = surface,
                FogColor = Color.FromHex(look.Fog),
                GroundMaterial = new Material("Ground_" + look.Name, Color.FromHex(look.Ground)),
                StrokeMaterial = new Material("WallSide_" + look.Name, Color.FromHex(look.WallSide)),
            };
        }
        colors.themes = themes;
        colors.currentGroundMaterial = ground;
        colors.currentStrokeMaterial = wallSide;
        colors.currentTheme = themes[0];
    }

    static GameObject WaterCopy(GameObject water, WaterPlane? basePlane, Look look)
    {
        var copy = new GameObject("Water_" + look.Name);
        copy.transform.position = water.transform.position;
        copy.transform.rotation = water.transform.rotation;
        WaterPlane plane = copy.AddComponent<WaterPlane>();
        plane.size = basePlane?.size ?? 420f;
        plane.waveHeight = basePlane?.waveHeight ?? plane.waveHeight;
        plane.waveSpeed = basePlane?.waveSpeed ?? plane.waveSpeed;
        plane.color = Color.FromHex(look.Water);
        plane.deepColor = Color.FromHex(look.WaterDeep);
        return copy;
    }
}
