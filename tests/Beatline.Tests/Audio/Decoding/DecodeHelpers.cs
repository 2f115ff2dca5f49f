/*
 * Drains readers and sample streams into one interleaved array and measures how far two such
 * arrays differ, for the decoding tests.
 */
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Tests.Audio.Decoding;

internal static class DecodeHelpers
{
    /// <summary>Every frame of a file as the reader gives it, interleaved at its own rate and channels.</summary>
    public static float[] ReadAll(AudioReader reader, int chunk = 3000)
    {
        var all = new List<float>();
        // Sized in frames times channels; Read returns frames, so the count is multiplied again
        // when copying.
        var buf = new float[chunk * reader.Channels];
        int n;
        while ((n = reader.Read(buf)) > 0) all.AddRange(buf.AsSpan(0, n * reader.Channels));
        return [.. all];
    }

    public static float[] ReadAll(SampleStream stream, int chunk = 3000)
    {
        var all = new List<float>();
        var buf = new float[chunk * stream.Channels];
        int n;
        while ((n = stream.Read(buf)) > 0) all.AddRange(buf.AsSpan(0, n * stream.Channels));
        return [.. all];
    }

    public static float[] Decode(string path)
    {
        using var r = AudioFile.Open(path);
        return ReadAll(r);
    }

    /// <summary>Largest difference and signal-to-error ratio in dB.</summary>
    public static (double Max, double SnrDb) Compare(ReadOnlySpan<float> ours, ReadOnlySpan<float> reference)
    {
        double max = 0, err = 0, sig = 0;
        // Only the common length is compared, so a caller has to check for missing or extra
        // samples itself.
        for (var i = 0; i < Math.Min(ours.Length, reference.Length); i++)
        {
            var d = (double)ours[i] - reference[i];
            max = Math.Max(max, Math.Abs(d));
            err += d * d;
            sig += (double)reference[i] * reference[i];
        }
        // Identical input gives infinity instead of a division by zero. A signal energy 10,000
        // times the error's gives 40 dB.
        return (max, err == 0 ? double.PositiveInfinity : 10 * Math.Log10(sig / err));
    }
}
