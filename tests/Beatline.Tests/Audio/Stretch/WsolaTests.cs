/*
 * Tests the time stretch by ear-like measures: pitch, level, clicks, the timing of sounds and
 * doubled beats, along with output length and independence from block sizes. Each test builds
 * interleaved stereo input, feeds it through Reader into Stretch, and measures the samples that
 * come out, mostly on the left channel. A rate below 1 makes the output longer, so input frame n
 * is expected near output frame n / rate.
 */
using Beatline.Platform.Audio.Stretch;

namespace Beatline.Tests.Audio.Stretch;

public class WsolaTests
{
    /// <summary>
    /// Frames per second of the test audio, not the stretch rate, which the tests pass as a
    /// lowercase rate.
    /// </summary>
    private const int Rate = 44100;

    private static float[] Sine(int frames, double hz, float amp = 0.5f)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++) s[i * 2] = s[i * 2 + 1] = (float)(amp * Math.Sin(2 * Math.PI * hz * i / Rate));
        return s;
    }

    /// <summary>
    /// Hands out the array from a position held by the returned delegate, so each stretch needs a
    /// fresh reader. A chunk limit forces short reads: 1000 frames with a chunk of 333 come as 333,
    /// 333, 333, 1 and then 0 for the end.
    /// </summary>
    internal static StereoRead Reader(float[] stereo, int chunk = int.MaxValue)
    {
        var at = 0;
        return dst =>
        {
            var n = Math.Min(Math.Min(dst.Length / 2, chunk), stereo.Length / 2 - at);
            stereo.AsSpan(at * 2, n * 2).CopyTo(dst);
            at += n;
            return n;
        };
    }

    internal static float[] Stretch(float[] input, double rate, int sourceChunk = int.MaxValue, int readChunk = 4096)
    {
        var w = new Wsola(rate, Reader(input, sourceChunk));
        var output = new List<float>();
        var buf = new float[readChunk * 2];
        int got;
        while ((got = w.Read(buf)) > 0) output.AddRange(buf.AsSpan(0, got * 2).ToArray());
        // A read of 0 must mean the end of the output, not a pause for more input; otherwise the
        // loop above would have cut the result short.
        Assert.True(w.Finished);
        return output.ToArray();
    }

    // Frequency from the zero crossings of the left channel between two frames.
    private static double Frequency(float[] s, int from, int to)
    {
        int first = -1, last = -1, count = 0;
        for (var i = from + 1; i < to; i++)
        {
            if (s[(i - 1) * 2] < 0 && s[i * 2] >= 0)
            {
                if (first < 0) first = i;
                last = i;
                count++;
            }
        }
        // Count crossings span count - 1 whole periods, so 101 upward crossings over 10000 frames
        // give 100 * 44100 / 10000 = 441 Hz.
        return (count - 1) * (double)Rate / (last - first);
    }

    [Theory]
    [InlineData(0.5, 220.0)]
    [InlineData(0.75, 440.0)]
    [InlineData(0.95, 97.0)]
    [InlineData(1.25, 440.0)]
    [InlineData(1.5, 1000.0)]
    public void A_tone_keeps_its_pitch_and_level_with_no_step_where_windows_meet_and_the_length_changes_by_the_rate(double rate, double hz)
    {
        var input = Sine(Rate * 3, hz);
        var output = Stretch(input, rate);

        Assert.Equal(Wsola.OutputLength(Rate * 3, rate) * 2, output.Length);
        var frames = output.Length / 2;
        // A tenth of a second is left off each end, so the edges of the tone don't sway the
        // measure.
        var f = Frequency(output, Rate / 10, frames - Rate / 10);
        Assert.InRange(f / hz, 0.998, 1.002);
        // A click is a jump in the slope: the second difference of a sine of amplitude A is at most A(2πf/fs)².
        var bound = 0.5 * Math.Pow(2 * Math.PI * hz / Rate, 2);
        double worst = 0, low = 1, high = 0;
        for (var i = Rate / 20; i < frames - Rate / 20; i++)
        {
            var d2 = output[(i + 1) * 2] - 2 * output[i * 2] + output[(i - 1) * 2];
            worst = Math.Max(worst, Math.Abs(d2));
            low = Math.Min(low, Math.Abs(output[i * 2]));
            high = Math.Max(high, Math.Abs(output[i * 2]));
        }
        // The factor and the small constant leave room for rounding and slight blending errors;
        // the bound itself runs from about 1e-4 at 97 Hz to 1e-2 at 1000 Hz.
        Assert.True(worst < bound * 1.25 + 2e-6, $"largest second difference {worst:E3} against {bound:E3} for a clean tone");
        Assert.InRange(high, 0.49, 0.51);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(1.5)]
    public void A_sound_at_a_time_of_the_song_comes_at_that_time_over_the_rate(double rate)
    {
        // Silence, then a tone from 1.0 s and silence again from 2.0 s.
        var input = new float[Rate * 3 * 2];
        // The target index counts floats, two per frame, so Rate * 2 is the 1.0 s mark.
        Sine(Rate, 330).CopyTo(input, Rate * 2);
        var output = Stretch(input, rate);
        int? on = null, off = null;
        for (var i = 0; i < output.Length / 2; i++)
        {
            var loud = Math.Abs(output[i * 2]) > 0.25f;
            if (loud && on is null) on = i;
            // Overwritten at each loud frame, so it ends as the last one. At a rate of 0.5 the
            // tone should span output frames of about 88200 to 176400.
            if (loud) off = i;
        }
        // Within a window's reach of the line: the onset's ramp is half a window long at most.
        var tolerance = Wsola.Window / 2 + Wsola.Seek;
        Assert.InRange(on!.Value, Rate / rate - tolerance, Rate / rate + tolerance);
        Assert.InRange(off!.Value, 2 * Rate / rate - tolerance, 2 * Rate / rate + tolerance);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.75)]
    [InlineData(0.9)]
    [InlineData(1.25)]
    [InlineData(1.5)]
    public void A_beat_is_heard_once_and_at_its_time_on_the_songs_line(double rate)
    {
        // A 2 ms burst every 0.3 s over a low tone: a drum over a bass.
        const int every = Rate * 3 / 10;
        var frames = Rate * 6;
        var song = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // The offset moves the bursts off the start of the song: burst c begins where i + 1234
            // is a multiple of every, at frame c * 13230 - 1234. It lasts 88 frames, about 2 ms,
            // fading linearly.
            var k = (i + 1234) % every;
            var burst = k < 88 ? 0.6f * MathF.Sin(2 * MathF.PI * 2000 * k / Rate) * (1 - k / 88f) : 0;
            song[i * 2] = song[i * 2 + 1] = 0.1f * MathF.Sin(2 * MathF.PI * 110 * i / Rate) + burst;
        }
        var output = Stretch(song, rate);
        // On the second difference, which the low tone barely moves: the burst's first frame at half its peak, and
        // no copy of it above a tenth of its peak within 30 ms.
        var peak = 0.6f * MathF.Pow(2 * MathF.PI * 2000 / Rate, 2);
        // Favours high frequencies: the burst reaches about 0.049 here while the 110 Hz tone stays
        // near 0.00002, so the thresholds below see only the burst.
        float D2(int i) => Math.Abs(output[(i + 1) * 2] - 2 * output[i * 2] + output[(i - 1) * 2]);
        // Burst 0 would begin before the song does, and stopping early keeps the search region, 30
        // ms to either side, inside the output.
        for (var c = 1; c < frames / every - 1; c++)
        {
            var expected = (c * every - 1234) / rate;
            var region = Enumerable.Range((int)expected - Rate * 3 / 100, Rate * 6 / 100).ToArray();
            var onset = region.First(i => D2(i) > peak / 2);
            Assert.InRange(onset, expected - 22, expected + 22);  // within half a millisecond
            // Leaves out 1 ms before the onset and 3 ms after it, which hold the burst itself;
            // anything else this strong is a second copy.
            var again = region.Where(i => (i < onset - Rate / 1000 || i >= onset + Rate * 3 / 1000) && D2(i) > peak / 10).ToArray();
            // The message is built even when the check passes, so it uses FirstOrDefault, which
            // copes with an empty array.
            Assert.True(again.Length == 0, $"burst {c} heard again {(again.FirstOrDefault() - onset) * 1000.0 / Rate:0.0} ms from it");
        }
    }

    [Fact]
    public void The_output_does_not_depend_on_how_the_input_comes_or_the_output_is_read()
    {
        var random = new Random(7);
        var input = new float[Rate * 2 * 2];
        for (var i = 0; i < input.Length; i++) input[i] = (float)(random.NextDouble() - 0.5) * 0.3f + 0.3f * MathF.Sin(i * 0.01f);
        var whole = Stretch(input, 0.65);
        // Compared sample for sample with no tolerance: the choice of windows and the arithmetic
        // may not depend on how much input has arrived or how much output is asked for. The seed
        // makes the noise the same on each run.
        Assert.Equal(whole, Stretch(input, 0.65, sourceChunk: 333, readChunk: 77));
        Assert.Equal(whole, Stretch(input, 0.65, sourceChunk: 1, readChunk: 100000));
    }

    [Fact]
    public void At_one_the_song_comes_out_as_it_went_in()
    {
        var random = new Random(3);
        var input = new float[Rate * 2];
        for (var i = 0; i < input.Length; i++) input[i] = (float)(random.NextDouble() - 0.5);
        var output = Stretch(input, 1.0);
        Assert.Equal(input.Length, output.Length);
        var worst = 0f;
        for (var i = 0; i < input.Length; i++) worst = Math.Max(worst, Math.Abs(input[i] - output[i]));
        // Noise shows any shift at once, since neighbouring samples are unrelated; the tolerance
        // only allows for float rounding.
        Assert.True(worst < 1e-5f, $"off by {worst}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    public void A_song_shorter_than_a_window_or_empty_still_gives_its_length(int frames)
    {
        // With 0 frames the reader returns 0 on its first call, so the stretch must finish without
        // ever filling a window.
        var output = Stretch(Sine(frames, 440), 0.5);
        Assert.Equal(Wsola.OutputLength(frames, 0.5) * 2, output.Length);
    }
}
