/*
 * Collects log lines in memory under a lock, so threads can write while others read.
 */
namespace Beatline.Platform;

/// <summary>Keeps every line; tests read it, and it can forward to another log.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<LogEntry> _entries = new();
    private readonly ILog? _forward;

    public MemoryLog(ILog? forward = null) => _forward = forward;

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a snapshot, so Lines and Contains search without holding the lock and miss later
        // writes.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_entries) _entries.Add(new LogEntry(level, text));
        // Called outside the lock, so a slow forward target does not block readers.
        _forward?.Write(level, text);
    }

    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
