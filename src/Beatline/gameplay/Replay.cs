using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatline.Gameplay.Run;
using Beatline.Platform;
using Beatline.Platform.Audio.Stretch;

namespace Beatline.Gameplay;

/// <summary>A damaged or foreign replay file; the message names the file and the line.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>The outcome a run printed and stored, kept with its replay for the list and for keeping each level's best.</summary>
/// <param name="HitErrorsMs">Each judged tap's note time less its press time, in ms (positive: early), as the results line gives them.</param>
public sealed record ReplayOutcome(int Score, int MaxScore, int Stars, int Hits, int Misses, int HoldSuccesses, int HoldFailures,
    IReadOnlyList<double> HitErrorsMs);

/// <summary>
/// A finished run as its inputs: the level, hashes of the level file and of the track's notes file, the game
/// version, the audio offset and the frame time it was played at, its outcome and every press and release.
/// Stored as JSON lines: a header object, then one array per event.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;

    /// <summary>
    /// The judging rules new runs are recorded with. 1 (a header without "judge"): a stray press after a hit also cost
    /// the next note its hit; 2: the stray press is one miss and the next note stays hittable.
    /// </summary>
    public const int CurrentJudge = 2;
    public const string Extension = ".replay";
    /// <summary>Longer than any run's inputs can be: a file above it is not read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly string[] Kinds = { "p", "u", "D" };

    // A key given twice is damage: the reader would otherwise throw where it first looks the key up.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    public required int Level { get; init; }

    /// <summary>
    /// A player's song's level ("ID:hard"), whose place in the catalogue can differ from one session to the next;
    /// absent for a shipped level, and in every replay written before songs could be added.
    /// </summary>
    public string? Song { get; init; }
    public string? LevelHash { get; init; }
    public string? NotesHash { get; init; }
    public required string GameVersion { get; init; }
    public float AudioOffsetMs { get; init; }

    /// <summary>The judging rules the run was recorded under (<see cref="CurrentJudge"/>); a replay plays under the same.</summary>
    public int Judge { get; init; } = CurrentJudge;

    /// <summary>The fixed step every frame of the run took, or null when frames varied (a window).</summary>
    public float? FrameTime { get; init; }

    /// <summary>The practice rate the run was played at; written only when it is not 1×, so older replays read as 1×.</summary>
    public PlaybackRate Rate { get; init; }
    public ReplayOutcome? Outcome { get; init; }
    public required IReadOnlyList<ReplayEvent> Events { get; init; }

    // The first half of a SHA-256, as every replay so far has it: ours in managed code, so no libssl is needed.
    public static string? Hash(byte[]? bytes) => bytes is null ? null : Convert.ToHexStringLower(Sha256.HashData(bytes))[..32];

    /// <summary>What identifies the level across sessions: the song's level id, else the index.</summary>
    public string LevelKey => Song ?? Level.ToString(CultureInfo.InvariantCulture);

    public static string VersionOfGame() =>
        typeof(Replay).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public string ToText()
    {
        var header = new JsonObject
        {
            ["replay"] = FormatVersion,
            ["game"] = GameVersion,
            ["level"] = Level,
            ["levelHash"] = LevelHash,
            ["notesHash"] = NotesHash,
            ["audioOffsetMs"] = AudioOffsetMs,
            ["frameTime"] = FrameTime,
            ["judge"] = Judge,
        };
        if (Song is not null) header["song"] = Song;
        if (!Rate.IsNormal) header["rate"] = Rate.Hundredths / 100m;
        if (Outcome is { } o)
            header["outcome"] = new JsonObject
            {
                ["score"] = o.Score, ["maxScore"] = o.MaxScore, ["stars"] = o.Stars, ["hits"] = o.Hits, ["misses"] = o.Misses,
                ["holdSuccesses"] = o.HoldSuccesses, ["holdFailures"] = o.HoldFailures,
                ["hitErrorsMs"] = new JsonArray(o.HitErrorsMs.Select(e => (JsonNode?)JsonValue.Create(e)).ToArray()),
            };
        var text = new StringBuilder(64 + Events.Count * 20);
        text.Append(header.ToJsonString()).Append('\n');
        foreach (var e in Events)
        {
            text.Append('[').Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(",\"").Append(Kinds[(int)e.Kind]).Append("\",")
                .Append(e.Time.ToString("R", CultureInfo.InvariantCulture)).Append("]\n");
        }
        return text.ToString();
    }

    public static Replay Parse(string text, string name)
    {
        var lines = text.Split('\n');
        ReplayFormatException Bad(int line, string why) => new($"replay {name}: line {line}: {why}");
        Replay header;
        try
        {
            header = Header(lines[0], Bad);
        }
        catch (JsonException e)
        {
            throw Bad(1, $"not a replay header ({e.Message})");
        }
        catch (InvalidOperationException e)
        {
            // An escaped half of a surrogate pair, met where a name or a text is read.
            throw Bad(1, $"not valid text ({e.Message})");
        }
        var events = new List<ReplayEvent>();
        var lastFrame = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0 && i == lines.Length - 1) break;
            var e = Event(lines[i]) ?? throw Bad(i + 1, "not an event ([frame, kind, time])");
            if (e.Frame < lastFrame) throw Bad(i + 1, $"frame {e.Frame} after frame {lastFrame}");
            lastFrame = e.Frame;
            events.Add(e);
        }
        return new Replay
        {
            Level = header.Level,
            Song = header.Song,
            LevelHash = header.LevelHash,
            NotesHash = header.NotesHash,
            GameVersion = header.GameVersion,
            AudioOffsetMs = header.AudioOffsetMs,
            Judge = header.Judge,
            FrameTime = header.FrameTime,
            Rate = header.Rate,
            Outcome = header.Outcome,
            Events = events,
        };
    }

    /// <summary>The header line as a replay without events.</summary>
    private static Replay Header(string line, Func<int, string, ReplayFormatException> bad)
    {
        var header = JsonNode.Parse(line, documentOptions: Strict) as JsonObject ?? throw bad(1, "not a replay header");
        if (Int(header, "replay") != FormatVersion) throw bad(1, $"not a replay of format {FormatVersion}");
        var level = Int(header, "level") ?? throw bad(1, "no level");
        if (level < 0) throw bad(1, $"level {level}");
        var frameTime = FrameTimeOf(header["frameTime"]);
        if (frameTime is { Error: { } whyNot }) throw bad(1, whyNot);
        var rate = RateOf(header["rate"]) ?? throw bad(1, $"rate {Clip(header["rate"]!.ToJsonString())} is not one of the rates ({PlaybackRate.Slowest.Invariant} to {PlaybackRate.Fastest.Invariant} by 0.05)");
        var outcome = header["outcome"] as JsonObject;
        // Written since the second judging rules; a header without it was recorded under the first.
        var judge = header["judge"] is null ? 1 : Int(header, "judge") is int j and >= 1 ? j : throw bad(1, "judge is not a positive whole number");
        return new Replay
        {
            Level = level,
            Song = Str(header, "song"),
            LevelHash = Str(header, "levelHash"),
            NotesHash = Str(header, "notesHash"),
            GameVersion = Str(header, "game") ?? "",
            AudioOffsetMs = Float(header, "audioOffsetMs") ?? 0,
            Judge = judge,
            FrameTime = frameTime?.Seconds,
            Rate = rate,
            Outcome = outcome is null ? null : new ReplayOutcome(Int(outcome, "score") ?? 0, Int(outcome, "maxScore") ?? 0, Int(outcome, "stars") ?? 0,
                Int(outcome, "hits") ?? 0, Int(outcome, "misses") ?? 0, Int(outcome, "holdSuccesses") ?? 0, Int(outcome, "holdFailures") ?? 0,
                Errors(outcome["hitErrorsMs"])),
            Events = Array.Empty<ReplayEvent>(),
        };
    }

    private static ReplayEvent? Event(string line)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(line, documentOptions: Strict);
        }
        catch (JsonException)
        {
            return null;
        }
        try
        {
            return Event(node);
        }
        catch (InvalidOperationException)
        {
            // An escaped half of a surrogate pair in the kind.
            return null;
        }
    }

    private static ReplayEvent? Event(JsonNode? node)
    {
        if (node is not JsonArray { Count: 3 } a || a[0] is not JsonValue f || a[1] is not JsonValue k || a[2] is not JsonValue t) return null;
        if (!f.TryGetValue<int>(out var frame) || !k.TryGetValue<string>(out var name) || !t.TryGetValue<float>(out var time)) return null;
        var kind = Array.IndexOf(Kinds, name);
        if (frame < 0 || kind < 0 || !float.IsFinite(time)) return null;
        return new ReplayEvent(frame, (ReplayEventKind)kind, time);
    }

    // Absent or null: frames varied (a window). A fixed step too small would stop the clock of a long run.
    private static (float? Seconds, string? Error)? FrameTimeOf(JsonNode? node)
    {
        if (node is null) return null;
        if (node is not JsonValue v || !v.TryGetValue<float>(out var seconds) || !float.IsFinite(seconds))
            return (null, $"frameTime {Clip(node.ToJsonString())} is not a number of seconds");
        if (seconds < HostOptions.MinFrameTime || seconds > HostOptions.MaxFrameTime)
            return (null, string.Create(CultureInfo.InvariantCulture,
                $"frameTime {seconds:R} is outside {HostOptions.MinFrameTime:R} to {HostOptions.MaxFrameTime:R} s"));
        return (seconds, null);
    }

    // Absent: recorded at 1× (or before rates). Null when the value is not one of the steps.
    private static PlaybackRate? RateOf(JsonNode? node)
    {
        if (node is null) return PlaybackRate.Normal;
        if (node is not JsonValue v || !v.TryGetValue<decimal>(out var d)) return null;
        return PlaybackRate.TryParse(d.ToString(CultureInfo.InvariantCulture), out var rate) ? rate : null;
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..39] + "…";

    private static List<double> Errors(JsonNode? node)
    {
        var errors = new List<double>();
        if (node is not JsonArray a) return errors;
        foreach (var e in a)
            if (e is JsonValue v && v.TryGetValue<double>(out var ms) && double.IsFinite(ms)) errors.Add(ms);
        return errors;
    }

    private static int? Int(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : null;

    private static float? Float(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<float>(out var f) ? f : null;

    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
