using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The themes a level can wear. Each is a place, not a tint: its own floor pattern, wall blocks, shore scenery,
/// water and sky. The colour manager copies the current theme's looks into the shared materials the blocks wear,
/// so each theme keeps its own material instances here.
/// </summary>
public static class ThemesCatalog
{
    public enum Scenery { Rocks, Reeds, Grass, Pines, RoundTrees, Crystals, GlowCrystals, SnowRocks }

    /// <param name="Floor">The floor's pattern, in <paramref name="Ground"/> and <paramref name="GroundLine"/>.</param>
    /// <param name="Props">What stands along the shore, with the main colour and a second one for each.</param>
    public sealed record Look(
        string Name, string Fog, string Sky,
        string Ground, string GroundLine, SurfacePattern Floor, float FloorScale, float FloorGrout, float FloorJitter,
        string WallTop, string WallSide, string WallLine, SurfacePattern WallPattern,
        string Water, string WaterDeep, float Wave, string Foam,
        (Scenery kind, string color, string accent, float chance)[] Props);

    public static readonly Look[] Looks =
    {
        // A sunny lagoon: sand checker, lilac stone walls, rocks and reeds in turquoise water.
        new("Lagoon", "#9ED3DE", "#6CC2E6",
            "#F1E4CC", "#E2CFAD", SurfacePattern.Checker, 1f, 0.015f, 0f,
            "#FFF4E0", "#8A7A9E", "#736489", SurfacePattern.Bricks,
            "#2B9AA6", "#17606F", 0.14f, "#E9FBF8",
            new[] { (Scenery.Rocks, "#9C9184", "", 0.45f), (Scenery.Reeds, "#5EA552", "", 0.35f), (Scenery.RoundTrees, "#3E9E55", "#8A6A4A", 0.12f) }),
        // Sunset boardwalk: pale planks, rose brick walls, red-rock boulders and autumn trees in deep blue water.
        new("Sunset", "#F4C3A6", "#EE8E8C",
            "#FBE8D6", "#E9CBAE", SurfacePattern.Planks, 2f, 0.02f, 0.35f,
            "#FFF1E4", "#B0657A", "#93505F", SurfacePattern.Bricks,
            "#4F86C6", "#2A3F7E", 0.12f, "#FFF0E6",
            new[] { (Scenery.Rocks, "#B0705A", "", 0.45f), (Scenery.RoundTrees, "#E8843A", "#7A4A36", 0.22f), (Scenery.Grass, "#D9A441", "", 0.25f) }),
        // A meadow of pavers between hedges, grass tufts and little pines by a green pond.
        new("Meadow", "#BCE3B0", "#8ED2EE",
            "#EEF2D0", "#CFD8A8", SurfacePattern.Pavers, 2f, 0.05f, 0.55f,
            "#8CCB63", "#5C8E47", "#4C7A3A", SurfacePattern.Pavers,
            "#2FA39A", "#12645E", 0.1f, "#E6FAEF",
            new[] { (Scenery.Grass, "#5DB443", "", 0.6f), (Scenery.Pines, "#2F8A4A", "#7A5A3E", 0.2f), (Scenery.Rocks, "#8E8F80", "", 0.2f) }),
        // Frost: ice diamonds, blue ice-block walls, ice crystals and snowy rocks in cold, calm water.
        new("Frost", "#CFE2F4", "#9CC6EE",
            "#F3F7FB", "#D6E4F2", SurfacePattern.Diamonds, 1f, 0.02f, 0f,
            "#FFFFFF", "#7D93B8", "#6A80A6", SurfacePattern.Bricks,
            "#4FA3D9", "#1E5A8E", 0.06f, "#FFFFFF",
            new[] { (Scenery.Crystals, "#BFE6FF", "", 0.4f), (Scenery.SnowRocks, "#D5DFEA", "", 0.45f) }),
        // Dusk: lavender flagstones, violet stone walls, glowing crystals and dark rocks under a purple sky.
        new("Dusk", "#B9AADF", "#6D5BB8",
            "#EDE5F6", "#D3C6E6", SurfacePattern.Bricks, 1.5f, 0.03f, 0.4f,
            "#F5EEFF", "#6D5A9E", "#5A4987", SurfacePattern.Pavers,
            "#5668BE", "#272E6E", 0.13f, "#F2EEFF",
            new[] { (Scenery.GlowCrystals, "#D68CFF", "", 0.35f), (Scenery.Rocks, "#4E4566", "", 0.4f) }),
    };

