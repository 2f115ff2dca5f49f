/*
 * Runs the analyze command in-process on WAV files synthesised in a temporary folder, so the true
 * onset times are known. ClickWav writes the input, Run calls the command and captures its exit
 * code and both text streams, and Lines reads back the numbers it wrote. Two kinds of failure are
 * kept apart: a file that cannot be analysed costs one error line and exit code 1, while a
 * malformed command line throws ToolException.
 */
using System.Globalization;
using Beatline.Content;
using Beatline.Tests.Audio;

namespace Beatline.Tests.Analysis;

/// <summary>The content tool's analyze command: the files it writes and the one line it gives for bad input.</summary>
public sealed class AnalyzeCommandTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so cases do not share this folder and
    /// Dispose can delete it whole.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("beatline-analyze-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A stereo 16-bit WAV at 44.1 kHz with a click every half second from 0.5 s.</summary>
    private string ClickWav(string name, double seconds = 12)
    {
        const int rate = 44100;
        var frames = (int)(seconds * rate);
        // Four bytes a frame: two channels of two bytes.
        var data = new byte[frames * 4];
        var random = new Random(1);
        // Stopping 0.1 s short of the end leaves room for the whole 40 ms burst, so the writes
        // stay inside the array. At 12 s the clicks run from 0.5 to 11.5, which makes 23.
        for (var t = 0.5; t < seconds - 0.1; t += 0.5)
        {
            var at = (int)(t * rate);
            for (var i = 0; i < rate / 25; i++)
            {
                // The noise fades with a time constant of 8 ms, about 353 samples, so it is down
                // to e^-5 of its level when the burst ends.
                var v = (short)(12000 * (random.NextDouble() * 2 - 1) * Math.Exp(-i / (0.008 * rate)));
                BitConverter.TryWriteBytes(data.AsSpan((at + i) * 4), v);
                BitConverter.TryWriteBytes(data.AsSpan((at + i) * 4 + 2), v);
            }
        }
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, TestWav.Build(rate, 2, data, Array.Empty<(string, byte[])>()));
        return path;
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = AnalyzeCommand.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    private static double[] Lines(string path) =>
        File.ReadAllLines(path).Select(l => double.Parse(l, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void Each_file_gets_its_onsets_and_beats_in_seconds_one_a_line()
    {
        var a = ClickWav("first song.wav");
        var b = ClickWav("second.wav", 10);
        var outDir = Path.Combine(_dir, "out", "nested");
        var (code, output, errors) = Run(a, b, "--out", outDir);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Equal(2, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var onsets = Lines(Path.Combine(outDir, "first song.onsets"));
        // The count is checked first because Zip stops at the shorter list and would hide missing
        // or extra onsets.
        Assert.Equal(23, onsets.Length);
        Assert.All(onsets.Zip(Enumerable.Range(1, 23).Select(k => k * 0.5)), p => Assert.InRange(p.First - p.Second, -0.03, 0.03));
        var beats = Lines(Path.Combine(outDir, "first song.beats"));
        Assert.InRange(beats.Length, 18, 24);
        // Rounding 2t and halving gives the nearest half second: a beat at 3.02 is compared with
        // 3.0 and passes.
        Assert.All(beats, t => Assert.True(Math.Abs(t - Math.Round(t * 2) / 2) < 0.035, $"beat at {t}"));
        Assert.True(File.Exists(Path.Combine(outDir, "second.onsets")));
        // Invariant culture: a point, never a comma, whatever the machine's locale.
        Assert.Contains(".", File.ReadAllText(Path.Combine(outDir, "second.onsets")));
    }

    [Fact]
    public void Bad_input_gets_one_line_each_and_a_failing_exit_while_good_files_are_still_done()
    {
        var good = ClickWav("good.wav");
        var text = Path.Combine(_dir, "notes.wav");
        File.WriteAllText(text, "not audio at all");
        var empty = Path.Combine(_dir, "empty.ogg");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "folder.wav")).FullName;
        var missing = Path.Combine(_dir, "missing.wav");
        var sameName = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "other")).FullName, "good.wav");
        File.Copy(good, sameName);
        var outDir = Path.Combine(_dir, "out");

        // The order matters: error lines are matched by position below, and the first good.wav
        // must precede its namesake, which is the one refused.
        var inputs = new List<string> { good, text, empty, folder, missing, sameName };
        // A device instead of a file is refused from its length, never read to an end that does not come.
        if (File.Exists("/dev/zero")) inputs.Add("/dev/zero");
        var (code, _, errors) = Run(inputs.Append("--out").Append(outDir).ToArray());

        Assert.Equal(1, code);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the first good.wav succeeds: six inputs give five lines, seven give six.
        Assert.Equal(inputs.Count - 1, lines.Length);
        Assert.StartsWith(text + ": ", lines[0], StringComparison.Ordinal);
        Assert.Equal(empty + ": has no data (an empty file, or a device)", lines[1]);
        Assert.Equal(folder + ": is a folder, not an audio file", lines[2]);
        Assert.Equal(missing + ": file not found", lines[3]);
        Assert.Contains("would overwrite", lines[4], StringComparison.Ordinal);
        if (inputs.Count > 6) Assert.StartsWith("/dev/zero: ", lines[5], StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(outDir, "good.onsets")));
        Assert.False(File.Exists(Path.Combine(outDir, "notes.onsets")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("song.wav")]
    [InlineData("--out dir")]
    [InlineData("song.wav --out")]
    [InlineData("song.wav --out dir --speed 2")]
    public void A_command_line_without_files_or_an_out_folder_is_refused(string line)
    {
        // The exception leaves the command uncaught, so there is no exit code to check; the empty
        // line splits into no arguments at all.
        var e = Assert.Throws<ToolException>(() => Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.NotEmpty(e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
