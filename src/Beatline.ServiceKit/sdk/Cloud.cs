using System.Globalization;
using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

/// <summary>The cloud SDK's own start-up check.</summary>
public interface ICloudSdk
{
    /// <summary>Checks (and repairs) what the SDK needs; calls back once, on a worker thread, with the status (0: available).</summary>
    void CheckAndFixDependencies(Action<int> completed);
}

/// <summary>How an asynchronous fetch ended.</summary>
public enum FetchOutcome
{
    Completed,
    Canceled,
    Faulted,
}

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>What the remote configuration service knows about its last fetch.</summary>
public readonly record struct RemoteConfigInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>A remote value as the service stores it (text), read as the kind the caller wants.</summary>
public readonly record struct RemoteValue(string? Raw)
{
    public string StringValue => Raw ?? "";

    public long LongValue
    {
        get
        {
            if (long.TryParse(Raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            return double.TryParse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
                ? (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue)
                : 0;
        }
    }

    public double DoubleValue =>
        double.TryParse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public bool BooleanValue => Raw is not null && (Raw.Equals("true", StringComparison.OrdinalIgnoreCase) || Raw == "1");
}

/// <summary>Remote configuration: fetch, activate, read typed values.</summary>
public interface IRemoteConfigSdk
{
    void SetSettings(bool developerMode);

    /// <summary>Starts a fetch; calls back once, on a worker thread. A zero expiration always fetches.</summary>
    void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> completed);

    /// <summary>Makes the last fetched values the current ones; false when there was nothing new.</summary>
    bool ActivateFetched();

    RemoteConfigInfo Info { get; }
    RemoteValue GetValue(string key);
    IReadOnlyList<string> Keys { get; }
}

public sealed record PushNotification(string? Title, string? Body);

/// <summary>A received push message.</summary>
public sealed class PushMessage
{
    public PushNotification? Notification { get; init; }
    public string? From { get; init; }
    public Uri? Link { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
}

public sealed class PushMessageEventArgs : EventArgs
{
    public PushMessageEventArgs(PushMessage message) => Message = message;
    public PushMessage Message { get; }
}

public sealed class PushTokenEventArgs : EventArgs
{
    public PushTokenEventArgs(string token) => Token = token;
    public string Token { get; }
}

/// <summary>Push messaging. Both notifications arrive on a worker thread.</summary>
public interface IPushMessagingSdk
{
    bool TokenRegistrationOnInitEnabled { get; set; }

    /// <summary>Subscribes this device to a topic; the optional callback (worker thread) says whether it worked.</summary>
    void Subscribe(string topic, Action<bool>? completed = null);

    event EventHandler<PushMessageEventArgs>? MessageReceived;
    event EventHandler<PushTokenEventArgs>? TokenReceived;
}
