using System.Globalization;
using Beatline.Platform.Audio.Stretch;
using Beatline.Platform.Timing;

namespace Beatline.Gameplay.Story;

/// <summary>
/// Whether a run says the player's audio offset is off, and by how much. Offered only when all of these hold:
/// <list type="bullet">
/// <item>at least <see cref="MinTaps"/> presses were judged against a note (fewer say little);</item>
/// <item>their spread is steady: a standard deviation of at most <see cref="MaxSpreadMs"/> (a player still finding
/// the beat has no single offset to correct);</item>
/// <item>the mean is late or early by at least <see cref="ThresholdMs"/> heard ms (less is within what a player feels);</item>
/// <item>and that mean is not chance: at least three standard errors (σ / √n) from 0.</item>
/// </list>
/// The errors are song ms; at a practice rate they are turned into heard ms (divided by the rate), which is what the
/// offset moves. Taps late on average raise the offset (the clock then reads earlier), early ones lower it.
/// </summary>
public readonly record struct OffsetSuggestion(int ChangeMs)
{
    public const int MinTaps = 30;
    public const double MaxSpreadMs = 35;
    public const double ThresholdMs = 8;

    /// <summary>The suggestion a run makes, or null when it makes none.</summary>
    public static OffsetSuggestion? For(RunStory story, PlaybackRate rate = default)
    {
        ArgumentNullException.ThrowIfNull(story);
        var n = story.Taps;
        if (n < MinTaps || !(story.StandardDeviationMs <= MaxSpreadMs)) return null;
        var meanHeard = story.MeanMs / rate.Value;
        var spreadHeard = story.StandardDeviationMs / rate.Value;
        if (Math.Abs(meanHeard) < ThresholdMs || Math.Abs(meanHeard) < 3 * spreadHeard / Math.Sqrt(n)) return null;
        // Late taps have a negative error (note time less press time).
        return new OffsetSuggestion((int)Math.Round(-meanHeard, MidpointRounding.AwayFromZero));
    }

    public bool Late => ChangeMs > 0;

    /// <summary>What the results ask.</summary>
    public string Message => string.Create(CultureInfo.InvariantCulture,
        $"Your taps were {Math.Abs(ChangeMs)} ms {(Late ? "late" : "early")} on average — apply to the audio offset?");

    /// <summary>The audio offset once applied to <paramref name="currentMs"/>, within the offset's bounds.</summary>
    public float Applied(float currentMs) => ClockChain.Clamp(currentMs + ChangeMs);
}
