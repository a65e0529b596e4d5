/*
 * Draws a word as lines and discs through a SpritePainter, from a table of stroke coordinates.
 * Draw works out one scale and a top-left origin, then runs Pass three times over the whole word:
 * dark outline, gold lower edge, white face. Each pass partly covers the one before, so their
 * order matters.
 */
using System.Numerics;
using Stillshot.Platform;

namespace Stillshot.Game.Content;

/// <summary>
/// Capital letters drawn as thick strokes into painted pictures (the praise words), with a dark outline so they
/// read over anything. Letters live on a 4 × 6 grid, y down.
/// </summary>
public static class StrokeFont
{
    const float LetterWidth = 4f, LetterHeight = 6f, Gap = 1.5f;

    /// <summary>
    /// Each inner array is one pen stroke, a flat list of x, y pairs joined in order: T is a bar
    /// from (0, 0) to (4, 0) and a stem from (2, 0) to (2, 6).
    /// </summary>
    static readonly Dictionary<char, float[][]> glyphs = new()
    {
        ['A'] = new[] { new float[] { 0, 6, 2, 0, 4, 6 }, new float[] { 0.8f, 3.8f, 3.2f, 3.8f } },
        ['E'] = new[] { new float[] { 4, 0, 0, 0, 0, 6, 4, 6 }, new float[] { 0, 3, 3, 3 } },
        ['G'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.4f, 2.2f, 3.4f } },
        ['R'] = new[] { new float[] { 0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3 }, new float[] { 2, 3, 4, 6 } },
        ['T'] = new[] { new float[] { 0, 0, 4, 0 }, new float[] { 2, 0, 2, 6 } },
        ['W'] = new[] { new float[] { 0, 0, 1, 6, 2, 2.4f, 3, 6, 4, 0 } },
        ['S'] = new[] { new float[] { 4, 1, 3, 0, 1, 0, 0, 1, 0, 2, 1, 3, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5 } },
        ['O'] = new[] { new float[] { 1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0 } },
        ['M'] = new[] { new float[] { 0, 6, 0, 0, 2, 3, 4, 0, 4, 6 } },
        ['Z'] = new[] { new float[] { 0, 0, 4, 0, 0, 6, 4, 6 } },
        ['I'] = new[] { new float[] { 2, 0, 2, 6 }, new float[] { 1, 0, 3, 0 }, new float[] { 1, 6, 3, 6 } },
        ['N'] = new[] { new float[] { 0, 6, 0, 0, 4, 6, 4, 0 } },
        ['!'] = new[] { new float[] { 2, 0, 2, 4 } },
    };

    /// <summary>Draws <paramref name="word"/> centred on <paramref name="center"/>, fitted into the given width and height.</summary>
    public static void Draw(SpritePainter p, string word, Vector2 center, float maxWidth, float maxHeight)
    {
        float units = word.Length * LetterWidth + (word.Length - 1) * Gap;
        // Five letters take 5 × 4 + 4 × 1.5 = 26 units; in a 260 × 90 box the limits are 10 and
        // 15, so u is 10. This measures stroke centre lines; the outline reaches 0.975u beyond
        // them.
        float u = MathF.Min(maxWidth / units, maxHeight / LetterHeight);
        float stroke = u * 1.05f;
        var origin = new Vector2(center.X - units * u * 0.5f, center.Y - LetterHeight * u * 0.5f);
        // Outline first for every letter, then the fill, so outlines never cut into a neighbour.
        Pass(p, word, origin, u, stroke + u * 0.9f, new Color(0.3f, 0.06f, 0.1f));
        // Lowered by a quarter unit, so gold shows beneath the white yet stays inside the outline.
        Pass(p, word, origin + new Vector2(0, u * 0.25f), u, stroke, new Color(1f, 0.78f, 0.25f));
        Pass(p, word, origin, u, stroke, Color.White);
    }

    static void Pass(SpritePainter p, string word, Vector2 origin, float u, float thickness, Color color)
    {
        for (int i = 0; i < word.Length; i++)
        {
            Vector2 at = origin + new Vector2(i * (LetterWidth + Gap) * u, 0);
            char ch = char.ToUpperInvariant(word[i]);
            // A character without strokes, such as a space, draws nothing but keeps its width,
            // because positions come from i.
            if (!glyphs.TryGetValue(ch, out float[][]? strokes)) continue;
            foreach (float[] s in strokes)
            {
                for (int k = 0; k + 3 < s.Length; k += 2)
                {
                    Vector2 a = at + new Vector2(s[k], s[k + 1]) * u, b = at + new Vector2(s[k + 2], s[k + 3]) * u;
                    p.Line(a, b, thickness, color);
                    // Discs round off the stroke ends and fill the notches where segments meet at
                    // an angle.
                    p.Circle(a.X, a.Y, thickness * 0.5f, color);
                    p.Circle(b.X, b.Y, thickness * 0.5f, color);
                }
            }
            if (ch == '!') p.Circle(at.X + 2 * u, at.Y + 5.6f * u, thickness * 0.55f, color);
        }
    }
}
