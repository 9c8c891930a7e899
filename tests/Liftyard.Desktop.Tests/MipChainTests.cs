using Liftyard.Desktop.Rendering;

namespace Liftyard.Desktop.Tests;

/// <summary>The mipmap chain made on upload: the level count and layout the window library expects (it walks the
/// buffer level by level, halving each side down to one texel) and the averages it holds.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(128, 128, 8)]
    [InlineData(64, 16, 7)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 9, 4)]
    public void The_chain_holds_every_level_down_to_one_texel(int w, int h, int levels)
    {
        var rgba = new byte[w * h * 4];
        var chain = MipChain.Build(rgba, w, h, out int n);
        Assert.Equal(levels, n);
        Assert.Equal(levels, MipChain.Levels(w, h));
        long bytes = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) bytes += lw * lh * 4;
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void Each_texel_is_the_mean_of_the_four_it_covers_and_the_top_level_is_kept()
    {
        // 4x2: a black and white checker in the left half, a red square in the right half, alpha 0 and 255 alternating
        byte[] px =
        {
            0, 0, 0, 0,   255, 255, 255, 255,   255, 0, 0, 255,   255, 0, 0, 255,
            255, 255, 255, 255,   0, 0, 0, 0,   255, 0, 0, 255,   255, 0, 0, 255,
        };
        var chain = MipChain.Build(px, 4, 2, out int n);
        Assert.Equal(3, n);
        Assert.Equal(px, chain[..32]);
        Assert.Equal(new byte[] { 128, 128, 128, 128, 255, 0, 0, 255 }, chain[32..40]);
        // the last level: the mean of the two above it (an odd pairing repeats the edge texel)
        Assert.Equal(new byte[] { 192, 64, 64, 192 }, chain[40..44]);
    }

    [Fact]
    public void A_buffer_too_small_for_its_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
    }
}
