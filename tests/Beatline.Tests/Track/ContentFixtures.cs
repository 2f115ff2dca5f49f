using System.Runtime.InteropServices;
using Beatline.Tests.Music;
using Beatline.Tests.Support;
using static Beatline.Tests.Music.Smf;

namespace Beatline.Tests.Track;

/// <summary>Small files and folders for the content tool's faults: odd songs, lying-free long audio, links and FIFOs.</summary>
internal static class ContentFixtures
{
    private const int Quarter = 480;

    // At 120 bpm a quarter note is half a second.
    private static long Ticks(double seconds) => (long)Math.Round(seconds * 2 * Quarter);

    /// <summary>Two short notes, the second this many seconds after the first.</summary>
    public static byte[] TwoNotes(double secondsApart) => File(1, Quarter, Smf.Track(Tempo(0, 500_000), End()),
        Smf.Track(On(0, 60), Off(Quarter / 2, 60), On(Ticks(secondsApart) - Quarter / 2, 64), Off(Quarter / 2, 64), End()));

    /// <summary>A tune of <paramref name="count"/> notes a half-second apart in a track of that name, on this channel.</summary>
    public static byte[] Tune(string name, int count, int channel = 1) => Smf.Track(TuneEvents(name, count, channel));

    private static byte[][] TuneEvents(string name, int count, int channel)
    {
        var events = new List<byte[]> { Name(0, name) };
        for (var i = 0; i < count; i++)
        {
            events.Add(On(i == 0 ? 0 : Quarter / 2, 60 + i % 12, channel: channel));
            events.Add(Off(Quarter / 2, 60 + i % 12, channel: channel));
        }
        events.Add(End());
        return events.ToArray();
    }

    /// <summary>The tune in a "notes" track and nothing else: 30 notes, the last ending at 14.75 s.</summary>
    public static byte[] NotesOnly() => File(1, Quarter, Smf.Track(Tempo(0, 500_000), End()), Tune("notes", 30));

    /// <summary>Drums for 4 s beside a "notes" track that goes on to 29.75 s.</summary>
    public static byte[] DrumsThenNotes() => File(1, Quarter, Smf.Track(Tempo(0, 500_000), End()), Tune("drums", 8, channel: 10), Tune("notes", 60));

    /// <summary>
    /// A WAV whose header gives this length at one 8-bit sample a second: real audio the tool reads the length of,
    /// a few kilobytes even for hours.
    /// </summary>
    public static byte[] SlowWav(double seconds) => LevelToolTests.SilentWav((float)seconds, rate: 1);

    /// <summary>Every file under the folder with its bytes, to show a folder is exactly as it was.</summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            var what = info.LinkTarget is { } target ? "link to " + target
                : Directory.Exists(path) ? "folder"
                : Hash(path);
            files[Path.GetRelativePath(folder, path)] = what;
        }
        return files;
    }

    // A FIFO is never opened for reading the plain way: that would wait for a writer.
    private static string Hash(string path)
    {
        try
        {
            return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Beatline.Platform.SafeFiles.ReadRegular(path, long.MaxValue)));
        }
        catch (IOException e)
        {
            return e.Message;
        }
    }

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path}: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Runs the work on its own thread and fails the test, rather than hanging the run, if it never returns.</summary>
    public static T NoHang<T>(Func<T> work)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(120)), "the command hung");
        return task.Result;
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
