/*
 * Listens for push messages and registration tokens, and subscribes to one topic. The two parts
 * run separately: OnEnable hooks the SDK events, while the topic waits until the inherited
 * start-up routine sets Enable after a successful dependency check. The handlers use only the log
 * stored in Awake, since messages arrive on another thread. OnDisable and OnDestroy both release
 * the handlers.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core;

namespace Tavimor.Lumenkit.Cloud;

/// <summary>Subscribes the device to a push topic and logs what arrives.</summary>
[InjectService(Package = "TavimorCloud")]
[StartupService]
public sealed class PushMessagingService : CloudService, IPushMessaging
{
    /// <summary>
    /// Read at the moment Enable is set to true; a later change has no effect until Enable is set
    /// again.
    /// </summary>
    public string topic = "TestTopic";

    private bool m_enable;
    private IPushMessagingSdk? _sdk;
    private bool _subscribed;
    private ILog _log = NullLog.Instance;

    private IPushMessagingSdk Sdk => _sdk ??= OutsideSdks.PushMessaging(Engine);

    public override bool Enable
    {
        get => m_enable;
        set
        {
            m_enable = value;
            // Switching off only stores the flag: the topic subscription and the event handlers
            // stay as they are.
            if (!value) return;
            Sdk.Subscribe(topic);
            Development.Log("PushMessaging initialized", 3);
        }
    }

    /// <summary>
    /// Stored so that the handlers need not read the component's Log from the push service's
    /// thread.
    /// </summary>
    protected override void Awake() => _log = Log;

    protected override void OnEnable()
    {
        // The flag keeps the handlers hooked at most once, as a second += would write each message
        // twice.
        if (_subscribed) return;
        _subscribed = true;
        Sdk.TokenRegistrationOnInitEnabled = true;
        Sdk.MessageReceived += OnMessageReceived;
        Sdk.TokenReceived += OnTokenReceived;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        // OnDestroy may follow OnDisable; the second call finds the flag cleared and does nothing.
        if (!_subscribed) return;
        _subscribed = false;
        Sdk.MessageReceived -= OnMessageReceived;
        Sdk.TokenReceived -= OnTokenReceived;
    }

    /// <summary>Runs on the push service's thread and only writes log lines.</summary>
    public void OnMessageReceived(object? sender, PushMessageEventArgs e)
    {
        var m = e.Message;
        // A message may carry data without a notification; then title and body are skipped and the
        // remaining parts are still logged.
        if (m.Notification is { } n)
        {
            _log.Message("title: " + n.Title);
            _log.Message("body: " + n.Body);
        }
        if (!string.IsNullOrEmpty(m.From)) _log.Message("from: " + m.From);
        if (m.Link is not null) _log.Message("link: " + m.Link);
        if (m.Data.Count > 0)
        {
            _log.Message("data:");
            foreach (var (key, value) in m.Data) _log.Message("  " + key + ": " + value);
        }
    }

    /// <summary>The token identifies the device: it is not written.</summary>
    public void OnTokenReceived(object? sender, PushTokenEventArgs token) => _log.Message("Received a push registration token");
}
