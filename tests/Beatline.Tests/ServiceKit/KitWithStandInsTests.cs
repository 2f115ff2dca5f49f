/*
 * Runs the kit with the desktop SDK classes in place of fakes and checks what reaches the
 * analytics file, the services and the log. Kit writes the settings those classes read, Start
 * boots the container, and the tests then alternate joining the cloud workers with ticking frames.
 * That alternation is needed because work ends on a worker thread but is handled on the engine's
 * next frame. The last test uses the repository's own content and allows no error or warning.
 */
using System.Text.Json;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Tests.Support;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.ServiceKit;

/// <summary>The kit over the desktop stand-ins, as the game runs it: nothing faked.</summary>
public class KitWithStandInsTests
{
    /// <summary>
    /// Zero seconds keep the workers from holding up the tests. The ad delay of 0.5 seconds is
    /// about 30 frames, well within the 120 the first test waits.
    /// </summary>
    private const string Quick = """
        { "ads": { "availabilityDelaySeconds": 0.5 },
          "cloud": { "dependencyCheckSeconds": 0 },
          "remoteConfig": { "fetchSeconds": 0 } }
        """;

    /// <summary>
    /// Writes the arguments as desktop_sdk.json and remote_config.json. A null remote becomes an
    /// empty object, so the file exists in either case.
    /// </summary>
    private static KitHarness Kit(string standIns = Quick, string? remote = """{ "rewarded_video_star_multiplier": 2 }""") =>
        new(fakes: false, extraConfig: new Dictionary<string, string>
        {
            ["desktop_sdk"] = standIns,
            ["remote_config"] = remote ?? "{}",
        });

    /// <summary>
    /// Blocks until the running cloud and remote config workers are done; their results still need
    /// a tick to be handled. The casts throw if another implementation is registered, so this fits
    /// only a kit made without fakes.
    /// </summary>
    private static void JoinCloudWorkers(Engine engine)
    {
        ((DesktopCloudSdk)engine.GetService<ICloudSdk>()!).JoinWorkers();
        ((DesktopRemoteConfig)engine.GetService<IRemoteConfigSdk>()!).JoinWorkers();
    }

    [Fact]
    public void A_launch_records_analytics_fetches_remote_values_and_pays_a_rewarded_video()
    {
        using var kit = Kit();
        var fetches = new List<bool>();
        // Subscribed before Start, so a completed fetch can't be missed; the check for a single
        // true also catches a second one.
        RemoteConfigService.onRemoteConfigFetchComplete += fetches.Add;
        kit.Start();

        // The file holds one JSON object a line. After the first frame there must be exactly
        // three, in this order.
        var lines = File.ReadAllLines(Path.Combine(kit.DataPath, JsonlAnalyticsSdk.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "collection", "event", "user_property" }, lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal("fb_analytics_initialize", lines[1].GetProperty("name").GetString());

        // Dependency check, then the fetch it unlocks, each finishing on its worker and handled on a later frame.
        JoinCloudWorkers(kit.Engine);
        kit.Tick();
        Assert.True(Bootstrap.GetService<RemoteConfigService>()!.Enable);
        // The fetch starts only on the tick above, so it needs a join and a tick of its own.
        JoinCloudWorkers(kit.Engine);
        kit.Tick();
        Assert.Equal(new[] { true }, fetches);
        // The value 2 can only have come through the fetch from the remote_config text given to
        // Kit.
        Assert.Equal(2, Bootstrap.GetService<IIRemoteRemoteConfig>()!.GetIntValueRemoteConfig("rewarded_video_star_multiplier"));

        // The results panel's use of the video.
        var video = Bootstrap.GetService<IVideoAds>()!;
        var frames = 0;
        while (!video.RewardedVideoAvailability && frames++ < 120) kit.Tick();
        Assert.True(video.RewardedVideoAvailability);
        var seen = new List<string>();
        video.onVideoAdRewardedEvent += (_, name, amount) => seen.Add($"reward {amount} {name}");
        video.onVideoAdsClosedEvent += () => seen.Add("closed");
        video.ShowRewardedVideo();
        kit.Tick();
        // The harness is headless, so one tick plays the video to its end. The amount is the
        // placement's own 1; the fetched multiplier of 2 isn't applied at this level.
        Assert.Equal(new[] { "reward 1 Stars", "closed" }, seen);
        Assert.False(video.RewardedVideoAvailability);

        // Read again from the start and cut down to events, so the launch event comes first and
        // the three steps of the video follow.
        var events = File.ReadAllLines(Path.Combine(kit.DataPath, JsonlAnalyticsSdk.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement).Where(l => l.GetProperty("kind").GetString() == "event")
            .Select(l => l.GetProperty("name").GetString()).ToArray();
        Assert.Equal(new[] { "fb_analytics_initialize", "videoads_show_ready", "videoads_show", "videoads_finish" }, events);
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_tester_can_switch_ads_off_and_fail_the_dependency_check_from_content()
    {
        using var kit = Kit("""{ "ads": { "enabled": false }, "cloud": { "dependencyStatus": 5, "dependencyCheckSeconds": 0 } }""");
        kit.Start();
        var video = Bootstrap.GetService<IVideoAds>()!;
        string? failure = null;
        video.onVideoAdShowFailedEvent += d => failure = d;
        kit.Frames(120);
        Assert.False(video.RewardedVideoAvailability);

        video.ShowRewardedVideo();
        kit.Tick();
        Assert.Equal("No ads to show", failure);

        // The check may still be on its worker even after 120 frames, as frames here don't wait
        // for real time.
        JoinCloudWorkers(kit.Engine);
        kit.Frames(3);
        Assert.False(Bootstrap.GetService<RemoteConfigService>()!.Enable);
        // The failed check is the single error: ads that are switched off are not logged as one.
        Assert.Equal(new[] { "Could not resolve all cloud SDK dependencies: 5" }, kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void Bad_stand_in_settings_are_one_error_and_the_defaults()
    {
        using var kit = Kit("{ \"ads\": { \"enabeld\": false } }");
        kit.Start();
        // Start has returned, so bad settings don't stop the boot; the one error must name both
        // the file and the line.
        var error = Assert.Single(kit.Lines(LogLevel.Error));
        Assert.Contains("config/desktop_sdk.json", error, StringComparison.Ordinal);
        Assert.Contains("line 1", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_repository_configuration_runs_clean()
    {
        using var kit = new KitHarness(fakes: false, contentRoot: RepoPaths.Content);
        var b = kit.Start();
        Assert.Contains(b.Services, s => s is AnalyticsProviderService);
        // Two rounds, one for the dependency check and one for the fetch that follows it.
        JoinCloudWorkers(kit.Engine);
        kit.Tick();
        JoinCloudWorkers(kit.Engine);
        kit.Tick();
        Assert.Contains("RemoteConfig Remote data loaded and ready", string.Join("\n", kit.Lines(LogLevel.Message)), StringComparison.Ordinal);
        Assert.Empty(kit.Lines(LogLevel.Error));
        Assert.Empty(kit.Lines(LogLevel.Warning));
    }
}
