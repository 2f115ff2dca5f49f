namespace Beatline.Platform;

/// <summary>
/// Counts the events after which an object, a component or a tween's target may have gone: destruction, a new
/// owner, a new or rewound step of a sequence. While it stands still, a check that found every target alive
/// still holds, so a long sequence need not look at all its steps every frame.
/// </summary>
internal static class TargetEpoch
{
    private static long _current;

    public static long Current => Volatile.Read(ref _current);

    public static void Advance() => Interlocked.Increment(ref _current);
}
