using BenchmarkDotNet.Attributes;
using Beatline.Analysis;
using Beatline.Analysis.Charting;
using Beatline.Music;

namespace Beatline.Bench;

/// <summary>
/// Charting's cost: a shipped notes file read as song events, its three charts made, and the three charts of a
/// four-minute song as an analysed recording gives it (an onset every sixteenth at 120 bpm, one layer, a loudness
/// envelope). Divide the song's length by the mean time for how many times faster than real time.
/// </summary>
[MemoryDiagnoser]
public class ChartingBench
{
    private MidiSong _canon = null!;
    private SongEvents _canonEvents = null!;
    private SongEvents _recording = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Beatline.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("repository root not found");
        _canon = MidiSong.Read(File.ReadAllBytes(Path.Combine(root, "content", "tracks", "canon_in_d.mid")));
        _canonEvents = MidiSongEvents.From(_canon).Events;
        _recording = FourMinutes();
        Console.WriteLine($"// canon: {_canonEvents.Events.Count} events, {_canonEvents.Duration:0} s; recording: {_recording.Events.Count} onsets, {_recording.Duration:0} s");
    }

    /// <summary>Four minutes of sixteenths at 120 bpm, accents on the beats, the loudness rising and falling by sections.</summary>
    public static SongEvents FourMinutes()
    {
        var events = new List<NoteEvent>();
        var beats = new List<Beat>();
        var random = new Random(7);
        for (var i = 0; i < 240 * 8; i++)
        {
            var t = i * 0.125;
            if (i % 4 == 0) beats.Add(new Beat(t, i / 4 % 4));
            if (random.NextDouble() < 0.2) continue;
            events.Add(new NoteEvent(t, (float)(i % 4 == 0 ? 0.9 : 0.3 + 0.4 * random.NextDouble()), 0, -1, i % 16 == 0 ? 0.8 : 0));
        }
        return new SongEvents
        {
            Duration = 240,
            Events = events,
            Beats = beats,
            Sustains = events.Where(e => e.Length > 0).Select(e => new Sustain(e.Time, e.Time + e.Length)).ToList(),
            Energy = Enumerable.Range(0, 2400).Select(i => (float)(0.5 + 0.5 * Math.Sin(i / 300.0))).ToList(),
            Tempo = 120,
        };
    }

    [Benchmark]
    public SongEvents ReadNotesFileAsSongEvents() => MidiSongEvents.From(_canon).Events;

    [Benchmark]
    public ChartSet ChartTheNotesFile() => Charter.Make(_canonEvents);

    [Benchmark]
    public ChartSet ChartFourMinutesOfARecording() => Charter.Make(_recording);
}
