/*
 * Paints small interface pictures on a 128-pixel square canvas from circles, lines, arcs and
 * polygons. The first read of a property runs its painter callback and stores the sprite in the
 * matching static field; later reads return that field. Shapes land in call order, later ones over
 * earlier ones, and the erase flag makes shapes cut holes until it is cleared. Private helpers
 * hold what two icons have in common, so paired icons line up.
 */
using System.Numerics;

using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// The everyday icons of the screens (coin, lock, stars, hand, switches, arrows, buttons), painted in code, each
/// made once and shared. White icons take the image colour as their tint; the coin and the star carry their own gold.
/// </summary>
public static class SpriteIcons
{
    /// <summary>
    /// Only the coin derives its centre from this; the other painters use literal coordinates
    /// around 64, so a new size means rewriting them.
    /// </summary>
    const int S = 128;
    static readonly Color Ink = new(0.13f, 0.11f, 0.2f, 1f);

    /// <summary>
    /// Null until the matching property is first read. The underscore in lock_ is needed because
    /// lock is a C# keyword.
    /// </summary>
    static Sprite? coin, lock_, star, starEmpty, hand, speakerOn, speakerOff, vibrationOn, vibrationOff, shopBag,
        arrowLeft, arrowRight, circle, ring, close, play, check;

    public static Sprite Coin => coin ??= Sprite.Paint("icon_coin", S, S, static p =>
    {
        float c = S / 2f;
        // Same radius as the face but 3 lower, so only a thin crescent shows; it ends at 64 + 3 +
        // 58 = 125, still on the canvas.
        p.Circle(c, c + 3, 58, new Color(0.62f, 0.38f, 0.02f));                       // the coin's edge, seen below
        p.Circle(c, c, 58, new Color(1f, 0.83f, 0.2f), new Color(0.96f, 0.6f, 0.05f));
        p.Ring(c, c, 46, 39, new Color(0.85f, 0.52f, 0.03f, 0.9f));
        p.Circle(c, c, 39, new Color(1f, 0.87f, 0.3f), new Color(1f, 0.72f, 0.12f));
        p.Star(c, c + 2, 24, 11, 5, new Color(1f, 0.96f, 0.7f), new Color(1f, 0.86f, 0.4f));
        p.Arc(c, c, 50, 6, 200, 70, new Color(1f, 1f, 1f, 0.55f));                    // shine
    });

    public static Sprite Lock => lock_ ??= Sprite.Paint("icon_lock", S, S, static p =>
    {
        // The half circle ends at x = 64 ± 26, so 38 and 90, where two lines carry it down behind
        // the body, painted afterwards.
        p.Arc(64, 56, 26, 14, 180, 180, Color.White);
        p.Line(38, 56, 38, 66, 14, Color.White);
        p.Line(90, 56, 90, 66, 14, Color.White);
        p.RoundedRect(22, 58, 84, 62, 14, Color.White, new Color(0.86f, 0.86f, 0.9f));
        p.erase = true;
        p.Circle(64, 83, 9, Color.White);
        p.Line(64, 86, 64, 102, 8, Color.White);
        p.erase = false;
    });

    public static Sprite Star => star ??= Sprite.Paint("icon_star", S, S, static p =>
    {
        p.Star(64, 70, 60, 27, 5, new Color(0.75f, 0.45f, 0.02f));
        p.Star(64, 66, 56, 24, 5, new Color(1f, 0.9f, 0.3f), new Color(1f, 0.66f, 0.08f));
    });

    public static Sprite StarEmpty => starEmpty ??= Sprite.Paint("icon_star_empty", S, S, static p =>
    {
        p.Star(64, 70, 60, 27, 5, new Color(0f, 0f, 0f, 0.35f));
        p.Star(64, 66, 56, 24, 5, new Color(0.55f, 0.55f, 0.62f), new Color(0.42f, 0.42f, 0.5f));
    });

    /// <summary>A pointing hand (index finger up), white with a dark edge.</summary>
    public static Sprite Hand => hand ??= Sprite.Paint("icon_hand", S, S, static p =>
    {
        // The whole dark hand goes down before any white, so the outline surrounds the joined
        // shape and never crosses where fingers meet the palm. With e at 5 the index finger is 30
        // thick in ink, then 20 in white.
        for (int pass = 0; pass < 2; pass++)
        {
            float e = pass == 0 ? 5 : 0;
            Color c = pass == 0 ? Ink : Color.White;
            p.Line(58, 20, 58, 70, 20 + 2 * e, c);                  // index finger
            p.Line(76, 56, 76, 74, 18 + 2 * e, c);                  // curled fingers
            p.Line(92, 60, 92, 78, 17 + 2 * e, c);
            p.Line(34, 74, 46, 90, 18 + 2 * e, c);                  // thumb
            p.RoundedRect(42 - e, 58 - e, 60 + 2 * e, 56 + 2 * e, 20 + e, c);
        }
    });

