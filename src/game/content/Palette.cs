/*
 * Holds the materials and scene colours that the builders hand out, made once when the class is
 * first used and kept for the life of the process. The fields are readonly, but the materials
 * behind them are not: setting a property on one changes it wherever it is used, and the change
 * outlasts a rebuild of the scene.
 */
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>The shared materials of the world and the archer. Materials are assets: every clone shares them.</summary>
public static class Palette
{
    public static readonly Material Ground = new("Ground", Color.FromHex("#F1E4CC"))
    {
        pattern = SurfacePattern.Checker, patternColor = Color.FromHex("#E4D3B5"), patternGrout = 0.015f,
    };
    public static readonly Material GroundStroke = new("GroundStroke", Color.FromHex("#C9B896"));
    public static readonly Material WallTop = new("WallTop", Color.FromHex("#FFF4E0"));
    public static readonly Material WallSide = new("WallSide", Color.FromHex("#8A7A9E"));
    /// <summary>
    /// Color.Clear has zero alpha, which hides a surface only when it is blended, hence the
    /// transparent flag.
    /// </summary>
    public static readonly Material Invisible = new("Invisible", Color.Clear) { transparent = true };

    public static readonly Material ArcherBody = new("ArcherBody", Color.FromHex("#2FA6C9"));
    public static readonly Material ArcherSkin = new("ArcherSkin", Color.FromHex("#FFD8B0"));
    public static readonly Material ArcherCloak = new("ArcherCloak", Color.FromHex("#1D6F8F"));

    // A warm gold shaft: bright, and still apart from every theme's light floor.
    public static readonly Material ArrowShaft = new("ArrowShaft", Color.FromHex("#FFA51F")) { emission = new Color(0.3f, 0.16f, 0.02f) };
    public static readonly Material ArrowHead = new("ArrowHead", Color.FromHex("#4E5B6E")) { emission = new Color(0.06f, 0.07f, 0.09f) };
    public static readonly Material ArrowFletch = new("ArrowFletch", Color.FromHex("#FF6B6B"));
    /// <summary>
    /// Unlit, so the colour shows as written and does not pass through the sun and ambient gain
    /// that SceneLight describes.
    /// </summary>
    public static readonly Material ArrowTrail = new("ArrowTrail", new Color(1f, 0.97f, 0.82f, 0.5f)) { transparent = true, unlit = true };
    public static readonly Material ArrowGlow = new("ArrowGlow", new Color(1f, 0.62f, 0.12f, 0.5f)) { transparent = true, unlit = true };

    public static readonly Material Glass = new("Glass", new Color(0.55f, 0.85f, 1f, 0.38f)) { transparent = true, emission = new Color(0.05f, 0.12f, 0.18f) };
    public static readonly Material GlassPost = new("GlassPost", Color.FromHex("#5C6B7A"));
    public static readonly Material ShieldWood = new("ShieldWood", Color.FromHex("#B7773D"));
    public static readonly Material ShieldRim = new("ShieldRim", Color.FromHex("#6E7C8C"));

    public static readonly Color Fog = Color.FromHex("#9ED3DE");
    /// <summary>
    /// Keep this equal to Fog: surfaces beyond the fog's end at 95 take the fog colour in full, and
    /// a different sky would show their outlines against it.
    /// </summary>
    public static readonly Color Sky = Color.FromHex("#9ED3DE");
    public static readonly Color WaterShallow = Color.FromHex("#2B9AA6");
    public static readonly Color WaterDeep = Color.FromHex("#17606F");
}
