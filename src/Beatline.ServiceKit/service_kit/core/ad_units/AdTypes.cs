/*
 * Holds the vocabulary of the ad units: the context values and keys that AdSlots.Parameters turns
 * into event parameters, the placement record handed to the game, and the event names sent to
 * analytics. The units read AdsContext at the moment they log, so whoever shows an ad must fill it
 * beforehand, and values left from an earlier ad are sent again until they are overwritten.
 */
namespace Tavimor.Lumenkit.Core.AdUnits;

/// <summary>The values the ad events carry; one shared instance, filled by whoever shows ads.</summary>
[InjectService]
public sealed class AdsContext
{
    public const string ADS_TYPE_CONTINUE = "continue";
    public const string ADS_TYPE_DIAMOND = "getdiamond";
    public const string ADS_TYPE_X2DIAMOND = "x2diamond";
    public const string ADS_TYPE_UNLOCKSONG = "unlocksong";

    /// <summary>
    /// Parameter keys as analytics receives them; AdSlots.Parameters adds them in this order.
    /// </summary>
    public const string SONG_ID = "song_id";
    public const string SONG_NAME = "song_name";
    public const string SCREEN = "screen";
    public const string LEVEL = "level";
    public const string TYPE = "type";

    public string? SongId { get; set; }
    public string? SongName { get; set; }
    public string? Screen { get; set; }
    /// <summary>
    /// Without a registered context the events carry 0 here, the same as an unset level, while the
    /// text values are null.
    /// </summary>
    public int Level { get; set; }
    /// <summary>
    /// Sent with rewarded video events only; interstitial events leave the key out.
    /// </summary>
    public string? Type { get; set; }
}

/// <summary>
/// The kit's own copy of the SDK's placement data, so changing it does not alter the SDK's record.
/// </summary>
public sealed class AdPlacement
{
    public string? PlacementName { get; set; }
    public string? RewardName { get; set; }
    public int RewardAmount { get; set; }
}

/// <summary>Passed to the SDK unchanged.</summary>
public enum BannerPosition
{
    /// <summary>
    /// BannerAdUnit casts the member to int for the SDK, so TOP arrives as 1 and BOTTOM as 2;
    /// renumbering changes what is requested.
    /// </summary>
    TOP = 1,
    BOTTOM = 2,
}

/// <summary>Interstitial event names.</summary>
public static class FullAdsTypes
{
    public const string EVENT_FULLADS_REQUEST = "fullads_request";
    public const string EVENT_FULLADS_REQUEST_FAILED = "fullads_request_failed";
    public const string EVENT_FULLADS_REQUEST_SUCCESS = "fullads_request_success";
    public const string EVENT_FULLADS_SHOW_READY = "fullads_show_ready";
    public const string EVENT_FULLADS_SHOW_NOTREADY = "fullads_show_notready";
    public const string EVENT_FULLADS_SHOW = "fullads_show";
    public const string EVENT_FULLADS_SHOW_FAILED = "fullads_show_failed";
    public const string EVENT_FULLADS_FINISH = "fullads_finish";
    public const string EVENT_FULLADS_CLICK = "fullads_click";
}

/// <summary>Rewarded video and banner event names.</summary>
public static class VideoAdsEventTypes
{
    public const string EVENT_VIDEOADS_SHOW_READY = "videoads_show_ready";
    public const string EVENT_VIDEOADS_SHOW_NOTREADY = "videoads_show_notready";
    public const string EVENT_VIDEOADS_SHOW = "videoads_show";
    public const string EVENT_VIDEOADS_SHOW_FAILED = "videoads_show_failed";
    public const string EVENT_VIDEOADS_FINISH = "videoads_finish";
    public const string EVENT_VIDEOADS_CLICK = "videoads_click";
    public const string EVENT_BANNERADS_SHOW = "bannerads_show";
    public const string EVENT_BANNERADS_CLICK = "bannerads_click";
}
