/*
 * Drives the import of a player's own audio files through the real menu and checks both the screen
 * and the library on disk. Source files are generated in a temporary music folder, while the
 * library lives in the engine's data folder and is reopened through LibraryOf when a test wants to
 * see what was stored. Tests that need a song from an earlier session import it in the beforeMain
 * callback, before the main scene exists. Tests that watch an import wait with RunUntilWithWorker,
 * because analysis takes real time and not just frames.
 */
using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Tests.Music.Library;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>
/// A player's own songs in the menu, driven as a player does: added from the browser or dropped on the window,
/// analysed while the menu runs on, listed under their title with their ratings and played; one whose file has gone
/// says where it was, and a song comes off the list without touching the rest.
/// </summary>
public sealed class PlayerSongsTests : IDisposable
{
    /// <summary>
    /// Holds the source files, apart from the library's own folder, so a test can delete or
    /// overwrite a source without touching what was imported. xUnit creates a new instance of the
    /// class for each test, so no two tests share it.
    /// </summary>
    private readonly TempDir _music = new();

    public void Dispose() => _music.Dispose();

    /// <summary>
    /// Callers that read Songs from the result call Load first, which brings in what the menu has
    /// written to disk.
    /// </summary>
    private static SongLibrary LibraryOf(Engine engine) => SongLibrary.InDataFolder(engine.App.DataDirectory);

    // The import runs on its worker in real time while the menu's frames go on.
    private static void RunUntilWithWorker(MenuHarness m, Func<bool> condition)
    {
        // Real time bounds the wait: 30,000 rounds with a sleep of 2 ms each allow at least 60
        // seconds before the wait is given up.
        for (var i = 0; i < 30_000 && !condition(); i++)
        {
            m.Tick();
            // Without the sleep the frames could use up their rounds long before the worker has
            // finished.
            Thread.Sleep(2);
        }
        // The condition runs once more here after it has ended the loop, so it must stay true and
        // must tolerate an extra call.
        Assert.True(condition(), "the import did not end");
    }

    /// <summary>
    /// Gives null when no row has the name and the first row when several do, so a test that cares
    /// about duplicates has to count them itself.
    /// </summary>
    private static UITrackButton? Row(UIPanelSelectTrack panel, string name) => panel.TrackButtons.FirstOrDefault(b => b.TrackName == name);

    [Fact]
    public void A_song_added_from_the_browser_or_dropped_joins_the_list_with_its_ratings_and_plays()
    {
        var song = TestSongs.Write(_music.Path, "Test_Song.wav", seconds: 30, seed: 11);
        var dropped = TestSongs.Write(_music.Path, "Dropped.wav", seconds: 25, seed: 12);
        // The folder is set before the main scene is made, so the browser opens on the two
        // generated files.
        using var m = MenuHarness.Start(tracks: 2, beforeMain: e => LibraryOf(e).MusicFolder = _music.Path);
        m.WaitShown<UIPanelSelectTrack>();
        var select = m.Panel<UIPanelSelectTrack>();
        var browser = select._musicBrowser!;

        m.Click(select._addMusicButton!);
        Assert.True(browser.IsOpen);
        // The folder is read while frames go on, so the rows are checked only when reading has
        // ended and both files are there. Dropped.wav sorts before Test_Song.wav, which makes
        // Rows[1] the song chosen below.
        m.RunUntil(() => !browser.IsReading && browser.Shown.Count == 2);
        Assert.Equal(new[] { "♪  Dropped.wav", "♪  Test_Song.wav" }, browser.RowTexts.Take(2).Select(t => t.Text));
        m.Click(browser.Rows[1]);
        Assert.Equal("✓  Test_Song.wav", browser.RowTexts[1].Text);
        m.Click(browser._closeButton!);

        var imports = m.Engine.FindAll<UIImportList>(includeInactive: true).Single();
        m.Tick();
        Assert.True(imports.IsShown, "the file is on the list of imports from the frame it was chosen");
        RunUntilWithWorker(m, () => Row(select, "Test Song") is not null);
        var row = Row(select, "Test Song")!;
        Assert.True(row.IsAvailable);
        Assert.True(row.IsRemovable);
        Assert.StartsWith("rating ", row._ratingText!.Text, StringComparison.Ordinal);
        Assert.Contains("Test Song   added ✓", imports.RowTexts.Select(t => t.Text));
        // A missing row gives null, which counts as not removable, so the check also holds when
        // the list has no such song.
        Assert.False(Row(select, "Ode to Joy")?.IsRemovable ?? false);

        // Dropped on the window: the same way in.
        m.Engine.Input.InjectDrop(new[] { dropped });
        RunUntilWithWorker(m, () => Row(select, "Dropped") is not null);

        // An ended row goes when pressed.
        var ended = imports.Rows.Count(r => r.GameObject.ActiveSelf);
        m.Click(imports.Rows[0]);
        m.Tick();
        // Dismissed rows are hidden and may stay in Rows, so active rows are counted instead of
        // the list's length.
        Assert.Equal(ended - 1, imports.Rows.Count(r => r.GameObject.ActiveSelf));

        m.Click(Row(select, "Test Song")!._button!);
        m.RunUntil(() => m.Game.IsGameStarted);
        var playing = m.Game.Levels.Levels[m.Game.SelectedLevelIndex].Song!.Value;
        // A song's id is the hash of its file's bytes, so equality proves that the run plays the
        // imported file and not one of the other tracks.
        Assert.Equal(ContentHash.Of(File.ReadAllBytes(song)), playing.SongId);
        Assert.True(m.Game.Notes!.Count > 10);
    }

