using Beatline.Platform;

namespace Tavimor.Lumenkit.Core.AdUnits;

/// <summary>
/// Raises a notification slot: callbacks in the order they were added, each on its own, so one failing
/// game callback neither reaches the SDK nor keeps the next callback from running.
/// </summary>
internal static class AdSlots
{
    public static void Raise(ILog log, Action? slot)
    {
        if (slot is null) return;
        foreach (var d in slot.GetInvocationList()) Guard(log, () => ((Action)d)());
    }

    public static void Raise<T>(ILog log, Action<T>? slot, T arg)
    {
        if (slot is null) return;
        foreach (var d in slot.GetInvocationList()) Guard(log, () => ((Action<T>)d)(arg));
    }

    public static void Raise<T1, T2, T3>(ILog log, Action<T1, T2, T3>? slot, T1 a, T2 b, T3 c)
    {
        if (slot is null) return;
        foreach (var d in slot.GetInvocationList()) Guard(log, () => ((Action<T1, T2, T3>)d)(a, b, c));
    }

    private static void Guard(ILog log, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            log.Error("Ads Analytics error: " + e.Message);
        }
    }

    /// <summary>The ad event parameters, in their fixed order.</summary>
    public static OrderedDictionary<string, object?> Parameters(AdsContext? context, bool withType)
    {
        var map = new OrderedDictionary<string, object?>
        {
            [AdsContext.SONG_ID] = context?.SongId,
            [AdsContext.SONG_NAME] = context?.SongName,
            [AdsContext.SCREEN] = context?.Screen,
            [AdsContext.LEVEL] = context?.Level ?? 0,
        };
        if (withType) map[AdsContext.TYPE] = context?.Type;
        return map;
    }
}
