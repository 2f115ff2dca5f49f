using Beatline.Tests.Audio;

namespace Beatline.Tests.Music.Library;

/// <summary>Little songs written as WAV files: a beat of noise hits at 120 bpm under a melody of tones, some of them held.</summary>
internal static class TestSongs
{
    public const int Rate = 44100;

    /// <summary>16-bit stereo; the seed picks the melody, so two seeds are two songs.</summary>
    public static byte[] Wav(double seconds, int seed = 1, double claimedSeconds = 0, bool silent = false)
    {
        var frames = (int)(seconds * Rate);
        var mono = new float[frames];
        if (!silent)
        {
            var random = new Random(seed);
            var scale = new[] { 0, 2, 4, 5, 7, 9, 11, 12 };
            for (var beat = 0; beat * 0.5 + 0.5 < seconds - 0.3; beat++)
            {
                var t = 0.5 + beat * 0.5;
                var at = (int)(t * Rate);
                for (var i = 0; i < Rate / 25 && at + i < frames; i++)
                    mono[at + i] += (float)(0.5 * (random.NextDouble() * 2 - 1) * Math.Exp(-i / (0.01 * Rate)));
                // Every fourth beat a long note, the others short ones.
                var hz = 440 * Math.Pow(2, scale[random.Next(scale.Length)] / 12.0);
                var length = beat % 4 == 0 ? 1.5 : 0.3;
                for (var i = 0; i < length * Rate && at + i < frames; i++)
                {
                    var env = Math.Min(1, i / (0.005 * Rate)) * (beat % 4 == 0 ? 1 : Math.Exp(-i / (0.12 * Rate)));
                    mono[at + i] += (float)(0.2 * env * Math.Sin(2 * Math.PI * hz * i / Rate));
                }
            }
        }
        var data = new byte[frames * 4];
        for (var i = 0; i < frames; i++)
        {
            var v = (short)Math.Clamp(mono[i] * 20000, short.MinValue, short.MaxValue);
            BitConverter.TryWriteBytes(data.AsSpan(i * 4), v);
            BitConverter.TryWriteBytes(data.AsSpan(i * 4 + 2), v);
        }
        uint? claimed = claimedSeconds > 0 ? (uint)(claimedSeconds * Rate) * 4 : null;
        return TestWav.Build(Rate, 2, data, Array.Empty<(string, byte[])>(), claimed);
    }

    public static string Write(string dir, string name, double seconds = 30, int seed = 1)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, Wav(seconds, seed));
        return path;
    }
}