    [Fact]
    public void A_song_whose_file_has_gone_says_where_it_was_and_a_removed_song_leaves_only_its_own_row()
    {
        string? goneId = null, keptId = null;
        var store = new OpenPreferences();
        var gone = TestSongs.Write(_music.Path, "Gone.wav", seed: 21);
        var kept = TestSongs.Write(_music.Path, "Kept.wav", seed: 22);
        using var m = MenuHarness.Start(tracks: 2, preferences: store, beforeMain: e =>
        {
            // Importing directly, without the menu's worker, gives both ids at once. The source is
            // deleted only after its import, so the library still lists a song whose file is
            // missing.
            var library = LibraryOf(e);
            library.Load();
            goneId = new SongImporter(library).Import(gone).Song!.Id;
            keptId = new SongImporter(library).Import(kept).Song!.Id;
            File.Delete(gone);
        });
        m.WaitShown<UIPanelSelectTrack>();
        var select = m.Panel<UIPanelSelectTrack>();
        var goneRow = Row(select, "Gone")!;
        Assert.False(goneRow.IsAvailable);
        Assert.Contains(gone, goneRow.Detail, StringComparison.Ordinal);
        Assert.True(Row(select, "Kept")!.IsAvailable);
        Assert.Null(Row(select, "Kept")!.Detail);

        // Pressing it starts nothing.
        m.ClickAt(m.Ui.ScreenCenterOf(goneRow._button!));
        // Half a second of frames passes before the check, so a run that started some frames after
        // the press would still be caught.
        m.Seconds(0.5f);
        Assert.False(m.Game.IsGameStarted);

        // A copy is needed, as the live collection would later be compared with itself. The store
        // keeps its keys sorted, so the two lists compare entry by entry.
        var prefs = store.Values.ToList();
        var rows = select.TrackButtons.Count;
        m.Click(goneRow._removeButton!);
        m.Tick();
        Assert.Null(Row(select, "Gone"));
        Assert.Equal(rows - 1, select.TrackButtons.Count);
        Assert.NotNull(Row(select, "Kept"));
        var library = LibraryOf(m.Engine);
        library.Load();
        Assert.Equal(keptId, Assert.Single(library.Songs).Id);
        Assert.False(Directory.Exists(library.FolderOf(goneId!)));
        Assert.Equal(prefs, store.Values.ToList());
    }

    [Fact]
    public void A_file_changed_since_it_was_analysed_is_analysed_again_and_replaces_its_old_song()
    {
        string? oldId = null;
        var path = TestSongs.Write(_music.Path, "Changing.wav", seed: 31);
        using var m = MenuHarness.Start(tracks: 2, beforeMain: e =>
        {
            var library = LibraryOf(e);
            library.Load();
            oldId = new SongImporter(library).Import(path).Song!.Id;
            File.WriteAllBytes(path, TestSongs.Wav(30, seed: 32));
            // An explicit write time depends neither on the clock nor on the file system's
            // timestamp resolution, so no pause is needed between the two versions.
            File.SetLastWriteTimeUtc(path, DateTime.UnixEpoch.AddDays(2));
        });
        m.WaitShown<UIPanelSelectTrack>();
        var select = m.Panel<UIPanelSelectTrack>();
        Assert.Contains("has changed since it was analysed", Row(select, "Changing")!.Detail, StringComparison.Ordinal);

        // Nothing is pressed before this wait: the menu starts the second analysis by itself. The
        // pattern also treats a missing row as not ready, should the row vanish while it is being
        // replaced.
        RunUntilWithWorker(m, () => Row(select, "Changing") is { IsAvailable: true });
        Assert.Single(select.TrackButtons, b => b.TrackName == "Changing");
        var library = LibraryOf(m.Engine);
        library.Load();
        var song = Assert.Single(library.Songs);
        // The id follows the content, so the new bytes give a new id. The single song left in the
        // library shows that the old entry was replaced and not kept beside it.
        Assert.NotEqual(oldId, song.Id);
        Assert.Equal(ContentHash.Of(File.ReadAllBytes(path)), song.Id);
    }

