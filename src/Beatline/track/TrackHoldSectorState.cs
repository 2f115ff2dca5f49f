/*
 * Tracks a hold sector's state, starting at None, which no allowed transition re-enters.
 */
namespace Beatline.Track;

public enum TrackHoldSectorState
{
    None = 0,
    Default = 1,
    Success = 2,
    Fail = 3,
}
