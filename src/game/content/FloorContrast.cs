using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// How well a colour stands apart from the floors it is seen on: the CIE 1976 colour difference (ΔE, in Lab) between
/// the colour as the scene's light shows a character's side and each theme's two floor colours. Brightness alone
/// would call a red imp on a cream floor faint; ΔE counts the hue as well, as the eye does. A part whose weakest
/// pair falls below <see cref="MinDeltaE"/> gets a dark rim (an outline) that clears it on every floor; the rest go
/// without, which saves the outline's geometry on crowds.
/// </summary>
public static class FloorContrast
{
    /// <summary>About thirteen just-noticeable steps: two colours that read as different things at a glance.</summary>
    public const float MinDeltaE = 30f;

    static Color[]? floors;

    /// <summary>Every theme's floor colours, as seen.</summary>
    public static Color[] Floors => floors ??= BuildFloors();

    static Color[] BuildFloors()
    {
        var list = new List<Color>();
        foreach (ThemesCatalog.Look look in ThemesCatalog.Looks)
        {
            list.Add(Color.FromHex(look.Ground));
            list.Add(Color.FromHex(look.GroundLine));
        }
        return list.ToArray();
    }

    /// <summary>The smallest ΔE between <paramref name="seen"/> and any theme's floor.</summary>
    public static float Weakest(Color seen)
    {
        float min = float.MaxValue;
        foreach (Color f in Floors) min = MathF.Min(min, DeltaE(seen, f));
        return min;
    }

    /// <summary>Whether a part of this albedo needs a rim to read on some theme's floor.</summary>
    public static bool NeedsRim(Color albedo) => Weakest(SceneLight.Seen(albedo, top: false)) < MinDeltaE;

    /// <summary>The rim drawn around such a part: the part's own hue, much darker (outlines are drawn unlit).</summary>
    public static Color Rim(Color albedo) => new(albedo.r * 0.25f + 0.03f, albedo.g * 0.25f + 0.03f, albedo.b * 0.25f + 0.05f);

    /// <summary>Gives <paramref name="m"/> a rim of <paramref name="width"/> if its colour needs one.</summary>
    public static Material Rimmed(Material m, float width)
    {
        if (width > 0 && NeedsRim(m.color))
        {
            m.outline = width;
            m.outlineColor = Rim(m.color);
        }
        return m;
    }

    public static float DeltaE(Color a, Color b)
    {
        (float l1, float a1, float b1) = Lab(a);
        (float l2, float a2, float b2) = Lab(b);
        return MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    // sRGB (D65) to CIE Lab.
    static (float L, float a, float b) Lab(Color c)
    {
        float r = Linear(c.r), g = Linear(c.g), bl = Linear(c.b);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * bl) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * bl;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * bl) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return (116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
}
