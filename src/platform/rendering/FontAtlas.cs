using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Stillshot.Platform;

/// <summary>
/// The game's one font, rasterised once at a large size. Every glyph has a fill and a dilated outline copy in the same
/// texture (the outline copy sits below the fill), so a label with its outline is one draw call and the outline
/// is round rather than eight stamped copies.
/// </summary>
internal sealed class FontAtlas
{
    internal struct Glyph
    {
        // Fill source in texture pixels, padded so the outline fits in the same rectangle.
        public float sx, sy, sw, sh;
        // Offset of that rectangle from the pen (x) and the line top (y), in base-size pixels.
        public float ox, oy;
        public float advance;
    }

    public const int BaseSize = 96;
    // Room around each glyph in the atlas; the outline grows into it.
    const int AtlasPadding = 10;
    public const int OutlineRadius = 6;

    public Texture2D texture;
    public Glyph[] glyphs = Array.Empty<Glyph>();
    public int baseSize;
    public float lineHeight;
    /// <summary>Top of a capital and the baseline, from the line top (base-size pixels): what "centred" centres.</summary>
    public float capTop, baseline;
    /// <summary>Texture offset from a glyph's fill to its outline copy; zero when there is no outline copy.</summary>
    public Vector2 outlineOffset;
    public bool hasOutline;
    readonly int[] ascii = new int[256];
    readonly Dictionary<int, int> others = new();
    int missing;

