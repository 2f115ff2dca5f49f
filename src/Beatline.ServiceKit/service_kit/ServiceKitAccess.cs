/*
 * Forwards the game's requests to the static lookups of Bootstrap and keeps no state of its own,
 * so each call works with the container that is live at that moment.
 */
using Beatline.Platform;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.AdUnits;

namespace Tavimor.Lumenkit;

/// <summary>The kit as the game sees it, over the service container.</summary>
public sealed class ServiceKitAccess : IServiceKit
{
    public static IServiceKit Default { get; } = new ServiceKitAccess();

    public void CreateContainer(Engine engine) => Bootstrap.CreateContainerObject(engine);

    public void SetAdsContext(string? songId, string? songName, string screen, int level, string type)
    {
        var context = Bootstrap.GetService<AdsContext>();
        if (context is null) return;
        // Overwrites the registered context in place, nulls included, so no song id from an
        // earlier video stays behind.
        context.SongId = songId;
        context.SongName = songName;
        context.Screen = screen;
        context.Level = level;
        context.Type = type;
    }

    public IVideoAds? RewardedVideo => Bootstrap.GetService<IVideoAds>();
}
