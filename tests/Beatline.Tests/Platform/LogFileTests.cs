/*
 * Tests how the file log behaves when the disk takes no more writes, once inside the test process
 * and once through a whole game run. The first test points the log at a device that refuses
 * writes, switches it back to a real file midway, then checks both what reached the error stream
 * and what the file holds. The second fills a small mounted disk and reads the exit code and
 * output of a headless game. Both depend on the platform: one returns early without /dev/full, the
 * other is skipped unless run as root on Linux.
 */
using System.Diagnostics;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

/// <summary>A log file the disk refuses: the terminal keeps its own level, and the file gets its lines once it can.</summary>
[Collection(ProcessWide.Name)]
public class LogFileTests
{
    /// <summary>
    /// Console.Error belongs to the whole process, so the old writer goes back in the finally even
    /// when an assertion inside the action throws.
    /// </summary>
    private static string CaptureError(Action act)
    {
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            act();
        }
        finally
        {
            Console.SetError(old);
        }
        return err.ToString();
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(ConsoleFileLog.HeldLines + 7, 8)] // the warning waits with them
    public void While_the_disk_is_full_messages_stay_off_the_terminal_and_reach_the_file_when_it_has_room(int messages, int lost)
    {
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempDir();
        var file = dir.File("beatline.log");
        // The kernel's own full disk: every write to /dev/full fails with "No space left on device".
        var full = true;
        var err = CaptureError(() =>
        {
            // The opener runs again at each attempt and reads the captured flag, and a zero retry
            // interval lets the very next message try it. Disposal at the end of the lambda closes
            // the file before it is read below.
            using var log = new ConsoleFileLog(file, () => full ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write) : SafeFiles.OpenAppend(file),
                consoleFrom: LogLevel.Warning, retryEvery: TimeSpan.Zero);
            for (var i = 0; i < messages; i++) log.Message($"line {i}");
            log.Warning("a warning while full");
            full = false;
            log.Message("room again");
        });

        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"warning: cannot write the log file {file}: No space left on device", lines[0], StringComparison.Ordinal);
        Assert.Equal("[warning] a warning while full", lines[1]);
        var written = File.ReadAllLines(file).Select(l => l[24..]).ToList(); // past the time stamp
        var expected = Enumerable.Range(lost, messages - lost).Select(i => $"[message] line {i}").Append("[warning] a warning while full").Append("[message] room again");
        // The notice of lost lines stands first, ahead of the oldest line that was kept.
        if (lost > 0) expected = expected.Prepend($"[warning] {lost} earlier lines were lost while this file could not be written");
        Assert.Equal(expected, written);
    }

    [SkippableFact]
    public void A_game_on_a_full_disk_finishes_its_run_and_tells_the_terminal_only_its_warnings()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "a small disk of its own needs root to mount");
        using var mountPoint = new TempDir();
        if (!Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mountPoint.Path)) throw new SkipException("tmpfs cannot be mounted here");
        try
        {
            var data = Path.Combine(mountPoint.Path, "data");
            // This short run comes while there is still room, so the data folder is set up before
            // the filler takes the rest.
            Assert.Equal(0, GameProcess.Run(Args(data, "--frames", "5")).Code);
            // Fill what is left of the disk.
            using (var filler = new FileStream(Path.Combine(mountPoint.Path, "filler"), FileMode.Create))
            {
                var block = new byte[4096];
                try
                {
                    while (true) filler.Write(block);
                }
                catch (IOException)
                {
                    // full
                }
            }
            var (code, output, err) = GameProcess.Run(Args(data, "--level", "0", "--bot", "--exit-after-results"));
            Assert.True(code == 0, err);
            Assert.Contains("\"stars\":5", output, StringComparison.Ordinal);
            Assert.Contains("cannot write the log file", err, StringComparison.Ordinal);
            Assert.DoesNotContain("[message]", err, StringComparison.Ordinal);
        }
        finally
        {
            // A lazy unmount detaches the disk even if something still has a file open on it, so
            // the temporary folder can be removed.
            Run("umount", "-l", mountPoint.Path);
        }
    }

    private static string[] Args(string data, params string[] more) =>
        new[] { "--headless", "--data-dir", data, "--content", RepoPaths.Content }.Concat(more).ToArray();

    private static bool Run(string command, params string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
