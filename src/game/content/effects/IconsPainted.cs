using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The game's own pictures for the screens, painted once in code (the everyday ones are in <see cref="SpriteIcons"/>).
/// White ones take the image colour as tint; the coloured ones carry their own.
/// </summary>
public static class IconsPainted
{
    const int S = 128;
    static readonly Color Ink = new(0.13f, 0.11f, 0.2f, 1f);
    static readonly Color Gold = Color.FromHex("#FFC93C");
    static readonly Color GoldDark = Color.FromHex("#E08A00");

    static Sprite? power, speed, offline, camera, mode, mystery, glow, bossSkull, rays, settings, replay;

    /// <summary>An arrow flying up and to the right with a red fletching: the power upgrade.</summary>
    public static Sprite Power => power ??= Sprite.Paint("icon_power", S, S, static p =>
    {
        p.Line(26, 102, 96, 32, 14, Ink);
        p.Line(26, 102, 96, 32, 8, Color.FromHex("#F4EEDC"));
        p.Polygon(new Vector2[] { new(112, 16), new(78, 28), new(100, 50) }, Color.FromHex("#E8EEF4"), Color.FromHex("#9AA8B8"));
        p.Polygon(new Vector2[] { new(22, 106), new(18, 80), new(34, 90) }, Color.FromHex("#FF6B6B"));
        p.Polygon(new Vector2[] { new(22, 106), new(48, 110), new(38, 94) }, Color.FromHex("#D94A4A"));
        p.Star(40, 36, 14, 5, 4, Color.White);
    });

    /// <summary>A lightning bolt: the speed upgrade.</summary>
    public static Sprite Speed => speed ??= Sprite.Paint("icon_speed", S, S, static p =>
    {
        Vector2[] bolt = { new(74, 8), new(30, 72), new(60, 72), new(48, 120), new(98, 50), new(68, 50), new(84, 8) };
        var shadow = new Vector2[bolt.Length];
        for (int i = 0; i < bolt.Length; i++) shadow[i] = bolt[i] + new Vector2(0, 5);
        p.Polygon(shadow, GoldDark);
        p.Polygon(bolt, Color.FromHex("#FFF08A"), Gold);
    });

