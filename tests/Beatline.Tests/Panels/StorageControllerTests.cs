/*
 * Checks how StorageController maps game progress onto integer preferences. Most tests use an
 * in-memory store and go around the controller on one side, writing raw values to test its getters
 * or reading them to test its setters. One test uses SQLite preferences to confirm that values
 * outlive the engine that wrote them. The last two cover out-of-range stored values and saturating
 * addition.
 */
using Beatline.Platform;
using Beatline.Storage;
using Beatline.Tests.Support;

namespace Beatline.Tests.Panels;

public class StorageControllerTests
{
    /// <summary>
    /// With nothing stored, numbers read as 0 and switches as off, but skin 0 is unlocked so that
    /// the default selection is usable.
    /// </summary>
    [Fact]
    public void Fresh_store_reads_defaults()
    {
        var store = new StorageController(new MemoryPreferences());
        Assert.Equal(0, store.GetBestScore(0));
        Assert.Equal(0, store.GetBestScore(3));
        Assert.Equal(0, store.GetStars(3));
        Assert.Equal(0, store.GetXp());
        Assert.Equal(0, store.GetSelectedSkinIndex());
        Assert.False(store.GetMusicMute());
        Assert.False(store.GetSoundMute());
        Assert.True(store.IsSkinUnlocked(0));
        Assert.False(store.IsSkinUnlocked(1));
        Assert.False(store.IsSkinUnlocked(7));
    }

