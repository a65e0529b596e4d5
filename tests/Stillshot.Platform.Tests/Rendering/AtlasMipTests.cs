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
}
