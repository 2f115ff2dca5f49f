using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Beatline.Platform;

/// <summary>
/// Writes to standard error (standard output is kept for machine-readable results) and to a log file. While the
/// file cannot be written (a full disk) its lines wait in memory, the newest <see cref="HeldLines"/> of them, and
/// go to the file when it takes writes again; standard error keeps its own level throughout.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    /// <summary>How many lines wait for a file that refuses writes; older ones are counted and dropped.</summary>
    public const int HeldLines = 2000;

    private readonly TimeSpan _retryEvery;

    private readonly object _gate = new();
    private readonly string? _filePath;
    private readonly Func<Stream>? _open;
    private StreamWriter? _file;
    private readonly bool _console;
    private readonly LogLevel _consoleFrom;
    private readonly Queue<string> _held = new();
    private long _dropped;
    private long _lastTry;

    /// <summary>Every line goes to the file; standard error gets those from <paramref name="consoleFrom"/> up.</summary>
    public ConsoleFileLog(string? filePath, bool console = true, LogLevel consoleFrom = LogLevel.Message)
        : this(filePath, filePath is null ? null : () => OpenFile(filePath), console, consoleFrom)
    {
    }

    /// <summary>With the file opened by <paramref name="open"/> (tests give one that refuses writes).</summary>
    internal ConsoleFileLog(string? filePath, Func<Stream>? open, bool console = true, LogLevel consoleFrom = LogLevel.Message, TimeSpan? retryEvery = null)
    {
        _retryEvery = retryEvery ?? TimeSpan.FromSeconds(5);
        _console = console;
        _consoleFrom = consoleFrom;
        _filePath = filePath;
        _open = open;
        if (open is null) return;
        _lastTry = Stopwatch.GetTimestamp();
        try
        {
            _file = Writer(open());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Lost(e);
        }
    }

    private static Stream OpenFile(string path)
    {
        SafeFiles.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return SafeFiles.OpenAppend(path);
    }

    private static StreamWriter Writer(Stream stream) => new(stream, new UTF8Encoding(false)) { AutoFlush = true };

    /// <summary>Lines waiting for the file, and those dropped past <see cref="HeldLines"/> (tests read them).</summary>
    internal (int Held, long Dropped) Waiting
    {
        get
        {
            lock (_gate) return (_held.Count, _dropped);
        }
    }

    public void Write(LogLevel level, string text)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "message" };
        lock (_gate)
        {
            if (_console && level >= _consoleFrom) Console.Error.WriteLine($"[{tag}] {text}");
            if (_open is null) return;
            var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
            if (_file is null && !Reopen())
            {
                Hold(line);
                return;
            }
            try
            {
                _file!.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not end the game, nor fill the player's terminal: the line waits for the file.
                Drop();
                Lost(e);
                Hold(line);
            }
        }
    }

    private void Lost(Exception e)
    {
        if (_console)
            Console.Error.WriteLine($"warning: cannot write the log file {_filePath}: {e.Message}; its lines are kept until it can be written");
    }

    private void Hold(string line)
    {
        if (_held.Count == HeldLines)
        {
            _held.Dequeue();
            _dropped++;
        }
        _held.Enqueue(line);
    }

    // Now and then, not at every line: a file that refuses writes refuses them for a while.
    private bool Reopen(bool now = false)
    {
        var stamp = Stopwatch.GetTimestamp();
        if (!now && Stopwatch.GetElapsedTime(_lastTry, stamp) < _retryEvery) return false;
        _lastTry = stamp;
        StreamWriter? file = null;
        try
        {
            file = Writer(_open!());
            if (_dropped > 0)
            {
                file.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [warning] {_dropped} earlier lines were lost while this file could not be written"));
                _dropped = 0;
            }
            // One at a time: a disk that fills again keeps those not yet written.
            while (_held.TryPeek(out var held))
            {
                file.WriteLine(held);
                _held.Dequeue();
            }
            _file = file;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Close(file);
            return false;
        }
    }

    private static void Close(StreamWriter? file)
    {
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The buffered line that failed would fail again on close.
        }
    }

    private void Drop()
    {
        Close(_file);
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_held.Count > 0 && _file is null && !Reopen(now: true) && _console)
                Console.Error.WriteLine($"warning: {_held.Count + _dropped} lines could not be written to the log file {_filePath}");
            Drop();
        }
    }
}
