using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Beatline.Platform.Storage;

/// <summary>
/// Preferences in a SQLite database (WAL). Every set is its own committed transaction, so a crash
/// loses nothing already set; Save checkpoints the journal into the main file.
/// A damaged database, or one in a shape that is not ours, is moved aside and a fresh one started;
/// a store that cannot be written (full, read-only, locked) is kept as it is.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.db";

    private const string TableSql = "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID";

    private readonly SqliteConnection _connection;
    private readonly ILog _log;
    private readonly Dictionary<string, int> _cache = new(StringComparer.Ordinal);
    // Changes not yet on disk: a value to write, or null for a delete.
    private readonly Dictionary<string, int?> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;

    private SqlitePreferences(SqliteConnection connection, ILog log, bool hasTable)
    {
        _connection = connection;
        _log = log;
        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$v", SqliteType.Integer);
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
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

    public string Path => _connection.DataSource;

    /// <summary>Why the last write did not reach the disk; null while writes work.</summary>
    public string? WriteProblem { get; private set; }

    /// <summary>Opens the store in a folder; a damaged file or one not ours is renamed aside with one warning.</summary>
    public static SqlitePreferences Open(string directory, ILog log)
    {
        SafeFiles.CreateDirectory(directory);
        var path = System.IO.Path.Combine(directory, FileName);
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

    private static SqlitePreferences MoveAsideAndStartFresh(string path, ILog log, Exception e)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        log.Warning($"preferences at {path} were unreadable ({e.Message}); moved to {aside} and started fresh");
        return OpenFile(path, log);
    }

    // Only a file that is not a database (or one in a format this SQLite cannot read), fails its check or is in
    // another shape is damaged.
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: SQLITE_CORRUPT or SQLITE_NOTADB }
        || e is SqliteException { SqliteErrorCode: SQLITE_ERROR } s && s.Message.Contains("unsupported file format", StringComparison.Ordinal);

    private const int SQLITE_ERROR = 1;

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
        new(new SqliteConnectionStringBuilder { DataSource = source, Mode = mode, Pooling = false, DefaultTimeout = 2 }.ToString());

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
        if (!_cache.TryGetValue(key, out var old) || old != value)
        {
            _cache[key] = value;
            _unsaved[key] = value;
        }
        WriteUnsaved();
    }

    public void DeleteKey(string key)
    {
        if (_cache.Remove(key)) _unsaved[key] = null;
        WriteUnsaved();
    }

    public void Save()
    {
        WriteUnsaved();
        if (WriteProblem is not null) return;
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

    /// <summary>Writes every change not yet on disk in one transaction; on failure keeps them for the next write.</summary>
    private void WriteUnsaved()
    {
        if (_unsaved.Count == 0) return;
        try
        {
            using var tx = _connection.BeginTransaction();
            _upsert.Transaction = tx;
            _delete.Transaction = tx;
            foreach (var (key, value) in _unsaved)
            {
                var cmd = value is null ? _delete : _upsert;
                cmd.Parameters[0].Value = key;
                if (value is not null) cmd.Parameters[1].Value = value.Value;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            _unsaved.Clear();
            if (WriteProblem is not null) _log.Message($"preferences: {Path} can be written again; progress is stored");
            WriteProblem = null;
            _warned.Clear();
        }
        catch (SqliteException e)
        {
            WriteProblem = e.Message;
            foreach (var key in _unsaved.Keys)
                if (_warned.Add(key)) _log.Warning($"preferences: cannot store '{key}' ({e.Message}); kept in memory and retried at the next write");
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
        }
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
