using System.Globalization;
using System.Text;

namespace Beatline.Platform;

public enum LogLevel
{
    Message = 0,
    Warning = 1,
    Error = 2,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The engine log. Messages, warnings and errors as plain lines.</summary>
public interface ILog
{
    void Write(LogLevel level, string text);
}

public static class LogExtensions
{
    public static void Message(this ILog log, string text) => log.Write(LogLevel.Message, text);
    public static void Warning(this ILog log, string text) => log.Write(LogLevel.Warning, text);
    public static void Error(this ILog log, string text) => log.Write(LogLevel.Error, text);
}

/// <summary>Keeps every line; tests read it, and it can forward to another log.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<LogEntry> _entries = new();
    private readonly ILog? _forward;

    public MemoryLog(ILog? forward = null) => _forward = forward;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_entries) _entries.Add(new LogEntry(level, text));
        _forward?.Write(level, text);
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>Writes to standard error (standard output is kept for machine-readable results) and to a log file.</summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly string? _filePath;
    private StreamWriter? _file;
    private readonly bool _console;
    private readonly LogLevel _consoleFrom;

    /// <summary>Every line goes to the file; standard error gets those from <paramref name="consoleFrom"/> up.</summary>
    public ConsoleFileLog(string? filePath, bool console = true, LogLevel consoleFrom = LogLevel.Message)
    {
        _console = console;
        _consoleFrom = consoleFrom;
        _filePath = filePath;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(SafeFiles.OpenAppend(filePath), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: cannot write the log file {filePath}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string text)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "message" };
        lock (_gate)
        {
            // Once the file is lost, standard error is all there is: it takes every line.
            if (_console && (level >= _consoleFrom || (_file is null && _filePath is not null))) Console.Error.WriteLine($"[{tag}] {text}");
            if (_file is null) return;
            try
            {
                _file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not end the game: the console keeps the log.
                Console.Error.WriteLine($"warning: cannot write the log file {_filePath}: {e.Message}; logging to standard error only");
                Drop();
            }
        }
    }

    private void Drop()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The buffered line that failed would fail again on close.
        }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate) Drop();
    }
}

public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(LogLevel level, string text) { }
}
