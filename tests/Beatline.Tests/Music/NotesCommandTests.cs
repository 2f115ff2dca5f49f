/*
 * Runs the notes command in-process on MIDI files written to a temporary directory and checks its
 * exit code, its output and its messages. Run swaps the console for two string writers, so notes
 * and messages can be checked apart. A file that can't be used gives exit code 1 and a message,
 * while wrong arguments surface as a ToolException.
 */
using System.Text.Json;
using Beatline.Content;
using Beatline.Tests.Support;
using static Beatline.Tests.Music.Smf;

namespace Beatline.Tests.Music;

public class NotesCommandTests
{
    /// <summary>
    /// Returns the exit code with both texts. A ToolException isn't caught here, so tests of bad
    /// arguments see it directly.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = NotesCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Prints_one_json_object_per_note_of_the_asked_tab()
    {
        using var dir = new TempDir();
        var path = dir.File("song.mid");
        // Bare File is the Smf builder from the using static, hence the full name for
        // System.IO.File. The 60 lasts 960 ticks, 1 s at the default 120 bpm, and the 64 and 67
        // start together as it ends.
        System.IO.File.WriteAllBytes(path, File(0, 480, Smf.Track(On(0, 60), Off(960, 60), On(0, 64), On(0, 67), Off(96, 64), Off(0, 67), End())));
        var (code, output, errors) = Run(path, "--tab", "expert");
        Assert.Equal(0, code);
        // The output holds only JSON, one object a line; the summary with count and tab goes to
        // the error writer.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal(0, first.RootElement.GetProperty("timeAppear").GetSingle());
        Assert.Equal(0.7f, first.RootElement.GetProperty("duration").GetSingle(), 4); // 1 s, ending 0.3 s before the next note
        Assert.Equal("Single", first.RootElement.GetProperty("type").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("Multi", second.RootElement.GetProperty("type").GetString());
        Assert.Equal(3, second.RootElement.GetProperty("stringIndex").GetInt32());
        Assert.Contains("2 notes (Expert)", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Notes_track_prints_the_notes_of_the_named_track_instead_of_the_one_the_generator_picks()
    {
        using var dir = new TempDir();
        var path = dir.File("song.mid");
        var busy = Smf.Track(Name(0, "Busy"), On(0, 48), Off(240, 48), On(0, 50), Off(240, 50), On(0, 52), Off(240, 52), End());
        var tune = Smf.Track(Name(0, "Tune"), On(0, 72), Off(480, 72), End());
        System.IO.File.WriteAllBytes(path, File(1, 480, busy, tune));
        // The lower-case argument must still find "Tune". Busy has three notes and Tune one, and
        // the summary names the track used.
        var (code, output, errors) = Run(path, "--notes-track", "tune");
        Assert.Equal(0, code);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("from track 2 \"Tune\"", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_file_prints_the_error_and_exits_1()
    {
        using var dir = new TempDir();
        var path = dir.File("bad.mid");
        System.IO.File.WriteAllBytes(path, "nope"u8.ToArray());
        var (code, output, errors) = Run(path);
        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Equal($"{path}: not a Standard MIDI File: header chunk missing", errors.Trim());
        Assert.Equal(1, Run(dir.File("missing.mid")).Code);
        // A FIFO is refused, not waited on.
        Beatline.Tests.Track.ContentFixtures.MakeFifo(dir.File("fifo.mid"));
        // Opening a FIFO for reading normally blocks until something writes to it, so the run goes
        // through NoHang, and the command must refuse the path by its file type.
        Assert.Equal((1, $"{dir.File("fifo.mid")} is not a regular file"), Beatline.Tests.Track.ContentFixtures.NoHang(() =>
        {
            var (code, _, err) = Run(dir.File("fifo.mid"));
            return (code, err.Trim());
        }));
    }

    /// <summary>
    /// None of these cases writes a file, so the arguments have to be refused before one is read.
    /// </summary>
    [Theory]
    [InlineData("song.mid --tab Impossible", "unknown tab 'Impossible'")]
    [InlineData("song.mid --tab", "--tab needs a name")]
    [InlineData("song.mid --notes-track", "--notes-track needs a track name")]
    [InlineData("", "usage: notes FILE")]
    [InlineData("a.mid b.mid", "one file only")]
    public void Bad_arguments_are_a_clear_tool_error(string args, string message)
    {
        // RemoveEmptyEntries turns the empty string into no arguments at all, which is the usage
        // case; without it the command would get one empty argument.
        var e = Assert.Throws<ToolException>(() => Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
