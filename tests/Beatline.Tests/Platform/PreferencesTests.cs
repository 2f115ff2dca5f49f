/*
 * Tests the SQLite store of integer preferences: values are read from memory at once while a
 * writer thread commits them to the file. Most tests open a store in a temporary folder, set
 * values, close it or call WaitUntilStored, then open a second store or a raw connection to see
 * what really reached the disk. Others spoil the file first, with damage, a foreign schema, a FIFO
 * or a blocked journal, and check whether it is moved aside or kept. The last ones have a separate
 * sqlite3 process hold the lock, to see how pending writes and closing behave. A MemoryLog
 * collects the warnings, whose number matters as much as their text.
 */
using Beatline.Platform;
using Beatline.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Beatline.Tests.Platform;

public class PreferencesTests
{
    /// <summary>
    /// Disposing the first store is what stores its values here, as neither Save nor
    /// WaitUntilStored is called. One log serves both opens, so the empty check at the end covers
    /// writing and reading back.
    /// </summary>
    [Fact]
    public void Values_survive_closing_and_reopening_without_an_explicit_save()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using (var p = SqlitePreferences.Open(dir.Path, log))
        {
            p.SetInt("xp", 12);
            p.SetInt("best_score_0", int.MaxValue);
            p.SetInt("neg", -5);
            p.SetInt("gone", 1);
            p.DeleteKey("gone");
        }
        using (var p = SqlitePreferences.Open(dir.Path, log))
        {
            Assert.Equal(12, p.GetInt("xp"));
            Assert.Equal(int.MaxValue, p.GetInt("best_score_0"));
            Assert.Equal(-5, p.GetInt("neg"));
            Assert.False(p.HasKey("gone"));
            Assert.Equal(7, p.GetInt("missing", 7));
        }
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_store_made_fresh_is_created_beside_the_start_and_holds_what_was_set_at_once()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using (var p = SqlitePreferences.Open(dir.Path, log))
        {
            // Owner-only and there from the open on, though the writer thread makes the database itself.
            Assert.True(File.Exists(dir.File(SqlitePreferences.FileName)));
            p.SetInt("xp", 3);
            Assert.Equal(3, p.GetInt("xp"));
            // GetInt is answered from memory, so only this wait makes it certain that the raw read
            // below finds the row.
            Assert.True(p.WaitUntilStored(TimeSpan.FromSeconds(10)));
            Assert.Equal(3L, ReadRaw(dir.File(SqlitePreferences.FileName), "xp"));
        }
        // Opened and closed with nothing set: still a store of ours the next launch opens without a word.
        using var empty = new TempDir();
        SqlitePreferences.Open(empty.Path, log).Dispose();
        using (var p = SqlitePreferences.Open(empty.Path, log)) Assert.False(p.HasKey("xp"));
        using (var p = SqlitePreferences.Open(dir.Path, log)) Assert.Equal(3, p.GetInt("xp"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Reads one value straight from the file, past the store's own memory. SQLite integers arrive
    /// as long, hence the 3L in the caller, and a missing row gives null. Pooling is off so the
    /// connection lets go of the file when disposed.
    /// </summary>
    private static long? ReadRaw(string path, string key)
    {
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as long?;
    }

    [Fact]
    public void A_write_is_on_disk_before_the_store_is_closed()
    {
        using var dir = new TempDir();
        using var writer = SqlitePreferences.Open(dir.Path, new MemoryLog());
        writer.SetInt("stars_3", 4);
        Assert.Equal(4, writer.GetInt("stars_3")); // reads see it at once, from memory
        // A second reader sees it while the writer is still open: the writer thread committed it without a save.
        Assert.True(writer.WaitUntilStored(TimeSpan.FromSeconds(10)));
        using var reader = SqlitePreferences.Open(dir.Path, new MemoryLog());
        Assert.Equal(4, reader.GetInt("stars_3"));
    }

    [Fact]
    public void The_store_is_private_to_its_owner()
    {
        using var dir = new TempDir();
        using var p = SqlitePreferences.Open(dir.Path, new MemoryLog());
        if (OperatingSystem.IsWindows()) return;
        // The comparison is exact: owner read and write (0600), with no bit for group or others.
        var mode = File.GetUnixFileMode(Path.Combine(dir.Path, SqlitePreferences.FileName));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated-header")]
    public void A_damaged_store_is_moved_aside_and_a_fresh_one_works(string damage)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, SqlitePreferences.FileName);
        if (damage == "garbage")
        {
            // The bytes run 0, 7, 14 and so on, wrapping at 256, so the file does not begin with
            // SQLite's header text.
            File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
        }
        else
        {
            using (var p = SqlitePreferences.Open(dir.Path, new MemoryLog())) p.SetInt("xp", 3);
            var bytes = File.ReadAllBytes(file);
            // A SQLite header is 100 bytes long, so 40 bytes keep its opening text but cut it off
            // partway. The store above is disposed first, so that the file is complete before it
            // is cut.
            File.WriteAllBytes(file, bytes[..40]);
        }
        var (warning, aside) = OpensFreshBesideOneMovedAside(dir.Path);
        Assert.Contains(file, warning, StringComparison.Ordinal);
        Assert.Contains(aside, warning, StringComparison.Ordinal);
    }

    /// <summary>Opens a store that must be moved aside: it starts empty, takes a write, and says so in one warning.</summary>
    private static (string Warning, string Aside) OpensFreshBesideOneMovedAside(string dir)
    {
        var log = new MemoryLog();
        using (var p = SqlitePreferences.Open(dir, log))
        {
            Assert.False(p.HasKey("xp"));
            p.SetInt("xp", 9);
        }
        // Single also fails on a second entry of any level, so moving the file aside must log
        // exactly once.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The journal files may be moved along with the store and match the same pattern, so they
        // are left out before exactly one moved store is demanded.
        var aside = Assert.Single(Aside(dir), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        // Reopening proves that the 9 went into the fresh file and not just into memory.
        using var again = SqlitePreferences.Open(dir, new MemoryLog());
        Assert.Equal(9, again.GetInt("xp"));
        return (warning.Text, aside);
    }

    /// <summary>
    /// Runs raw SQL on the store file through a connection of its own, creating the file if there
    /// is none, which the test of foreign shapes relies on. One call may carry several statements
    /// separated by semicolons.
    /// </summary>
    private static void Sql(string dir, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, SqlitePreferences.FileName), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string[] Aside(string dir) => Directory.GetFiles(dir, SqlitePreferences.FileName + ".damaged-*");

    /// <summary>
    /// The shapes are a key column that allows NULL, a table without a primary key, a keyed table
    /// with an extra view, the same table with a trigger that empties it after each insert, and a
    /// database with no prefs table. A readable 'xp' of 3 in the second must not carry over, since
    /// the helper expects the key to be absent.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs(key TEXT, value INTEGER); INSERT INTO prefs VALUES(NULL, 3)")]
    [InlineData("CREATE TABLE prefs(key TEXT NOT NULL, value INTEGER NOT NULL); INSERT INTO prefs VALUES('xp', 3)")]
    [InlineData("CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID; CREATE VIEW v AS SELECT * FROM prefs")]
    [InlineData("CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID; CREATE TRIGGER t AFTER INSERT ON prefs BEGIN DELETE FROM prefs; END")]
    [InlineData("CREATE TABLE songs(id INTEGER)")]
    public void A_store_in_another_shape_is_moved_aside_with_one_warning_and_a_fresh_one_works(string shape)
    {
        using var dir = new TempDir();
        Sql(dir.Path, shape);
        Assert.Contains("not a Beatline store", OpensFreshBesideOneMovedAside(dir.Path).Warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_that_cannot_be_written_at_open_is_never_moved_aside_and_keeps_its_values()
    {
        using var dir = new TempDir();
        using (var p = SqlitePreferences.Open(dir.Path, new MemoryLog())) p.SetInt("xp", 465);
        // Root ignores file modes; a folder where the journal must go fails the open as a full disk would.
        Directory.CreateDirectory(dir.File(SqlitePreferences.FileName + "-wal"));
        var log = new MemoryLog();
        using (var p = SqlitePreferences.Open(dir.Path, log))
        {
            // The old value is still readable although the store cannot be written, and the 470
            // set next lives in memory only.
            Assert.Equal(465, p.GetInt("xp"));
            p.SetInt("xp", 470);
            Assert.Equal(470, p.GetInt("xp"));
            Assert.NotNull(p.WriteProblem);
        }
        Assert.Empty(Aside(dir.Path));
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("cannot be written", StringComparison.Ordinal));
        // With the obstacle gone the store opens normally and shows 465: the file was left as it
        // was, and the 470 was not kept past closing.
        Directory.Delete(dir.File(SqlitePreferences.FileName + "-wal"));
        using var again = SqlitePreferences.Open(dir.Path, new MemoryLog());
        Assert.Equal(465, again.GetInt("xp"));
    }

    [Fact]
    public void Writes_that_fail_after_open_warn_once_per_key_keep_the_value_and_land_at_the_next_write_that_works()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using (var p = SqlitePreferences.Open(dir.Path, log))
        {
            p.SetInt("xp", 1);
            Assert.True(p.WaitUntilStored(TimeSpan.FromSeconds(10)));
            // Another connection makes every write fail, as a full disk does.
            Sql(dir.Path, "CREATE TRIGGER full BEFORE INSERT ON prefs BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END;"
                + "CREATE TRIGGER full2 BEFORE UPDATE ON prefs BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END");
            p.SetInt("xp", 30);
            p.SetInt("xp", 31);
            p.SetInt("skin_2", 1);
            p.Save();
            // False here means that the values could not be stored, though both stay readable from
            // memory.
            Assert.False(p.WaitUntilStored(TimeSpan.FromSeconds(10)));
            Assert.Equal((31, 1), (p.GetInt("xp"), p.GetInt("skin_2")));
            // The key is the text between the first pair of quotes in each warning. 'xp' was set
            // twice but may appear once only, and sorting keeps the order of the warnings out of
            // the test.
            Assert.Equal(new[] { "skin_2", "xp" }, log.Lines(LogLevel.Warning).Select(l => l.Split('\'')[1]).Order(StringComparer.Ordinal));
            Assert.Contains("database or disk is full", p.WriteProblem, StringComparison.Ordinal);

            Sql(dir.Path, "DROP TRIGGER full; DROP TRIGGER full2");
            // Setting an unrelated key is enough to bring the failed ones along: the reopened
            // store holds 31 and 1 beside the new 2.
            p.SetInt("selected_skin", 2);
            Assert.True(p.WaitUntilStored(TimeSpan.FromSeconds(10)));
            Assert.Null(p.WriteProblem);
        }
        using var again = SqlitePreferences.Open(dir.Path, new MemoryLog());
        Assert.Equal((31, 1, 2), (again.GetInt("xp"), again.GetInt("skin_2"), again.GetInt("selected_skin")));
    }

    [Fact]
    public void Stored_values_beyond_the_integer_range_read_as_damaged_with_a_warning_each()
    {
        using var dir = new TempDir();
        using (var p = SqlitePreferences.Open(dir.Path, new MemoryLog())) p.SetInt("stars_0", 3);
        // 4294967301 is 2^32 + 5 and would become 5 if cut to 32 bits, and -2147483649 is one
        // below the smallest int. SQLite keeps 'one' as text even in an INTEGER column. 2147483647
        // is the largest int and must still be read, which leaves three warnings.
        Sql(dir.Path, "INSERT INTO prefs VALUES('xp', 4294967301), ('best_score_0', -2147483649), ('skin_1', 'one'), ('stars_1', 2147483647)");
        var log = new MemoryLog();
        using var again = SqlitePreferences.Open(dir.Path, log);
        Assert.False(again.HasKey("xp"));
        Assert.False(again.HasKey("best_score_0"));
        Assert.False(again.HasKey("skin_1"));
        Assert.Equal((3, int.MaxValue), (again.GetInt("stars_0"), again.GetInt("stars_1")));
        Assert.Equal(3, log.Lines(LogLevel.Warning).Count(l => l.Contains("out of range", StringComparison.Ordinal)));
        // Bad values cost only their own keys; the file stays in place and 'stars_0' keeps its 3.
        Assert.Empty(Aside(dir.Path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("-wal")]
    [InlineData("-shm")]
    public async Task A_FIFO_in_the_stores_place_is_moved_aside_with_one_warning_and_never_waited_on(string suffix)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // For a journal name a real store with 12 in it is made first, so the test can show that
        // replacing a file beside the store does not lose the store's values.
        if (suffix != "") using (var p = SqlitePreferences.Open(dir.Path, new MemoryLog())) p.SetInt("xp", 12);
        var fifo = dir.File(SqlitePreferences.FileName + suffix);
        // mkfifo refuses a path that exists, while File.Delete accepts one that does not, so this
        // works whether or not closing left a journal file behind.
        File.Delete(fifo);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!) mkfifo.WaitForExit();
        var log = new MemoryLog();

        // Run aside, so a store that waits on the FIFO fails the test instead of hanging it.
        var opened = await Task.Run(() => SqlitePreferences.Open(dir.Path, log)).WaitAsync(TimeSpan.FromSeconds(30));
        using (var p = opened)
        {
            // If the FIFO stood in for the store itself there is nothing to read and the default 0
            // comes back; if it stood in for a journal file, the 12 is still there.
            Assert.Equal(suffix == "" ? 0 : 12, p.GetInt("xp"));
            p.SetInt("xp", 13);
        }
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains(fifo, warning, StringComparison.Ordinal);
        Assert.Contains("a FIFO, not a file", warning, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(dir.Path, Path.GetFileName(fifo) + ".damaged-*"));
        using var again = SqlitePreferences.Open(dir.Path, new MemoryLog());
        Assert.Equal(13, again.GetInt("xp"));
    }

    /// <summary>Another process's sqlite3 holding the store in an exclusive transaction until told to let go.</summary>
    private sealed class Holder : IDisposable
    {
        private readonly System.Diagnostics.Process _process;

        /// <summary>
        /// Returns only once sqlite3 has printed 'held', which it does after BEGIN EXCLUSIVE and
        /// the insert, so the lock is in force when the test goes on. The 'holder' row is never
        /// committed by this class: LetGo rolls it back.
        /// </summary>
        public Holder(string dir)
        {
            _process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("sqlite3", Path.Combine(dir, SqlitePreferences.FileName))
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            _process.StandardInput.WriteLine("BEGIN EXCLUSIVE; INSERT INTO prefs VALUES('holder', 1); SELECT 'held';");
            _process.StandardInput.Flush();
            Assert.Equal("held", _process.StandardOutput.ReadLine());
        }

        /// <summary>
        /// May be called more than once, as the tests call it and Dispose calls it again; after the
        /// process has exited it does nothing. Closing the input makes sqlite3 quit after the
        /// rollback.
        /// </summary>
        public void LetGo()
        {
            if (_process.HasExited) return;
            _process.StandardInput.WriteLine("ROLLBACK;");
            _process.StandardInput.Close();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            LetGo();
            _process.Dispose();
        }
    }

    private static bool HasSqlite3() => Beatline.Tests.Support.Display.FindOnPath("sqlite3") is not null;

    [SkippableFact]
    public void A_store_another_process_holds_takes_writes_in_memory_at_once_and_stores_them_when_it_lets_go()
    {
        Skip.IfNot(HasSqlite3(), "sqlite3 is not installed");
        using var dir = new TempDir();
        var log = new MemoryLog();
        using var p = SqlitePreferences.Open(dir.Path, log);
        p.SetInt("xp", 1);
        Assert.True(p.WaitUntilStored(TimeSpan.FromSeconds(10)));
        using (var holder = new Holder(dir.Path))
        {
            // A results screen's worth of writes, as frames make them: each returns with its commit still to come.
            for (var level = 0; level < 10; level++) p.SetInt($"best_score_{level}", 100 + level);
            p.SetInt("xp", 30);
            p.Save();
            // A zero timeout asks without waiting, and the answer must be no while the other
            // process still has its exclusive transaction.
            Assert.False(p.WaitUntilStored(TimeSpan.Zero));
            Assert.Equal((30, 109), (p.GetInt("xp"), p.GetInt("best_score_9")));
            holder.LetGo();
        }
        Assert.True(p.WaitUntilStored(TimeSpan.FromSeconds(30)));
        Assert.Null(p.WriteProblem);
        using var reader = SqlitePreferences.Open(dir.Path, new MemoryLog());
        // The last score is 100 + 9 = 109. The absent 'holder' key shows that the other process
        // rolled back and that only this store's writes landed.
        Assert.Equal((30, 109, false), (reader.GetInt("xp"), reader.GetInt("best_score_9"), reader.HasKey("holder")));
    }

    /// <summary>
    /// Both cases store 'xp' as 1 first, then queue two changes behind the lock. If the holder lets
    /// go after 500 ms, Dispose stores both and logs no error; if it does not, Dispose gives up and
    /// reports "2 changes", for 'xp' and 'skin_1'.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_waits_for_a_held_store_and_says_what_it_could_not_store(bool letsGo)
    {
        Skip.IfNot(HasSqlite3(), "sqlite3 is not installed");
        using var dir = new TempDir();
        var log = new MemoryLog();
        var p = SqlitePreferences.Open(dir.Path, log);
        p.SetInt("xp", 1);
        Assert.True(p.WaitUntilStored(TimeSpan.FromSeconds(10)));
        using var holder = new Holder(dir.Path);
        p.SetInt("xp", 40);
        p.SetInt("skin_1", 1);
        // It lets go while the store is closing, well inside the wait; or never.
        using var later = letsGo ? new Timer(_ => holder.LetGo(), null, 500, Timeout.Infinite) : null;
        p.Dispose();
        // In the case where no timer ran, the lock must go before the reader opens, or the reader
        // would meet it too.
        holder.LetGo();
        using var reader = SqlitePreferences.Open(dir.Path, new MemoryLog());
        if (letsGo)
        {
            Assert.Equal((40, 1), (reader.GetInt("xp"), reader.GetInt("skin_1")));
            Assert.Empty(log.Lines(LogLevel.Error));
        }
        else
        {
            // The file still has what was committed before the lock: the old 1 for 'xp' and no
            // 'skin_1' at all.
            Assert.Equal((1, false), (reader.GetInt("xp"), reader.HasKey("skin_1")));
            Assert.Contains("2 changes could not be stored", Assert.Single(log.Lines(LogLevel.Error)), StringComparison.Ordinal);
        }
    }
}
