/*
 * Keeps the values set by callers until they are overwritten; nothing here clears them, so one
 * song's value can still be reported with the next song's events.
 */
namespace Tavimor.Lumenkit.Core.Analytics;

/// <summary>The values of the song events; every event reads them when it is logged.</summary>
public sealed class EngagementContext
{
    public string? SongId { get; set; }
    public string? SongName { get; set; }
    public string? SongType { get; set; }
    public string? Level { get; set; }
    public string? ItemSource { get; set; }
    public string? Unlock { get; set; }
    /// <summary>
    /// Integers left unset are reported as 0, the same as a real 0; unset strings go out as null.
    /// </summary>
    public int Progress { get; set; }
    public int Score { get; set; }
    public int PlayTime { get; set; }
    public int NoteMidi { get; set; }
    public int PlayTimeMidi { get; set; }
    public int Currency { get; set; }
    public string? CurrencyType { get; set; }
    public string? Challenge { get; set; }
    public string? Obstacle { get; set; }
    public string? AbleToContinue { get; set; }
    public int NumAccumulate { get; set; }
    public int ResponseTime { get; set; }
}
