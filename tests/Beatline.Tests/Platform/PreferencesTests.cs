using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class PreferencesTests
{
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
    public void A_write_is_on_disk_before_the_store_is_closed()
    {
        using var dir = new TempDir();
        using var writer = SqlitePreferences.Open(dir.Path, new MemoryLog());
        writer.SetInt("stars_3", 4);
        // A second reader sees it while the writer is still open: the write was committed at once.
        using var reader = SqlitePreferences.Open(dir.Path, new MemoryLog());
        Assert.Equal(4, reader.GetInt("stars_3"));
    }

    [Fact]
    public void The_store_is_private_to_its_owner()
    {
        using var dir = new TempDir();
        using var p = SqlitePreferences.Open(dir.Path, new MemoryLog());
        if (OperatingSystem.IsWindows()) return;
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
            File.WriteAllBytes(file, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray());
        }
        else
        {
            using (var p = SqlitePreferences.Open(dir.Path, new MemoryLog())) p.SetInt("xp", 3);
            var bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(file, bytes[..40]);
        }
        var log = new MemoryLog();
        using (var p = SqlitePreferences.Open(dir.Path, log))
        {
            Assert.False(p.HasKey("xp"));
            p.SetInt("xp", 9);
        }
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        var aside = Directory.GetFiles(dir.Path, SqlitePreferences.FileName + ".damaged-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).Single();
        Assert.Contains(file, warning.Text, StringComparison.Ordinal);
        Assert.Contains(aside, warning.Text, StringComparison.Ordinal);
        using var again = SqlitePreferences.Open(dir.Path, new MemoryLog());
        Assert.Equal(9, again.GetInt("xp"));
    }
}
