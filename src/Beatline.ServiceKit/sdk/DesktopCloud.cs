/*
 * Simulates the cloud services on desktop: a dependency check and a remote configuration whose
 * delays and results come from settings. Both run on background threads through WorkerThreads and
 * call back from those threads. Configuration values move in two steps: Fetch parses the content
 * file into _fetched, and GetValue and Keys see nothing of it until ActivateFetched moves it into
 * _active. _gate guards both dictionaries and the fetch status, since workers write while callers
 * read. JsonErrors shortens parse errors for the log.
 */
using System.Globalization;
using System.Text.Json;
using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

/// <summary>Background threads of a stand-in, kept so tests can wait for them instead of guessing.</summary>
internal sealed class WorkerThreads
{
    private readonly List<Thread> _threads = new();
    private readonly ILog _log;

    public WorkerThreads(ILog log) => _log = log;

    /// <summary>
    /// Exceptions from the caller's completion callback also end here, because the callback runs as
    /// part of the work; they become one log line.
    /// </summary>
    public void Start(string name, Action work)
    {
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // A worker of a stand-in must never take the process down.
                _log.Error($"{name} failed: {e.Message}");
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        // Added before it starts, so a running worker is already in the list when JoinAll looks.
        lock (_threads) _threads.Add(thread);
        thread.Start();
    }

    /// <summary>Waits for every worker started so far, including ones they start.</summary>
    public void JoinAll() => JoinUntilEmpty(_threads);

    /// <summary>
    /// Joins outside the lock, because a worker that calls Start needs the same lock and would
    /// otherwise deadlock. Repeats until a batch comes up empty, since a joined worker may have
    /// started others.
    /// </summary>
    private static void JoinUntilEmpty(List<Thread> threads)
    {
        while (true)
        {
            Thread[] batch;
            lock (threads)
            {
                batch = threads.ToArray();
                threads.Clear();
            }
            if (batch.Length == 0) return;
            // Join throws on an unstarted thread, and Start leaves a short gap between adding and
            // starting, so such a thread is skipped.
            foreach (var t in batch)
                if (t.ThreadState != ThreadState.Unstarted) t.Join();
        }
    }

    /// <summary>
    /// Zero, negative, NaN and infinite values return at once; anything longer is capped, so 90
    /// sleeps for 60 seconds.
    /// </summary>
    public static void Pause(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(seconds, 60f)));
    }
}

/// <summary>Desktop cloud check: answers on a worker thread with the status from the settings.</summary>
public sealed class DesktopCloudSdk : ICloudSdk
{
    private readonly CloudSettings _settings;
    private readonly WorkerThreads _workers;

    public DesktopCloudSdk(CloudSettings settings, ILog log)
    {
        _settings = settings;
        _workers = new WorkerThreads(log);
    }

    public void CheckAndFixDependencies(Action<int> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        // Read before the worker starts, so a later settings change does not affect a check
        // already under way. Fetch differs: its worker reads the settings while it runs.
        var status = _settings.DependencyStatus;
        var delay = _settings.DependencyCheckSeconds;
        _workers.Start("cloud dependency check", () =>
        {
            WorkerThreads.Pause(delay);
            completed(status);
        });
    }

    internal void JoinWorkers() => _workers.JoinAll();
}

/// <summary>
/// Desktop remote configuration: a fetch reads the values file from content on a worker thread
/// and ends as the settings say, so a tester can make it fail, throttle or stay pending.
/// </summary>
public sealed class DesktopRemoteConfig : IRemoteConfigSdk
{
    public const string ValuesResource = "config/remote_config.json";

    // A year: longer throttles would run past the last date a clock can hold.
    private const float MaxThrottleSeconds = 365 * 24 * 3600f;

    private readonly object _gate = new();
    private readonly ContentResources _content;
    private readonly RemoteConfigSettings _settings;
    private readonly ILog _log;
    private readonly WorkerThreads _workers;
    /// <summary>
    /// Replaced whole on activation, not edited in place. Ordinal comparison makes keys
    /// case-sensitive.
    /// </summary>
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when nothing waits for activation; a second successful read before activation replaces
    /// the first.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    /// <summary>
    /// Starts as Success although nothing was fetched; a FetchTime of DateTime.MinValue is what
    /// shows that no read has succeeded.
    /// </summary>
    private RemoteConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    private DateTime? _lastSuccess;

    public DesktopRemoteConfig(ContentResources content, RemoteConfigSettings settings, ILog log)
    {
        _content = content;
        _settings = settings;
        _log = log;
        _workers = new WorkerThreads(log);
    }

    public bool DeveloperMode { get; private set; }

    public void SetSettings(bool developerMode) => DeveloperMode = developerMode;

    public RemoteConfigInfo Info
    {
        get { lock (_gate) return _info; }
    }

    public IReadOnlyList<string> Keys
    {
        // Builds a sorted copy, so a list already handed out does not change on the next
        // activation.
        get { lock (_gate) return _active.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList(); }
    }

    public RemoteValue GetValue(string key)
    {
        // An unknown key gives a null Raw, which reads as "", 0 or false.
        lock (_gate) return new RemoteValue(_active.TryGetValue(key, out var v) ? v : null);
    }

    /// <summary>
    /// A second call without a new read in between returns false. A fetch answered from the cache
    /// supplies no new values either.
    /// </summary>
    public bool ActivateFetched()
    {
        lock (_gate)
        {
            if (_fetched is null) return false;
            _active = _fetched;
            _fetched = null;
            return true;
        }
    }

