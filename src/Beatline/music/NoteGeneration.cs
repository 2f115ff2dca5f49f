using Beatline.Platform;

namespace Beatline.Music;

/// <summary>Notes of one tab, or the reason there are none.</summary>
public sealed class NoteGenerationResult
{
    private NoteGenerationResult(List<NoteData>? notes, float bpm, string? error, string source)
    {
        Notes = notes;
        Bpm = bpm;
        Error = error;
        Source = source;
    }

    /// <summary>Ordered by ascending time; null when <see cref="Error"/> is set.</summary>
    public List<NoteData>? Notes { get; }

    public float Bpm { get; }
    public string? Error { get; }

    /// <summary>Which track the notes came from, for tools.</summary>
    public string Source { get; }

    public bool Succeeded => Error is null;

    internal static NoteGenerationResult Success(List<NoteData> notes, float bpm, string source) => new(notes, bpm, null, source);
    internal static NoteGenerationResult Failure(string error) => new(null, 0, error, "");
}

/// <summary>
/// Turns a Standard MIDI File into the notes of a tab. Notes come from the track named "notes", else from the track
/// of the melody (<see cref="MelodyRule"/>). Every tab is playable on its own: taps never closer than the tab's gap,
/// holds only where the player can let go and be ready for the next note.
/// </summary>
public static class NoteGeneration
{
    /// <summary>Notes closer together than this sound as one chord.</summary>
    public const double ChordWindow = 0.03;

    /// <summary>A note this long or longer is held.</summary>
    public const double MinHold = 0.5;

    /// <summary>A hold ends, and starts, at least this far from its neighbours: taps near a hold sector are not judged.</summary>
    public const double HoldClearance = Beatline.Analysis.Charting.ChartRules.HoldClearance;

    public const string NotesTrackName = "notes";

    /// <summary>A silent track of every melody note: where a file has one, the denser tabs thin it instead of "notes".</summary>
    public const string AllNotesTrackName = "all notes";

    /// <summary>Lanes (strings) a note can lie on: 0 to LaneCount - 1.</summary>
    public const int LaneCount = 4;

    private const int PercussionChannel = 10;

    /// <summary>Smallest gap between notes kept in a tab, by tab.</summary>
    public static double MinGap(NoteTab tab) => tab switch
    {
        NoteTab.SupperEasy => 0.30,
        NoteTab.Easy => 0.22,
        NoteTab.Medium => 0.15,
        NoteTab.Hard => 0.10,
        _ => 0,
    };

