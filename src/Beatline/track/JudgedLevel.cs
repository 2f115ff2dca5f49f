/*
 * Reduces a level to the values its judging depends on, leaving out the curve, camera and scenery.
 * From copies them out of a LevelFile already in memory; Read pulls them straight from JSON bytes
 * with a forward-only reader, through ReadObject and ReadList, which walk the structure and hand
 * values to small callbacks. LevelChart then calls Played to apply the lane filter before it
 * measures and hashes the chart. A callback must leave the reader on the last token of its value,
 * so that the next step lands on the following name or item.
 */
using System.Text.Json;

namespace Beatline.Track;

/// <summary>What of a level is judged: its notes, hold sectors, judging windows and lane filter; from a level or straight from its JSON.</summary>
internal sealed class JudgedLevel
{
    public List<(float Time, int Lane, float Duration)> Notes { get; } = new();
    public List<(float From, float To)> Sectors { get; } = new();
    public List<(int Lane, bool Enabled)> Filter { get; } = new();
    /// <summary>
    /// Both windows start at LevelInfoContent's defaults, so a level without LevelInfo, or without
    /// one of these fields, is judged at 0.15 and 0.2 whichever way it is loaded.
    /// </summary>
    public float NoteTime { get; set; } = new LevelInfoContent().NoteTimeTolerance;
    public float Almost { get; set; } = new LevelInfoContent().AlmostSuccessTolerance;

    public static JudgedLevel From(LevelFile level)
    {
        var j = new JudgedLevel();
        if (level.LevelInfo is { } info) (j.NoteTime, j.Almost) = (info.NoteTimeTolerance, info.AlmostSuccessTolerance);
        foreach (var n in level.TrackData?.NoteDatas ?? new List<GameNoteData>()) j.Notes.Add((n.TimeAppear, n.StringIndex, n.Duration));
        foreach (var s in level.HoldSectors ?? new List<TrackHoldSector>()) j.Sectors.Add((s.FromTime, s.ToTime));
        foreach (var a in level.PathView?.NoteAvailabilities ?? new List<NoteAvailability?>())
            if (a is not null) j.Filter.Add((a.StringIndex, a.Enabled));
        return j;
    }

    /// <summary>The notes a run judges: a lane the filter turns off hides its notes (the first entry for a lane decides).</summary>
    public List<(float Time, int Lane, float Duration)> Played()
    {
        // A lane with no entry stays on. With the entries (2, off), (2, on), seen.Add succeeds for
        // the first only, so lane 2 is off; in the reverse order it is on.
        var off = new HashSet<int>();
        var seen = new HashSet<int>();
        foreach (var (lane, enabled) in Filter)
            if (seen.Add(lane) && !enabled) off.Add(lane);
        // With no lane off the result is Notes itself, not a copy: a caller that changed it would
        // change the level.
        return off.Count == 0 ? Notes : Notes.Where(n => !off.Contains(n.Lane)).ToList();
    }

