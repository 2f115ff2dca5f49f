using System.Diagnostics;

namespace Beatline.Platform.Audio;

/// <summary>Ticks of the stopwatch the mixer's block records carry, in seconds.</summary>
internal static class Ticks
{
    public static double ToSeconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    public static long Now => Stopwatch.GetTimestamp();
}
