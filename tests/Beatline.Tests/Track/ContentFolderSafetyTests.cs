/*
 * Checks what add-track, and the ContentChange class that collects its writes, do to a content
 * folder when something is in the way or the run is cut short. The pattern is the same almost
 * throughout: lay out the folder, take a snapshot, provoke the failure, and demand that the
 * snapshot still matches. Failures come from links, FIFOs and folders planted where a file should
 * go, from a write that fails midway, and from signals. The signal test starts the tool as a
 * process of its own, since a signal sent to this one would stop the test run; the others call the
 * code directly. Calls that might wait on a FIFO go through NoHang, which turns a hang into a
 * failed test.
 */
using System.Diagnostics;
using Beatline.Content;
using Beatline.Music;
using Beatline.Tests.Music;
using Beatline.Tests.Support;

namespace Beatline.Tests.Track;

/// <summary>
/// What the content tool writes into content/: never through a link or into a FIFO, all of a song or none of it,
/// and nothing left behind when it is stopped by Ctrl-C or a termination signal.
/// </summary>
public class ContentFolderSafetyTests
{
    /// <summary>
    /// The arguments for adding mine.mid and mine.wav, which the fixture puts in the folder. The
    /// key names the files made in tracks/, so the default makes tracks/mine.mid and
    /// tracks/mine.wav the targets that the tests can block.
    /// </summary>
    private static string[] AddMine(string content, string dir, string key = "mine") => new[]
    {
        "--midi", Path.Combine(dir, "mine.mid"), "--audio", Path.Combine(dir, "mine.wav"), "--title", "Mine", "--author", "Me", "--key", key, "--content", content,
    };

    /// <summary>
    /// Each row plants one obstacle at a path the command would write to or pass through. A null
    /// refusal marks the two names the command does not use, where it must succeed and leave the
    /// link's target untouched.
    /// </summary>
    [Theory]
    [InlineData("tracks/mine.mid", "link", "is a symbolic link")]
    [InlineData("tracks/mine.wav", "link", "is a symbolic link")]
    [InlineData("levels", "link", "is a symbolic link")]
    [InlineData("levels/Level02Normal.json", "link", "is a symbolic link")]
    [InlineData("levels/levels.json", "link", "leaves the content folder through a link")]
    [InlineData("tracks/tracks.json", "link", "leaves the content folder through a link")]
    [InlineData("tracks/tracks.json.tmp", "link", null)]
    [InlineData("levels/levels.json.tmp", "link", null)]
    [InlineData("tracks/mine.wav", "fifo", "is not a regular file")]
    [InlineData("levels/Level02Hard.json", "fifo", "is not a regular file")]
    [InlineData("levels/Level02.json", "folder", "is a folder, not a file")]
    public void A_link_or_a_fifo_in_the_content_folder_is_refused_and_nothing_outside_it_changes(string where, string kind, string? refusal)
    {
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 130);
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        var outside = dir.File("outside");
        Directory.CreateDirectory(outside);
        System.IO.File.WriteAllText(Path.Combine(outside, "precious"), "keep me");
        var path = Path.Combine(content, where);
        // The link has to take the folder's own place. This delete works only on an empty folder,
        // so nothing may be put in levels before it.
        if (where == "levels") Directory.Delete(path);
        // The real catalogue moves to the far end of the link, so it can still be read through it;
        // what is refused is then the link and not a missing catalogue.
        if (where == "tracks/tracks.json") System.IO.File.Move(path, Path.Combine(outside, "precious.json"));
        switch (kind)
        {
            // This guarded case must stay ahead of the plain "link" one, which would otherwise
            // catch it and link levels to a file instead of a folder.
            case "link" when where == "levels":
                System.IO.File.CreateSymbolicLink(path, outside);
                break;
            case "link":
                System.IO.File.CreateSymbolicLink(path, Path.Combine(outside, where == "tracks/tracks.json" ? "precious.json" : "precious"));
                break;
            case "fifo":
                ContentFixtures.MakeFifo(path);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
        var outsideBefore = ContentFixtures.Snapshot(outside);
        var before = ContentFixtures.Snapshot(content);

        // The exception is recorded inside the worker, so it comes back as a value; thrown out of
        // the task it would arrive wrapped in an AggregateException and fail the type check below.
        var failure = ContentFixtures.NoHang(() => Record.Exception(() => AddTrackCommand.Run(AddMine(content, dir.Path), new StringWriter())));

        // Checked before the rows part ways, because it must hold for success and refusal alike.
        Assert.Equal(outsideBefore, ContentFixtures.Snapshot(outside));
        if (refusal is null)
        {
            // A leftover of the old fixed temporary names is passed by, never written through.
            Assert.Null(failure);
            Assert.Equal("Mine", TrackCatalogue.Parse(System.IO.File.ReadAllText(Path.Combine(content, "tracks", "tracks.json")))[1].Title);
            return;
        }
        Assert.IsType<ToolException>(failure);
        Assert.Contains(refusal, failure.Message, StringComparison.Ordinal);
        Assert.Equal(before, ContentFixtures.Snapshot(content));
    }

