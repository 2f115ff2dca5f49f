/*
 * Checks MipChain, which takes four-byte texels and returns the full-size image followed directly
 * by each smaller level in a single array. The tests go from the size arithmetic, through exact
 * texel values for even and odd sizes, to input that must be refused. Expected values are worked
 * out by hand, so a change in rounding or sample position shows up as a differing byte.
 */
using Beatline.Platform.Rendering;

namespace Beatline.Tests.Platform;

/// <summary>Mip levels made on the CPU: the layout the texture upload walks and the values a GPU would make.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(64, 64, 7, new[] { 64, 32, 16, 8, 4, 2, 1 }, new[] { 64, 32, 16, 8, 4, 2, 1 })]
    [InlineData(5, 3, 3, new[] { 5, 2, 1 }, new[] { 3, 1, 1 })]
    [InlineData(1, 9, 4, new[] { 1, 1, 1, 1 }, new[] { 9, 4, 2, 1 })]
    [InlineData(1, 1, 1, new[] { 1 }, new[] { 1 })]
    public void Levels_halve_down_to_one_by_one_and_follow_each_other(int w, int h, int levels, int[] widths, int[] heights)
    {
        // Each side halves rounding down and stops at 1, separately from the other side. For 5 x 3
        // the levels are 5 x 3, 2 x 1 and 1 x 1, which makes (15 + 2 + 1) * 4 = 72 bytes.
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        var bytes = 0;
        for (var l = 0; l < levels; l++)
        {
            Assert.Equal(widths[l], MipChain.Size(w, l));
            Assert.Equal(heights[l], MipChain.Size(h, l));
            bytes += widths[l] * heights[l] * 4;
        }
        Assert.Equal(bytes, MipChain.ByteCount(w, h));
        Assert.Equal(bytes, MipChain.Build(new byte[w * h * 4], w, h).Length);
    }

    [Fact]
    public void An_even_level_is_the_rounded_mean_of_each_two_by_two_block()
    {
        // 4 x 2: two blocks, each channel its own pattern, one sum ending in .5 to show the rounding.
        var px = new byte[4 * 2 * 4];
        byte[][] texels =
        {
            new byte[] { 0, 10, 255, 255 }, new byte[] { 4, 20, 255, 0 }, new byte[] { 100, 0, 0, 1 }, new byte[] { 200, 0, 0, 1 },
            new byte[] { 8, 30, 255, 255 }, new byte[] { 12, 41, 255, 0 }, new byte[] { 100, 0, 0, 1 }, new byte[] { 200, 0, 0, 2 },
        };
        for (var i = 0; i < texels.Length; i++) texels[i].CopyTo(px, i * 4);

        var chain = MipChain.Build(px, 4, 2);

        Assert.Equal(px, chain[..px.Length]);
        var level1 = chain.AsSpan(px.Length, 2 * 1 * 4).ToArray();
        // The first texel averages columns 0 and 1 over both rows: red 24 / 4 = 6, green 101 / 4 =
        // 25.25 to 25, alpha 510 / 4 = 127.5 up to 128. The last level starts from these rounded
        // bytes: alpha (128 + 1) / 2 = 64.5 gives 65, where the unrounded means would give 64.
        Assert.Equal(new byte[] { 6, 25, 255, 128, 150, 0, 0, 1 }, level1);
        // 1 x 1: the mean of level 1's two texels.
        Assert.Equal(new byte[] { 78, 13, 128, 65 }, chain[^4..]);
    }

    [Fact]
    public void An_odd_size_samples_at_the_texel_centres()
    {
        // 3 x 1 to 1 x 1: the centre falls on the middle texel exactly.
        var chain = MipChain.Build(new byte[] { 0, 0, 0, 0, 90, 90, 90, 90, 255, 255, 255, 255 }, 3, 1);
        Assert.Equal(new byte[] { 90, 90, 90, 90 }, chain[^4..]);

        // 5 x 1 to 2 x 1: centres at 0.75 and 3.25 texels.
        chain = MipChain.Build(new byte[] { 0, 0, 0, 0, 40, 40, 40, 40, 80, 80, 80, 80, 120, 120, 120, 120, 160, 160, 160, 160 }, 5, 1);
        // At 0.75 the value lies between 0 and 40, so 0.75 * 40 = 30; at 3.25 it is 120 + 0.25 *
        // 40 = 130. The slice starts at 20 because level 0 takes 5 * 4 bytes.
        Assert.Equal(new byte[] { 30, 30, 30, 30, 130, 130, 130, 130 }, chain.AsSpan(20, 8).ToArray());
    }

    [Fact]
    public void A_plain_colour_stays_that_colour_at_every_level()
    {
        // Both sides are odd, so the first reduction blends with fractional weights. Weights that
        // did not sum to one would shift the colour, and the error would grow from level to level.
        var px = new byte[37 * 23 * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)201, (byte)77, (byte)3, (byte)129);
        var chain = MipChain.Build(px, 37, 23);
        for (var i = 0; i < chain.Length; i += 4) Assert.Equal(new byte[] { 201, 77, 3, 129 }, chain[i..(i + 4)]);
    }

    /// <summary>
    /// A 4 x 4 image needs exactly 64 bytes, so one too few and one too many both fail. In the last
    /// case the length does match, 0 * 4 * 4 = 0, so the zero width itself must be rejected.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 63)]
    [InlineData(4, 4, 65)]
    [InlineData(0, 4, 0)]
    public void Pixels_that_do_not_fill_the_size_are_refused(int w, int h, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => MipChain.Build(new byte[bytes], w, h));
    }
}
