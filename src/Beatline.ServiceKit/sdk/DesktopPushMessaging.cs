/*
 * Polls an inbox folder for JSON files and hands each valid one to the subscribed handlers as a
 * push message. The first MessageReceived subscriber creates the folder and starts a timer; each
 * tick, and each Subscribe, runs PollOnce, which passes the files one by one to Process. Process
 * leaves a file where it is, moves it aside, or deletes it and then calls the handlers. _gate
 * guards the topics, the handlers and the timer, while _pollGate lets one thread poll at a time
 * and so covers _undeletable. Handlers run on the polling thread, with _pollGate held and _gate
 * free.
 */
using System.Text;
using System.Text.Json;
using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

/// <summary>
/// Desktop push messaging: JSON files dropped into push-inbox/ in the data folder are delivered as messages
/// on a worker thread. A file that is not a valid message is logged and moved to push-inbox/rejected/.
/// A message with a "topic" waits in the inbox until this device subscribes to that topic.
/// </summary>
public sealed class DesktopPushMessaging : IPushMessagingSdk, IDisposable
{
    public const string InboxFolder = "push-inbox";
    public const string RejectedFolder = "rejected";
    /// <summary>
    /// 64 * 1024 is 65,536. Process compares with "larger than", so a file of exactly that length
    /// passes its length check and one of 65,537 bytes is rejected.
    /// </summary>
    public const int MaxMessageBytes = 64 * 1024;

    private readonly object _gate = new();
    private readonly object _pollGate = new();
    private readonly string? _inbox;
    private readonly PushSettings _settings;
    private readonly ILog _log;
    private readonly WorkerThreads _workers;
    private readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that Process skips from then on, because they could not be deleted, moved or handled.
    /// Entries stay for the life of this object.
    /// </summary>
    private readonly HashSet<string> _undeletable = new(StringComparer.Ordinal);
    /// <summary>
    /// Made anew for each instance, so it does not identify the device across runs.
    /// </summary>
    private readonly string _token = "desktop-" + Guid.NewGuid().ToString("N");
    private EventHandler<PushMessageEventArgs>? _messageReceived;
    private EventHandler<PushTokenEventArgs>? _tokenReceived;
    private Timer? _timer;

