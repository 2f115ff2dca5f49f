using System.Text.Json;
using System.Text.Json.Serialization;
using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

/// <summary>How the desktop stand-ins of the outside SDKs behave, so a tester can script them from content.</summary>
public sealed class DesktopSdkSettings
{
    public HouseAdSettings Ads { get; set; } = new();
    public CloudSettings Cloud { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public PushSettings Push { get; set; } = new();

    /// <summary>Reads the settings text; a typo in a member name is an error rather than a silently ignored knob.</summary>
    /// <exception cref="JsonException">The text is not valid JSON or does not fit the settings.</exception>
    public static DesktopSdkSettings Parse(string json)
    {
        var settings = JsonSerializer.Deserialize(json, DesktopSdkJsonContext.Default.DesktopSdkSettings) ?? new DesktopSdkSettings();
        settings.Ads ??= new HouseAdSettings();
        settings.Cloud ??= new CloudSettings();
        settings.RemoteConfig ??= new RemoteConfigSettings();
        settings.Push ??= new PushSettings();
        settings.Ads.Placements ??= new List<HouseAdPlacement>();
        for (var i = 0; i < settings.Ads.Placements.Count; i++)
        {
            var p = settings.Ads.Placements[i];
            if (p is null || p.Name is null || p.RewardName is null)
                throw new JsonException($"ads.placements[{i}] needs a \"name\" and a \"rewardName\"", $"$.ads.placements[{i}]", null, null);
        }
        return settings;
    }
}

/// <summary>An enum as its camel-case name; a number is refused, so a renamed member cannot pass as its old index.</summary>
public sealed class CamelCaseEnumConverter<T> : JsonStringEnumConverter<T> where T : struct, Enum
{
    public CamelCaseEnumConverter() : base(JsonNamingPolicy.CamelCase, allowIntegerValues: false) { }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    Converters = new[]
    {
        typeof(CamelCaseEnumConverter<SimulatedFetchOutcome>),
        typeof(CamelCaseEnumConverter<LastFetchStatus>),
        typeof(CamelCaseEnumConverter<FetchFailureReason>),
    })]
[JsonSerializable(typeof(DesktopSdkSettings))]
internal sealed partial class DesktopSdkJsonContext : JsonSerializerContext;

public sealed class HouseAdSettings
{
    /// <summary>Off: no ad is ever available and every show fails with the no-inventory code.</summary>
    public bool Enabled { get; set; } = true;

    public float RewardedSeconds { get; set; } = 5f;
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>Game time from initialisation (or the end of the last ad) until an ad is available.</summary>
    public float AvailabilityDelaySeconds { get; set; } = 1.5f;

    /// <summary>The first one serves shows without a placement name.</summary>
    public List<HouseAdPlacement> Placements { get; set; } = new() { new HouseAdPlacement() };
}

public sealed class HouseAdPlacement
{
    public string Name { get; set; } = "DefaultRewardedVideo";
    public string RewardName { get; set; } = "Stars";
    public int RewardAmount { get; set; } = 1;
}

public sealed class CloudSettings
{
    /// <summary>What the dependency check reports: 0 available, anything else a reason it is not.</summary>
    public int DependencyStatus { get; set; }

    /// <summary>Wall time the worker takes before it answers.</summary>
    public float DependencyCheckSeconds { get; set; } = 0.2f;
}

public enum SimulatedFetchOutcome
{
    Completed,
    Canceled,
    Faulted,
}

public sealed class RemoteConfigSettings
{
    /// <summary>Wall time the fetch worker takes.</summary>
    public float FetchSeconds { get; set; } = 0.3f;

    public SimulatedFetchOutcome Outcome { get; set; } = SimulatedFetchOutcome.Completed;

    /// <summary>Status reported after a completed fetch.</summary>
    public LastFetchStatus LastFetchStatus { get; set; } = LastFetchStatus.Success;

    public FetchFailureReason FailureReason { get; set; } = FetchFailureReason.Error;

    /// <summary>With a throttled failure: how long from now the throttle lasts.</summary>
    public float ThrottleSeconds { get; set; } = 3600f;
}

public sealed class PushSettings
{
    public float InboxPollSeconds { get; set; } = 1f;

    /// <summary>Files younger than this are still being written and wait for the next poll.</summary>
    public float InboxSettleSeconds { get; set; } = 0.25f;
}
