using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The scene's one sun and its ambient term, and what they do to a colour: the lit shader adds the ambient
/// (the light's own and the scene's) to the sun's direct share and rolls bright values off above 0.8. Themes
/// give the colours they want to be seen, and this turns them into the albedo that shows them; the contrast
/// checks read colours the same way.
/// </summary>
public static class SceneLight
{
    public static readonly Vector3 SunEuler = new(52f, -28f, 0f);
    public static readonly Color SunColor = Color.FromHex("#FFF4E2");
    public const float SunIntensity = 1.05f;
    /// <summary>Set both on the light and in the render settings; the shader adds the two.</summary>
    public static readonly Color Ambient = new(0.5f, 0.55f, 0.62f);

    /// <summary>How much of the sun an upward face gets, and a sideways face on average.</summary>
    static float TopDirect => MathF.Sin(SunEuler.X * MathF.PI / 180f);
    const float SideDirect = 0.35f, SideHemi = 0.82f;

    static Vector3 Gain(bool top)
    {
        float direct = top ? TopDirect : SideDirect, hemi = top ? 1f : SideHemi;
        var sun = new Vector3(SunColor.r, SunColor.g, SunColor.b) * SunIntensity * direct;
        return new Vector3(Ambient.r, Ambient.g, Ambient.b) * 2f * hemi + sun;
    }

    /// <summary>What a surface of <paramref name="albedo"/> looks like, facing up or sideways (no fog, full colour).</summary>
    public static Color Seen(Color albedo, bool top = true)
    {
        Vector3 g = Gain(top);
        return new Color(Shoulder(albedo.r * g.X), Shoulder(albedo.g * g.Y), Shoulder(albedo.b * g.Z), albedo.a);
    }

    /// <summary>The albedo that is seen as <paramref name="hex"/> on a face up (or sideways).</summary>
    public static Color Albedo(string hex, bool top = true)
    {
        Color want = Color.FromHex(hex);
        Vector3 g = Gain(top);
        return new Color(Unshoulder(want.r) / g.X, Unshoulder(want.g) / g.Y, Unshoulder(want.b) / g.Z, want.a);
    }

    static float Shoulder(float v) => v <= 0.8f ? v : 0.8f + 0.2f * (1f - MathF.Exp(-(v - 0.8f) / 0.2f));

    static float Unshoulder(float v)
    {
        if (v <= 0.8f) return v;
        float k = MathF.Min((v - 0.8f) / 0.2f, 0.995f);
        return 0.8f - 0.2f * MathF.Log(1f - k);
    }
}