    /// <summary>A clock with a coin: the offline income upgrade.</summary>
    public static Sprite Offline => offline ??= Sprite.Paint("icon_offline", S, S, static p =>
    {
        p.Circle(58, 62, 50, Ink);
        p.Circle(58, 60, 46, Color.White, Color.FromHex("#DDE6F2"));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            float r0 = i % 3 == 0 ? 32 : 36;
            p.Line(58 + MathF.Cos(a) * r0, 60 + MathF.Sin(a) * r0, 58 + MathF.Cos(a) * 40, 60 + MathF.Sin(a) * 40, 4, Ink);
        }
        p.Line(58, 60, 58, 30, 7, Ink);
        p.Line(58, 60, 78, 68, 7, Ink);
        p.Circle(58, 60, 6, Color.FromHex("#E2554F"));
        p.Circle(98, 98, 26, GoldDark);
        p.Circle(98, 95, 25, Color.FromHex("#FFE07A"), Gold);
        p.Star(98, 96, 12, 5.5f, 5, Color.FromHex("#FFF6C8"));
    });

    /// <summary>A play mark inside a circling arrow (white): watching runs again.</summary>
    public static Sprite Replay => replay ??= Sprite.Paint("icon_replay", S, S, static p =>
    {
        p.Arc(64, 64, 46, 12, 120, 290, Color.White);
        p.Polygon(new Vector2[] { new(18, 52), new(40, 80), new(8, 84) }, Color.White);
        p.Polygon(new Vector2[] { new(52, 42), new(88, 64), new(52, 86) }, Color.White);
    });

    /// <summary>A camera (white): the camera preset button.</summary>
    public static Sprite Camera => camera ??= Sprite.Paint("icon_camera", S, S, static p =>
    {
        p.RoundedRect(14, 36, 100, 70, 14, Color.White);
        p.RoundedRect(40, 24, 40, 20, 6, Color.White);
        p.erase = true;
        p.Circle(64, 71, 25, Color.White);
        p.erase = false;
        p.Circle(64, 71, 16, Color.White);
        p.erase = true;
        p.Circle(58, 65, 5, Color.White);
        p.erase = false;
    });

    /// <summary>A cog wheel (white): the settings button.</summary>
    public static Sprite Settings => settings ??= Sprite.Paint("icon_settings", S, S, static p =>
    {
        p.Star(64, 64, 54, 40, 8, Color.White);
        p.Circle(64, 64, 40, Color.White);
        p.erase = true;
        p.Circle(64, 64, 17, Color.White);
        p.erase = false;
    });

    /// <summary>A target reticle (white): the attack / avoid mode button.</summary>
    public static Sprite Mode => mode ??= Sprite.Paint("icon_mode", S, S, static p =>
    {
        p.Ring(64, 64, 46, 36, Color.White);
        p.Circle(64, 64, 12, Color.White);
        p.Line(64, 6, 64, 34, 9, Color.White);
        p.Line(64, 94, 64, 122, 9, Color.White);
        p.Line(6, 64, 34, 64, 9, Color.White);
        p.Line(94, 64, 122, 64, 9, Color.White);
    });

    /// <summary>A gift box with a question mark: the random unlock.</summary>
    public static Sprite Mystery => mystery ??= Sprite.Paint("icon_mystery", S, S, static p =>
    {
        p.RoundedRect(16, 52, 96, 66, 10, Color.FromHex("#6C4BD8"), Color.FromHex("#4A2FA8"));
        p.RoundedRect(10, 36, 108, 26, 8, Color.FromHex("#8E6CF0"), Color.FromHex("#6C4BD8"));
        p.Rect(56, 36, 16, 82, Gold);
        p.Circle(50, 28, 14, Gold);
        p.Circle(78, 28, 14, Gold);
        p.erase = true;
        p.Circle(50, 28, 6, Color.White);
        p.Circle(78, 28, 6, Color.White);
        p.erase = false;
        p.Arc(64, 78, 12, 7, 180, 240, Color.White);
        p.Line(64, 90, 64, 98, 7, Color.White);
        p.Circle(64, 108, 4.5f, Color.White);
    });

    /// <summary>A soft round glow, white in the middle fading out (tinted behind icons and rewards).</summary>
    public static Sprite Glow => glow ??= Sprite.Paint("glow", S, S, static p =>
    {
        for (int i = 0; i < 16; i++)
        {
            float r = 62 - i * 3.6f;
            p.Circle(64, 64, r, new Color(1, 1, 1, 0.07f));
        }
    });

    /// <summary>Sun rays behind a reward: alternating soft wedges.</summary>
    public static Sprite Rays => rays ??= Sprite.Paint("rays", 256, 256, static p =>
    {
        const int Count = 14;
        for (int i = 0; i < Count; i++)
        {
            float a0 = i * MathF.Tau / Count, a1 = a0 + MathF.Tau / Count * 0.5f;
            p.Polygon(new Vector2[]
            {
                new(128, 128),
                new(128 + MathF.Cos(a0) * 128, 128 + MathF.Sin(a0) * 128),
                new(128 + MathF.Cos(a1) * 128, 128 + MathF.Sin(a1) * 128),
            }, new Color(1, 1, 1, 0.5f));
        }
        p.erase = true;
        p.Circle(128, 128, 20, new Color(1, 1, 1, 0.6f));
        p.erase = false;
    });

    /// <summary>A skull with horns (white): the boss fight banner.</summary>
    public static Sprite BossSkull => bossSkull ??= Sprite.Paint("icon_boss", S, S, static p =>
    {
        p.Polygon(new Vector2[] { new(22, 44), new(6, 10), new(40, 30) }, Color.White);
        p.Polygon(new Vector2[] { new(106, 44), new(122, 10), new(88, 30) }, Color.White);
        p.Circle(64, 58, 42, Color.White);
        p.RoundedRect(40, 80, 48, 34, 8, Color.White);
        p.erase = true;
        p.Circle(48, 58, 11, Color.White);
        p.Circle(80, 58, 11, Color.White);
        p.Polygon(new Vector2[] { new(64, 70), new(58, 82), new(70, 82) }, Color.White);
        p.Rect(55, 100, 4, 14, Color.White);
        p.Rect(69, 100, 4, 14, Color.White);
        p.erase = false;
    });
}