    /// <summary>From a level file's JSON, skipping all but what is judged; null when it is not a level's JSON.</summary>
    public static JudgedLevel? Read(byte[] json)
    {
        try
        {
            var j = new JudgedLevel();
            // The same leniency as LevelJsonContext has, so comments and trailing commas in a
            // hand-edited level do not stop it from being read here.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (Next(ref reader) != JsonTokenType.StartObject) return null;
            // Sections may come in any order, since the filter is applied only later, in Played.
            // The loop ends on the root's closing brace.
            while (Next(ref reader) == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                Next(ref reader);
                switch (name)
                {
                    case "LevelInfo":
                        ReadObject(ref reader, j, static (ref Utf8JsonReader r, string field, JudgedLevel level) =>
                        {
                            if (field == "NoteTimeTolerance") level.NoteTime = r.GetSingle();
                            else if (field == "AlmostSuccessTolerance") level.Almost = r.GetSingle();
                            else r.Skip();
                        });
                        break;
                    case "PathView":
                        ReadObject(ref reader, j, static (ref Utf8JsonReader r, string field, JudgedLevel level) =>
                        {
                            if (field == "NoteAvailabilities") ReadList(ref r, level, ReadLane);
                            else r.Skip();
                        });
                        break;
                    case "HoldSectors":
                        ReadList(ref reader, j, ReadSector);
                        break;
                    case "TrackData":
                        ReadObject(ref reader, j, static (ref Utf8JsonReader r, string field, JudgedLevel level) =>
                        {
                            if (field == "NoteDatas") ReadList(ref r, level, ReadNote);
                            else r.Skip();
                        });
                        break;
                    default:
                        // On an object or list Skip moves to the closing token, on a plain value
                        // it stays put; either way the next read gives the following name.
                        reader.Skip();
                        break;
                }
            }
            return j;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // JsonException means broken JSON; InvalidOperationException, a getter used on the
            // wrong kind of token, such as GetSingle on a string; FormatException, a number that
            // does not fit, such as 1.5 for a lane, or a shape the helpers below refuse.
            return null;
        }
    }

    private static void ReadNote(ref Utf8JsonReader reader, JudgedLevel level)
    {
        (float Time, int Lane, float Duration) note = default;
        // The lambda captures the local tuple, so it cannot be static like those in Read. A field
        // absent from the JSON stays 0.
        ReadObject(ref reader, level, (ref Utf8JsonReader r, string field, JudgedLevel _) =>
        {
            if (field == "TimeAppear") note.Time = r.GetSingle();
            else if (field == "StringIndex") note.Lane = r.GetInt32();
            else if (field == "Duration") note.Duration = r.GetSingle();
            else r.Skip();
        });
        level.Notes.Add(note);
    }

    private static void ReadSector(ref Utf8JsonReader reader, JudgedLevel level)
    {
        (float From, float To) sector = default;
        ReadObject(ref reader, level, (ref Utf8JsonReader r, string field, JudgedLevel _) =>
        {
            if (field == "FromTime") sector.From = r.GetSingle();
            else if (field == "ToTime") sector.To = r.GetSingle();
            else r.Skip();
        });
        level.Sectors.Add(sector);
    }

    private static void ReadLane(ref Utf8JsonReader reader, JudgedLevel level)
    {
        (int Lane, bool Enabled) lane = default;
        ReadObject(ref reader, level, (ref Utf8JsonReader r, string field, JudgedLevel _) =>
        {
            if (field == "StringIndex") lane.Lane = r.GetInt32();
            else if (field == "Enabled") lane.Enabled = r.GetBoolean();
            else r.Skip();
        });
        level.Filter.Add(lane);
    }

    /// <summary>
    /// A delegate of its own because Action takes no ref parameter, and the reader is a struct:
    /// passed by value, a callback would advance only its copy.
    /// </summary>
    private delegate void FieldReader(ref Utf8JsonReader reader, string field, JudgedLevel level);

    private delegate void ItemReader(ref Utf8JsonReader reader, JudgedLevel level);

    // The reader stands on an object's start (or null); each field is handed over with the reader on its value.
    private static void ReadObject(ref Utf8JsonReader reader, JudgedLevel level, FieldReader read)
    {
        if (reader.TokenType == JsonTokenType.Null) return;
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException("expected an object");
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            var field = reader.GetString()!;
            Next(ref reader);
            read(ref reader, field, level);
        }
    }

    private static void ReadList(ref Utf8JsonReader reader, JudgedLevel level, ItemReader read)
    {
        if (reader.TokenType == JsonTokenType.Null) return;
        if (reader.TokenType != JsonTokenType.StartArray) throw new FormatException("expected a list");
        while (Next(ref reader) != JsonTokenType.EndArray) read(ref reader, level);
    }

    /// <summary>
    /// Running out of input becomes a FormatException, which Read turns into null, so the loops
    /// above need no end check of their own.
    /// </summary>
    private static JsonTokenType Next(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType : throw new FormatException("the file ends early");
}