    public static Sprite SpeakerOn => speakerOn ??= Sprite.Paint("icon_speaker_on", S, S, static p =>
    {
        Speaker(p);
        p.Arc(62, 64, 22, 9, -50, 100, Color.White);
        p.Arc(62, 64, 40, 9, -50, 100, Color.White);
    });

    public static Sprite SpeakerOff => speakerOff ??= Sprite.Paint("icon_speaker_off", S, S, static p =>
    {
        Speaker(p);
        p.Line(82, 48, 110, 80, 10, Color.White);
        p.Line(110, 48, 82, 80, 10, Color.White);
    });

    static void Speaker(SpritePainter p)
    {
        p.RoundedRect(14, 46, 26, 36, 5, Color.White);
        p.Polygon(new Vector2[] { new(30, 48), new(62, 22), new(62, 106), new(30, 80) }, Color.White);
    }

    public static Sprite VibrationOn => vibrationOn ??= Sprite.Paint("icon_vibration_on", S, S, static p =>
    {
        Phone(p);
        Waves(p, 22);
        Waves(p, 106);
    });

    public static Sprite VibrationOff => vibrationOff ??= Sprite.Paint("icon_vibration_off", S, S, static p =>
    {
        Phone(p);
        p.Line(22, 106, 106, 22, 10, Color.White);
    });

    static void Phone(SpritePainter p)
    {
        p.RoundedRect(40, 16, 48, 96, 10, Color.White);
        p.erase = true;
        p.RoundedRect(48, 26, 32, 70, 4, Color.White);
        // Cleared before the dot, which would otherwise be cut out, as would the waves or slash
        // the callers draw next.
        p.erase = false;
        p.Circle(64, 103, 3.5f, Color.White);
    }

    static void Waves(SpritePainter p, float x)
    {
        // x is the outer side of the zigzag and d points away from the phone. For 22 the inner
        // points fall at 30, for 106 at 98, each 10 from the phone's sides at 40 and 88.
        float d = x < 64 ? -1 : 1;
        p.Line(x - d * 8, 44, x, 54, 7, Color.White);
        p.Line(x, 54, x - d * 8, 64, 7, Color.White);
        p.Line(x - d * 8, 64, x, 74, 7, Color.White);
        p.Line(x, 74, x - d * 8, 84, 7, Color.White);
    }

    public static Sprite ShopBag => shopBag ??= Sprite.Paint("icon_shop_bag", S, S, static p =>
    {
        p.Arc(64, 46, 22, 9, 180, 180, Color.White);
        p.Polygon(new Vector2[] { new(24, 44), new(104, 44), new(110, 114), new(18, 114) }, Color.White, new Color(0.88f, 0.88f, 0.92f));
        // The folded top edge, cut in as a thin line.
        p.erase = true;
        // At this height the bag's sides are at about x = 23 and 105, so the cut stops short of
        // both and the flap stays joined.
        p.Line(28, 56, 100, 56, 3, Color.White);
        p.erase = false;
    });

    public static Sprite ArrowLeft => arrowLeft ??= Sprite.Paint("icon_arrow_left", S, S, static p => Chevron(p, -1));

    public static Sprite ArrowRight => arrowRight ??= Sprite.Paint("icon_arrow_right", S, S, static p => Chevron(p, 1));

    static void Chevron(SpritePainter p, float dir)
    {
        // For dir 1 the tip is at 90 and the ends at 46; for -1 they are 38 and 82, mirrored about
        // 64.
        float tip = 64 + dir * 26, back = 64 - dir * 18;
        p.Line(back, 24, tip, 64, 20, Color.White);
        p.Line(tip, 64, back, 104, 20, Color.White);
    }

    public static Sprite Circle => circle ??= Sprite.Paint("icon_circle", S, S, static p => p.Circle(64, 64, 62, Color.White));

    public static Sprite Ring => ring ??= Sprite.Paint("icon_ring", S, S, static p => p.Ring(64, 64, 62, 52, Color.White));

    public static Sprite Close => close ??= Sprite.Paint("icon_close", S, S, static p =>
    {
        p.Line(32, 32, 96, 96, 18, Color.White);
        p.Line(96, 32, 32, 96, 18, Color.White);
    });

    /// <summary>
    /// The corners span x = 38 to 108, but their average is about 61, which keeps the triangle's
    /// weight near the middle.
    /// </summary>
    public static Sprite Play => play ??= Sprite.Paint("icon_play", S, S, static p =>
        p.Polygon(new Vector2[] { new(38, 22), new(108, 64), new(38, 106) }, Color.White));

    public static Sprite Check => check ??= Sprite.Paint("icon_check", S, S, static p =>
    {
        p.Line(24, 66, 52, 94, 18, Color.White);
        p.Line(52, 94, 104, 36, 18, Color.White);
    });
}
