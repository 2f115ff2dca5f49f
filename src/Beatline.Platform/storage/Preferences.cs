/*
 * Stores integer settings under text keys, in memory or in SQLite. SqlitePreferences.Open is the
 * way in: OpenFile prepares and checks the database, the private constructor reads the table into
 * _cache, and after a failure Open moves the files aside and tries once more. From then on HasKey
 * and GetInt answer from the cache alone, while SetInt and DeleteKey also write through two
 * commands kept for reuse.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Beatline.Platform;

/// <summary>Integer values under text keys that outlive the application.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    /// <summary>
    /// The default is returned only for a missing key; a stored 0 comes back as 0.
    /// </summary>
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Makes everything written so far durable.</summary>
    void Save();
}

/// <summary>
/// Values live only as long as the object, which makes Save a no-op.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void Save() { }
}

/// <summary>
/// Preferences in a SQLite database (WAL). Every set is its own committed transaction, so a crash
/// loses nothing already set; Save checkpoints the journal into the main file.
/// A damaged database is moved aside and a fresh one started.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.db";

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Mirrors the prefs table after the initial read, so rows changed through another connection
    /// later are not seen here.
    /// </summary>
    private readonly Dictionary<string, int> _cache = new(StringComparer.Ordinal);
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;

    private SqlitePreferences(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = connection.CreateCommand();
        // One statement both inserts and overwrites, relying on key being the table's primary key.
        _upsert.CommandText = "INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$v", SqliteType.Integer);
        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, value FROM prefs";
        using var reader = read.ExecuteReader();
        while (reader.Read()) _cache[reader.GetString(0)] = unchecked((int)reader.GetInt64(1));
    }

    public string Path => _connection.DataSource;

    /// <summary>Opens the store in a folder; a damaged file is renamed aside with one warning.</summary>
    public static SqlitePreferences Open(string directory, ILog log)
    {
        Directory.CreateDirectory(directory);
        var path = System.IO.Path.Combine(directory, FileName);
        try
        {
            return OpenFile(path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException)
        {
            // Drops idle pooled connections first, since an open handle can block the rename on
            // Windows.
            SqliteConnection.ClearAllPools();
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = $"{path}.damaged-{stamp}";
            // If this second's name is taken, tries the suffixes -1, -2 and so on until one is
            // free.
            for (var n = 1; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
            File.Move(path, aside);
            // The journal files must go too: left behind, they would sit beside the fresh database
            // under its name. They keep matching names next to the moved file.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            log.Warning($"preferences at {path} were unreadable ({e.Message}); moved to {aside} and started fresh");
            // A second failure is not caught and reaches the caller.
            return OpenFile(path);
        }
    }

    private static SqlitePreferences OpenFile(string path)
    {
        var existed = File.Exists(path);
        // SQLite accepts an empty file as a new database, so the permissions can be set before any
        // data exists. A file that already existed keeps its mode.
        if (!existed && !OperatingSystem.IsWindows())
        {
            // Create it owner-only before SQLite opens it.
            using (File.Create(path)) { }
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        // Without pooling, Dispose really closes the file, which Open needs before it can move it.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var connection = new SqliteConnection(cs);
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA journal_mode=WAL");
            // In WAL mode, FULL syncs the log at each commit; a lower level could lose the latest
            // sets on a power failure.
            Exec(connection, "PRAGMA synchronous=FULL");
            using (var check = connection.CreateCommand())
            {
                // A sound database yields the single row "ok"; otherwise the first row describes a
                // problem. The InvalidDataException thrown then is one of the types Open handles
                // by starting fresh.
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException($"integrity check says: {result}");
            }
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID");
            return new SqlitePreferences(connection);
        }
        catch
        {
            // Closes the file before the exception reaches Open, which may rename it.
            connection.Dispose();
            throw;
        }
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
        // Setting an unchanged value costs no transaction; setting 5 over a cached 5 returns here.
        if (_cache.TryGetValue(key, out var old) && old == value) return;
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = value;
        _upsert.ExecuteNonQuery();
        // Updated only after the write succeeded, so a failed write leaves the old value readable.
        _cache[key] = value;
    }

    public void DeleteKey(string key)
    {
        // A key absent from the cache has no row to delete, so the database is not touched.
        if (!_cache.Remove(key)) return;
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
    }

    public void Save() => Exec(_connection, "PRAGMA wal_checkpoint(FULL)");

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }
}
