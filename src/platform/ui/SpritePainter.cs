/*
 * Draws vector shapes in software by describing each one as a signed distance, negative inside the
 * outline and positive outside. The shape methods work out a bounding box and a distance function,
 * directly or by way of a more general shape, and hand both to Fill, the one place where shapes
 * are blended or erased. Calls act on a shared float buffer at once, so their order decides what
 * covers what, and the erase flag affects the shapes drawn while it is set. ToBytes finally
 * converts the premultiplied floats to straight-alpha bytes and leaves the buffer unchanged, so
 * painting may continue afterwards.
 */
using System.Numerics;

namespace Stillshot.Platform;

/// <summary>
/// Paints anti-aliased shapes into a pixel buffer for <see cref="Sprite.Paint"/>. Coordinates are pixels with the
/// origin at the top-left and +y down; a pixel's centre is at (x + 0.5, y + 0.5). Angles are degrees, 0 pointing
/// right and growing clockwise on screen. Shapes are composited over what is already there, or cut it away while
/// <see cref="erase"/> is set.
/// </summary>
public sealed class SpritePainter
{
    readonly int w, h;
    // Premultiplied RGBA.
    readonly float[] buf;

    /// <summary>While set, shapes remove what lies under them instead of painting.</summary>
    public bool erase;

    internal SpritePainter(int width, int height)
    {
        w = width;
        h = height;
        buf = new float[w * h * 4];
    }

    public int width => w;
    public int height => h;

    /// <summary>
    /// Overwrites every pixel instead of compositing, and ignores erase. A translucent colour
    /// therefore replaces what was there.
    /// </summary>
    public void Clear(Color c)
    {
        for (int i = 0; i < w * h; i++)
        {
            buf[i * 4] = c.r * c.a; buf[i * 4 + 1] = c.g * c.a; buf[i * 4 + 2] = c.b * c.a; buf[i * 4 + 3] = c.a;
        }
    }

    public void Rect(float x, float y, float width, float height, Color c) => RoundedRect(x, y, width, height, 0, c, c);

    public void RoundedRect(float x, float y, float width, float height, float radius, Color c) =>
        RoundedRect(x, y, width, height, radius, c, c);

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void RoundedRect(float x, float y, float width, float height, float radius, Color top, Color bottom)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        float cx = x + hx, cy = y + hy;
        // A radius above half the shorter side is cut down, so an oversized one gives a pill or a
        // circle. Width and height must not be negative: Math.Clamp throws when its upper bound is
        // below 0.
        float r = Math.Clamp(radius, 0, MathF.Min(hx, hy));
        Fill(x, y, x + width, y + height, (px, py) =>
        {
            // Measures from an inner box shrunk by r on each side, then subtracts r to round the
            // corners. For a 10 × 10 box at the origin with r = 2, the pixel centre (9.5, 4.5)
            // gives qx = 1.5 and qy = -2.5, so the result is 1.5 - 2 = -0.5: half a pixel inside
            // the right edge.
            float qx = MathF.Abs(px - cx) - (hx - r), qy = MathF.Abs(py - cy) - (hy - r);
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, top, bottom, y, y + height);
    }

    public void Circle(float cx, float cy, float radius, Color c) => Circle(cx, cy, radius, c, c);

