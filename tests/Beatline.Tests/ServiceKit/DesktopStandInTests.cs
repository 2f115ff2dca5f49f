/*
 * Tests the desktop implementations of the cloud check, remote configuration, push inbox and
 * analytics log against real files in temporary folders. These classes answer on worker threads,
 * so a test starts an operation, waits with JoinWorkers or Worker.Run, and only then reads what
 * the callbacks stored. Remote configuration comes from a JSON file and takes effect in two steps,
 * fetch and then activate. Push messages are JSON files dropped into an inbox folder, which are
 * delivered and deleted, held back, or moved to a rejected folder. Analytics events are appended
 * as one JSON object per line.
 */
using System.Text.Json;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Tests.Support;

namespace Beatline.Tests.ServiceKit;

/// <summary>The desktop stand-ins of the cloud, push and analytics SDKs: threads, files and bad input.</summary>
public class DesktopStandInTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_dependency_check_answers_the_configured_status_on_a_worker(int status)
    {
        var sdk = new DesktopCloudSdk(new CloudSettings { DependencyStatus = status, DependencyCheckSeconds = 0 }, new MemoryLog());
        // The answer starts at -1, a status neither row uses, so a callback that never ran can't
        // pass for status 0.
        var (answer, thread) = (-1, 0);
        sdk.CheckAndFixDependencies(s => (answer, thread) = (s, Environment.CurrentManagedThreadId));
        // Waits for the worker to end; without it the locals written by the callback might be read
        // too early.
        sdk.JoinWorkers();
        Assert.Equal(status, answer);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// Runs one fetch to its end and checks that the callback came from another thread. With reuse
    /// given, content and settings are ignored and the returned log stays empty, since the existing
    /// instance keeps the log it was built with. If the callback didn't run, reading the outcome
    /// throws.
    /// </summary>
    private static (DesktopRemoteConfig Sdk, MemoryLog Log, FetchOutcome Outcome) FetchOnce(TempDir content, RemoteConfigSettings settings,
        TimeSpan? expiration = null, DesktopRemoteConfig? reuse = null)
    {
        var log = new MemoryLog();
        var sdk = reuse ?? new DesktopRemoteConfig(new ContentResources(content.Path), settings, log);
        FetchOutcome? outcome = null;
        var thread = 0;
        sdk.Fetch(expiration ?? TimeSpan.Zero, o => (outcome, thread) = (o, Environment.CurrentManagedThreadId));
        sdk.JoinWorkers();
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        return (sdk, log, outcome!.Value);
    }

    /// <summary>
    /// Puts the text where the SDK looks for it, below the content root. The caller owns the folder
    /// and disposes it.
    /// </summary>
    private static TempDir RemoteContent(string json)
    {
        var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "config"));
        File.WriteAllText(Path.Combine(dir.Path, "config", "remote_config.json"), json);
        return dir;
    }

    [Fact]
    public void A_fetch_reads_the_values_file_on_a_worker_and_they_count_only_once_activated()
    {
        using var content = RemoteContent("""{ "big": 5000000000, "ratio": 0.75, "on": true, "text": "hi", "gone": null, "list": [1, 2] }""");
        var (sdk, _, outcome) = FetchOnce(content, new RemoteConfigSettings { FetchSeconds = 0 });
        Assert.Equal(FetchOutcome.Completed, outcome);
        Assert.Equal(LastFetchStatus.Success, sdk.Info.LastFetchStatus);
        // The fetch has succeeded, but its values are only staged, so the key still reads as 0.
        Assert.Equal(0, sdk.GetValue("big").LongValue);

        Assert.True(sdk.ActivateFetched());
        // Activation reports whether there was something new, so a second call without another
        // fetch gives false.
        Assert.False(sdk.ActivateFetched());
        Assert.Equal(5000000000L, sdk.GetValue("big").LongValue);
        Assert.Equal(0.75, sdk.GetValue("ratio").DoubleValue);
        Assert.True(sdk.GetValue("on").BooleanValue);
        Assert.Equal("hi", sdk.GetValue("text").StringValue);
        // Arrays are kept as their raw JSON text, spacing included. In the key list below, the
        // null member is left out and the names are sorted instead of following the file.
        Assert.Equal("[1, 2]", sdk.GetValue("list").StringValue);
        Assert.Equal(new[] { "big", "list", "on", "ratio", "text" }, sdk.Keys);

        // A changed file shows up with the next fetch, unless the cache has not expired yet.
        File.WriteAllText(Path.Combine(content.Path, "config", "remote_config.json"), """{ "big": 1 }""");
        // The last fetch is seconds old, well inside the hour allowed, so the changed file isn't
        // read and there is nothing to activate. An expiration of zero forces the read.
        FetchOnce(content, new RemoteConfigSettings { FetchSeconds = 0 }, TimeSpan.FromHours(1), sdk);
        Assert.False(sdk.ActivateFetched());
        FetchOnce(content, new RemoteConfigSettings { FetchSeconds = 0 }, TimeSpan.Zero, sdk);
        Assert.True(sdk.ActivateFetched());
        Assert.Equal(1, sdk.GetValue("big").LongValue);
    }

    [Fact]
    public void Scripted_fetch_endings()
    {
        using var content = RemoteContent("""{ "a": 1 }""");
        Assert.Equal(FetchOutcome.Canceled, FetchOnce(content, new RemoteConfigSettings { FetchSeconds = 0, Outcome = SimulatedFetchOutcome.Canceled }).Outcome);

        var faulted = FetchOnce(content, new RemoteConfigSettings { FetchSeconds = 0, Outcome = SimulatedFetchOutcome.Faulted });
        Assert.Equal((FetchOutcome.Faulted, LastFetchStatus.Failure), (faulted.Outcome, faulted.Sdk.Info.LastFetchStatus));

        // Outcome and last status are separate: the call completes, yet a Pending status leaves no
        // values to activate.
        var pending = FetchOnce(content, new RemoteConfigSettings { FetchSeconds = 0, LastFetchStatus = LastFetchStatus.Pending });
        Assert.Equal((FetchOutcome.Completed, LastFetchStatus.Pending), (pending.Outcome, pending.Sdk.Info.LastFetchStatus));
        Assert.False(pending.Sdk.ActivateFetched());

        var throttled = FetchOnce(content, new RemoteConfigSettings
        {
            FetchSeconds = 0, LastFetchStatus = LastFetchStatus.Failure, FailureReason = FetchFailureReason.Throttled, ThrottleSeconds = 600,
        });
        Assert.Equal(FetchFailureReason.Throttled, throttled.Sdk.Info.LastFetchFailureReason);
        // The end time is the moment of the fetch plus 600 seconds, in UTC. The range leaves about
        // 100 seconds for a slow run and one second of tolerance above.
        Assert.InRange(throttled.Sdk.Info.ThrottledEndTime - DateTime.UtcNow, TimeSpan.FromSeconds(500), TimeSpan.FromSeconds(601));
    }

    /// <summary>
    /// The first text breaks the syntax on its second line; the second is valid JSON of the wrong
    /// shape. Both must fault the fetch, name the file in one warning and leave nothing to
    /// activate.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": 1,\n  \"b\": }", "line 2")]
    [InlineData("[1, 2]", "top level must be an object")]
    public void A_bad_values_file_faults_the_fetch_with_one_warning(string json, string detail)
    {
        using var content = RemoteContent(json);
        var (sdk, log, outcome) = FetchOnce(content, new RemoteConfigSettings { FetchSeconds = 0 });
        Assert.Equal(FetchOutcome.Faulted, outcome);
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("config/remote_config.json", warning, StringComparison.Ordinal);
        Assert.Contains(detail, warning, StringComparison.Ordinal);
        Assert.False(sdk.ActivateFetched());
    }

    /// <summary>
    /// Builds a push SDK on a fresh folder, with a settle time of zero so that a file just written
    /// is taken at once. The caller disposes both data and Sdk, the SDK first, so that it has
    /// stopped before its folder is deleted.
    /// </summary>
    private static (DesktopPushMessaging Sdk, MemoryLog Log, List<(PushMessage Message, int Thread)> Got, TempDir Data) Push()
    {
        var data = new TempDir();
        var log = new MemoryLog();
        // A long poll period: the test polls itself, on its own worker.
        var sdk = new DesktopPushMessaging(data.Path, new PushSettings { InboxPollSeconds = 3600, InboxSettleSeconds = 0 }, log);
        var got = new List<(PushMessage, int)>();
        sdk.MessageReceived += (_, e) => got.Add((e.Message, Environment.CurrentManagedThreadId));
        return (sdk, log, got, data);
    }

    /// <summary>
    /// Needs an SDK already constructed on this folder, because WriteAllText doesn't create the
    /// inbox directory.
    /// </summary>
    private static void Drop(TempDir data, string name, string json) =>
        File.WriteAllText(Path.Combine(data.Path, DesktopPushMessaging.InboxFolder, name), json);

    [Fact]
    public void Inbox_files_become_messages_on_a_worker_and_are_removed()
    {
        var (sdk, log, got, data) = Push();
        using (data)
        using (sdk)
        {
            Drop(data, "a.json", """
                { "from": "team", "link": "https://example.org/x", "notification": { "title": "T", "body": "B" }, "data": { "k": "v" } }
                """);
            Drop(data, "b.json", """{ "topic": "News", "data": {} }""");
            // PollOnce delivers on the thread that calls it, so it is run on a worker, as the
            // SDK's own polling would do.
            Worker.Run(sdk.PollOnce);

            var (message, thread) = Assert.Single(got);
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
            Assert.Equal(("team", "https://example.org/x", "T", "B"), (message.From, message.Link!.ToString(), message.Notification!.Title, message.Notification.Body));
            Assert.Equal("v", message.Data["k"]);
            Assert.False(File.Exists(Path.Combine(sdk.InboxPath!, "a.json")));
            // A topic message waits for its subscription.
            Assert.True(File.Exists(Path.Combine(sdk.InboxPath!, "b.json")));

            // Subscribing makes the SDK look at the inbox again by itself. With a poll period of
            // an hour, nothing else could deliver b.json before the check.
            sdk.Subscribe("News");
            sdk.JoinWorkers();
            Assert.Equal(2, got.Count);
            Assert.Empty(Directory.GetFiles(sdk.InboxPath!));
            Assert.Empty(log.Entries);
        }
    }

    [Fact]
    public void A_file_still_being_written_waits_for_a_later_look()
    {
        using var data = new TempDir();
        // A settle time of an hour makes the new file count as still being written.
        using var sdk = new DesktopPushMessaging(data.Path, new PushSettings { InboxPollSeconds = 3600, InboxSettleSeconds = 3600 }, new MemoryLog());
        var got = 0;
        sdk.MessageReceived += (_, _) => got++;
        // Cut off in the middle of a value: reading it now would reject a message that is merely
        // unfinished.
        Drop(data, "fresh.json", "{ \"from\": ");
        Worker.Run(sdk.PollOnce);
        Assert.Equal(0, got);
        Assert.True(File.Exists(Path.Combine(sdk.InboxPath!, "fresh.json")));

        File.WriteAllText(Path.Combine(sdk.InboxPath!, "fresh.json"), "{}");
        // Moves the last write two hours back, past the one-hour settle time, so the file is now
        // old enough to read. An empty object is a valid message.
        File.SetLastWriteTimeUtc(Path.Combine(sdk.InboxPath!, "fresh.json"), DateTime.UtcNow.AddHours(-2));
        Worker.Run(sdk.PollOnce);
        Assert.Equal(1, got);
    }

    /// <summary>
    /// Each row pairs a file's text with a part of the expected warning. Unknown members are
    /// refused rather than ignored, so that a misspelt name is noticed, and nested ones are
    /// reported with their path, as in "data.n". The last row is also wrong in type, since data is
    /// a string there, but the size is what must be reported: the limit is checked before the
    /// content.
    /// </summary>
    public static TheoryData<string, string> BadMessages => new()
    {
        { "{ \"from\": ", "not valid JSON" },
        { "[\"x\"]", "top level must be an object" },
        { "{ \"from\": 5 }", "\"from\" must be a string" },
        { "{ \"link\": \"not a url\" }", "\"link\" must be an absolute address" },
        { "{ \"data\": { \"n\": 3 } }", "\"data.n\" must be a string" },
        { "{ \"titel\": \"x\" }", "unknown member \"titel\"" },
        { "{ \"notification\": { \"tilte\": \"x\" } }", "unknown member \"notification.tilte\"" },
        { "{ \"data\": \"" + new string('x', DesktopPushMessaging.MaxMessageBytes) + "\" }", "larger than" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_inbox_file_is_logged_and_moved_aside_and_the_rest_still_arrive(string json, string reason)
    {
        var (sdk, log, got, data) = Push();
        using (data)
        using (sdk)
        {
            // The prefixes put the bad file ahead of the good one by name, so a poll that stopped
            // at the first failure would tend to miss the second.
            Drop(data, "1-bad.json", json);
            Drop(data, "2-good.json", """{ "from": "ok" }""");
            Worker.Run(sdk.PollOnce);
            // The same name is rejected twice. The rejected folder already holds 1-bad.json, so
            // the second copy has to become 1-bad.1.json instead of overwriting it.
            Drop(data, "1-bad.json", json);
            Worker.Run(sdk.PollOnce);

            Assert.Equal("ok", Assert.Single(got).Message.From);
            var warnings = log.Lines(LogLevel.Warning).ToArray();
            Assert.Equal(2, warnings.Length);
            Assert.All(warnings, w => Assert.Contains("1-bad.json", w, StringComparison.Ordinal));
            Assert.All(warnings, w => Assert.Contains(reason, w, StringComparison.Ordinal));
            var rejected = Path.Combine(sdk.InboxPath!, DesktopPushMessaging.RejectedFolder);
            Assert.Equal(new[] { "1-bad.1.json", "1-bad.json" }, Directory.GetFiles(rejected).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Empty(Directory.GetFiles(sdk.InboxPath!));
        }
    }

    [Theory]
    [InlineData("link to a device")]
    [InlineData("link to a file outside")]
    [InlineData("fifo")]
    public async Task An_inbox_entry_that_is_not_a_regular_file_is_refused_unread_and_the_next_message_still_arrives(string kind)
    {
        // Links to /dev/zero and the mkfifo command need Linux; elsewhere the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var (sdk, log, got, data) = Push();
        using var outside = new TempDir();
        using (data)
        using (sdk)
        {
            var bad = Path.Combine(sdk.InboxPath!, "1-bad.json");
            switch (kind)
            {
                case "link to a device":
                    File.CreateSymbolicLink(bad, "/dev/zero");
                    break;
                case "link to a file outside":
                    // The target is a well-formed message, so if the link were followed, a message
                    // from "outside" would arrive and the Single check below would fail.
                    File.WriteAllText(outside.File("m.json"), """{ "from": "outside" }""");
                    File.CreateSymbolicLink(bad, outside.File("m.json"));
                    break;
                default:
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", bad)!) await mkfifo.WaitForExitAsync();
                    break;
            }
            Drop(data, "2-good.json", """{ "from": "ok" }""");
            // Polling runs as a task so that a read that blocks shows up as a failed assertion
            // after 30 seconds, not as a test run that hangs.
            var poll = Task.Run(sdk.PollOnce);
            Assert.Same(poll, await Task.WhenAny(poll, Task.Delay(30_000))); // a FIFO read would stall here for ever

            Assert.Equal("ok", Assert.Single(got).Message.From);
            Assert.Contains("1-bad.json", Assert.Single(log.Lines(LogLevel.Warning)), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(sdk.InboxPath!, "*.json"));
        }
    }

    [Fact]
    public void A_rejected_folder_that_is_a_link_is_never_followed()
    {
        var (sdk, log, got, data) = Push();
        using var outside = new TempDir();
        using (data)
        using (sdk)
        {
            // Creating the link works only because the SDK makes the rejected folder when it first
            // needs it; an existing directory would make this call throw.
            Directory.CreateSymbolicLink(Path.Combine(sdk.InboxPath!, DesktopPushMessaging.RejectedFolder), outside.Path);
            Drop(data, "1-bad.json", "[1]");
            Drop(data, "2-good.json", "{}");
            Worker.Run(sdk.PollOnce);
            // The bad file has nowhere to go, so a second poll meets the inbox in that state
            // again. The good message must still be delivered exactly once, and nothing may be
            // written through the link.
            Worker.Run(sdk.PollOnce);
            Assert.Empty(Directory.GetFileSystemEntries(outside.Path));
            Assert.Single(got);
            Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("symbolic link", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_token_arrives_on_a_worker_only_when_registration_is_on()
    {
        var (sdk, log, _, data) = Push();
        using (data)
        using (sdk)
        {
            // Added after the recording handler. Its exception has to be caught and logged inside
            // the poll, or it would end the SDK's polling worker.
            sdk.MessageReceived += (_, _) => throw new InvalidOperationException("handler bug");
            Drop(data, "m.json", "{}");
            Worker.Run(sdk.PollOnce);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("handler bug", StringComparison.Ordinal));

            var tokens = new List<int>();
            sdk.TokenReceived += (_, _) => tokens.Add(Environment.CurrentManagedThreadId);
            sdk.JoinWorkers();
            Assert.Empty(tokens);
            // Registration is switched on before the next handler is added. Across both handlers
            // exactly one delivery is expected, and the second handler records 0 for an empty
            // token, which the last check rules out.
            sdk.TokenRegistrationOnInitEnabled = true;
            sdk.TokenReceived += (_, e) => tokens.Add(e.Token.Length > 0 ? Environment.CurrentManagedThreadId : 0);
            sdk.JoinWorkers();
            var thread = Assert.Single(tokens);
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
            Assert.NotEqual(0, thread);
        }
    }

    [Fact]
    public void Analytics_lines_are_json_with_typed_values_and_nothing_is_recorded_while_collection_is_off()
    {
        // The file is read right after the last call with no flush or wait, so each line has to be
        // on disk when its method returns.
        using var data = new TempDir();
        var sdk = new JsonlAnalyticsSdk(data.Path, new MemoryLog());
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("start");
        sdk.LogEvent("result", new[] { AnalyticsParameter.Integer("n", 12), AnalyticsParameter.Float("f", 0.5), AnalyticsParameter.Text("s", "12") });
        sdk.SetUserProperty("tavimor_open_session", "3");
        sdk.SetAnalyticsCollectionEnabled(false);
        sdk.LogEvent("dropped");

        var lines = File.ReadAllLines(Path.Combine(data.Path, JsonlAnalyticsSdk.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Both switches of the collection state are recorded, the one that turns it off included,
        // while the event logged afterwards is missing.
        Assert.Equal(new[] { "collection", "event", "event", "user_property", "collection" }, lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.GetProperty("time").GetString(), System.Globalization.CultureInfo.InvariantCulture, out _)));
        // Parameters form an array in call order, each with its type and value. The integer 12 is
        // a JSON number and the text "12" stays a string, so a reader can tell them apart.
        var p = lines[2].GetProperty("params");
        Assert.Equal((JsonValueKind.Number, 12L), (p[0].GetProperty("value").ValueKind, p[0].GetProperty("value").GetInt64()));
        Assert.Equal(("float", 0.5), (p[1].GetProperty("type").GetString(), p[1].GetProperty("value").GetDouble()));
        Assert.Equal(("text", "12"), (p[2].GetProperty("type").GetString(), p[2].GetProperty("value").GetString()));
        Assert.Equal("3", lines[3].GetProperty("value").GetString());
    }
}