    /// <summary>
    /// Calls exactly one of the two callbacks, once. Without an engine the work and the callback happen before this returns;
    /// with one, the file is read on a worker thread and the callback comes on the engine's main thread on a later frame.
    /// Never throws for bad input.
    /// </summary>
    public static void GetNotes(byte[] data, NoteTab tab, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog, Engine? engine = null,
        string? trackName = null)
    {
        if (engine is null)
        {
            Deliver(Generate(data, tab, trackName), callbackNoteData, errorLog);
            return;
        }
        var relay = engine.System<NoteDelivery>();
        var requested = engine.Time.FrameCount;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var result = Generate(data, tab, trackName);
            engine.MainThread.Post(() => relay.Deliver(requested, () => Deliver(result, callbackNoteData, errorLog)));
        });
    }

    private static void Deliver(NoteGenerationResult result, Action<List<NoteData>, float> callbackNoteData, Action<string> errorLog)
    {
        if (result.Notes is not null) callbackNoteData?.Invoke(result.Notes, result.Bpm);
        else errorLog?.Invoke(result.Error!);
    }

    /// <summary>The whole generation on the calling thread; never throws.</summary>
    public static NoteGenerationResult Generate(byte[]? data, NoteTab tab) => Generate(data, tab, null);

    /// <summary>As <see cref="Generate(byte[], NoteTab)"/>, playing the track of that name when one is given.</summary>
    public static NoteGenerationResult Generate(byte[]? data, NoteTab tab, string? trackName)
    {
        if (data is null) return NoteGenerationResult.Failure("no notes file");
        try
        {
            var song = MidiSong.ReadOnce(data);
            return Build(song, tab, trackName);
        }
        catch (MidiFormatException e)
        {
            return NoteGenerationResult.Failure(e.Message);
        }
        catch (Exception e)
        {
            // Whatever slipped past the checks is still a bad file, not a crash.
            return NoteGenerationResult.Failure($"cannot read the notes file: {e.Message}");
        }
    }

    private static NoteGenerationResult Build(MidiSong song, NoteTab tab, string? trackName)
    {
        var (track, notes) = trackName is not null ? (Named(song, trackName), Named(song, trackName)?.Notes.ToList() ?? new())
            : tab > NoteTab.SupperEasy && Named(song, AllNotesTrackName) is { } full ? (full, full.Notes.ToList())
            : PickTrack(song);
        if (track is null && trackName is not null)
            return NoteGenerationResult.Failure($"no track named \"{trackName}\"; the file has {string.Join(", ", Describe(song).Select(t => $"\"{t.Name}\" ({t.Notes} notes)"))}");
        if (track is null)
            return NoteGenerationResult.Failure("no notes: the file has no track named \"notes\" and no other track with notes outside channel 10");
        if (notes.Count == 0)
            return NoteGenerationResult.Failure($"no notes: track {track.Number} \"{track.Name}\" is empty");

        var lowest = notes.Min(n => n.Pitch);
        var highest = notes.Max(n => n.Pitch);
        var all = Collapse(song, notes);
        var kept = Thin(all, MinGap(tab));
        var list = new List<NoteData>(kept.Count);
        for (var i = 0; i < kept.Count; i++)
        {
            var e = kept[i];
            list.Add(new NoteData
            {
                timeAppear = (float)e.Time,
                nodeID = i,
                duration = (float)HoldLength(kept, i),
                stringIndex = Lane(e.Pitch, lowest, highest),
                noteOrder = i,
                type = e.Voices > 1 ? NoteDataType.Multi : NoteDataType.Single,
                numberNoteID = e.Source,
            });
        }
        var name = track.Name is null ? "" : $" \"{track.Name}\"";
        return NoteGenerationResult.Success(list, (float)song.FirstBpm, $"track {track.Number}{name}");
    }

    /// <summary>The track of that name; an unnamed track answers to "track N", as <see cref="Describe"/> lists it.</summary>
    private static MidiTrackNotes? Named(MidiSong song, string name) =>
        song.Tracks.FirstOrDefault(t => t.Name is not null && string.Equals(t.Name.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase))
        ?? song.Tracks.FirstOrDefault(t => t.Name is null && string.Equals($"track {t.Number}", name.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>Every track with notes: its name (or "track N") and its note count outside the drum channel.</summary>
    public static List<(string Name, int Notes)> Describe(MidiSong song) => song.Tracks
        .Select(t => (Name: t.Name ?? $"track {t.Number}", Notes: t.Notes.Count(n => n.Channel != PercussionChannel)))
        .Where(t => t.Notes > 0)
        .ToList();

    private static (MidiTrackNotes? Track, List<MidiNote> Notes) PickTrack(MidiSong song)
    {
        if (Named(song, NotesTrackName) is { } named) return (named, named.Notes.ToList());
        var ranking = MelodyRule.Rank(MidiSongEvents.Parts(song), song);
        if (ranking.Count == 0) return (null, new());
        var track = song.Tracks.First(t => t.Number == ranking[0].Part.Track);
        return (track, track.Notes.Where(n => n.Channel != PercussionChannel).ToList());
    }

    /// <summary>A played moment: one note or a chord, with its top pitch and its longest length.</summary>
    private readonly record struct Onset(double Time, double Length, int Pitch, int Velocity, int Voices, int Source);

    private static List<Onset> Collapse(MidiSong song, List<MidiNote> notes)
    {
        var timed = notes
            .Select(n => (Time: song.Seconds(n.OnTick), Length: song.Seconds(n.OffTick) - song.Seconds(n.OnTick), n.Pitch, n.Velocity))
            .OrderBy(n => n.Time).ThenByDescending(n => n.Pitch)
            .ToList();
        var onsets = new List<Onset>();
        var i = 0;
        while (i < timed.Count)
        {
            var first = timed[i];
            double length = first.Length;
            int pitch = first.Pitch, velocity = first.Velocity, voices = 1;
            var j = i + 1;
            while (j < timed.Count && timed[j].Time - first.Time <= ChordWindow)
            {
                length = Math.Max(length, timed[j].Length);
                pitch = Math.Max(pitch, timed[j].Pitch);
                velocity = Math.Max(velocity, timed[j].Velocity);
                // the same pitch struck twice is still one voice
                if (timed[j].Pitch != timed[j - 1].Pitch) voices++;
                j++;
            }
            onsets.Add(new Onset(first.Time, length, pitch, velocity, voices, onsets.Count));
            i = j;
        }
        return onsets;
    }

    /// <summary>
    /// Keeps notes at least <paramref name="gap"/> apart. When two collide the stronger one stays (a hold before a tap,
    /// then the louder), as long as that keeps the gap to the note before.
    /// </summary>
    private static List<Onset> Thin(List<Onset> all, double gap)
    {
        if (gap <= 0) return all;
        var kept = new List<Onset>();
        foreach (var n in all)
        {
            if (kept.Count == 0 || n.Time - kept[^1].Time >= gap - 1e-9)
            {
                kept.Add(n);
                continue;
            }
            var fitsBefore = kept.Count < 2 || n.Time - kept[^2].Time >= gap - 1e-9;
            if (fitsBefore && Strength(n) > Strength(kept[^1])) kept[^1] = n;
        }
        return kept;
    }

    private static double Strength(Onset n) => (n.Length >= MinHold ? 1000 : 0) + n.Velocity + n.Voices * 0.5;

    /// <summary>The hold of note i, clipped so it ends well before the next note; 0 when that leaves too little to hold.</summary>
    private static double HoldLength(List<Onset> notes, int i)
    {
        var n = notes[i];
        if (n.Length < MinHold) return 0;
        if (i > 0 && n.Time - notes[i - 1].Time < HoldClearance) return 0;
        var length = n.Length;
        if (i + 1 < notes.Count) length = Math.Min(length, notes[i + 1].Time - HoldClearance - n.Time);
        return length >= MinHold ? length : 0;
    }

    /// <summary>Lane 0 to 3 by where the pitch lies in the track's range, low to high.</summary>
    public static int Lane(int pitch, int lowest, int highest)
    {
        var span = highest - lowest + 1;
        if (span <= 1) return 0;
        return Math.Clamp((pitch - lowest) * LaneCount / span, 0, LaneCount - 1);
    }
}

/// <summary>Hands results from worker threads to the main thread no earlier than the frame after they were asked for.</summary>
internal sealed class NoteDelivery : EngineSystem
{
    private readonly List<(long Frame, Action Action)> _held = new();

    public override int Order => -90;

    // Posted actions drain at the start of a frame and keep draining while more arrive, so a request made inside one
    // delivery could otherwise be answered within the same frame and the preload screen would never draw.
    internal void Deliver(long requestedFrame, Action action)
    {
        if (Engine.Time.FrameCount > requestedFrame && _held.Count == 0) action();
        else _held.Add((requestedFrame, action));
    }

    // Reused: a query with a lambda over the frame count would make its closure on every frame, even with nothing held.
    private readonly List<(long Frame, Action Action)> _due = new();

    protected override void EarlyTick()
    {
        if (_held.Count == 0) return;
        var now = Engine.Time.FrameCount;
        _due.Clear();
        var kept = 0;
        for (var i = 0; i < _held.Count; i++)
        {
            var h = _held[i];
            if (h.Frame < now) _due.Add(h);
            else _held[kept++] = h;
        }
        _held.RemoveRange(kept, _held.Count - kept);
        foreach (var h in _due)
        {
            try
            {
                h.Action();
            }
            catch (Exception e)
            {
                Engine.Log.Error($"note generator callback failed: {e}");
            }
        }
        _due.Clear();
    }
}