    public void Circle(float cx, float cy, float radius, Color top, Color bottom) =>
        Fill(cx - radius, cy - radius, cx + radius, cy + radius,
            (px, py) => new Vector2(px - cx, py - cy).Length() - radius, top, bottom, cy - radius, cy + radius);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
        Fill(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) =>
        {
            // Distance estimate good enough for the edge band of mild ellipses.
            float nx = (px - cx) / rx, ny = (py - cy) / ry;
            // k is 1 on the outline, and scaling by the shorter radius turns it into rough pixels.
            // Along the longer axis this underestimates: with radii 20 and 10, a point 21 to the
            // right has k = 1.05 and reads 0.5 instead of 1, so the edge is softer there.
            float k = MathF.Sqrt(nx * nx + ny * ny);
            return (k - 1) * MathF.Min(rx, ry);
        }, c, c, cy - ry, cy + ry);

    /// <summary>A ring between two radii.</summary>
    public void Ring(float cx, float cy, float outerRadius, float innerRadius, Color c) =>
        Fill(cx - outerRadius, cy - outerRadius, cx + outerRadius, cy + outerRadius, (px, py) =>
        {
            float d = new Vector2(px - cx, py - cy).Length();
            // The larger value wins, which intersects the outer disc with the outside of the hole.
            // With radii 10 and 6, d = 8 gives -2 (painted) and d = 5 gives 1 (left alone).
            return MathF.Max(d - outerRadius, innerRadius - d);
        }, c, c, 0, 1);

    /// <summary>A stroke along a circle of <paramref name="radius"/> from <paramref name="startDegrees"/> turning
    /// <paramref name="sweepDegrees"/> (clockwise), with round ends.</summary>
    public void Arc(float cx, float cy, float radius, float thickness, float startDegrees, float sweepDegrees, Color c)
    {
        float half = thickness * 0.5f;
        float a0 = startDegrees * SpaceMath.Deg2Rad, sweep = sweepDegrees * SpaceMath.Deg2Rad;
        // A negative sweep becomes the same arc walked forwards, since the test below needs sweep
        // >= 0: start 90, sweep -30 turns into start 60, sweep 30.
        if (sweep < 0) { a0 += sweep; sweep = -sweep; }
        Vector2 center = new(cx, cy);
        Vector2 e0 = center + radius * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        Vector2 e1 = center + radius * new Vector2(MathF.Cos(a0 + sweep), MathF.Sin(a0 + sweep));
        float ext = radius + half;
        Fill(cx - ext, cy - ext, cx + ext, cy + ext, (px, py) =>
        {
            Vector2 p = new(px, py);
            float ang = MathF.Atan2(py - cy, px - cx) - a0;
            // Wraps the angle past the start into one positive turn, because Atan2 jumps from 180
            // to -180 degrees. With a start of 0, -170 becomes 190. A sweep of a full turn or more
            // accepts every angle and draws a closed ring.
            ang -= MathF.Floor(ang / MathF.Tau) * MathF.Tau;
            if (ang <= sweep) return MathF.Abs((p - center).Length() - radius) - half;
            // Beyond the sweep, the nearer end point is the closest part of the stroke, which
            // produces the round caps.
            return MathF.Min((p - e0).Length(), (p - e1).Length()) - half;
        }, c, c, 0, 1);
    }

    /// <summary>A thick line with round caps.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        float half = thickness * 0.5f;
        Fill(MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half,
            (px, py) => SegmentDistance(new Vector2(px, py), a, b) - half, c, c, 0, 1);
    }

    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c) =>
        Line(new Vector2(x0, y0), new Vector2(x1, y1), thickness, c);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Polygon(new[] { a, b, c }, color);

    /// <summary>A filled polygon (any simple outline; even-odd rule).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color c) => Polygon(points, c, c);

    public void Polygon(ReadOnlySpan<Vector2> points, Color top, Color bottom)
    {
        if (points.Length < 3) return;
        // The copy is required: a lambda cannot capture a span.
        Vector2[] pts = points.ToArray();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector2 p in pts)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        Fill(x0, y0, x1, y1, (px, py) =>
        {
            Vector2 p = new(px, py);
            float d = float.MaxValue;
            bool inside = false;
            // j trails i and starts at the last point, so the closing edge is included without
            // repeating the first point.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                Vector2 a = pts[j], b = pts[i];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                // Toggles for each edge crossed by a ray going right from the pixel. Using > on
                // both ends counts a shared vertex once and skips horizontal edges, which would
                // otherwise divide by zero.
                if ((a.Y > py) != (b.Y > py) && px < (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        }, top, bottom, y0, y1);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public void Star(float cx, float cy, float outerRadius, float innerRadius, int points, Color c) =>
        Star(cx, cy, outerRadius, innerRadius, points, c, c);

    public void Star(float cx, float cy, float outerRadius, float innerRadius, int points, Color top, Color bottom)
    {
        points = Math.Max(3, points);
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate, so neighbours are half a tip spacing apart: 36 degrees
            // for 5 points. Starting at -90 degrees points up because +y is down.
            float ang = -MathF.PI / 2 + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outerRadius : innerRadius;
            pts[i] = new Vector2(cx + r * MathF.Cos(ang), cy + r * MathF.Sin(ang));
        }
        Polygon(pts, top, bottom);
    }

    /// <summary>Fills the whole sprite with a vertical gradient where something is already painted (keeps its alpha).</summary>
    public void TintVertical(Color top, Color bottom)
    {
        // Replaces colour and ignores both erase and the alpha of the two colours. Multiplying by
        // the stored alpha keeps the buffer premultiplied, so clear pixels stay clear.
        for (int y = 0; y < h; y++)
        {
            Color c = Color.Lerp(top, bottom, h <= 1 ? 0 : (float)y / (h - 1));
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float a = buf[i + 3];
                buf[i] = c.r * a; buf[i + 1] = c.g * a; buf[i + 2] = c.b * a;
            }
        }
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping t keeps the nearest point on the segment instead of its infinite line. A
        // segment of almost no length counts as a point, so a Line with equal ends draws a dot.
        float t = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return (p - (a + ab * t)).Length();
    }

    // Coverage of a pixel = how far its centre lies inside the shape's edge, over a one-pixel band.
    void Fill(float x0, float y0, float x1, float y1, Func<float, float, float> signedDistance, Color top, Color bottom, float gy0, float gy1)
    {
        // The box is widened by a pixel to hold the soft edge, then clipped to the sprite. A shape
        // wholly outside leaves an empty range and paints nothing, but a box passed in too small
        // would cut the shape off.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - 1));
        int ix1 = Math.Min(w - 1, (int)MathF.Ceiling(x1 + 1)), iy1 = Math.Min(h - 1, (int)MathF.Ceiling(y1 + 1));
        bool gradient = top != bottom;
        for (int y = iy0; y <= iy1; y++)
        {
            float py = y + 0.5f;
            // Sampled at the row's centre. Single-colour callers may pass any gradient range, as
            // it is not read when both colours match.
            Color c = gradient ? Color.Lerp(top, bottom, gy1 > gy0 ? (py - gy0) / (gy1 - gy0) : 0) : top;
            for (int x = ix0; x <= ix1; x++)
            {
                // A centre on the edge (distance 0) is half covered; 0.5 inside gives full
                // coverage and 0.5 outside gives none.
                float cov = Math.Clamp(0.5f - signedDistance(x + 0.5f, py), 0, 1);
                if (cov <= 0) continue;
                int i = (y * w + x) * 4;
                if (erase)
                {
                    float keep = 1 - cov;
                    // All four channels shrink together, so the remaining colour is the same, only
                    // more transparent.
                    buf[i] *= keep; buf[i + 1] *= keep; buf[i + 2] *= keep; buf[i + 3] *= keep;
                    continue;
                }
                // Premultiplied "over" blending: an alpha of 0.5 on an opaque pixel stores 0.5 + 1
                // × 0.5 = 1, so opaque areas stay opaque.
                float sa = c.a * cov, inv = 1 - sa;
                buf[i] = c.r * sa + buf[i] * inv;
                buf[i + 1] = c.g * sa + buf[i + 1] * inv;
                buf[i + 2] = c.b * sa + buf[i + 2] * inv;
                buf[i + 3] = sa + buf[i + 3] * inv;
            }
        }
    }

    /// <summary>Straight-alpha RGBA8. Fully clear pixels take the colour of their painted neighbours, so filtering
    /// the texture never pulls a dark fringe into the edges.</summary>
    internal byte[] ToBytes()
    {
        int n = w * h;
        var rgb = new float[n * 3];
        var known = new bool[n];
        for (int i = 0; i < n; i++)
        {
            float a = buf[i * 4 + 3];
            // Avoids dividing by a vanishing alpha. Such pixels stay unknown and get their colour
            // from BleedColour, while their own alpha still rounds to 0.
            if (a <= 1e-5f) continue;
            known[i] = true;
            rgb[i * 3] = buf[i * 4] / a; rgb[i * 3 + 1] = buf[i * 4 + 1] / a; rgb[i * 3 + 2] = buf[i * 4 + 2] / a;
        }
        BleedColour(rgb, known);
        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            bytes[i * 4] = ToByte(rgb[i * 3]);
            bytes[i * 4 + 1] = ToByte(rgb[i * 3 + 1]);
            bytes[i * 4 + 2] = ToByte(rgb[i * 3 + 2]);
            bytes[i * 4 + 3] = ToByte(buf[i * 4 + 3]);
        }
        return bytes;
    }

    /// <summary>
    /// Modifies both arrays in place, spreading colour outwards one pixel per pass, for at most
    /// four passes. Clear pixels further away keep black.
    /// </summary>
    void BleedColour(float[] rgb, bool[] known)
    {
        var next = new bool[known.Length];
        for (int pass = 0; pass < 4; pass++)
        {
            // New pixels are marked in next, not known, so within a pass only colours from earlier
            // passes are averaged and the scan direction has no influence.
            Array.Copy(known, next, known.Length);
            bool any = false;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    float r = 0, g = 0, b = 0; int count = 0;
                    // The border checks also stop i - 1 and i + 1 from reaching into the
                    // neighbouring row.
                    if (x > 0 && known[i - 1]) Add(i - 1);
                    if (x < w - 1 && known[i + 1]) Add(i + 1);
                    if (y > 0 && known[i - w]) Add(i - w);
                    if (y < h - 1 && known[i + w]) Add(i + w);
                    if (count == 0) continue;
                    rgb[i * 3] = r / count; rgb[i * 3 + 1] = g / count; rgb[i * 3 + 2] = b / count;
                    next[i] = true;
                    any = true;

                    void Add(int j) { r += rgb[j * 3]; g += rgb[j * 3 + 1]; b += rgb[j * 3 + 2]; count++; }
                }
            }
            Array.Copy(next, known, known.Length);
            // No pixel gained a colour, so further passes would change nothing: either all are
            // filled or the sprite is empty.
            if (!any) break;
        }
    }

    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128.
    /// </summary>
    static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));
}
