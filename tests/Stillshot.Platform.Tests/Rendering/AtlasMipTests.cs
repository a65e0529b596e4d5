namespace Stillshot.Platform.Tests.Rendering;

// The UI atlas's mip levels are made on the CPU and uploaded as they are: a wrong size or offset would show as
// garbage in every shrunk label, so the chain's layout and averaging are checked here.
public class AtlasMipTests
{
    [Theory]
    // width, height → levels, as raylib walks them (halving, each side at least 1)
    [InlineData(1, 1, 1)]
    [InlineData(4, 2, 3)]          // 4×2, 2×1, 1×1
    [InlineData(2, 8, 4)]          // 2×8, 1×4, 1×2, 1×1
    [InlineData(2048, 4096, 13)]
    public void The_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        int bytes = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = System.Math.Max(1, w / 2), h = System.Math.Max(1, h / 2)) bytes += w * h * 4;
        var chain = new byte[bytes];
        Assert.Equal(levels, UiAtlas.FillMipChain(chain, width, height));
    }

    [Fact]
    public void Each_level_is_the_box_average_of_the_one_above()
    {
        // 4×2 level 0: left block opaque red, right block clear white; each channel averaged apart (straight alpha).
        byte[] level0 =
        {
            255, 0, 0, 255,   255, 0, 0, 255,   255, 255, 255, 0,   255, 255, 255, 0,
            255, 0, 0, 255,   255, 0, 0, 253,   255, 255, 255, 0,   255, 255, 255, 2,
        };
        var chain = new byte[level0.Length + 2 * 1 * 4 + 1 * 1 * 4];
        level0.CopyTo(chain, 0);
        UiAtlas.FillMipChain(chain, 4, 2);

        byte[] level1 = chain[32..40], level2 = chain[40..44];
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 255, 255, 1 }, level1);   // alphas (3·255 + 253) / 4 and 2 / 4 round to 255 and 1
        Assert.Equal(new byte[] { 255, 128, 128, 128 }, level2);
    }

    [Theory]
    // a sprite's padded block packed into a 32 × 16 chain: odd corners, both edges, one pixel, a whole side
    [InlineData(3, 5, 7, 6)]
    [InlineData(0, 0, 4, 4)]
    [InlineData(25, 9, 7, 7)]
    [InlineData(31, 15, 1, 1)]
    [InlineData(0, 7, 32, 2)]
    public void Packing_a_block_patches_the_smaller_levels_as_a_full_rebuild_would(int x, int y, int bw, int bh)
    {
        const int W = 32, H = 16;
        var random = new System.Random(7);
        int bytes = 0;
        for (int w = W, h = H; ; w = System.Math.Max(1, w / 2), h = System.Math.Max(1, h / 2)) { bytes += w * h * 4; if (w == 1 && h == 1) break; }
        var chain = new byte[bytes];
        random.NextBytes(chain.AsSpan(0, W * H * 4));
        UiAtlas.FillMipChain(chain, W, H);
        byte[] before = (byte[])chain.Clone();
        var block = new byte[bw * bh * 4];
        random.NextBytes(block);

        var rects = new System.Collections.Generic.Dictionary<int, (int x, int y, int w, int h, int levelWidth, int offset)>();
        UiAtlas.PatchChain(chain, W, H, x, y, bw, bh, block, (level, r, levelWidth, offset) => rects[level] = (r.x, r.y, r.w, r.h, levelWidth, offset));

        var rebuilt = (byte[])before.Clone();
        for (int r = 0; r < bh; r++) System.Array.Copy(block, r * bw * 4, rebuilt, ((y + r) * W + x) * 4, bw * 4);
        UiAtlas.FillMipChain(rebuilt, W, H);
        Assert.Equal(rebuilt, chain);

        // Every pixel that changed lies inside the rectangle uploaded for its level.
        int start = W * H * 4;
        for (int level = 1, w = W / 2, h = H / 2; ; level++)
        {
            var rect = rects[level];
            Assert.Equal(w, rect.levelWidth);
            Assert.Equal(start + (rect.y * w + rect.x) * 4, rect.offset);
            for (int py = 0; py < h; py++)
                for (int px = 0; px < w; px++)
                {
                    int i = start + (py * w + px) * 4;
                    bool changed = !chain.AsSpan(i, 4).SequenceEqual(before.AsSpan(i, 4));
                    if (changed) Assert.True(px >= rect.x && px < rect.x + rect.w && py >= rect.y && py < rect.y + rect.h, $"level {level} pixel {px},{py}");
                }
            if (w == 1 && h == 1) break;
            start += w * h * 4;
            w = System.Math.Max(1, w / 2); h = System.Math.Max(1, h / 2);
        }
    }
}
