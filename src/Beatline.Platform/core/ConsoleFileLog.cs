using System.Globalization;
using System.Text;

namespace Beatline.Platform;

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
