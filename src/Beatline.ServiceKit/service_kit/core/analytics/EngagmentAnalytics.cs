/*
 * Sends song events, each with its own ordered list of parameter keys and the values one shared
 * context holds at that moment. A caller fills Context, then calls the method of the event; that
 * method passes its keys to Send, which asks Value for each one and hands the finished map to
 * LogEvent. The context is not reset between events, so whatever is not overwritten is reported
 * again. Nothing is queued or retried.
 */
namespace Tavimor.Lumenkit.Core.Analytics;

/// <summary>The song event catalogue, reported from the values of its context through the analytics sink.</summary>
[InjectService]
public class EngagmentAnalytics : IEngagementAnalytics
{
    /// <summary>
    /// These strings are the names the sink receives. As public constants they are copied into
    /// assemblies compiled against them, so a changed value reaches those only when they are
    /// rebuilt.
    /// </summary>
    public const string EVENT_SONG_START = "song_start";
    public const string EVENT_SONG_END = "song_end";
    public const string EVENT_SONG_RESULT = "song_result";
    public const string EVENT_SONG_FAILED = "song_fail";
    public const string EVENT_SONG_REVIVE = "song_revive";
    public const string EVENT_SONG_SUGGEST_SHOW = "song_suggest_show";
    public const string EVENT_SONG_SUGGEST_CLICK = "song_suggest_click";
    public const string EVENT_SONG_PREVIEW = "song_preview";
    public const string EVENT_SONG_PREVIEW_CLICK = "song_preview_click";
    public const string EVENT_SONG_IMPRESSION = "song_impression";
    public const string EVENT_SONG_CLICK = "song_click";
    public const string EVENT_SONG_AP = "song_ap";
    /// <summary>
    /// The sent name has no "song_" prefix, unlike the other events.
    /// </summary>
    public const string EVENT_SONG_IMPRESSION_CONTINUE = "continue_impression";
    public const string EVENT_SONG_UNLOCK = "song_unlock";

    private readonly EngagementContext m_context = new();

    /// <summary>
    /// Hands out the live object, not a copy: a change made through it shows in the next event.
    /// </summary>
    public EngagementContext Context => m_context;

    /// <summary>Hands the event to the first registered sink, looked up at every event; dropped without one.</summary>
    public virtual void LogEvent(string eventName, IDictionary<string, object?> param) =>
        Bootstrap.GetService<IAnalytics>()?.LogEvent(eventName, param);

    public void LogEventSongStart() => Send(EVENT_SONG_START, "song_id", "song_name", "type_song", "level", "item_source", "unlock");

    public void LogEventSongEnd() => Send(EVENT_SONG_END, "song_id", "song_name", "type_song", "level", "unlock");

    /// <summary>
    /// The shared array itself is passed as the params argument, so Send must only read it.
    /// </summary>
    public void LogEventSongResult() => Send(EVENT_SONG_RESULT, ResultKeys);

    /// <summary>
    /// The spread builds a new array of 12 + 3 = 15 keys and leaves ResultKeys as it is.
    /// "AbleToContinue" is matched by case in Value, so it must be spelled the same in both places.
    /// </summary>
    public void LogEventSongFailed() => Send(EVENT_SONG_FAILED, [.. ResultKeys, "challenge", "obstacle", "AbleToContinue"]);

    public void LogEventSongRevive() => Send(EVENT_SONG_REVIVE, "song_id", "song_name", "type_song", "level", "unlock");

    public void LogEventSongSuggestShow() => Send(EVENT_SONG_SUGGEST_SHOW, "song_id", "song_name", "type_song", "level", "item_source", "unlock");

    public void LogEventSongSuggestClick() => Send(EVENT_SONG_SUGGEST_CLICK, "song_id", "song_name", "type_song", "level", "item_source", "unlock");

    public void LogEventSongPreview() => Send(EVENT_SONG_PREVIEW, "song_id", "song_name", "type_song", "level", "item_source", "unlock");

    public void LogEventSongPreviewClick() => Send(EVENT_SONG_PREVIEW_CLICK, "song_id", "song_name", "type_song", "level", "item_source", "unlock");

    public void LogEventSongImpression() => Send(EVENT_SONG_IMPRESSION, "song_id", "song_name", "type_song", "level", "unlock");

    public void LogEventSongClick() => Send(EVENT_SONG_CLICK, "song_id", "song_name", "type_song", "level", "item_source", "unlock");

    public void LogEventSongAp() => Send(EVENT_SONG_AP, "song_id", "song_name", "type_song", "level", "item_source", "unlock", "response_time");

    public void LogEventContinueImpression() => Send(EVENT_SONG_IMPRESSION_CONTINUE, "song_id", "song_name", "type_song", "level", "item_source", "unlock");

    // Unlike the other events, unlock comes before item_source here.
    public void LogEventUnlockSong() => Send(EVENT_SONG_UNLOCK, "song_id", "song_name", "type_song", "level", "unlock", "item_source", "num_accumulate");

    /// <summary>
    /// The order here is the order of the parameters in both the result and the failed event. A key
    /// added here goes to both and needs its own case in Value, or both throw.
    /// </summary>
    private static readonly string[] ResultKeys =
    [
        "song_id", "song_name", "type_song", "level", "unlock", "progress", "score", "playtime", "note_midi", "playtime_midi", "currency", "type_currency",
    ];

    /// <summary>
    /// Builds a new map for each call, so later changes to the context do not alter an event
    /// already handed over. An unknown key throws out of Value before LogEvent is reached, so no
    /// partial event is sent.
    /// </summary>
    private void Send(string eventName, params string[] keys)
    {
        var map = new OrderedDictionary<string, object?>(keys.Length);
        // The map keeps insertion order, so parameters follow the order of the keys; a key listed
        // twice would keep its first place.
        foreach (var key in keys) map[key] = Value(key);
        // A virtual call: an override of LogEvent receives every song event with its map complete.
        LogEvent(eventName, map);
    }

    // Integers go in as 32-bit values, so the sink sends them as text.
    private object? Value(string key) => key switch
    {
        "song_id" => m_context.SongId,
        "song_name" => m_context.SongName,
        "type_song" => m_context.SongType,
        "level" => m_context.Level,
        "item_source" => m_context.ItemSource,
        "unlock" => m_context.Unlock,
        "progress" => m_context.Progress,
        "score" => m_context.Score,
        "playtime" => m_context.PlayTime,
        "note_midi" => m_context.NoteMidi,
        "playtime_midi" => m_context.PlayTimeMidi,
        "currency" => m_context.Currency,
        "type_currency" => m_context.CurrencyType,
        "challenge" => m_context.Challenge,
        "obstacle" => m_context.Obstacle,
        "AbleToContinue" => m_context.AbleToContinue,
        "num_accumulate" => m_context.NumAccumulate,
        "response_time" => m_context.ResponseTime,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "not a song event key"),
    };
}