    /// <summary>
    /// Fills <paramref name="colors"/> with every theme. Theme 0 uses <paramref name="water"/> (the scene's own
    /// surface); the others get a copy of it in their colours, hidden until their theme comes.
    /// </summary>
    public static void Install(ColorManager colors, GameObject water, Material ground, Material wallSide, Material wallTop)
    {
        WaterPlane? basePlane = water.GetComponent<WaterPlane>();
        var themes = new ColorManager.Theme[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            Look look = Looks[i];
            GameObject surface = i == 0 ? water : WaterCopy(water, basePlane, look);
            if (i == 0 && basePlane != null) Paint(basePlane, look);
            if (i > 0) surface.SetActive(false);
            themes[i] = new ColorManager.Theme
            {
                waterPlane = surface,
                FogColor = Color.FromHex(look.Fog),
                SkyColor = Color.FromHex(look.Sky),
                GroundMaterial = new Material("Ground_" + look.Name, SceneLight.Albedo(look.Ground))
                {
                    pattern = look.Floor, patternColor = SceneLight.Albedo(look.GroundLine), patternScale = look.FloorScale,
                    patternGrout = look.FloorGrout, patternJitter = look.FloorJitter,
                },
                StrokeMaterial = new Material("WallSide_" + look.Name, SceneLight.Albedo(look.WallSide, top: false))
                {
                    pattern = look.WallPattern, patternColor = SceneLight.Albedo(look.WallLine, top: false), patternScale = 2f,
                    patternGrout = 0.05f, patternJitter = 0.5f,
                },
                WallTopMaterial = new Material("WallTop_" + look.Name, SceneLight.Albedo(look.WallTop)),
                shore = Shore(look),
            };
        }
        colors.themes = themes;
        colors.currentGroundMaterial = ground;
        colors.currentStrokeMaterial = wallSide;
        colors.currentWallTopMaterial = wallTop;
        colors.currentTheme = themes[0];
    }

    /// <summary>The fog's turn into the sky starts a little above the view's lower edge and is complete at its top.</summary>
    public const float SkyBlendStart = -0.62f, SkyBlendEnd = -0.2f;

    static ShoreStyle Shore(Look look)
    {
        var props = new List<ShoreProp>();
        foreach ((Scenery kind, string color, string accent, float chance) in look.Props)
            props.Add(Prop(kind, SceneLight.Albedo(color, top: false), SceneLight.Albedo(accent.Length > 0 ? accent : color, top: false), chance, look.Name));
        return new ShoreStyle
        {
            props = props.ToArray(),
            foam = new Material("Foam_" + look.Name, Color.FromHex(look.Foam)) { unlit = true },
            foamMesh = ShoreMeshes.Foam,
        };
    }

    static ShoreProp Prop(Scenery kind, Color color, Color accent, float chance, string theme)
    {
        var main = new Material(kind + "_" + theme, color);
        switch (kind)
        {
            case Scenery.Reeds:
                return new ShoreProp { mesh = ShoreMeshes.Reeds, material = main, chance = chance, minSize = 0.7f, maxSize = 1.2f, sink = 0.1f };
            case Scenery.Grass:
                return new ShoreProp
                {
                    mesh = ShoreMeshes.Mound, material = new Material("Bank_" + theme, new Color(color.r * 0.8f + 0.12f, color.g * 0.8f + 0.1f, color.b * 0.8f + 0.05f)), chance = chance,
                    minSize = 0.9f, maxSize = 1.5f, sink = 0.1f,
                    with = new[] { new ShoreProp { mesh = ShoreMeshes.Tuft, material = main, sink = -0.12f } },
                };
            case Scenery.Pines:
            case Scenery.RoundTrees:
            {
                // A trunk in the accent colour under a crown in the main one.
                bool pine = kind == Scenery.Pines;
                return new ShoreProp
                {
                    mesh = ShoreMeshes.Trunk, material = new Material(kind + "Accent_" + theme, accent), chance = chance,
                    minSize = pine ? 0.9f : 0.8f, maxSize = pine ? 1.4f : 1.3f,
                    with = new[] { new ShoreProp { mesh = pine ? ShoreMeshes.PineTop : ShoreMeshes.RoundTop, material = main } },
                };
            }
            case Scenery.Crystals:
            case Scenery.GlowCrystals:
            {
                bool glow = kind == Scenery.GlowCrystals;
                float k = glow ? 0.45f : 0.15f;
                main.emission = new Color(color.r * k, color.g * k, color.b * k);
                return new ShoreProp
                {
                    mesh = ShoreMeshes.Crystal, material = main,
                    chance = chance, offshore = true, minSize = 0.8f, maxSize = glow ? 1.7f : 1.6f, sink = 0.15f,
                };
            }
            default:
                return new ShoreProp { mesh = ShoreMeshes.Rock, material = main, chance = chance, offshore = true, minSize = 0.7f, maxSize = 1.8f, sink = 0.2f };
        }
    }

    static void Paint(WaterPlane plane, Look look)
    {
        plane.color = Color.FromHex(look.Water);
        plane.deepColor = Color.FromHex(look.WaterDeep);
        plane.waveHeight = look.Wave;
    }

    static GameObject WaterCopy(GameObject water, WaterPlane? basePlane, Look look)
    {
        var copy = new GameObject("Water_" + look.Name);
        copy.transform.position = water.transform.position;
        copy.transform.rotation = water.transform.rotation;
        WaterPlane plane = copy.AddComponent<WaterPlane>();
        plane.size = basePlane?.size ?? 420f;
        plane.waveSpeed = basePlane?.waveSpeed ?? plane.waveSpeed;
        Paint(plane, look);
        return copy;
    }
}
