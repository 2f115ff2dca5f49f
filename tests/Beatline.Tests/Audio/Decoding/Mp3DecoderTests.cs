using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>
/// The layer III decoder's tables and transforms on their own: the Huffman tables must be complete prefix codes, the
/// band tables and the synthesis window what the standard prints, and the fast IMDCT and synthesis filter bank
/// the standard's formulas evaluated term by term.
/// </summary>
public class Mp3DecoderTests
{
    public static TheoryData<int> PairTables => new() { 1, 2, 3, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 16, 24 };

    [Theory]
    [MemberData(nameof(PairTables))]
    public void Each_huffman_table_is_a_complete_prefix_code(int table)
    {
        var t = Mp3Tables.Pairs[table]!;
        var n = t.Size * t.Size;
        Assert.Equal((n, n), (t.Codes.Length, t.Lengths.Length));
        // A typo in a code shows as two codes where one begins the other, or as room left in the code space.
        double kraft = 0;
        for (var i = 0; i < n; i++)
        {
            kraft += Math.Pow(2, -t.Lengths[i]);
            Assert.True(t.Codes[i] >> t.Lengths[i] == 0, $"table {table} ({i / t.Size},{i % t.Size}): {t.Codes[i]} does not fit {t.Lengths[i]} bits");
            for (var j = 0; j < n; j++)
            {
                if (j == i || t.Lengths[j] < t.Lengths[i]) continue;
                Assert.False(t.Codes[j] >> (t.Lengths[j] - t.Lengths[i]) == t.Codes[i],
                    $"table {table}: ({i / t.Size},{i % t.Size}) begins ({j / t.Size},{j % t.Size})");
            }
        }
        Assert.Equal(1.0, kraft, 12);
    }

    [Fact]
    public void The_quadruple_table_is_a_complete_prefix_code()
    {
        double kraft = 0;
        for (var i = 0; i < 16; i++)
        {
            kraft += Math.Pow(2, -Mp3Tables.QuadALengths[i]);
            for (var j = 0; j < 16; j++)
                if (j != i && Mp3Tables.QuadALengths[j] >= Mp3Tables.QuadALengths[i])
                    Assert.NotEqual(Mp3Tables.QuadACodes[i], Mp3Tables.QuadACodes[j] >> (Mp3Tables.QuadALengths[j] - Mp3Tables.QuadALengths[i]));
        }
        Assert.Equal(1.0, kraft, 12);
    }

    [Fact]
    public void The_band_tables_cover_the_granule_in_rising_even_edges()
    {
        Assert.Equal((9, 9), (Mp3Tables.LongBands.Length, Mp3Tables.ShortBands.Length));
        foreach (var (bands, count, end) in Mp3Tables.LongBands.Select(b => (b, 23, 576)).Concat(Mp3Tables.ShortBands.Select(b => (b, 14, 192))))
        {
            Assert.Equal((count, 0, end), (bands.Length, (int)bands[0], (int)bands[^1]));
            for (var i = 1; i < bands.Length; i++)
                Assert.True(bands[i] > bands[i - 1] && bands[i] % 2 == 0, string.Join(",", bands));
        }
        // The mixed-block boundary: eight long bands reach line 36 at every MPEG-1 rate.
        for (var r = 0; r < 3; r++) Assert.Equal(36, Mp3Tables.LongBands[r][8]);
    }

    [Fact]
    public void The_synthesis_window_is_the_standards()
    {
        var d = Mp3Tables.SynthesisWindow();
        Assert.Equal(512, d.Length);
        // Values as printed (nine decimals).
        (int I, double D)[] printed =
        [
            (0, 0.000000000), (1, -0.000015259), (17, -0.000091553), (63, -0.003173828), (64, 0.003250122),
            (128, 0.031082153), (192, 0.100311279), (254, -1.142211914), (255, -1.144287109), (256, 1.144989014), (257, 1.144287109),
            (320, 0.100311279), (384, 0.031082153), (448, 0.003250122), (511, 0.000015259),
        ];
        foreach (var (i, v) in printed) Assert.True(Math.Abs(d[i] - v) < 6e-10 + 1e-7 * Math.Abs(v), $"D[{i}] is {d[i]:0.000000000}, the standard {v:0.000000000}");
        // The prototype behind it (every other block of 64 sign-flipped) is smooth: a digit typed wrong in the tens
        // of its 2^-16 units or above shows as a kink (the units are left to the decoding tests against lame).
        var h = new double[512];
        for (var i = 0; i < 512; i++) h[i] = d[i] * ((i >> 6 & 1) == 0 ? 1 : -1);
        for (var i = 2; i < 511; i++)
        {
            var curvature = Math.Abs(h[i - 1] - 2 * h[i] + h[i + 1]) - Math.Abs(h[i - 2] - 2 * h[i - 1] + h[i]);
            Assert.True(Math.Abs(curvature) < 1.3e-4, $"the window bends at {i} ({curvature:e2})");
        }
    }