    /// <summary>
    /// Opening a FIFO to read waits until somebody writes, and here nobody ever does. The command
    /// must therefore look at the kind of file first.
    /// </summary>
    [Theory]
    [InlineData("--midi")]
    [InlineData("--audio")]
    public void A_fifo_given_as_the_song_is_refused_instead_of_waited_on(string option)
    {
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 130);
        var fifo = dir.File(option == "--midi" ? "fifo.mid" : "fifo.wav");
        ContentFixtures.MakeFifo(fifo);
        var args = AddMine(content, dir.Path);
        // The value stands right after its option in the array, so this swaps one input and leaves
        // the other good.
        args[Array.IndexOf(args, option) + 1] = fifo;

        var failure = ContentFixtures.NoHang(() => Record.Exception(() => AddTrackCommand.Run(args, new StringWriter())));

        Assert.Equal($"{fifo} is not a regular file", Assert.IsType<ToolException>(failure).Message);
    }

    /// <summary>
    /// Put only plans a write; Commit carries them out. By the time c.json fails, a.json may have
    /// been overwritten and b.json created, so the undo has to restore old text in one case and
    /// remove a new file in the other.
    /// </summary>
    [Fact]
    public void A_change_that_fails_part_way_puts_back_what_it_wrote_and_writes_the_catalogues_last()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("tracks"));
        Directory.CreateDirectory(dir.File("levels"));
        System.IO.File.WriteAllText(dir.File("tracks/tracks.json"), "old catalogue");
        System.IO.File.WriteAllText(dir.File("levels/a.json"), "old a");
        var before = ContentFixtures.Snapshot(dir.Path);

        var e = Assert.Throws<ToolException>(() =>
        {
            // Disposed inside the lambda, so whatever the change cleans up on disposal is done
            // before the folder is compared.
            using var change = new ContentChange(dir.Path, "test");
            // Planned first, written last.
            change.Put(TrackCatalogue.FileName, "new catalogue");
            change.Put("levels/a.json", "new a");
            change.Put("levels/b.json", "new b");
            change.Put("levels/c.json", "new c");
            // Something takes c's place after it was planned: the write fails there.
            Directory.CreateDirectory(dir.File("levels/c.json"));
            change.Commit();
        });

        Assert.Contains("is a folder, not a file; not written; nothing was changed in", e.Message, StringComparison.Ordinal);
        // This folder was the test's own obstacle and is not in the snapshot, so it has to go
        // before the comparison.
        Directory.Delete(dir.File("levels/c.json"));
        Assert.Equal(before, ContentFixtures.Snapshot(dir.Path));
    }

    /// <summary>
    /// Leftovers are named after the target file, the number of the process that wrote them, and
    /// .tmp or .bak. A leftover goes only if this run writes that target and the process is gone.
    /// </summary>
    [Fact]
    public void What_a_killed_run_left_beside_a_file_goes_with_the_next_write_and_nothing_else_does()
    {
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 130);
        var tracks = Path.Combine(content, "tracks");
        // No process has a number this large; process 1 always runs.
        var left = new[] { "tracks.json.2147483646.tmp", "mine.wav.2147483646.tmp", "tracks.json.2147483646.bak" };
        // One reason each to be kept: process 1 is alive and may still be writing, "mine" is not a
        // process number, and other.json is not a file this run writes.
        var kept = new[] { "tracks.json.1.tmp", "tracks.json.mine.tmp", "other.json.2147483646.tmp" };
        foreach (var name in left.Concat(kept)) System.IO.File.WriteAllText(Path.Combine(tracks, name), "left");

        Assert.Equal(0, AddTrackCommand.Run(AddMine(content, dir.Path), new StringWriter()));

        Assert.All(left, name => Assert.False(System.IO.File.Exists(Path.Combine(tracks, name)), name));
        Assert.All(kept, name => Assert.True(System.IO.File.Exists(Path.Combine(tracks, name)), name));
    }

    /// <summary>
    /// Sends a signal by number. An exit code of 0 from the shell means the process existed and the
    /// signal could be sent, so a tool that had already ended fails here.
    /// </summary>
    private static void Send(int signal, Process to)
    {
        // The shell's own kill: a fresh machine may have no kill program.
        using var kill = Process.Start(new ProcessStartInfo("sh", new[] { "-c", $"kill -{signal} {to.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)}" }))!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>A signal this process ignores is ignored by its children too (a test run started in the background ignores SIGINT).</summary>
    private static bool Ignored(int signal)
    {
        // The kernel gives the ignored signals as a hexadecimal mask in which signal n is bit n -
        // 1: SIGINT, 2, is 0x2 and SIGTERM, 15, is 0x4000. The slice drops the seven characters of
        // the label.
        var line = System.IO.File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// The built tool is expected beside the test assembly.
    /// </summary>
    private static string Tool => Path.Combine(AppContext.BaseDirectory, "beatline-content");

    /// <summary>
    /// Signals 2, 15 and 1 are SIGINT, SIGTERM and SIGHUP. The second column is text the tool
    /// prints on reaching a stage, and the signal is sent once it has been seen, so the timing does
    /// not rest on a fixed delay.
    /// </summary>
    [SkippableTheory]
    [InlineData(2, "making the levels")]
    [InlineData(15, "making the levels")]
    [InlineData(1, "making the levels")]
    [InlineData(2, "rendering")]
    public void A_signal_while_adding_a_song_leaves_the_content_folder_as_it_was(int signal, string during)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        Skip.If(Ignored(signal), $"signal {signal} is ignored by this test run, and so by the tool it starts");
        var rendering = during == "rendering";
        // Only the rendering row needs oggenc; the others supply their own audio.
        Skip.If(rendering && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => System.IO.File.Exists(Path.Combine(d, "oggenc"))),
            "oggenc (vorbis-tools) is not installed");
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 130);
        // Ten hours with two notes: its levels take seconds to make, so the signal lands while they are made. Nine
        // minutes of a tune to render take seconds too.
        System.IO.File.WriteAllBytes(dir.File("long.mid"), rendering
            ? Smf.File(1, 480, Smf.Track(Smf.Tempo(0, 500_000), Smf.End()), ContentFixtures.Tune("piano", 1100))
            : ContentFixtures.TwoNotes(10 * 3600));
        System.IO.File.WriteAllBytes(dir.File("long.wav"), ContentFixtures.SlowWav(10 * 3600 + 5));
        System.IO.File.WriteAllBytes(dir.File("tiny.sf2"), TinySoundFont.Build());
        var before = ContentFixtures.Snapshot(content);
        var psi = new ProcessStartInfo(Tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The tune's 1,100 notes half a second apart end at 549.75 s, inside the ten-minute limit,
        // while the ten-hour song needs --allow-long to get as far as its levels.
        var args = rendering
            ? new[] { "add-track", "--midi", dir.File("long.mid"), "--soundfont", dir.File("tiny.sf2") }
            : new[] { "add-track", "--midi", dir.File("long.mid"), "--audio", dir.File("long.wav"), "--allow-long" };
        foreach (var a in args.Concat(new[] { "--title", "Long", "--author", "Me", "--content", content })) psi.ArgumentList.Add(a);

        using var tool = Process.Start(psi)!;
        // Read in the background from the start, so the tool cannot block on a full error pipe
        // while this test is busy with its output.
        var errors = tool.StandardError.ReadToEndAsync();
        var seen = new System.Text.StringBuilder();
        // Reads one character at a time, because waiting for a whole line could miss a stage whose
        // text is not yet followed by a line break. A negative value means the output has closed,
        // so the stage can no longer come.
        while (!seen.ToString().Contains(during, StringComparison.Ordinal))
        {
            var c = tool.StandardOutput.Read();
            if (c < 0) Assert.Fail($"the tool ended before '{during}': {seen}{errors.Result}");
            seen.Append((char)c);
        }
        Send(signal, tool);
        // Goes on draining the output after the signal; a full pipe could otherwise keep the tool
        // from finishing its clean-up.
        _ = tool.StandardOutput.ReadToEndAsync();
        Assert.True(tool.WaitForExit(60_000), "the tool did not stop");

        // The shell's convention for a process ended by a signal: 130 for SIGINT, 143 for SIGTERM
        // and 129 for SIGHUP.
        Assert.Equal(128 + signal, tool.ExitCode);
        Assert.EndsWith($"interrupted ({(signal == 2 ? "SIGINT" : signal == 15 ? "SIGTERM" : "SIGHUP")}); nothing was changed in {content}",
            errors.Result.Trim(), StringComparison.Ordinal);
        Assert.Equal(before, ContentFixtures.Snapshot(content));
        // The key is still free: the song can be added again.
        Assert.Equal(0, AddTrackCommand.Run(AddMine(content, dir.Path, key: "long"), new StringWriter()));
    }
}
