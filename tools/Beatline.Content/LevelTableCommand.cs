/*
 * Builds a Markdown report of a content folder in two tables: a row for each catalogue level with
 * the measures of its chart, then a row for each song with an Easy level, telling what Normal and
 * Hard add. Table reads the catalogue and level files and makes the charts again from the notes
 * files. Run prints the text or passes it to Write, which sets it between two markers in a
 * document. The report is finished before the document is opened, so a failure while measuring
 * leaves the document alone.
 */
using System.Globalization;
using System.Text;
using Beatline.Analysis.Charting;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Content;

/// <summary>
/// Every level of a content folder measured: notes, mean and peak notes a second, the shortest gap, holds, the
/// judging windows and the rating, then what each song's Normal and Hard drew on. Markdown, to read or to write
/// into a document between its level-table markers.
/// </summary>
public sealed class LevelTableCommand : IToolCommand
{
    /// <summary>
    /// Both markers are searched for by exact text. If they are changed, documents holding the old
    /// ones get a second table at the end instead of a replaced one.
    /// </summary>
    public const string Begin = "<!-- level-table -->";
    public const string End = "<!-- /level-table -->";

    public string Name => "level-table";

    public string Help => "level-table [--content DIR] [--write FILE]: every level's notes, densities, shortest gap, holds, judging and rating (--write replaces the table between the level-table markers of FILE)";

    public int Run(string[] args) => Run(args, Console.Out);

    internal static int Run(string[] args, TextWriter output)
    {
        var options = LevelCommands.Options(args, 0, new[] { "--content", "--write" });
        var root = LevelCommands.ContentRoot(options.GetValueOrDefault("--content"));
        var table = Table(root);
        if (options.TryGetValue("--write", out var file))
        {
            Write(file, table);
            output.WriteLine($"{file}: the level table of {root}");
        }
        else output.Write(table);
        return 0;
    }

    /// <summary>
    /// Returns the finished text, ending in a newline. A catalogue that cannot be read or parsed
    /// stops the report with a ToolException rather than giving a partial table.
    /// </summary>
    internal static string Table(string root)
    {
        var content = new ContentResources(root);
        var tracks = LevelCatalogueWriter.ReadTracks(content);
        if (!content.TryReadText(GameLevelsData.ContentName, out var text, out var error)) throw new ToolException($"{GameLevelsData.ContentName}: {error}");
        GameLevelsData catalogue;
        try
        {
            catalogue = GameLevelsData.Parse(text, GameLevelsData.ContentName);
        }
        catch (LevelFormatException e)
        {
            throw new ToolException(e.Message);
        }

        var b = new StringBuilder();
        b.AppendLine("| # | level | song | difficulty | notes | mean /s | peak /s (2 s) | shortest gap (s) | holds | hit / near miss (s) | rating |");
        b.AppendLine("| ---: | --- | --- | --- | ---: | ---: | ---: | ---: | ---: | --- | ---: |");
        for (var i = 0; i < catalogue.Levels.Count; i++)
        {
            var data = catalogue.Levels[i];
            var track = catalogue.TrackOf(i);
            var chart = LevelChart.Of(Read(root, data.SceneName));
            var m = chart.Measures;
            // A catalogue level may point past the end of the track list; it then shows as, say,
            // "track 7" and the row is still made.
            var title = track < tracks.Count ? tracks[track].Title : $"track {track}";
            b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {i} | {data.SceneName} | {title} | {data.Difficulty} | {m.Notes} | {m.MeanPerSecond:0.00} | {m.PeakPerSecond:0.0} | {Gap(m.ShortestGap)} | {m.Holds} | {m.Windows.NoteTime:0.000} / {m.Windows.AlmostSuccess:0.000} | {chart.Rating:0.0} |"));
        }
        b.AppendLine();
        b.AppendLine("What each song's harder charts add to the one below (the charts made again from its notes file, which the levels hold):");
        b.AppendLine();
        b.AppendLine("| song | bpm | melody | Normal adds | Hard adds |");
        b.AppendLine("| --- | ---: | --- | --- | --- |");
        for (var t = 0; t < tracks.Count; t++)
        {
            // A song without an Easy level gets no row, as the comparisons start from that chart.
            if (catalogue.IndexOf(t, LevelDifficulty.Easy) < 0) continue;
            var entry = tracks[t];
            var midi = ContentRead.Bytes(content, entry.NotesFile, $"{TrackCatalogue.FileName}: track {t} notes file");
            // The song's length comes from its audio file, not from its notes, and goes into
            // making the song whose events are charted.
            var length = GenerateLevelCommand.AudioLength(ContentRead.Bytes(content, entry.AudioFile, $"{TrackCatalogue.FileName}: track {t} audio file"), entry.AudioFile);
            var song = LevelCatalogueWriter.Song(midi, entry.NotesFile, entry.NotesTrack, length);
            var charts = Charter.Make(song.Events);
            var names = song.Events.LayerNames;
            // One difficulty whose stored notes differ from the fresh chart is enough to mark the
            // song as stale.
            var stale = Enum.GetValues<LevelDifficulty>().Any(d => !Same(charts[ChartLevels.ChartOf(d)], Read(root, catalogue.Levels[catalogue.IndexOf(t, d)].SceneName)));
            b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {entry.Title}{(stale ? " (levels stale: run generate-level)" : "")} | {song.Events.Tempo:0} | {song.Melody.Name} | {ChartReport.DrewOn(charts.Normal, charts.Easy, names)} | {ChartReport.DrewOn(charts.Hard, charts.Normal, names)} |"));
        }
        return b.ToString();
    }

