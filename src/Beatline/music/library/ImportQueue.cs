using Beatline.Platform;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Music.Library;

/// <summary>
/// The imports the player asked for, worked through one file at a time on a worker thread (and its decoding on a
/// second), off the frame, so the menus keep their frames: files and whole folders (scanned on the worker too, however many files they hold) go
/// in, each file's progress and result come out. The menu polls it each frame; nothing here calls into the game.
/// </summary>
public sealed class ImportQueue : IDisposable
{
    private readonly SongImporter _importer;
    private readonly ILog _log;
    private readonly object _lock = new();
    private readonly Queue<string> _requests = new();
    private readonly List<ImportJob> _jobs = new();
    private readonly Queue<ImportJob> _waiting = new();
    private readonly List<ImportJob> _finished = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _worker;
    private string? _scanning;
    private int _scanned;

    public ImportQueue(SongImporter importer, ILog? log = null)
    {
        _importer = importer;
        _log = log ?? NullLog.Instance;
        // Normal priority: below it, a machine busy with other work left a dropped song waiting seconds for its turn.
        _worker = new Thread(Work) { Name = "music import", IsBackground = true };
        _worker.Start();
    }

    /// <summary>Every job not yet dismissed, in the order asked for.</summary>
    public IReadOnlyList<ImportJob> Jobs
    {
        get
        {
            lock (_lock) return _jobs.ToList();
        }
    }

    /// <summary>The folder being scanned and how many audio files it has given so far; null when none is.</summary>
    public (string Folder, int Found)? Scanning
    {
        get
        {
            lock (_lock) return _scanning is null ? null : (_scanning, _scanned);
        }
    }

    /// <summary>Something is waiting, being scanned or being imported.</summary>
    public bool Busy
    {
        get
        {
            lock (_lock) return _requests.Count > 0 || _scanning is not null || _jobs.Any(j => j.State != ImportJobState.Done);
        }
    }

    /// <summary>Files and folders to import; a folder's audio files (by their extension) join, however deep.</summary>
    public void Add(IEnumerable<string> paths)
    {
        foreach (var p in paths)
        {
            // A file is on the list at once; a folder is read on the worker, however many files it holds.
            if (Directory.Exists(p) && !SafeFiles.IsLink(p))
                lock (_lock) _requests.Enqueue(p);
            else Enqueue(p);
        }
        lock (_lock) Monitor.PulseAll(_lock);
    }

    /// <summary>The jobs that have ended since the last call, in the order they ended.</summary>
    public List<ImportJob> TakeFinished()
    {
        lock (_lock)
        {
            var done = _finished.ToList();
            _finished.Clear();
            return done;
        }
    }

    /// <summary>Takes an ended job off the list.</summary>
    public void Dismiss(ImportJob job)
    {
        lock (_lock)
            if (job.State == ImportJobState.Done) _jobs.Remove(job);
    }

    /// <summary>Stops everything asked for: the folder being scanned, the file being analysed and those waiting.</summary>
    public void CancelAll()
    {
        lock (_lock)
        {
            _requests.Clear();
            foreach (var j in _jobs) j.Cancel();
            _scanCancel?.Cancel();
        }
    }

    private CancellationTokenSource? _scanCancel;

    private void Work()
    {
        while (!_stop.IsCancellationRequested)
        {
            string? request = null;
            ImportJob? job = null;
            lock (_lock)
            {
                while (_requests.Count == 0 && _waiting.Count == 0 && !_stop.IsCancellationRequested) Monitor.Wait(_lock);
                if (_stop.IsCancellationRequested) return;
                // Requests first: a folder's files join in order, before the analysis of the first begins.
                if (_requests.Count > 0)
                {
                    request = _requests.Dequeue();
                    // Marked in the same lock as the dequeue, or a wait for idle could see nothing left between the two.
                    _scanning = request;
                    _scanned = 0;
                    _scanCancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                }
                else job = _waiting.Dequeue();
            }
            try
            {
                if (request is not null) Expand(request);
                else if (job is not null) Run(job);
            }
            catch (Exception e)
            {
                // A fault of ours must not take the worker down with the menus' imports: that file fails, the rest go on.
                _log.Error($"music import: {ImportResult.OneLine(request ?? job?.Path)}: {e}");
                if (job is not null) Finish(job, new ImportResult(job.Path, ImportStatus.Failed, null, $"could not be imported ({e.Message})"));
            }
        }
    }

    private void Run(ImportJob job)
    {
        job.Start();
        var result = job.IsCancelled ? new ImportResult(job.Path, ImportStatus.Cancelled, null, "cancelled")
            : _importer.Import(job.Path, job.Report, CancellationTokenSource.CreateLinkedTokenSource(job.Token, _stop.Token).Token);
        var path = ImportResult.OneLine(result.Path);
        if (result.Status == ImportStatus.Failed) _log.Warning($"music import: {path}: {ImportResult.OneLine(result.Problem)}");
        else if (result.Status != ImportStatus.Cancelled) _log.Message($"music import: {path}: {result.Status.ToString().ToLowerInvariant()} as {result.Song?.Id}");
        Finish(job, result);
    }

    private void Finish(ImportJob job, ImportResult result)
    {
        job.Finish(result);
        lock (_lock)
        {
            _finished.Add(job);
            Monitor.PulseAll(_lock);
        }
    }

    // A folder becomes one job per audio file in it; a file is a job as it is (so a wrong one says why).
    private void Expand(string path)
    {
        CancellationTokenSource? cancel;
        lock (_lock) cancel = _scanCancel;
        try
        {
            if (!Directory.Exists(path) || SafeFiles.IsLink(path))
            {
                Enqueue(path);
                return;
            }
            foreach (var file in MusicFolder.AudioFilesUnder(path, cancel?.Token ?? _stop.Token))
            {
                Enqueue(file);
                lock (_lock) _scanned++;
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            lock (_lock)
            {
                _scanning = null;
                _scanCancel = null;
                Monitor.PulseAll(_lock);
            }
            cancel?.Dispose();
        }
    }

    private void Enqueue(string path)
    {
        var full = Path.GetFullPath(path);
        lock (_lock)
        {
            // Dropped twice while still on its way: once is enough.
            if (_jobs.Any(j => j.Path == full && j.State != ImportJobState.Done)) return;
            var job = new ImportJob(full);
            _jobs.Add(job);
            _waiting.Enqueue(job);
        }
    }

    /// <summary>Waits until nothing is waiting or running (headless import, tests); false when the time ran out.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        // Counted in steps of the wait itself: the game reads no wall clock.
        var step = TimeSpan.FromMilliseconds(20);
        var left = timeout;
        lock (_lock)
        {
            while (_requests.Count > 0 || _scanning is not null || _waiting.Count > 0 || _jobs.Any(j => j.State != ImportJobState.Done))
            {
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, step);
                left -= step;
            }
            return true;
        }
    }

    public void Dispose()
    {
        CancelAll();
        lock (_lock)
        {
            _stop.Cancel();
            Monitor.PulseAll(_lock);
        }
        // An analysis checks its cancellation every few frames: it ends within a moment.
        _worker.Join(TimeSpan.FromSeconds(5));
    }
}