    public DesktopPushMessaging(string dataDirectory, PushSettings settings, ILog log)
    {
        // Null means there is no data folder: no timer is started and PollOnce returns at once.
        _inbox = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, InboxFolder);
        _settings = settings;
        _log = log;
        _workers = new WorkerThreads(log);
    }

    public string? InboxPath => _inbox;

    public bool TokenRegistrationOnInitEnabled { get; set; }

    public event EventHandler<PushMessageEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate)
            {
                _messageReceived += value;
                // The null check keeps a second subscriber from starting a second timer. Once the
                // last handler has left, the field is null again and the next subscriber restarts
                // polling.
                if (_timer is null && _inbox is not null)
                {
                    TryCreateInbox();
                    // A setting of 0 becomes 0.05 s and one of 7200 becomes 3600 s. Without the
                    // lower bound, a period of 0 would make the timer fire only once. The first
                    // look comes after one full period, not at once.
                    var period = TimeSpan.FromSeconds(Math.Clamp(_settings.InboxPollSeconds, 0.05f, 3600f));
                    _timer = new Timer(_ => PollOnce(), null, period, period);
                }
            }
        }
        remove
        {
            lock (_gate)
            {
                _messageReceived -= value;
                if (_messageReceived is null) StopTimer();
            }
        }
    }

    public event EventHandler<PushTokenEventArgs>? TokenReceived
    {
        add
        {
            lock (_gate) _tokenReceived += value;
            // The flag is read at the moment of subscribing, so it has to be set before the
            // handler is added. The token goes to this handler alone, from a worker thread.
            if (value is not null && TokenRegistrationOnInitEnabled)
                _workers.Start("push token", () => value(this, new PushTokenEventArgs(_token)));
        }
        remove
        {
            lock (_gate) _tokenReceived -= value;
        }
    }

    public void Subscribe(string topic, Action<bool>? completed = null)
    {
        // The topic is stored before the worker starts, so the worker's poll can already deliver
        // files that were waiting for it. If another poll holds the gate, that look is skipped and
        // the files wait for a later one.
        lock (_gate) _topics.Add(topic);
        _workers.Start("push subscribe", () =>
        {
            completed?.Invoke(true);
            PollOnce();
        });
    }

    public bool IsSubscribed(string topic)
    {
        lock (_gate) return _topics.Contains(topic);
    }

    /// <summary>Looks at the inbox once and delivers what is ready; runs on a worker thread.</summary>
    internal void PollOnce()
    {
        // A look that overlaps one on another thread gives up instead of queueing; the files stay
        // on disk. The finally below releases the gate on every later return.
        if (_inbox is null || !Monitor.TryEnter(_pollGate)) return;
        try
        {
            if (!Directory.Exists(_inbox) || SafeFiles.IsLink(_inbox)) return;
            string[] files;
            try
            {
                // Ordinal order fixes the delivery order: "10.json" comes before "2.json". The
                // search does not go into subfolders, so rejected files are not picked up again.
                files = Directory.GetFiles(_inbox, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"push-inbox: cannot read {_inbox}: {e.Message}");
                return;
            }
            foreach (var file in files)
            {
                try
                {
                    Process(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // One entry that cannot be handled never holds up the next.
                    _undeletable.Add(file);
                    _log.Warning($"push-inbox: cannot handle {Path.GetFileName(file)}: {e.Message}");
                }
            }
        }
        finally
        {
            Monitor.Exit(_pollGate);
        }
    }

    /// <summary>
    /// Runs only with _pollGate held. Parsing comes before the topic and handler checks, so a bad
    /// file is rejected even when nobody would receive it.
    /// </summary>
    private void Process(string file)
    {
        if (_undeletable.Contains(file)) return;
        var name = Path.GetFileName(file);
        FileInfo info;
        try
        {
            info = new FileInfo(file);
            // The file went away after the listing. A link that points nowhere still has a
            // LinkTarget, so it goes on and is rejected below.
            if (!info.Exists && info.LinkTarget is null) return;
            // Still being written: wait for the next look.
            if (_settings.InboxSettleSeconds > 0 && DateTime.UtcNow - info.LastWriteTimeUtc < TimeSpan.FromSeconds(Math.Min(_settings.InboxSettleSeconds, 3600f))) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        PushMessage message;
        string? topic;
        try
        {
            if (info.LinkTarget is not null) throw new PushFileException("a symbolic link, not a file");
            if (info.Length > MaxMessageBytes) throw new PushFileException($"larger than {MaxMessageBytes} bytes");
            // Only a regular file, its size checked again on the open handle: a device or a FIFO is refused unread.
            using var reader = new StreamReader(new MemoryStream(SafeFiles.ReadRegular(file, MaxMessageBytes)), Encoding.UTF8);
            (message, topic) = Parse(reader.ReadToEnd());
        }
        // InvalidOperationException: a lone surrogate escape ("\ud800") parses but cannot be read as text.
        catch (Exception e) when (e is PushFileException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            var reason = e switch
            {
                JsonException j => $"not valid JSON ({JsonErrors.Where(j)}): {JsonErrors.Reason(j)}",
                InvalidOperationException => $"not valid text: {e.Message}",
                _ => e.Message,
            };
            _log.Warning($"push-inbox: {name} is not a push message and was moved to {RejectedFolder}/: {reason}");
            MoveAside(file);
            return;
        }

        // The file stays and is parsed again on each look until Subscribe adds the topic. A
        // message without a topic passes.
        if (topic is not null && !IsSubscribed(topic)) return;

        EventHandler<PushMessageEventArgs>? handlers;
        // Copied under the lock and called outside it, so a slow handler does not block Subscribe
        // or changes to the event. With no handler left, the file is still on disk for later.
        lock (_gate) handlers = _messageReceived;
        if (handlers is null) return;
        try
        {
            // Deleting before the handlers run means a handler that throws does not get the
            // message again. If the delete fails, the message still goes out now and the path is
            // skipped afterwards.
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Delivering it again on every look would be worse than once.
            _undeletable.Add(file);
            _log.Warning($"push-inbox: cannot remove {name}: {e.Message}");
        }
        // Calling the handlers one by one lets the rest run after one has thrown.
        foreach (EventHandler<PushMessageEventArgs> h in handlers.GetInvocationList())
        {
            try
            {
                h(this, new PushMessageEventArgs(message));
            }
            catch (Exception e)
            {
                _log.Error($"push-inbox: a message handler failed: {e.Message}");
            }
        }
    }

    /// <summary>Reads one message file; throws PushFileException or JsonException naming what is wrong.</summary>
    internal static (PushMessage Message, string? Topic) Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new PushFileException("the top level must be an object");
        string? topic = null, from = null;
        Uri? link = null;
        PushNotification? notification = null;
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        // Duplicate names are accepted: a second "topic" replaces the first, while two "data"
        // objects are merged and the later value of a key wins. An empty object is a valid message
        // with no topic.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "topic":
                    topic = Text(p);
                    break;
                case "from":
                    from = Text(p);
                    break;
                case "link":
                    var l = Text(p);
                    if (!Uri.TryCreate(l, UriKind.Absolute, out link)) throw new PushFileException("\"link\" must be an absolute address");
                    break;
                case "notification":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new PushFileException("\"notification\" must be an object");
                    string? title = null, body = null;
                    foreach (var n in p.Value.EnumerateObject())
                    {
                        if (n.Name == "title") title = Text(n);
                        else if (n.Name == "body") body = Text(n);
                        else throw new PushFileException($"unknown member \"notification.{n.Name}\"");
                    }
                    notification = new PushNotification(title, body);
                    break;
                case "data":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new PushFileException("\"data\" must be an object");
                    foreach (var d in p.Value.EnumerateObject())
                    {
                        // Numbers and null are refused too: {"level": 3} fails, {"level": "3"}
                        // passes.
                        if (d.Value.ValueKind != JsonValueKind.String) throw new PushFileException($"\"data.{d.Name}\" must be a string");
                        data[d.Name] = d.Value.GetString()!;
                    }
                    break;
                default:
                    throw new PushFileException($"unknown member \"{p.Name}\"");
            }
        }
        return (new PushMessage { Notification = notification, From = from, Link = link, Data = data }, topic);
    }

    /// <summary>
    /// JSON null is not a string, so {"from": null} is refused; a sender with no value leaves the
    /// member out.
    /// </summary>
    private static string Text(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String
        ? p.Value.GetString()!
        : throw new PushFileException($"\"{p.Name}\" must be a string");

    private void MoveAside(string file)
    {
        try
        {
            var dir = Path.Combine(Path.GetDirectoryName(file)!, RejectedFolder);
            SafeFiles.CreateDirectory(dir);
            var target = Path.Combine(dir, Path.GetFileName(file));
            // If a.json is already taken, a.1.json is tried, then a.2.json, so earlier rejects are
            // kept.
            for (var i = 1; File.Exists(target); i++)
                target = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(file)}.{i}{Path.GetExtension(file)}");
            File.Move(file, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without this entry the same file would be rejected and logged again on each look.
            _undeletable.Add(file);
            _log.Warning($"push-inbox: cannot move {Path.GetFileName(file)} aside: {e.Message}");
        }
    }

    /// <summary>
    /// A failure here does not stop the timer: PollOnce returns quietly while the folder is missing
    /// and starts delivering if it appears later.
    /// </summary>
    private void TryCreateInbox()
    {
        try
        {
            SafeFiles.CreateDirectory(_inbox!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"push-inbox: cannot create {_inbox}: {e.Message}");
        }
    }

    /// <summary>
    /// The caller holds _gate.
    /// </summary>
    private void StopTimer()
    {
        _timer?.Dispose();
        _timer = null;
    }

    internal void JoinWorkers() => _workers.JoinAll();

    /// <summary>
    /// Stops further ticks but does not wait for a poll in progress.
    /// </summary>
    public void Dispose()
    {
        lock (_gate) StopTimer();
    }

    private sealed class PushFileException : Exception
    {
        public PushFileException(string message) : base(message) { }
    }
}
