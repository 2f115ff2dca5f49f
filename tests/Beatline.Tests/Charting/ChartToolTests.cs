/*
 * Runs the level-table and chart-check commands directly and judges them by the text they return,
 * the files they leave and their exit codes. The table tests read the repository's own content
 * folder, then write into documents in a temporary directory. The measuring test feeds a small
 * generated song through the chart check twice, first against its own notes and then against an
 * onset file it builds from the same song.
 */
using Beatline.Content;
using Beatline.Tests.Support;

namespace Beatline.Tests.Charting;

/// <summary>The tool's reports of charts: the level table, and charts measured against a song's onsets.</summary>
public class ChartToolTests
{
    [Fact]
    public void The_level_table_has_a_row_per_level_and_replaces_only_its_own_part_of_a_document()
    {
        var table = LevelTableCommand.Table(RepoPaths.Content);
        var catalogue = Beatline.Gameplay.GameLevelsData.Load(new Beatline.Platform.ContentResources(RepoPaths.Content));
        // Only lines that open with a number cell count as rows, which leaves out the heading and
        // the rule under it.
        var rows = table.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\| \d+ \| ")).ToList();
        Assert.Equal(catalogue.Levels.Count, rows.Count);
        Assert.DoesNotContain("stale", table, StringComparison.Ordinal);
        Assert.Contains("| 7 | Level01Hard | Ode to Joy | Hard |", table, StringComparison.Ordinal);

        using var dir = new TempDir();
        var doc = dir.File("doc.md");
        File.WriteAllText(doc, $"before\n{LevelTableCommand.Begin}\nold table\n{LevelTableCommand.End}\nafter\n");
        LevelTableCommand.Write(doc, table);
        // The second write must find the markers again and replace the first table, so repeated
        // runs neither pile up tables nor eat the text around them.
        LevelTableCommand.Write(doc, table);
        Assert.Equal($"before\n{LevelTableCommand.Begin}\n{table}{LevelTableCommand.End}\nafter\n", File.ReadAllText(doc));
        // The shipped document holds the table as it is now.
        Assert.Contains($"{LevelTableCommand.Begin}\n{table}{LevelTableCommand.End}", File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", "README.md")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_level_table_is_not_written_through_a_link_in_its_document_s_place()
    {
        using var dir = new TempDir();
        var outside = dir.File("outside.md");
        File.WriteAllText(outside, "precious\n");
        Directory.CreateDirectory(dir.File("docs"));
        var doc = dir.File("docs/README.md");
        File.CreateSymbolicLink(doc, outside);

        var e = Assert.Throws<ToolException>(() => LevelTableCommand.Write(doc, "| table |\n"));

        Assert.Contains("symbolic link", e.Message, StringComparison.Ordinal);
        Assert.Equal("precious\n", File.ReadAllText(outside));
        // Listing the whole directory also catches a leftover file beside the link, which the
        // content check on the target would miss.
        Assert.Equal(new[] { "README.md" }, Directory.GetFileSystemEntries(dir.File("docs")).Select(Path.GetFileName));
    }

    [Fact]
    public void Charts_are_measured_against_the_note_ons_and_against_an_analysis_s_onset_files()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("small.mid"), OutsideMidi.MelodyChordsBass());
        var output = new StringWriter();
        Assert.Equal(0, ChartCheckCommand.Run(new[] { dir.File("small.mid") }, output));
        Assert.Contains("lowest share: 1.000", output.ToString(), StringComparison.Ordinal);

        // An "analysis" that found every onset 60 ms late, and every other one only: no chart note is within 50 ms.
        var song = Beatline.Music.MidiSongEvents.From(Beatline.Music.MidiSong.Read(OutsideMidi.MelodyChordsBass()));
        // At 120 bpm this song's onsets lie on multiples of 0.25 s, so 0.5 becomes 0.560 and the
        // nearest possible chart note is still 60 ms away.
        var late = song.Events.Events.Select(e => e.Time).Distinct().Where((_, i) => i % 2 == 0).Select(t => (t + 0.06).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        File.WriteAllLines(dir.File("small.onsets"), late);
        output = new StringWriter();
        Assert.Equal(0, ChartCheckCommand.Run(new[] { dir.File("small.mid"), "--onsets", dir.Path }, output));
        var analysed = output.ToString().Split('\n').Where(l => l.Contains("| analysis |", StringComparison.Ordinal)).ToList();
        // The count comes first because Assert.All passes on an empty list.
        Assert.Equal(3, analysed.Count);
        Assert.All(analysed, l => Assert.EndsWith("| 0.000 |", l.TrimEnd(), StringComparison.Ordinal));
    }
}