    [Fact]
    public void A_song_on_its_way_in_shows_its_progress_while_the_menu_runs_and_its_row_cancels_it()
    {
        // Four minutes of audio keep the analysis going long enough to sample its progress and
        // then cancel it.
        var song = TestSongs.Write(_music.Path, "Long_One.wav", seconds: 240, seed: 21);
        using var m = MenuHarness.Start(tracks: 2);
        m.WaitShown<UIPanelSelectTrack>();
        var select = m.Panel<UIPanelSelectTrack>();
        var imports = m.Engine.FindAll<UIImportList>(includeInactive: true).Single();

        m.Engine.Input.InjectDrop(new[] { song });
        var frames = 0;
        var seen = new List<double>();
        RunUntilWithWorker(m, () =>
        {
            frames++;
            if (imports.Shown.FirstOrDefault() is { State: ImportJobState.Working } job) seen.Add(job.Progress);
            // Stopping just past 20% leaves most of the work undone, so the press below meets a
            // job that is still running.
            return seen.Count > 0 && seen[^1] > 0.2;
        });
        Assert.True(imports.IsShown);
        Assert.Matches(@"^Long_One\.wav   \d+%$", imports.RowTexts[0].Text);
        Assert.True(frames > 2 && seen.Distinct().Count() > 1, "the menu ran its frames while the song was analysed, the bar moving");

        m.Click(imports.Rows[0]);
        // A cancelled job also ends as Done; its row text tells it apart from a song that was
        // added.
        RunUntilWithWorker(m, () => imports.Shown.FirstOrDefault() is { State: ImportJobState.Done });
        m.Tick();
        Assert.Equal("Long_One.wav   cancelled", imports.RowTexts[0].Text);
        Assert.Null(Row(select, "Long One"));
        var library = LibraryOf(m.Engine);
        library.Load();
        Assert.Empty(library.Songs);
        // The predicate accepts any folder, so this asserts that no song folder is left behind.
        // The library's root may not exist at all, which counts as empty.
        Assert.DoesNotContain(Directory.Exists(library.Root) ? Directory.GetDirectories(library.Root) : [], d => true);
    }

    [Fact]
    public void Esc_closes_the_browser_and_asks_nothing()
    {
        using var m = MenuHarness.Start(tracks: 2, beforeMain: e => LibraryOf(e).MusicFolder = _music.Path);
        m.WaitShown<UIPanelSelectTrack>();
        var select = m.Panel<UIPanelSelectTrack>();
        m.Click(select._addMusicButton!);
        Assert.True(select._musicBrowser!.IsOpen);
        m.Press(Key.Escape);
        // Gives a quit question wrongly raised by the same Esc time to appear before the check.
        m.Seconds(0.5f);
        Assert.False(select._musicBrowser.IsOpen);
        Assert.False(m.Panel<UIPanelQuitConfirm>().GameObject.ActiveSelf);
        Assert.True(m.IsShown<UIPanelSelectTrack>());
    }

    /// <summary>Preferences whose every key and value a test can read.</summary>
    private sealed class OpenPreferences : IPreferences
    {
        /// <summary>
        /// Ordinal sorting gives the entries a fixed order, whatever order they were written in, so
        /// two snapshots can be compared as lists.
        /// </summary>
        public SortedDictionary<string, int> Values { get; } = new(StringComparer.Ordinal);
        public bool HasKey(string key) => Values.ContainsKey(key);
        public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetInt(string key, int value) => Values[key] = value;
        public void DeleteKey(string key) => Values.Remove(key);
        public void Save() { }
    }
}