    /// <summary>
    /// An infinite or NaN gap prints as a dash; 0.25 prints as 0.250.
    /// </summary>
    private static string Gap(double gap) => double.IsFinite(gap) ? gap.ToString("0.000", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Compares note times alone, in order and exactly; a different count also fails. Chart times
    /// are narrowed to float first, because the level stores floats and a double would seldom equal
    /// its rounded copy.
    /// </summary>
    private static bool Same(Chart chart, LevelFile level) =>
        chart.Notes.Select(n => (float)n.Time).SequenceEqual(level.TrackData!.NoteDatas.Select(n => n.TimeAppear));

    /// <summary>
    /// The scene name doubles as the file name under the levels folder.
    /// </summary>
    private static LevelFile Read(string root, string sceneName) => LevelCommands.ReadLevel(Path.Combine(root, "levels", sceneName + ".json"));

    /// <summary>
    /// Replaces what lies between the markers (both kept); a file without them gets the table, marked, at its end.
    /// Written as the content tool writes into content/, where the table's document lives: whole or not at all, and
    /// never through a link.
    /// </summary>
    internal static void Write(string file, string table)
    {
        var full = Path.GetFullPath(file);
        var name = Path.GetFileName(full);
        using var change = new ContentChange(Path.GetDirectoryName(full)!, "level-table");
        // A link in its place is refused before anything is read through it.
        change.PathOf(name);
        // A missing document counts as empty text, so the write below creates it.
        var text = change.Resources.Exists(name) ? ContentRead.Text(change.Resources, name) : "";
        var start = text.IndexOf(Begin, StringComparison.Ordinal);
        // The end marker is searched for from the begin marker onwards, so a stray one earlier in
        // the text is not paired with it.
        var end = start < 0 ? -1 : text.IndexOf(End, start, StringComparison.Ordinal);
        // The table already ends in a newline, which puts the end marker on its own line.
        var block = $"{Begin}\n{table}{End}";
        // With both markers found, the text around them is kept and a repeated run still leaves
        // one table. Otherwise the block is appended after a blank line: "abc" becomes "abc", an
        // empty line, then the block. A last line without a newline is closed first.
        text = start >= 0 && end >= 0
            ? text[..start] + block + text[(end + End.Length)..]
            : text + (text.Length == 0 || text.EndsWith('\n') ? "" : "\n") + "\n" + block + "\n";
        change.Put(name, text);
        change.Commit();
    }
}
