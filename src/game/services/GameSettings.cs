using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game;

/// <summary>
/// The player's desktop settings, kept in the preferences store with the rest of the saves: how hard the camera
/// shakes (including not at all), whether the camera may move by itself at all (reduce motion: no shake, no lean-in
/// while time is held) and whether enemies wear a palette told apart by colour-blind eyes too.
/// Read from the store on every use, so they are right in any engine and after a wipe of the saves.
/// </summary>
public static class GameSettings
{
    public const string KeyShake = "setting_shake";
    public const string KeyFriendlyColours = "setting_palette";
    public const string KeyReduceMotion = "setting_motion";

    public enum ShakeStrength { Off = 0, Low = 1, Normal = 2, Strong = 3 }

    public static ShakeStrength Shake
    {
        get
        {
            // A missing key must read Normal, not Off: the store's 0 for "missing" is a real value here.
            if (!Prefs.HasKey(KeyShake)) return ShakeStrength.Normal;
            int v = Prefs.GetInt(KeyShake);
            return v is >= (int)ShakeStrength.Off and <= (int)ShakeStrength.Strong ? (ShakeStrength)v : ShakeStrength.Normal;
        }
        set => Prefs.SetInt(KeyShake, (int)value);
    }

    /// <summary>Multiplier for every camera shake's strength; 0 means no shake at all (also under reduce motion).</summary>
    public static float ShakeScale => ReduceMotion ? 0f : ScaleOf(Shake);

    /// <summary>The camera neither shakes nor leans in by itself; the screen's own fades and pops stay.</summary>
    public static bool ReduceMotion
    {
        get => Prefs.GetInt(KeyReduceMotion) != 0;
        set => Prefs.SetInt(KeyReduceMotion, value ? 1 : 0);
    }

    /// <summary>How far the camera leans in while time is held: none when shake is off or motion is reduced, and
    /// a little more or less with the shake strength.</summary>
    public static float LeanScale => ReduceMotion ? 0f : Math.Min(1f, ScaleOf(Shake));

    public static float ScaleOf(ShakeStrength s) => s switch
    {
        ShakeStrength.Off => 0f,
        ShakeStrength.Low => 0.45f,
        ShakeStrength.Strong => 1.5f,
        _ => 1f,
    };

    public static ShakeStrength Next(ShakeStrength s) => s == ShakeStrength.Strong ? ShakeStrength.Off : s + 1;

    public static string Label(ShakeStrength s) => s switch
    {
        ShakeStrength.Off => "OFF",
        ShakeStrength.Low => "LOW",
        ShakeStrength.Strong => "STRONG",
        _ => "NORMAL",
    };

    /// <summary>Enemies in the colour-vision-friendly palette. Taken when a scene's enemy pool is built.</summary>
    public static bool FriendlyColours
    {
        get => Prefs.GetInt(KeyFriendlyColours) != 0;
        set => Prefs.SetInt(KeyFriendlyColours, value ? 1 : 0);
    }

    // Hues that stay apart under the common colour-vision deficiencies (after Okabe and Ito), none of them near the
    // archer's cyan or the green and white of the ground; dark trims keep the shapes readable by brightness alone.
    static readonly (string body, string trim, string skin)[] friendly =
    {
        ("#D55E00", "#5A2200", "#F08A4B"),   // vermillion
        ("#E69F00", "#5E3B00", "#F5C35C"),   // orange
        ("#CC79A7", "#4E2140", "#E6A9CB"),   // reddish purple
        ("#F0E442", "#6A5F00", "#F7EF95"),   // yellow
        ("#D55E00", "#2B1100", "#F08A4B"),
        ("#E69F00", "#2E1C00", "#F5C35C"),
        ("#CC79A7", "#26101F", "#E6A9CB"),
        ("#8C2D04", "#2B0E01", "#D55E00"),   // deep brown-red brute
        ("#3A2A3F", "#0F0A12", "#CC79A7"),   // near-black chief
    };

    /// <summary>An ordinary enemy's look: as designed, or with the friendly palette's colours (same size, headgear and features).</summary>
    public static EnemyTemplates.Look EnemyLook(int kind)
    {
        EnemyTemplates.Look look = EnemyTemplates.Looks[Math.Clamp(kind, 0, EnemyTemplates.Looks.Length - 1)];
        if (!FriendlyColours) return look;
        var c = friendly[Math.Clamp(kind, 0, friendly.Length - 1)];
        return look with { body = c.body, trim = c.trim, skin = c.skin };
    }
}
