/*
 * Tests the resampler's frequency response, its timing and its independence from block sizes. The
 * response figures come from ResamplerQuality.Measure, over the rate pairs that class lists. The
 * other tests run a whole signal through the Resample helper, which drives one Resampler from the
 * first push until Done. Expected lengths and positions follow from one rule: output frame n
 * stands for time n / outRate.
 */
using Beatline.Bench;
using Beatline.Platform.Audio.Decoding;
using Xunit.Abstractions;

namespace Beatline.Tests.Audio.Decoding;

public class ResamplerTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Pairs()
    {
        var d = new TheoryData<int, int>();
        foreach (var (i, o) in ResamplerQuality.Pairs) d.Add(i, o);
        return d;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Passband_is_flat_and_the_stopband_at_least_95_dB_down(int inRate, int outRate)
    {
        var (ripple, stop) = ResamplerQuality.Measure(inRate, outRate);
        output.WriteLine($"{inRate} -> {outRate}: ripple {ripple:0.00000} dB, attenuation {stop:0.0} dB");
        Assert.True(ripple < 0.001, $"passband ripple {ripple} dB");
        Assert.True(stop > 95, $"stopband attenuation {stop} dB");
    }

    /// <summary>
    /// Pulls until nothing comes, then pushes one block, and calls End once the input is used up.
    /// The loop relies on Room being above zero whenever Pull gives nothing and input remains;
    /// otherwise k is 0 and nothing moves.
    /// </summary>
    private static float[] Resample(float[] input, int inRate, int outRate, int channels, int pushChunk, int pullChunk)
    {
        var r = new Resampler(inRate, outRate, channels);
        var outList = new List<float>();
        var buf = new float[pullChunk * channels];
        var at = 0;
        var frames = input.Length / channels;
        while (!r.Done)
        {
            var n = r.Pull(buf);
            if (n > 0)
            {
                outList.AddRange(buf.AsSpan(0, n * channels));
                continue;
            }
            if (at < frames)
            {
                var k = Math.Min(Math.Min(r.Room(), pushChunk), frames - at);
                r.Push(input.AsSpan(at * channels, k * channels));
                at += k;
            }
            else r.End();
        }
        return [.. outList];
    }

    [Theory]
    [InlineData(48000, 44100)]
    [InlineData(22050, 44100)]
    [InlineData(44100, 11025)]
    public void Output_does_not_depend_on_how_it_is_pushed_and_pulled(int inRate, int outRate)
    {
        // From 48000 to 44100 this is 16000 frames, which must give 14700; adding inRate - 1
        // before the division below rounds a fraction up.
        var input = WavWriter.Signal(inRate / 3, 2, inRate);
        var a = Resample(input, inRate, outRate, 2, 4096, 4096);
        // Blocks of 7 in and 1 out break the work at very different places, and the results must
        // still agree exactly.
        var b = Resample(input, inRate, outRate, 2, 7, 1);
        var c = Resample(input, inRate, outRate, 2, 1000, 333);
        Assert.Equal(a, b);
        Assert.Equal(a, c);
        // Every output frame whose time lies inside the input, and no more.
        Assert.Equal(((long)(inRate / 3) * outRate + inRate - 1) / inRate, a.Length / 2);
    }

    [Theory]
    [InlineData(48000, 44100, 4800)]
    [InlineData(44100, 48000, 4410)]
    [InlineData(96000, 44100, 9600)]
    public void A_click_comes_out_at_its_own_time(int inRate, int outRate, int at)
    {
        var input = new float[inRate / 5];
        input[at] = 1;
        var y = Resample(input, inRate, outRate, 1, 4096, 4096);
        var peak = Array.IndexOf(y, y.Max());
        // Each click lies 0.1 s in, so frame 4800 at 48000 must peak at 4410 at 44100; a filter
        // delay left in the output would shift it.
        Assert.Equal(Math.Round(at * (double)outRate / inRate), peak, 0);
    }

    [Fact]
    public void A_constant_stays_constant()
    {
        var input = Enumerable.Repeat(0.5f, 20000).ToArray();
        var y = Resample(input, 48000, 44100, 1, 4096, 4096);
        // Of the 18375 output frames, 200 at each end are left out, where the constant starts and
        // stops.
        foreach (var v in y.AsSpan(200, y.Length - 400)) Assert.Equal(0.5f, v, 1e-5f);
    }
}
