/*
 * Stores a colour as four floats and converts it from hex text or bytes, and back to bytes for
 * drawing. The operators don't clamp, so sums and products may leave [0, 1]; the byte properties
 * R8 to A8 bring them back into range through ToByte. Hex text runs through TryParseHex, which
 * packs the digits into one uint and passes its four bytes to FromBytes, while FromHex adds the
 * warning and the fallback colour.
 */
using System.Globalization;

namespace Stillshot.Platform;

/// <summary>A linear RGBA colour with components in [0, 1] (values above 1 are kept and clamped when drawn).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    public static Color Orange => new(1, 0.55f, 0.1f);
    public static Color Gold => new(1, 0.8f, 0.2f);

    /// <summary>8-bit components, as colour pickers give them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' is optional). A malformed string logs a warning and gives magenta, so it shows.</summary>
    public static Color FromHex(string hex)
    {
        if (TryParseHex(hex, out Color c)) return c;
        Log.Warn($"bad colour \"{hex}\"; using magenta");
        return Magenta;
    }

    public static bool TryParseHex(string? hex, out Color color)
    {
        // Set before the checks, so a caller that ignores a false result still gets visible
        // magenta.
        color = Magenta;
        if (hex == null) return false;
        ReadOnlySpan<char> s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so make room for it and append 255: "FF8000" parses to
        // 0x00FF8000 and becomes 0xFF8000FF, the same layout as eight digits.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Component-wise interpolation, t clamped to [0, 1].</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Grey value by perceived brightness.</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is scaled along with the rest: White * 0.5f gives 0.5 in all four components. Follow
    /// with WithAlpha to dim a colour but keep its opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact float comparison with no tolerance, so colours that reach the same shade by different
    /// arithmetic may differ.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    internal readonly byte R8 => ToByte(r);
    internal readonly byte G8 => ToByte(g);
    internal readonly byte B8 => ToByte(b);
    internal readonly byte A8 => ToByte(a);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 127.5, then 128. The
    /// ends are handled first because an int outside 0 to 255 would wrap in the byte cast.
    /// </summary>
    static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));
}