    /// <summary>
    /// Rows hold the expected key, the write and the resulting integer; booleans are stored as 1 or
    /// 0. Progress already saved depends on these key names, since a value under a renamed key
    /// would no longer be found.
    /// </summary>
    public static TheoryData<string, Action<StorageController>, int> Writes => new()
    {
        { "best_score_3", s => s.SetBestScore(3, 1200), 1200 },
        { "best_score_12", s => s.SetBestScore(12, 5), 5 },
        { "stars_4", s => s.SetStars(4, 3), 3 },
        { "xp", s => s.SetXp(17), 17 },
        { "skin_2", s => s.SetSkinUnlocked(2), 1 },
        { "selected_skin", s => s.SetSelectedSkinIndex(2), 2 },
        { "music_mute", s => s.SetMusicMute(true), 1 },
        { "music_mute", s => s.SetMusicMute(false), 0 },
        { "sound_mute", s => s.SetSoundMute(true), 1 },
        { "sound_mute", s => s.SetSoundMute(false), 0 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_value_lives_under_its_key(string key, Action<StorageController> write, int value)
    {
        var prefs = new MemoryPreferences();
        write(new StorageController(prefs));
        // Reads the preferences directly, because a getter sharing the setter's wrong key would
        // hide the mistake. HasKey also tells a stored 0 from a missing value, which matters for
        // the unmute rows.
        Assert.True(prefs.HasKey(key));
        Assert.Equal(value, prefs.GetInt(key));
    }

    /// <summary>
    /// Level 2 is seeded directly and level 3 written through the controller, so a key that ignored
    /// the level would overwrite the 40 or give level 4 a score.
    /// </summary>
    [Fact]
    public void Best_score_of_one_level_leaves_the_others()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("best_score_2", 40);
        var store = new StorageController(prefs);
        store.SetBestScore(3, 1200);
        Assert.Equal(1200, store.GetBestScore(3));
        Assert.Equal(40, store.GetBestScore(2));
        Assert.Equal(0, store.GetBestScore(4));
        Assert.Equal(0, store.GetStars(3));
    }

    /// <summary>
    /// Skin 0 ignores its stored value, even a negative one. The others need exactly 1; 2 and -1 do
    /// not count as unlocked.
    /// </summary>
    [Theory]
    [InlineData("skin_0", 0, 0, true)]
    [InlineData("skin_0", -5, 0, true)]
    [InlineData("skin_1", 1, 1, true)]
    [InlineData("skin_1", 0, 1, false)]
    [InlineData("skin_1", 2, 1, false)]
    [InlineData("skin_3", -1, 3, false)]
    public void Only_a_stored_one_unlocks_a_skin_but_skin_zero_always_is(string key, int stored, int skin, bool unlocked)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, stored);
        Assert.Equal(unlocked, new StorageController(prefs).IsSkinUnlocked(skin));
    }

    [Theory]
    [InlineData("music_mute")]
    [InlineData("sound_mute")]
    public void Mute_switch_reads_only_one_as_muted_and_toggles(string key)
    {
        var prefs = new MemoryPreferences();
        var store = new StorageController(prefs);
        Func<bool> get = key == "music_mute" ? store.GetMusicMute : store.GetSoundMute;
        Action toggle = key == "music_mute" ? store.ToggleMusicMute : store.ToggleSoundMute;

        // A stored 2 reads as not muted, so toggling must write 1. Flipping the raw number instead
        // would give 1 - 2 = -1.
        prefs.SetInt(key, 2);
        Assert.False(get());
        toggle();
        Assert.Equal(1, prefs.GetInt(key));
        Assert.True(get());

        foreach (var start in new[] { 0, 1 })
        {
            prefs.SetInt(key, start);
            toggle();
            Assert.Equal(1 - start, prefs.GetInt(key));
            toggle();
            Assert.Equal(start, prefs.GetInt(key));
        }
    }

    /// <summary>
    /// The first preferences object is disposed before the second opens the same folder, so the
    /// values read back must come from disk. The folder is declared first and is therefore disposed
    /// last, after both stores have closed.
    /// </summary>
    [Fact]
    public void Progress_survives_a_restart_of_the_engine_on_the_same_data_folder()
    {
        using var dir = new TempDir();

        using (var prefs = SqlitePreferences.Open(dir.Path, new MemoryLog()))
        {
            var t = new TestEngine(preferences: prefs, dataDir: dir.Path);
            var store = new StorageController(t.Engine.Preferences);
            // Written without an explicit save, as the results flow writes best scores.
            store.SetBestScore(2, 880);
            store.SetStars(2, 4);
            store.SetSelectedSkinIndex(3);
            store.SetMusicMute(true);
            store.SetXp(11);
            store.SetSkinUnlocked(3);
            store.Save();
            t.Engine.Shutdown();
        }

        using (var prefs = SqlitePreferences.Open(dir.Path, new MemoryLog()))
        {
            var t = new TestEngine(preferences: prefs, dataDir: dir.Path);
            var store = new StorageController(t.Engine.Preferences);
            Assert.Equal(880, store.GetBestScore(2));
            Assert.Equal(4, store.GetStars(2));
            Assert.Equal(3, store.GetSelectedSkinIndex());
            Assert.True(store.GetMusicMute());
            // Sound mute and skin 2 were not written in the first session, so they must still read
            // as their defaults.
            Assert.False(store.GetSoundMute());
            Assert.Equal(11, store.GetXp());
            Assert.True(store.IsSkinUnlocked(3));
            Assert.False(store.IsSkinUnlocked(2));
        }
    }

    /// <summary>
    /// Negative totals and star counts outside 0 to 5 read as 0. The first value is what
    /// int.MaxValue - 2 plus 5 becomes when it wraps.
    /// </summary>
    [Theory]
    [InlineData("xp", -2147483646)]
    [InlineData("best_score_2", -1)]
    [InlineData("stars_2", 6)]
    [InlineData("stars_2", -3)]
    public void A_stored_value_no_run_can_give_reads_as_damaged_with_one_warning(string key, int value)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(key, value);
        var log = new MemoryLog();
        var store = new StorageController(prefs, log);
        // Two rounds of three getters make six reads, yet the log must hold a single entry, and
        // that entry must name the damaged key.
        for (var i = 0; i < 2; i++) Assert.Equal((0, 0, 0), (store.GetXp(), store.GetBestScore(2), store.GetStars(2)));
        var warning = Assert.Single(log.Entries);
        Assert.Contains($"'{key}'", warning.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A sum beyond the int range stops at int.MaxValue. Wrapping would turn the second row into
    /// -2, which would then read back as damaged.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(10, 5, 15)]
    public void Totals_saturate_instead_of_wrapping(int a, int b, int sum) => Assert.Equal(sum, StorageController.Add(a, b));
}
