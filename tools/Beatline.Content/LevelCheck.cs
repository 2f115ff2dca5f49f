using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Content;

/// <summary>What makes a level playable to the end, beyond a well-formed file: the game's own check, for the tool's commands.</summary>
internal static class LevelCheck
{
    public const float MarkerWindow = LevelPlayability.MarkerWindow;

    public static List<string> Problems(LevelFile level) => LevelPlayability.Problems(level);
}
