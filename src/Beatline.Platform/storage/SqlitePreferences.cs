using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Beatline.Platform.Storage;

/// <summary>
/// Preferences in a SQLite database (WAL). Reads come from memory; every set is handed to a writer thread that
/// commits it at once in its own transaction (with any others waiting), so no frame waits for the disk or for
/// another process holding the store, and a crash loses only what was set in the last moments before it. A commit
/// that fails (full, read-only, locked) keeps its changes and is retried; closing the store waits a few seconds
/// for the last ones. Save checkpoints the journal into the main file.
/// A damaged database, or one in a shape that is not ours, is moved aside and a fresh one started;
/// a store that cannot be written is kept as it is.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.db";

    /// <summary>How long closing the store waits for changes not yet committed.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private const string TableSql = "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID";

    // A commit waits this long for another process's transaction; only the writer thread ever waits.
    private const int BusyTimeoutSeconds = 2;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    // Null until a store made fresh is created on the writer thread.
    private SqliteConnection? _connection;
    private readonly string _path;
    private readonly ILog? _createLog;
    private readonly ILog _log;
    // The frame thread's own: what reads see.
    private readonly Dictionary<string, int> _cache = new(StringComparer.Ordinal);

    // Shared with the writer thread, under _gate: changes not yet committed (a value, or null for a delete).
    private readonly object _gate = new();
    private Dictionary<string, int?> _pending = new(StringComparer.Ordinal);
    private bool _checkpoint;
    private bool _hurry;
    private bool _closing;
    private bool _committing;
    private bool _failing;
    private bool _failedBusy;
    private long _attempts;
    private Thread? _writer;

    // The writer thread's own.
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private volatile string? _writeProblem;

    // A store that is not there yet holds nothing to read: the writer thread creates it, so the start waits for none
    // of the creation's syncs.
    private SqlitePreferences(string path, ILog log)
    {
        _path = path;
        _log = log;
        _createLog = log;
    }

    private SqlitePreferences(SqliteConnection connection, ILog log, bool hasTable)
    {
        _path = connection.DataSource;
        _log = log;
        Attach(connection);
        if (!hasTable) return;
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, value, typeof(value) FROM prefs";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            // Our table refuses a NULL key: only a damaged page holds one.
            if (reader.IsDBNull(0)) throw new InvalidDataException("a value without a key");
            var key = reader.GetString(0);
            var value = reader.GetString(2) == "integer" ? reader.GetInt64(1) : (long?)null;
            if (value is >= int.MinValue and <= int.MaxValue) _cache[key] = (int)value.Value;
            else log.Warning($"preferences: the value under '{key}' ({reader.GetValue(1)}) is out of range; read as damaged");
        }
    }

    public string Path => _path;

    private void Attach(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$v", SqliteType.Integer);
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
    }

    /// <summary>Creates the deferred store on the writer thread; false, with the reason kept, while the disk refuses.</summary>
    private bool EnsureCreated()
    {
        if (_connection is not null) return true;
        try
        {
            var created = OpenFile(_path, _createLog!);
            _connection = created._connection;
            _upsert = created._upsert;
            _delete = created._delete;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            WriteProblem = e.Message;
            return false;
        }
    }

    /// <summary>Why the last write did not reach the disk; null while writes work.</summary>
    public string? WriteProblem
    {
        get => _writeProblem;
        private set => _writeProblem = value;
    }

    /// <summary>Opens the store in a folder; a damaged file or one not ours is renamed aside with one warning.</summary>
    public static SqlitePreferences Open(string directory, ILog log) => OpenStore(directory, log).StartWriter();

    private static SqlitePreferences OpenStore(string directory, ILog log)
    {
        SafeFiles.CreateDirectory(directory);
        var path = System.IO.Path.Combine(directory, FileName);
        // SQLite would wait for ever on a FIFO's first read: such a thing holds no progress, so it goes aside.
        if (SafeFiles.Special(path) is { } what)
            return MoveAsideAndStartFresh(path, log, new InvalidDataException($"it is {what}, not a file"));
        foreach (var journal in new[] { path + "-wal", path + "-shm" })
        {
            if (SafeFiles.Special(journal) is not { } odd) continue;
            var aside = AsideName(journal);
            File.Move(journal, aside);
            log.Warning($"preferences: {journal} is {odd}, not a file; moved to {aside}");
        }
        if (IsFresh(path))
        {
            SafeFiles.RefuseLinks(path, path + "-wal", path + "-shm");
            // Made owner-only here, so a folder that refuses it says so at once.
            if (!OperatingSystem.IsWindows()) SafeFiles.OpenAppend(path).Dispose();
            return new SqlitePreferences(path, log);
        }
        try
        {
            return OpenFile(path, log);
        }
        catch (Exception e) when (IsDamage(e))
        {
            return MoveAsideAndStartFresh(path, log, e);
        }
        catch (SqliteException e)
        {
            // The store may be sound; only the disk refuses. Keep its values and let every write retry.
            SqlitePreferences? store;
            try
            {
                store = OpenReadOnly(path, log);
            }
            catch (Exception d) when (IsDamage(d))
            {
                // Refused for writing and not ours either (a header that says read-only on a foreign or damaged file).
                return MoveAsideAndStartFresh(path, log, d);
            }
            if (store is null) throw new IOException(e.Message, e);
            log.Warning($"preferences at {path} cannot be written ({e.Message}); progress is kept in memory until it can");
            store.WriteProblem = e.Message;
            return store;
        }
    }

    // Nothing of a store is there: no file, no journal, not even a link or something else in their places.
    private static bool IsFresh(string path) =>
        new[] { path, path + "-wal", path + "-shm" }.All(p => !File.Exists(p) && new FileInfo(p).LinkTarget is null && SafeFiles.Special(p) is null);

    private static SqlitePreferences MoveAsideAndStartFresh(string path, ILog log, Exception e)
    {
        SqliteConnection.ClearAllPools();
        var aside = AsideName(path);
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        log.Warning($"preferences at {path} were unreadable ({e.Message}); moved to {aside} and started fresh");
        return OpenFile(path, log);
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside) || SafeFiles.Special(aside) is not null; n++) aside = $"{path}.damaged-{stamp}-{n}";
        return aside;
    }

    // Only a file that is not a database (or one in a format this SQLite cannot read), fails its check or is in
    // another shape is damaged.
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: SQLITE_CORRUPT or SQLITE_NOTADB }
        || e is SqliteException { SqliteErrorCode: SQLITE_ERROR } s && s.Message.Contains("unsupported file format", StringComparison.Ordinal);

    private const int SQLITE_ERROR = 1;
    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;

    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private static SqlitePreferences OpenFile(string path, ILog log)
    {
        SafeFiles.RefuseLinks(path, path + "-wal", path + "-shm");
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
        {
            // Create it owner-only before SQLite opens it.
            SafeFiles.OpenAppend(path).Dispose();
        }
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA journal_mode=WAL");
            Exec(connection, "PRAGMA synchronous=FULL");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException($"integrity check says: {result}");
            }
            if (!CheckSchema(connection)) Exec(connection, TableSql);
            return new SqlitePreferences(connection, log, hasTable: true);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static SqlitePreferences? OpenReadOnly(string path, ILog log)
    {
        if (!File.Exists(path)) return null;
        // Without its journal (which cannot be opened) the main file alone still holds every checkpointed value.
        foreach (var source in new[] { path, $"file:{path}?immutable=1" })
        {
            var connection = Connect(source, SqliteOpenMode.ReadOnly);
            try
            {
                connection.Open();
                return new SqlitePreferences(connection, log, CheckSchema(connection));
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException)
            {
                connection.Dispose();
                if (IsDamage(e)) throw;
            }
        }
        return null;
    }

    private static SqliteConnection Connect(string source, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder { DataSource = source, Mode = mode, Pooling = false, DefaultTimeout = BusyTimeoutSeconds }.ToString());

    /// <summary>True when the store holds exactly our table, false when it is empty; throws for any other shape.</summary>
    private static bool CheckSchema(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT type, name, sql FROM sqlite_master";
        using var reader = cmd.ExecuteReader();
        var ours = false;
        while (reader.Read())
        {
            var (type, name, sql) = (reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? "" : reader.GetString(2));
            if (type == "table" && name == "prefs" && sql == TableSql) ours = true;
            else throw new InvalidDataException($"not a Beatline store: it holds the {type} '{name}'");
        }
        return ours;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _cache.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_cache.TryGetValue(key, out var old) && old == value) return;
        _cache[key] = value;
        Queue(key, value);
    }

    public void DeleteKey(string key)
    {
        if (_cache.Remove(key)) Queue(key, null);
    }

    /// <summary>Asks for the journal to be checkpointed after the changes so far; never waits.</summary>
    public void Save()
    {
        lock (_gate)
        {
            _checkpoint = true;
            _hurry = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until everything set so far is committed: true when it is, false when the commit failed (it is kept
    /// and retried) or the time ran out. For tests and for a results line that says what is stored; never a frame.
    /// </summary>
    public bool WaitUntilStored(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            var attempts = _attempts;
            _hurry = true;
            Monitor.PulseAll(_gate);
            while (true)
            {
                if (_pending.Count == 0 && !_committing && !_failing) return true;
                if (_attempts > attempts && !_committing && _failing) return false;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _writer is null) return false;
                Monitor.Wait(_gate, left);
            }
        }
    }

    private void Queue(string key, int? value)
    {
        lock (_gate)
        {
            _pending[key] = value;
            _hurry = true;
            Monitor.PulseAll(_gate);
        }
    }

    private SqlitePreferences StartWriter()
    {
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "preferences writer" };
        _writer.Start();
        return this;
    }

    private void WriteLoop()
    {
        EnsureCreated();
        var retry = FirstRetry;
        while (true)
        {
            Dictionary<string, int?> batch;
            bool checkpoint;
            lock (_gate)
            {
                // New changes go at once; after a failure the same ones wait a while, longer each time.
                while (!_closing && !(_hurry && (_pending.Count > 0 || _checkpoint)))
                {
                    if (_failing && _pending.Count > 0)
                    {
                        if (!Monitor.Wait(_gate, retry)) break;
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }
                if (_closing) return;
                _hurry = false;
                batch = _pending;
                _pending = new Dictionary<string, int?>(StringComparer.Ordinal);
                checkpoint = _checkpoint && batch.Count == 0;
                if (checkpoint) _checkpoint = false;
                _committing = true;
            }
            var ok = batch.Count == 0 || Commit(batch);
            if (ok && checkpoint) Checkpoint();
            lock (_gate)
            {
                if (!ok) Requeue(batch);
                // A checkpoint asked for with changes waiting follows their commit.
                if (ok && _checkpoint && _pending.Count == 0) _hurry = true;
                _failing = !ok;
                retry = ok ? FirstRetry : TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LastRetry.Ticks));
                _committing = false;
                _attempts++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Changes set since the batch was taken are newer than the batch's own.
    private void Requeue(Dictionary<string, int?> batch)
    {
        foreach (var (key, value) in batch) _pending.TryAdd(key, value);
    }

    /// <summary>Commits the changes in one transaction; false (with a warning per key, once) when the disk refuses.</summary>
    private bool Commit(Dictionary<string, int?> batch)
    {
        if (!EnsureCreated())
        {
            foreach (var key in batch.Keys)
                if (_warned.Add(key)) _log.Warning($"preferences: cannot store '{key}' ({WriteProblem}); kept in memory and retried");
            return false;
        }
        try
        {
            using var tx = _connection!.BeginTransaction();
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            foreach (var (key, value) in batch)
            {
                var cmd = value is null ? _delete : _upsert;
                cmd.Parameters[0].Value = key;
                if (value is not null) cmd.Parameters[1].Value = value.Value;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            if (WriteProblem is not null) _log.Message($"preferences: {Path} can be written again; progress is stored");
            WriteProblem = null;
            _warned.Clear();
            return true;
        }
        catch (SqliteException e)
        {
            WriteProblem = e.Message;
            lock (_gate) _failedBusy = e.SqliteErrorCode is SQLITE_BUSY or SQLITE_LOCKED;
            foreach (var key in batch.Keys)
                if (_warned.Add(key)) _log.Warning($"preferences: cannot store '{key}' ({e.Message}); kept in memory and retried");
            return false;
        }
        finally
        {
            _upsert!.Transaction = null;
            _delete!.Transaction = null;
        }
    }

    private void Checkpoint()
    {
        if (WriteProblem is not null || _connection is null) return;
        try
        {
            Exec(_connection, "PRAGMA wal_checkpoint(FULL)");
        }
        catch (SqliteException e)
        {
            // The writes are committed in the journal; the checkpoint can wait for a later save.
            _log.Warning($"preferences: cannot checkpoint {Path}: {e.Message}");
        }
    }

    /// <summary>Waits up to <see cref="CloseWait"/> for the last changes, says what could not be stored, and closes.</summary>
    public void Dispose()
    {
        var stored = WaitUntilDrained(CloseWait);
        bool stopped;
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        stopped = _writer is null || _writer.Join(TimeSpan.FromSeconds(BusyTimeoutSeconds + 1));
        if (!stored)
        {
            int lost;
            lock (_gate) lost = _pending.Count;
            if (lost > 0) _log.Error($"preferences: {lost} changes could not be stored in {Path} before it closed ({WriteProblem ?? "no answer in time"}); they are lost");
        }
        // A writer still inside SQLite's wait keeps the connection; the process is ending anyway.
        if (!stopped) return;
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
    }

    // Closing makes one more try; only a store another process holds is worth waiting for, until the time is up.
    private bool WaitUntilDrained(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            if (WaitUntilStored(left)) return true;
            lock (_gate)
                if (!_failedBusy) return false;
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(100, Math.Max(1, left.TotalMilliseconds))));
        }
    }
}