    /// <summary>The codepoints the game's texts use: printable ASCII, Latin-1 and a few symbols.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x221E });
        return list.ToArray();
    }

    public int Lookup(int codepoint)
    {
        if ((uint)codepoint < 256u) { int g = ascii[codepoint]; return g >= 0 ? g : missing; }
        return others.TryGetValue(codepoint, out int i) ? i : missing;
    }

    void Index(int[] codepoints)
    {
        Array.Fill(ascii, -1);
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            if ((uint)cp < 256u) ascii[cp] = i;
            else others[cp] = i;
        }
        missing = ascii['?'] >= 0 ? ascii['?'] : 0;
    }

    void Metrics()
    {
        int h = Lookup('H');
        Glyph g = glyphs[h];
        capTop = g.oy + rectInset;
        baseline = g.oy + g.sh - rectInset;
        lineHeight = baseSize * 1.02f;
    }

    // How far the padded source rectangle reaches beyond the glyph's own box.
    float rectInset;

    // ---- loading ----

    /// <summary>Rasterises the TrueType font at <paramref name="path"/> into alpha planes (fill and outline). Null if it cannot be read.</summary>
    internal static unsafe FontBitmap? Rasterise(string path)
    {
        // A font file is a few MB at most; a device or a pipe named by STILLSHOT_UI_FONT must not hang or fill memory.
        byte[]? file = SafeFile.TryReadBytes(path, 64L * 1024 * 1024, out _, out string problem);
        if (file == null) { Log.Warn($"font {path}: {problem}"); return null; }
        int[] codepoints = Codepoints();
        GlyphInfo* info;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            info = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (info == null) { Log.Warn($"font {path}: not a font raylib can read"); return null; }
        Rectangle* recs = null;
        RlImage atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, BaseSize, AtlasPadding, 0);
        try
        {
            if (atlas.Data == null || recs == null || atlas.Width <= 0) return null;
            int w = atlas.Width, h = atlas.Height;
            var alpha = new byte[w * h];
            byte* src = (byte*)atlas.Data;
            if (atlas.Format == PixelFormat.UncompressedGrayAlpha) for (int i = 0; i < w * h; i++) alpha[i] = src[i * 2 + 1];
            else if (atlas.Format == PixelFormat.UncompressedGrayscale) for (int i = 0; i < w * h; i++) alpha[i] = src[i];
            else { Log.Warn($"font {path}: unexpected atlas format {atlas.Format}"); return null; }

            var glyphs = new Glyph[codepoints.Length];
            const int pad = OutlineRadius + 1;
            for (int i = 0; i < codepoints.Length; i++)
            {
                Rectangle r = recs[i];
                glyphs[i] = new Glyph
                {
                    sx = r.X - pad, sy = r.Y - pad, sw = r.Width + 2 * pad, sh = r.Height + 2 * pad,
                    ox = info[i].OffsetX - pad, oy = info[i].OffsetY - pad,
                    advance = info[i].AdvanceX > 0 ? info[i].AdvanceX : r.Width,
                };
            }
            // raylib sizes the atlas in powers of two; the rows below the last glyph are empty.
            int used = 0;
            foreach (Glyph g in glyphs) used = Math.Max(used, (int)MathF.Ceiling(g.sy + g.sh));
            used = Math.Min(h, (used + AtlasPadding + 3) & ~3);
            if (used < h) Array.Resize(ref alpha, w * used);
            return new FontBitmap(w, used, alpha, Dilate(alpha, w, used, OutlineRadius), glyphs, codepoints, pad);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            if (recs != null) Raylib.MemFree(recs);
            Raylib.UnloadFontData(info, codepoints.Length);
        }
    }

    internal sealed record FontBitmap(int width, int height, byte[] fill, byte[] outline, Glyph[] glyphs, int[] codepoints, int pad);

    /// <summary>An atlas over a texture that already holds the fill at the origin and the outline at <paramref name="outlineOffset"/>.</summary>
    internal static FontAtlas FromBitmap(FontBitmap bmp, Texture2D texture, Vector2 outlineOffset)
    {
        var f = new FontAtlas { texture = texture, glyphs = bmp.glyphs, baseSize = BaseSize, outlineOffset = outlineOffset, hasOutline = true, rectInset = bmp.pad };
        f.Index(bmp.codepoints);
        f.Metrics();
        return f;
    }

    /// <summary>Raylib's small built-in font, when no TrueType font was found: no outline copy (outlines are stamped).</summary>
    internal static unsafe FontAtlas BuiltIn()
    {
        Font font = Raylib.GetFontDefault();
        int n = font.GlyphCount;
        var glyphs = new Glyph[n];
        var cps = new int[n];
        for (int i = 0; i < n; i++)
        {
            Rectangle r = font.Recs[i];
            GlyphInfo gi = font.Glyphs[i];
            cps[i] = gi.Value;
            glyphs[i] = new Glyph { sx = r.X, sy = r.Y, sw = r.Width, sh = r.Height, ox = gi.OffsetX, oy = gi.OffsetY, advance = gi.AdvanceX > 0 ? gi.AdvanceX : r.Width + 1 };
        }
        var f = new FontAtlas { texture = font.Texture, glyphs = glyphs, baseSize = Math.Max(1, font.BaseSize), hasOutline = false, rectInset = 0 };
        f.Index(cps);
        f.Metrics();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Point); // a pixel font: crisp blocks read better than blur
        return f;
    }

    // ---- finding a font ----

    static readonly string[] Preferred =
    {
        // Bold rounded faces first, then plain bold sans faces.
        "Nunito", "Fredoka", "Fredoka One", "Baloo 2", "Varela Round", "M PLUS Rounded 1c", "Arial Rounded MT Bold", "Comfortaa", "Quicksand",
    };

    /// <summary>A bold sans TrueType file on this system via fontconfig; null when there is none.</summary>
    internal static string? Locate()
    {
        string? env = Environment.GetEnvironmentVariable("STILLSHOT_UI_FONT");
        if (!string.IsNullOrEmpty(env)) return env == "builtin" ? null : env;

        string? list = RunFontconfig("fc-list", "-f", "%{family}|%{style}|%{file}\\n");
        if (list != null)
        {
            foreach (string family in Preferred)
            {
                string? best = null; int bestRank = -1;
                foreach (string line in list.Split('\n'))
                {
                    string[] parts = line.Split('|');
                    if (parts.Length < 3 || !IsUsableFile(parts[2])) continue;
                    bool match = false;
                    foreach (string fam in parts[0].Split(',')) if (string.Equals(fam.Trim(), family, StringComparison.OrdinalIgnoreCase)) match = true;
                    if (!match) continue;
                    int rank = StyleRank(parts[1]);
                    if (rank > bestRank) { bestRank = rank; best = parts[2]; }
                }
                if (best != null) return best;
            }
        }
        string? file = RunFontconfig("fc-match", "-f", "%{file}", "sans:bold");
        return file != null && IsUsableFile(file.Trim()) ? file.Trim() : null;
    }

    static int StyleRank(string style)
    {
        string s = style.ToLowerInvariant();
        if (s.Contains("italic") || s.Contains("oblique")) return 0;
        if (s.Contains("extrabold") || s.Contains("extra bold") || s.Contains("black") || s.Contains("heavy")) return 4;
        if (s.Contains("semibold")) return 2;
        if (s.Contains("bold")) return 3;
        return 1;
    }

    static bool IsUsableFile(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(path);

    static string? RunFontconfig(string exe, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args) psi.ArgumentList.Add(a);
            using Process? p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception) { return null; } // no fontconfig on this system
    }

    // ---- outline ----

    /// <summary>Grows the ink by <paramref name="radius"/> pixels with an exact Euclidean distance transform; the
    /// outer edge is anti-aliased over one pixel.</summary>
    internal static byte[] Dilate(byte[] alpha, int w, int h, float radius)
    {
        const float Inf = 1e20f;
        var grid = new float[w * h];
        for (int i = 0; i < grid.Length; i++) grid[i] = alpha[i] >= 128 ? 0 : Inf;
        // Columns, then rows; each line is independent, so they run in parallel with a buffer per worker.
        Parallel.For(0, w, () => new LineBuffers(Math.Max(w, h)), (x, _, b) =>
        {
            for (int y = 0; y < h; y++) b.f[y] = grid[y * w + x];
            Transform1D(b.f, h, b.d, b.v, b.z);
            for (int y = 0; y < h; y++) grid[y * w + x] = b.d[y];
            return b;
        }, static _ => { });
        Parallel.For(0, h, () => new LineBuffers(Math.Max(w, h)), (y, _, b) =>
        {
            Array.Copy(grid, y * w, b.f, 0, w);
            Transform1D(b.f, w, b.d, b.v, b.z);
            Array.Copy(b.d, 0, grid, y * w, w);
            return b;
        }, static _ => { });
        var result = new byte[w * h];
        for (int i = 0; i < result.Length; i++)
        {
            float dist = MathF.Sqrt(grid[i]);
            float a = Math.Clamp(radius + 1f - dist, 0f, 1f) * 255f;
            result[i] = (byte)MathF.Max(a, alpha[i]);
        }
        return result;
    }

    sealed class LineBuffers
    {
        public readonly float[] f, d;
        public readonly int[] v;
        public readonly double[] z;
        public LineBuffers(int n) { f = new float[n]; d = new float[n]; v = new int[n]; z = new double[n + 1]; }
    }

    // Squared distance transform of a sampled function in one dimension (lower envelope of parabolas).
    // Doubles: the "no ink" value plus q² must not round away.
    static void Transform1D(float[] f, int n, float[] d, int[] v, double[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = Intersect(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersect(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            double dq = q - v[k];
            d[q] = (float)(dq * dq + f[v[k]]);
        }
    }

    static double Intersect(float[] f, int q, int p) =>
        ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
}
