namespace Beatline.Music.Library;

public enum ImportJobState
{
    Waiting,
    Working,
    Done,
}

/// <summary>One file on its way into the library, as the menu shows it: its name, its progress, and how it ended.</summary>
public sealed class ImportJob
{
    private readonly CancellationTokenSource _cancel = new();
    private double _progress;
    private volatile ImportJobState _state;

    internal ImportJob(string path) => Path = path;

    public string Path { get; }

    public string Name => ImportResult.OneLine(System.IO.Path.GetFileName(Path));

    public ImportJobState State => _state;

    /// <summary>0 to 1; written by the worker, read by the menu.</summary>
    public double Progress => Volatile.Read(ref _progress);

    /// <summary>How it ended; null until it has.</summary>
    public ImportResult? Result { get; private set; }

    public bool IsCancelled => _cancel.IsCancellationRequested;

    internal CancellationToken Token => _cancel.Token;

    public void Cancel() => _cancel.Cancel();

    internal void Report(double progress) => Volatile.Write(ref _progress, Math.Clamp(progress, 0, 1));

    internal void Start() => _state = ImportJobState.Working;

    internal void Finish(ImportResult result)
    {
        Result = result;
        _state = ImportJobState.Done;
    }
}
