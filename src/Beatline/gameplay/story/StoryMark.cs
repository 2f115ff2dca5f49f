namespace Beatline.Gameplay.Story;

/// <summary>What a point of a run's timeline shows.</summary>
public enum StoryMark
{
    /// <summary>On or before the note, inside the hit window.</summary>
    Perfect,

    /// <summary>After the note, inside the hit window.</summary>
    Good,

    /// <summary>Near the note but outside the window: it has an error, and it is a miss.</summary>
    NearMiss,

    /// <summary>A note that passed without a press: a miss with no error.</summary>
    Missed,

    /// <summary>A press with no note near it: a miss with no error.</summary>
    Stray,
}
