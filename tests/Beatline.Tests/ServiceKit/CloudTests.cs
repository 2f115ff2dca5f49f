/*
 * Exercises the push, remote configuration and dependency check services against fake SDKs that
 * answer on worker threads. The dependency check gates the other two: once it reports status 0,
 * the next tick enables them, and that triggers the topic subscription and the first fetch. Fetch
 * results also wait for a tick, so they are handled on the main thread, while push messages are
 * logged straight from the delivering thread. The tests therefore complete a fake call first,
 * check that nothing has happened yet, and then tick.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.ServiceKit;

public class CloudTests
{
    /// <summary>
    /// Looks the service up afresh in the current container, so it works only after the harness has
    /// created one.
    /// </summary>
    private static PushMessagingService Push() => Bootstrap.GetService<PushMessagingService>()!;
    private static RemoteConfigService Remote() => Bootstrap.GetService<RemoteConfigService>()!;

    [Fact]
    public void Cloud_services_switch_on_in_the_frame_after_the_check_reports_available_not_earlier()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Frames(2);
        Assert.False(Bootstrap.GetService<DependencyChecker>()!.IsFinishedChecking);
        Assert.False(Push().Enable);
        Assert.False(Remote().Enable);

        // Status 0 means available. The checker's finished flag is set from the worker at once,
        // but the dependent services are still off until the tick below.
        kit.Cloud.CompleteOnWorker(0);
        Assert.True(Bootstrap.GetService<DependencyChecker>()!.IsFinishedChecking);
        Assert.False(Push().Enable);
        Assert.Empty(kit.Calls.Starting("push.subscribe"));

        kit.Tick();
        Assert.True(Push().Enable);
        Assert.True(Remote().Enable);
        // Enabling leads to the SDK calls, so the subscription can't be sent before the check has
        // passed. The default fetch expiry is zero hours.
        Assert.Equal(new[] { "push.subscribe(TestTopic)" }, kit.Calls.Starting("push."));
        Assert.Equal(new[] { "remote.settings(dev=True)", "remote.fetch(0h)" }, kit.Calls.Starting("remote."));
        Assert.Equal(new[] { "PushMessaging initialized", "RemoteConfig Fetching data...", "RemoteConfig configured and ready!" },
            kit.Lines(LogLevel.Message).Where(l => l.StartsWith("Push", StringComparison.Ordinal) || l.StartsWith("RemoteConfig", StringComparison.Ordinal)));
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_unavailable_check_keeps_both_services_off_and_says_why()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Cloud.CompleteOnWorker(3);
        // Several frames are run so that a delayed enabling would show up too.
        kit.Frames(5);
        Assert.Equal(3, Bootstrap.GetService<DependencyChecker>()!.DependencyStatus);
        Assert.False(Push().Enable);
        Assert.False(Remote().Enable);
        Assert.Equal(new[] { "Could not resolve all cloud SDK dependencies: 3" }, kit.Lines(LogLevel.Error));
        Assert.Empty(kit.Calls.Starting("remote.fetch"));
    }

    /// <summary>
    /// Starting at a status other than 0 keeps the cloud services from being taken as available
    /// before the check has answered.
    /// </summary>
    [Fact]
    public void The_checker_starts_at_the_unavailable_status()
    {
        using var kit = new KitHarness();
        kit.CreateContainer();
        Assert.Equal(7, Bootstrap.GetService<DependencyChecker>()!.DependencyStatus);
    }

    /// <summary>
    /// Month and day differ, so the expected log texts also fix which of them is printed first.
    /// </summary>
    private static readonly DateTime FetchTime = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    private static readonly DateTime Until = new(2024, 5, 6, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The two flags are independent. The first follows the outcome: a completed fetch reports true
    /// even when the SDK's last status is Failure or Pending. The second says whether values are
    /// activated, which takes Completed together with Success. In the last two rows the status is
    /// Success, yet nothing is activated, because a canceled or faulted fetch ends before the
    /// status is looked at.
    /// </summary>
    public static TheoryData<FetchOutcome, LastFetchStatus, FetchFailureReason, string[], bool, bool> Fetches => new()
    {
        { FetchOutcome.Completed, LastFetchStatus.Success, FetchFailureReason.Invalid,
            new[] { "RemoteConfig Fetch completed successfully!", "RemoteConfig Remote data loaded and ready (last fetch time 05/06/2024 07:08:09)." }, true, true },
        { FetchOutcome.Completed, LastFetchStatus.Failure, FetchFailureReason.Throttled,
            new[] { "RemoteConfig Fetch completed successfully!", "RemoteConfig Fetch throttled until 05/06/2024 08:00:00" }, true, false },
        { FetchOutcome.Completed, LastFetchStatus.Failure, FetchFailureReason.Error,
            new[] { "RemoteConfig Fetch completed successfully!", "RemoteConfig Fetch failed for unknown reason" }, true, false },
        { FetchOutcome.Completed, LastFetchStatus.Pending, FetchFailureReason.Invalid,
            new[] { "RemoteConfig Fetch completed successfully!", "RemoteConfig Latest Fetch call still pending." }, true, false },
        { FetchOutcome.Canceled, LastFetchStatus.Success, FetchFailureReason.Invalid,
            new[] { "RemoteConfig Fetch canceled.", "RemoteConfig Fetch failed." }, false, false },
        { FetchOutcome.Faulted, LastFetchStatus.Success, FetchFailureReason.Invalid,
            new[] { "RemoteConfig Fetch encountered an error.", "RemoteConfig Fetch failed." }, false, false },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public void Fetch_completion_is_handled_on_the_main_thread(
        FetchOutcome outcome, LastFetchStatus status, FetchFailureReason reason, string[] lines, bool succeeded, bool activates)
    {
        using var kit = new KitHarness();
        kit.Start();
        var results = new List<(bool Ok, int Thread)>();
        // The thread id is taken inside the handler, which is what later proves where the event
        // was raised.
        RemoteConfigService.onRemoteConfigFetchComplete += ok => results.Add((ok, Environment.CurrentManagedThreadId));
        kit.Remote.Info = new RemoteConfigInfo(status, reason, Until, FetchTime);
        Remote().remoteConfigFetchTimeExpire = 12;
        // The dependency check is left unanswered here, so this explicit call is the only fetch,
        // and it works without the service being enabled. The expiry of 12 is passed on as hours.
        Remote().FetchRemoteDataData(isTest: true);
        Assert.Contains("remote.fetch(12h)", kit.Calls.Calls);
        kit.Log.Clear();

        // Returns the id of the thread that completed the fetch. The result list must still be
        // empty afterwards, because the completion is only queued for the main thread.
        var worker = kit.Remote.CompleteOnWorker(outcome);
        Assert.Empty(results);
        kit.Tick();

        Assert.Equal(new[] { (succeeded, Environment.CurrentManagedThreadId) }, results);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        Assert.Equal(lines, kit.Lines(LogLevel.Message).Where(l => l.StartsWith("RemoteConfig", StringComparison.Ordinal)));
        Assert.Equal(activates, kit.Calls.Calls.Contains("remote.activate"));
    }

    /// <summary>
    /// Integers go through a 64-bit value and keep the low 32 bits: 5000000000 - 4294967296 =
    /// 705032704, and 4294967303 leaves 7. Fractions are cut, so 2.75 gives 2. Text that isn't a
    /// number reads as 0 and a missing key as empty text, 0 and false, without an exception.
    /// </summary>
    public static TheoryData<string?, int, float, string, bool> Values => new()
    {
        // stored text, int, float, string, bool
        { "5000000000", 705032704, 5e9f, "5000000000", false },
        { "4294967303", 7, 4294967303f, "4294967303", false },
        { "-1", -1, -1f, "-1", false },
        { "2.75", 2, 2.75f, "2.75", false },
        { "true", 0, 0f, "true", true },
        { "hello", 0, 0f, "hello", false },
        { null, 0, 0f, "", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Typed_getters_truncate_and_narrow(string? stored, int asInt, float asFloat, string asText, bool asBool)
    {
        using var kit = new KitHarness();
        kit.Start();
        // For the null row the key is left unset, which tests a missing value rather than an empty
        // one.
        if (stored is not null) kit.Remote.Values["k"] = stored;
        var r = Remote();
        Assert.Equal(asInt, r.GetIntValueRemoteConfig("k"));
        Assert.Equal(asFloat, r.GetFloatValueRemoteConfig("k"));
        Assert.Equal(asText, r.GetStringValueRemoteConfig("k"));
        Assert.Equal(asBool, r.GetBoolValueRemoteConfig("k"));
    }

    [Fact]
    public void Listing_the_keys()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Remote.Values["a"] = "1";
        kit.Remote.Values["b"] = "2";
        kit.Log.Clear();
        Remote().DisplayAllKeys();
        Assert.Equal(new[] { "RemoteConfig Current Keys:", "RemoteConfig key: a", "RemoteConfig key: b" }, kit.Lines(LogLevel.Message));
    }

    [Fact]
    public void Push_messages_and_tokens_are_logged_from_the_delivering_thread_and_the_token_is_not_written()
    {
        using var kit = new KitHarness();
        kit.CreateContainer();
        Assert.True(kit.Push.TokenRegistrationOnInitEnabled);
        // The service hooks into the SDK while the container is created, before any tick, so early
        // messages aren't lost. Both subscriptions must go again when its object is destroyed, as
        // checked at the end.
        Assert.Equal(2, kit.Push.Subscribers);
        kit.Log.Clear();

        kit.Push.DeliverOnWorker(new PushMessage
        {
            Notification = new PushNotification("New track", "Try it"),
            From = "team",
            Link = new Uri("https://example.org/news"),
            Data = new Dictionary<string, string> { ["track"] = "3", ["mode"] = "bot" },
        });
        // An empty sender and no notification, link or data add no lines, which is why the
        // expected list goes straight from the data entries to the token line.
        kit.Push.DeliverOnWorker(new PushMessage { From = "" });
        kit.Push.DeliverTokenOnWorker("TOKEN-abc-123");

        // No tick has run since the deliveries, so the lines can't have been queued for the main
        // thread. Data entries are indented below their heading.
        Assert.Equal(new[]
        {
            "title: New track", "body: Try it", "from: team", "link: https://example.org/news", "data:", "  track: 3", "  mode: bot",
            "Received a push registration token",
        }, kit.Lines(LogLevel.Message));
        Assert.DoesNotContain(kit.AllLines, l => l.Contains("TOKEN-abc", StringComparison.Ordinal));

        kit.Engine.DestroyImmediate(Push().GameObject);
        Assert.Equal(0, kit.Push.Subscribers);
    }

    [Fact]
    public void Writing_false_only_clears_the_flags()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Cloud.CompleteOnWorker(0);
        kit.Tick();
        // Drops the calls recorded while the services were switched on, so that the final check
        // sees only what writing false causes: no unsubscribe and no other SDK call.
        kit.Calls.Clear();
        Push().Enable = false;
        Remote().Enable = false;
        Assert.False(Push().Enable);
        Assert.False(Remote().Enable);
        Assert.Empty(kit.Calls.Calls);
    }
}