    public static TheoryData<int> BlockTypes => new() { 0, 1, 3 };

    [Theory]
    [MemberData(nameof(BlockTypes))]
    public void The_long_imdct_is_the_formula_windowed_and_overlapped(int blockType)
    {
        var rng = new Random(blockType + 1);
        var window = Mp3Imdct.LongWindows[blockType];
        var overlap = new float[18];
        for (var i = 0; i < 18; i++) overlap[i] = (float)(rng.NextDouble() - 0.5);
        var previous = (float[])overlap.Clone();
        var lines = Enumerable.Range(0, 18).Select(_ => rng.NextDouble() * 2 - 1).ToArray();
        var output = new float[18];
        Mp3Imdct.Long(lines.Select(v => (float)v).ToArray(), window, overlap, output, invert: false);
        var x = MpegFormulas.Imdct(lines);
        for (var i = 0; i < 18; i++)
        {
            Assert.Equal(x[i] * window[i] + previous[i], output[i], 4e-5);
            Assert.Equal(x[i + 18] * window[i + 18], overlap[i], 4e-5);
        }
        // Frequency inversion flips every other sample of an odd subband.
        var inverted = new float[18];
        Mp3Imdct.Long(lines.Select(v => (float)v).ToArray(), window, (float[])previous.Clone(), inverted, invert: true);
        for (var i = 0; i < 18; i++) Assert.Equal(i % 2 == 0 ? output[i] : -output[i], inverted[i], 6);
    }

    [Fact]
    public void The_short_imdct_is_three_windowed_formulas_overlapped_at_six_sample_steps()
    {
        var rng = new Random(5);
        var windows = new double[3][];
        var reordered = new float[18];
        for (var w = 0; w < 3; w++)
        {
            windows[w] = Enumerable.Range(0, 6).Select(_ => rng.NextDouble() * 2 - 1).ToArray();
            for (var k = 0; k < 6; k++) reordered[3 * k + w] = (float)windows[w][k];
        }
        var overlap = new float[18];
        var output = new float[18];
        Mp3Imdct.Short(reordered, overlap, output, invert: false);
        var z = new double[36];
        for (var w = 0; w < 3; w++)
        {
            var y = MpegFormulas.Imdct(windows[w]);
            for (var i = 0; i < 12; i++) z[6 + 6 * w + i] += y[i] * Math.Sin(Math.PI / 12 * (i + 0.5));
        }
        for (var i = 0; i < 18; i++)
        {
            Assert.Equal(z[i], output[i], 4e-5);
            Assert.Equal(z[i + 18], overlap[i], 4e-5);
        }
    }

    [Fact]
    public void The_synthesis_filter_bank_is_the_standards_matrixing_and_window_over_many_slots()
    {
        var rng = new Random(9);
        var fast = new Mp3Synthesis();
        var v = new double[1024];
        var stride = Mp3Synthesis.Stride;
        var subbands = new float[32 * stride];
        var pcm = new float[576];
        var slot = new double[32];
        var expected = new double[32];
        double worst = 0;
        // Three granules, so the history the window reaches back into is the fast version's own.
        for (var g = 0; g < 3; g++)
        {
            for (var sb = 0; sb < 32; sb++)
                for (var t = 0; t < 18; t++) subbands[sb * stride + t] = (float)((rng.NextDouble() - 0.5) * 0.1);
            fast.Run(subbands, pcm, 1);
            for (var t = 0; t < 18; t++)
            {
                for (var sb = 0; sb < 32; sb++) slot[sb] = subbands[sb * stride + t];
                MpegFormulas.Synthesis(v, slot, expected);
                for (var j = 0; j < 32; j++) worst = Math.Max(worst, Math.Abs(expected[j] - pcm[32 * t + j]));
            }
        }
        Assert.True(worst < 2e-6, $"largest difference {worst:e2}");
    }
}