    public void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        _workers.Start("remote configuration fetch", () =>
        {
            WorkerThreads.Pause(_settings.FetchSeconds);
            completed(RunFetch(cacheExpiration));
        });
    }

    /// <summary>
    /// Simulated outcomes come first, then the simulated status, then the cache, then the file, so
    /// a configured failure wins even while the cache is fresh. Completed does not mean success:
    /// Pending and Failure also return it, and callers must check Info.
    /// </summary>
    private FetchOutcome RunFetch(TimeSpan cacheExpiration)
    {
        var now = DateTime.UtcNow;
        switch (_settings.Outcome)
        {
            case SimulatedFetchOutcome.Canceled:
                // Leaves the fetch status as it was.
                return FetchOutcome.Canceled;
            case SimulatedFetchOutcome.Faulted:
                SetInfo(LastFetchStatus.Failure, FetchFailureReason.Error, null, null);
                return FetchOutcome.Faulted;
        }
        switch (_settings.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                SetInfo(LastFetchStatus.Pending, FetchFailureReason.Invalid, null, null);
                return FetchOutcome.Completed;
            case LastFetchStatus.Failure:
                var reason = _settings.FailureReason;
                // Only a throttled failure sets a new end time: 30 seconds gives now plus 30, a
                // negative setting gives now. Other reasons keep the earlier one.
                SetInfo(LastFetchStatus.Failure, reason,
                    reason == FetchFailureReason.Throttled ? now.AddSeconds(Math.Clamp(_settings.ThrottleSeconds, 0f, MaxThrottleSeconds)) : null, null);
                return FetchOutcome.Completed;
        }
        lock (_gate)
        {
            // With an expiration of one hour and a success ten minutes ago, the file is not read
            // again; after two hours it is. Zero skips this test.
            if (cacheExpiration > TimeSpan.Zero && _lastSuccess is { } last && now - last < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Success };
                return FetchOutcome.Completed;
            }
        }
        if (!TryReadValues(out var values))
        {
            SetInfo(LastFetchStatus.Failure, FetchFailureReason.Error, null, null);
            return FetchOutcome.Faulted;
        }
        // One lock for all three, so no reader sees the new status without the values being ready
        // to activate.
        lock (_gate)
        {
            _fetched = values;
            _lastSuccess = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = now };
        }
        return FetchOutcome.Completed;
    }

    /// <summary>
    /// A null date means "keep the current one", not "clear it".
    /// </summary>
    private void SetInfo(LastFetchStatus status, FetchFailureReason reason, DateTime? throttledUntil, DateTime? fetchTime)
    {
        lock (_gate)
        {
            _info = new RemoteConfigInfo(status, reason, throttledUntil ?? _info.ThrottledEndTime, fetchTime ?? _info.FetchTime);
        }
    }

    private bool TryReadValues(out Dictionary<string, string> values)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        // A missing file counts as a successful fetch of no values, so activating it empties the
        // current set.
        if (!_content.Exists(ValuesResource)) return true;
        if (!_content.TryReadText(ValuesResource, out var text, out var error))
        {
            _log.Warning($"remote configuration: {error}");
            return false;
        }
        try
        {
            values = ParseValues(text);
            return true;
        }
        catch (JsonException e)
        {
            _log.Warning($"remote configuration: {ValuesResource} is not a JSON object of values ({JsonErrors.Where(e)}): {JsonErrors.Reason(e)}");
            return false;
        }
        catch (InvalidOperationException e)
        {
            // A lone surrogate escape ("\ud800") parses but cannot be read as text.
            _log.Warning($"remote configuration: {ValuesResource} holds a name or value that is not valid text: {e.Message}");
            return false;
        }
    }

    /// <summary>A flat object of key to value; the service keeps every value as text.</summary>
    internal static Dictionary<string, string> ParseValues(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level must be an object", null, 0, 0);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Null:
                    // Skipped, so the key reads as missing. After an earlier duplicate the first
                    // value stays; otherwise the last duplicate wins.
                    continue;
                case JsonValueKind.String:
                    values[p.Name] = p.Value.GetString()!;
                    break;
                case JsonValueKind.True:
                    values[p.Name] = "true";
                    break;
                case JsonValueKind.False:
                    values[p.Name] = "false";
                    break;
                default:
                    // Numbers, arrays and objects keep their source text: 1.50 stays "1.50".
                    values[p.Name] = p.Value.GetRawText();
                    break;
            }
        }
        return values;
    }

    internal void JoinWorkers() => _workers.JoinAll();
}

/// <summary>Turns a JSON error into one readable clause: where the reader stopped and why.</summary>
public static class JsonErrors
{
    public static string Reason(JsonException e)
    {
        var m = e.Message;
        // The message ends with the location that Where already reports. Path is sought first
        // because it precedes LineNumber when both are present.
        var cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) m = m[..cut];
        // The reader's advice is about its own options, not about the file.
        m = m.Replace(" Change the reader options.", "", StringComparison.Ordinal).Trim();
        return m.TrimEnd('.');
    }

    /// <summary>"line L, position P", both counted from 1, and the member when the reader knows it.</summary>
    public static string Where(JsonException e)
    {
        // A check after reading knows the member, not the place.
        if (e.LineNumber is null && !string.IsNullOrEmpty(e.Path)) return e.Path;
        var at = string.Create(CultureInfo.InvariantCulture, $"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}");
        // "$" is the document root and says nothing about the place, so it is left out.
        return string.IsNullOrEmpty(e.Path) || e.Path == "$" ? at : $"{at} ({e.Path})";
    }
}
