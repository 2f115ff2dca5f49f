using Beatline.Platform;
using Tavimor.Lumenkit.Core;

namespace Tavimor.Lumenkit;

/// <summary>
/// All the game asks of the kit: the container in the preload scene, and the rewarded video the results offer.
/// </summary>
public interface IServiceKit
{
    /// <summary>Builds the container's object into the scene being made.</summary>
    void CreateContainer(Engine engine);

    /// <summary>The values the coming video's ad events carry; nothing happens without a container.</summary>
    void SetAdsContext(string? songId, string? songName, string screen, int level, string type);

    /// <summary>The rewarded video service, or none before a container exists or when nobody registered one.</summary>
    IVideoAds? RewardedVideo { get; }
}
