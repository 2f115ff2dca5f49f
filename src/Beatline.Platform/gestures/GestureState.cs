namespace Beatline.Platform.Gestures;

/// <summary>States of a gesture recogniser; one at a time, flag values so handlers can test sets of them.</summary>
[Flags]
public enum GestureState
{
    Possible = 1,
    Began = 2,
    Executing = 4,
    Ended = 8,
    EndPending = 16,
    Failed = 32,
}
