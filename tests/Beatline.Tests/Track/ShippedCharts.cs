/*
 * Turns a track's position in the catalogue into its song events and chart set, reading the notes
 * and audio from the content folder on the first request and handing back the kept result after
 * that.
 */
using System.Collections.Concurrent;
using Beatline.Analysis.Charting;
using Beatline.Music;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Track;

/// <summary>The charts each shipped track makes now, from its notes file and audio as generate-level reads them; made once per run.</summary>
internal static class ShippedCharts
{
    /// <summary>
    /// Threads racing on one track may each build a Lazy, but only the stored one is read, so the
    /// charting runs once; an exception is kept and thrown again too.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Lazy<(MidiSongEventsResult Song, ChartSet Charts)>> Made = new();

    public static IReadOnlyList<CatalogueEntry> Tracks { get; } =
        TrackCatalogue.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "tracks", "tracks.json")));

    public static ChartSet Of(int track) => Song(track).Charts;

    public static (MidiSongEventsResult Song, ChartSet Charts) Song(int track) => Made.GetOrAdd(track, t => new(() =>
    {
        var entry = Tracks[t];
        var audio = File.ReadAllBytes(Path.Combine(RepoPaths.Content, entry.AudioFile));
        var length = ClipLength.Read(audio, out var error) ?? throw new InvalidOperationException(error);
        var song = MidiSongEvents.From(MidiSong.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Content, entry.NotesFile))), entry.NotesTrack, length);
        return (song, Charter.Make(song.Events));
    })).Value;
}
