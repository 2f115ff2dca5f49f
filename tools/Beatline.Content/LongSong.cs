using System.Globalization;
using Beatline.Platform;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Content;

/// <summary>
/// The length past which a song is refused unless asked for. A run lasts as long as its song, and the work and the
/// files grow with it; a longer song is taken with --allow-long, but never one whose level the game would refuse.
/// </summary>
internal static class LongSong
{
    public const string Option = "--allow-long";

    public const double MaxSeconds = 10 * 60;

    /// <summary>Refuses a song longer than ten minutes without the option, and one whose level could not be loaded with it.</summary>
    public static void Check(double seconds, bool allowLong, string name)
    {
        if (seconds <= MaxSeconds) return;
        if (!allowLong)
            throw new ToolException($"{name}: the song is {Clock(seconds)} long, longer than {MaxSeconds / 60:0} minutes; pass {Option} to take it anyway");
        var least = LevelBytesAtLeast(seconds);
        if (least > ContentResources.MaxJsonBytes)
            throw new ToolException($"{name}: the song is {Clock(seconds)} long: its level would be about {ContentChange.Megabytes(least)}, " +
                $"larger than the game's limit of {ContentChange.Megabytes(ContentResources.MaxJsonBytes)} for a level file: the game would refuse it");
    }

    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds > 1e9) return "ages";
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(long)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{t.Minutes}:{t.Seconds:00}");
    }

    /// <summary>
    /// About how large a level of a song this long is at the least: the path winds on for the whole song whatever
    /// its notes, so the size of a two-note level grows with the length alone. Measured on two short ones the level
    /// generator makes, so a very long song is refused at once rather than after the minutes its level would take.
    /// </summary>
    internal static long LevelBytesAtLeast(double seconds)
    {
        long Size(float length) => System.Text.Encoding.UTF8.GetByteCount(LevelGenerator.Generate(new LevelGenerator.Song(
            new[] { new GameNoteData { TimeAppear = 1 }, new GameNoteData { TimeAppear = length - 1 } }, length, 120, 0)).Serialize());
        const float Short = 60, Long = 600;
        long small = Size(Short), large = Size(Long);
        var perSecond = (large - small) / (double)(Long - Short);
        return (long)Math.Min(long.MaxValue / 2.0, large + perSecond * (seconds - Long));
    }
}
