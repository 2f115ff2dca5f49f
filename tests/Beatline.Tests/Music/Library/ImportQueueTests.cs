/*
 * Drives the import queue with real files: work is added, the test waits until the queue is idle,
 * and then the jobs and the library are compared. One test feeds it a large folder with a single
 * real song deep inside, the other cancels while a song is being analysed. Jobs keeps finished
 * entries, so results can be read after the wait.
 */
using Beatline.Music.Library;
using Beatline.Platform;

namespace Beatline.Tests.Music.Library;

/// <summary>The worker's queue: a folder of thousands of files scanned on the worker, one line for each bad file, and cancelling.</summary>
public sealed class ImportQueueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("beatline-queue-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_folder_of_thousands_of_files_gives_a_line_each_and_its_one_song()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "dump")).FullName;
        for (var i = 0; i < 3000; i++) File.WriteAllText(Path.Combine(folder, $"clip{i:0000}.mp3"), "not audio");
        // These are passed over by extension and get no job, which is why the count below is 3000
        // + 1 and not 3501.
        for (var i = 0; i < 500; i++) File.WriteAllText(Path.Combine(folder, $"notes{i}.txt"), "skipped by its name");
        // The one real song lies two folders down, so finding it shows that the scan goes into
        // subfolders.
        var deep = Directory.CreateDirectory(Path.Combine(folder, "a", "b")).FullName;
        TestSongs.Write(deep, "real.wav");
        var library = new SongLibrary(Path.Combine(_dir, "music"));
        library.Load();
        using var queue = new ImportQueue(new SongImporter(library));

        queue.Add(new[] { folder });

        Assert.True(queue.WaitIdle(TimeSpan.FromMinutes(3)));
        var jobs = queue.Jobs;
        Assert.Equal(3001, jobs.Count);
        Assert.All(jobs, j => Assert.Equal(ImportJobState.Done, j.State));
        var failed = jobs.Where(j => j.Result!.Status == ImportStatus.Failed).ToList();
        Assert.Equal(3000, failed.Count);
        Assert.All(failed, j => Assert.Equal($"{j.Name}: is not an audio file we know (WAV, Ogg Vorbis, MP3 or FLAC)", j.Result!.Message));
        Assert.Equal("real", Assert.Single(library.Songs).Title);
        // Finished jobs are handed out once: the first call takes them all and the next finds
        // none, though Jobs still lists them.
        Assert.Equal(3001, queue.TakeFinished().Count);
        Assert.Empty(queue.TakeFinished());
    }

    [Fact]
    public void Cancel_all_stops_the_song_being_analysed_and_those_waiting_with_nothing_half_stored()
    {
        var library = new SongLibrary(Path.Combine(_dir, "music"));
        library.Load();
        using var queue = new ImportQueue(new SongImporter(library));
        // Different seeds give different bytes. Equal files would share one content hash and count
        // as the same song.
        var songs = Enumerable.Range(0, 4).Select(i => TestSongs.Write(_dir, $"song{i}.wav", seconds: 120, seed: 40 + i)).ToList();

        queue.Add(songs);
        // Files named directly are listed as soon as Add returns, so Jobs[0] can be used below
        // without waiting.
        Assert.Equal(4, queue.Jobs.Count);
        // Waits for the first song to pass a tenth of its progress, so that the cancel lands in
        // running work and not only on waiting jobs.
        SpinWait.SpinUntil(() => queue.Jobs[0].Progress > 0.1, TimeSpan.FromMinutes(1));
        queue.CancelAll();

        Assert.True(queue.WaitIdle(TimeSpan.FromMinutes(1)));
        // The three waiting songs have a certain outcome. The first may finish before the cancel
        // reaches it, so it is judged separately.
        Assert.All(queue.Jobs.Skip(1), j => Assert.Equal(ImportStatus.Cancelled, j.Result!.Status));
        var first = queue.Jobs[0].Result!;
        // The first was stopped in its analysis, or had just been stored whole.
        Assert.Equal(first.Status == ImportStatus.Added ? 1 : 0, library.Songs.Count);
        // Folders whose names start with a dot are unfinished imports, and a cancel must leave
        // none behind.
        Assert.DoesNotContain(Directory.Exists(library.Root) ? Directory.GetDirectories(library.Root) : [], d => Path.GetFileName(d).StartsWith('.'));
    }
}
