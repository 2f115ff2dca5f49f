using Beatline.Platform.Audio.Decoding;

namespace Beatline.Fuzz;

/// <summary>
/// What the audio-file target asks of a decoded file; the tests run the same check on mutated seeds.
/// </summary>
public static class AudioFileCheck
{
    /// <summary>A decoder gave something the game would trip over, without throwing its own exception.</summary>
    public sealed class Finding(string message) : Exception(message);

    /// <summary>Decodes to the end as the analysis reads (mono, resampled); the outcome, or a <see cref="Finding"/>.</summary>
    public static string Decode(string path)
    {
        try
        {
            using var reader = AudioFile.Open(path);
            if (!double.IsFinite(reader.Duration) || reader.Duration < 0) throw new Finding($"a duration of {reader.Duration} s");
            using var stream = reader.Mono(22050);
            var buf = new float[4096];
            long frames = 0;
            int n;
            while ((n = stream.Read(buf)) > 0)
            {
                foreach (var v in buf.AsSpan(0, n))
                    if (!float.IsFinite(v)) throw new Finding($"a sample of {v} at frame {frames}");
                frames += n;
                if (frames > stream.Frames + 22050) throw new Finding($"{frames} frames from a file that promised {stream.Frames}");
            }
            return $"{reader.Format}: {frames} frames";
        }
        catch (AudioFileException e)
        {
            if (string.IsNullOrWhiteSpace(e.Reason)) throw new Finding($"{e.Problem} without a reason");
            return $"{e.Problem}: {e.Message}";
        }
    }
}
