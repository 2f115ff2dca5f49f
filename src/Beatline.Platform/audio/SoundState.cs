namespace Beatline.Platform.Audio;

/// <summary>Where a scheduled sound stands, as the mixer last said.</summary>
public enum SoundState
{
    /// <summary>Not known (never scheduled, or so long ago that its record was reused): treat as over.</summary>
    Unknown = 0,
    Pending = 1,
    Playing = 2,

    /// <summary>Played out, stopped, cancelled, or dropped at its start (its gate was off, or it came too late).</summary>
    Done = 3,
}
