/*
 * Imports generated audio files into a library on disk and checks both the returned result and
 * what lies in the folder afterwards. Each test has its own temporary folder, and building a
 * second library over the same data folder stands for restarting the game, so whatever it finds
 * must have been saved. The bad-file cases are built by Make from their names. The remaining tests
 * cover cancelling, clearing up at load, choosing the music folder and parsing level names, where
 * ids must not lead to paths elsewhere.
 */
using System.Diagnostics;
using Beatline.Gameplay;
using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Tests.Music.Library;

/// <summary>
/// A file made a song of the library: stored whole under its content hash with its three levels, found again by its
/// bytes wherever it moves, analysed again once changed, and refused with one line, leaving the library as it was.
/// </summary>
public sealed class SongLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no folder or log carries over from one to the
    /// next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("beatline-library-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// Calling this again within a test acts as a restart: the new library knows only what is on
    /// disk, and logs to the same log.
    /// </summary>
    private SongLibrary NewLibrary()
    {
        var library = SongLibrary.InDataFolder(DataDir, _log);
        library.Load();
        return library;
    }

    /// <summary>
    /// Lists folders starting with a dot too, so a comparison with the expected ids also catches
    /// leftovers of an unfinished import. Before the library folder exists the list is empty.
    /// </summary>
    private static List<string> SongFolders(SongLibrary library) =>
        Directory.Exists(library.Root) ? Directory.GetDirectories(library.Root).Select(Path.GetFileName).ToList()! : new List<string>();

    [Fact]
    public void A_song_is_stored_whole_under_its_hash_with_three_levels_that_read_as_shipped_levels_do()
    {
        var library = NewLibrary();
        var path = TestSongs.Write(_dir, "My_Song.wav");
        var progress = new List<double>();
        var result = new SongImporter(library).Import(path, progress.Add);

        Assert.Equal(ImportStatus.Added, result.Status);
        var song = result.Song!;
        Assert.Equal(ContentHash.Of(File.ReadAllBytes(path)), song.Id);
        // With no tags to go by, the title comes from the file name, with the underscore turned
        // into a space.
        Assert.Equal("My Song", song.Title);
        Assert.Equal(Path.GetFullPath(path), song.Source.Path);
        Assert.InRange(song.Duration, 29.9, 30.1);
        Assert.Equal(new[] { song.Id }, SongFolders(library));
        // The list is exact, so a temporary file left in the song's folder fails it as well. Both
        // sides are sorted because the file system promises no order.
        Assert.Equal(new[] { "analysis.json", "easy.json", "hard.json", "normal.json", "song.json" },
            Directory.GetFiles(library.FolderOf(song.Id)).Select(Path.GetFileName).Order().ToArray());
        // Progress only grows, to the end.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1, progress[^1]);

        var notes = new List<int>();
        // GetValues goes by the numeric value of the enum, and the counts gathered here are
        // compared in that order below.
        foreach (var difficulty in Enum.GetValues<LevelDifficulty>())
        {
            var level = library.ReadLevel(song.LevelId(difficulty));
            var entry = song.LevelOf(difficulty)!;
            Assert.Equal(level.TrackData!.NoteDatas.Count, entry.Notes);
            // The song's entry must name the same chart as the level file, so the identity is
            // worked out again from the level that was read.
            Assert.Equal(LevelChart.Of(level).IdentityText, entry.Chart);
            notes.Add(entry.Notes);
        }
        // A harder level may have as many notes as the one before it but not fewer, and the
        // easiest needs more than ten.
        Assert.True(notes[0] > 10 && notes[0] <= notes[1] && notes[1] <= notes[2], string.Join(", ", notes));

        // A fresh start reads the same song back.
        var again = NewLibrary();
        Assert.Equal(song.Id, Assert.Single(again.Songs).Id);
        Assert.Equal(song.Id, again.KnownId(SourceFile.Look(path)!));
    }

    [Fact]
    public void The_same_bytes_anywhere_are_the_same_song_and_a_changed_file_is_a_new_one()
    {
        var library = NewLibrary();
        var importer = new SongImporter(library);
        var path = TestSongs.Write(_dir, "first.wav");
        var first = importer.Import(path).Song!;

        // Moved: found by its bytes, pointed at its new place, nothing analysed again.
        var moved = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName, "renamed.wav");
        File.Move(path, moved);
        var stages = new List<ImportStage>();
        // The importer reports each stage as it starts, which is how the test tells a lookup from
        // a new analysis.
        importer.StageStarted = stages.Add;
        var found = importer.Import(moved);
        Assert.Equal(ImportStatus.Known, found.Status);
        Assert.Equal(first.Id, found.Song!.Id);
        Assert.Equal(moved, found.Song.Source.Path);
        Assert.DoesNotContain(ImportStage.Analyse, stages);
        // Read through a new library, so the new place must have been saved and not only changed
        // in memory.
        Assert.Equal(moved, NewLibrary().Find(first.Id)!.Source.Path);

        // Unchanged since last time: known by its path, size and change time, not read again.
        stages.Clear();
        Assert.Equal(ImportStatus.Known, importer.Import(moved).Status);
        // The hash stage is still reported when the remembered id is used, so its presence does
        // not mean the file was read.
        Assert.Equal(new[] { ImportStage.Probe, ImportStage.Hash }, stages);
        Assert.NotNull(library.KnownId(SourceFile.Look(moved)!));

        // Changed: other bytes, another song.
        File.WriteAllBytes(moved, TestSongs.Wav(30, seed: 2));
        // The new WAV may be as long as the old one and be written within the clock's resolution,
        // so the time is set to one that surely differs. Otherwise the file could pass as
        // unchanged.
        File.SetLastWriteTimeUtc(moved, DateTime.UnixEpoch.AddDays(1));
        Assert.Null(library.KnownId(SourceFile.Look(moved)!));
        var changed = importer.Import(moved);
        Assert.Equal(ImportStatus.Added, changed.Status);
        Assert.NotEqual(first.Id, changed.Song!.Id);
        // Changing a file does not replace its earlier song: both stay until one is removed.
        Assert.Equal(2, library.Songs.Count);

        Assert.True(library.Remove(first.Id));
        Assert.False(Directory.Exists(library.FolderOf(first.Id)));
        Assert.Equal(changed.Song.Id, Assert.Single(NewLibrary().Songs).Id);
    }

    /// <summary>
    /// Each row gives a name that Make turns into a file and a part of the message expected for it.
    /// "missing.wav" has no branch there, so nothing is created for it.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "text.mp3", "is not an audio file we know" },
        { "cut.wav", "cut short" },
        { "silent.wav", "is silent" },
        { "short.wav", "is 10.0 s long; a song needs at least 20 s" },
        { "long.wav", "is 21:00 long; songs of up to 20 minutes are taken" },
        { "sound.aiff", "is an AIFF file; WAV, Ogg Vorbis, MP3 and FLAC are supported" },
        { "link.wav", "is a symbolic link" },
        { "fifo.wav", "is not a regular file (a FIFO, a device or a socket)" },
        { "/dev/zero", "is not a regular file (a FIFO, a device or a socket)" },
        { "folder.wav", "is a folder, not a file" },
        { "missing.wav", "does not exist" },
        { "unreadable.wav", "cannot be read (permission denied)" },
        // Made with a line break and an escape in its name (the test runner's own names cannot hold them).
        { "control-characters.mp3", "is not an audio file we know" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gets_one_line_and_leaves_the_library_as_it_was(string name, string expected)
    {
        // Permission bits do not stop root, so the file would be read and the expected refusal
        // would not come.
        Skip.If(name == "unreadable.wav" && Environment.UserName == "root", "root reads a file whatever its mode");
        var library = NewLibrary();
        // A good song goes in first, so that there is a folder and an index a failed import could
        // disturb.
        var good = new SongImporter(library).Import(TestSongs.Write(_dir, "good.wav")).Song!;
        var indexBefore = File.ReadAllText(Path.Combine(library.Root, SongLibrary.IndexFileName));
        var path = Make(name);

        var result = new SongImporter(library).Import(path);

        Assert.Equal(ImportStatus.Failed, result.Status);
        Assert.Contains(expected, result.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', result.Message);
        // A control character in a file name could break the line or act on a terminal, so none
        // may reach the message.
        Assert.DoesNotContain(result.Message, char.IsControl);
        // The name goes through the same OneLine as the message, because the raw name of the
        // control-character case would not match.
        Assert.StartsWith(ImportResult.OneLine(Path.GetFileName(path)) + ": ", result.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { good.Id }, SongFolders(library));
        Assert.Equal(indexBefore, File.ReadAllText(Path.Combine(library.Root, SongLibrary.IndexFileName)));
    }

    /// <summary>
    /// Creates the file a bad-file case needs and returns its path. That is normally the name
    /// inside the test folder, but the control-character case picks another name and "/dev/zero" is
    /// returned as it stands.
    /// </summary>
    private string Make(string name)
    {
        var path = Path.Combine(_dir, name);
        switch (name)
        {
            case "text.mp3": File.WriteAllText(path, "these are words, not music"); break;
            case "control-characters.mp3":
                // Holds a line break and a terminal escape sequence, the two things a one-line
                // message must not pass on.
                path = Path.Combine(_dir, "two\nlines\u001b[2J.mp3");
                File.WriteAllText(path, "these are words, not music");
                break;
            case "unreadable.wav":
                File.WriteAllBytes(path, TestSongs.Wav(30));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            // The header promises 40 s and the data holds 30, which is how a download that stopped
            // early looks.
            case "cut.wav": File.WriteAllBytes(path, TestSongs.Wav(30, claimedSeconds: 40)); break;
            case "silent.wav": File.WriteAllBytes(path, TestSongs.Wav(30, silent: true)); break;
            case "short.wav": File.WriteAllBytes(path, TestSongs.Wav(10)); break;
            // The header says 21 minutes; the length is refused from it before anything is decoded.
            case "long.wav":
                // The length set below is the 44 header bytes plus 1260 s at four bytes a frame,
                // which matches the header's claim. Without it the file would be refused as cut
                // short and not as too long.
                File.WriteAllBytes(path, TestSongs.Wav(1, claimedSeconds: 21 * 60));
                // Sparse to its whole length: the disk holds a second of it.
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(44 + 21L * 60 * TestSongs.Rate * 4);
                break;
            // Only the FORM and AIFF marks matter here; the rest is filler, as the format is
            // recognised and refused without decoding.
            case "sound.aiff": File.WriteAllBytes(path, [.. "FORM"u8, 0, 0, 0, 32, .. "AIFFCOMM"u8, .. new byte[32]]); break;
            // The target is a valid song, so the refusal can only be due to the link.
            case "link.wav": File.CreateSymbolicLink(path, TestSongs.Write(_dir, "target.wav", seed: 3)); break;
            case "fifo.wav": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "folder.wav": Directory.CreateDirectory(path); break;
            case "/dev/zero": return name;
        }
        return path;
    }

    [Fact]
    public void Cancelled_during_analysis_stores_nothing()
    {
        var library = NewLibrary();
        using var cancel = new CancellationTokenSource();
        var result = new SongImporter(library).Import(TestSongs.Write(_dir, "song.wav"), p =>
        {
            // Cancels from inside the progress callback, so it happens during the import without
            // any timing. Later calls cancel again, which has no effect.
            if (p > 0.3) cancel.Cancel();
        }, cancel.Token);
        // Cancelling comes back as a status and not as an exception.
        Assert.Equal(ImportStatus.Cancelled, result.Status);
        Assert.Empty(SongFolders(library));
    }

    [Fact]
    public void A_start_clears_what_a_killed_import_left_and_passes_over_a_damaged_song()
    {
        var library = NewLibrary();
        var good = new SongImporter(library).Import(TestSongs.Write(_dir, "good.wav")).Song!;
        var damaged = new SongImporter(library).Import(TestSongs.Write(_dir, "other.wav", seed: 5)).Song!;
        // Damaged after the import, so the folder has a valid name and its other files are intact.
        File.WriteAllText(Path.Combine(library.FolderOf(damaged.Id), SongLibrary.SongFileName), "{ not json");
        // Imitates the folder an import works in before its song is complete: a leading dot, a
        // 32-character id and a number.
        var half = Directory.CreateDirectory(Path.Combine(library.Root, $".new-{new string('a', 32)}-12345")).FullName;
        File.WriteAllText(Path.Combine(half, "easy.json"), "{}");

        var again = NewLibrary();

        Assert.Equal(good.Id, Assert.Single(again.Songs).Id);
        Assert.False(Directory.Exists(half));
        // Clearing up covers unfinished folders only. A damaged song is skipped with a warning and
        // its files are kept.
        Assert.True(Directory.Exists(again.FolderOf(damaged.Id)), "a damaged song is left for the player to see");
        Assert.Contains(_log.Lines(LogLevel.Warning), l => l.Contains(damaged.Id, StringComparison.Ordinal) && l.Contains("left alone", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null means the setting gives no usable folder: it is absent, is relative, or names the
    /// home folder itself. In the first row $HOME is replaced by the given home, which gives
    /// /home/ann/Musik.
    /// </summary>
    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Musik\"", "/home/ann/Musik")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_MUSIC_DIR=\"/srv/tunes\"\n", "/srv/tunes")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=relative", null)]
    [InlineData("XDG_MUSIC_DIR=\"music\"", null)]
    [InlineData("", null)]
    public void The_music_folder_is_the_desktops_and_else_Music_in_the_home(string userDirs, string? xdg)
    {
        Assert.Equal(xdg, MusicFolder.FromUserDirs(userDirs, "/home/ann"));
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann" };
        // The environment and the file reader are passed in, so the test never touches the real
        // home. Asking for any other path gets null, which also pins where the settings file is
        // looked for.
        var chosen = MusicFolder.Default(k => env.GetValueOrDefault(k), p => p == "/home/ann/.config/user-dirs.dirs" ? userDirs : null);
        Assert.Equal(xdg ?? "/home/ann/Music", chosen);
    }

    /// <summary>
    /// An id is 8 hex digits or more and comes back in lower case, and the difficulty is a word in
    /// any case. Seven digits, a number as difficulty, other characters or a missing colon are
    /// refused. The difficulty in the refused rows only fills the column.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef:hard", "0123456789abcdef0123456789abcdef", LevelDifficulty.Hard)]
    [InlineData("01234567:Easy", "01234567", LevelDifficulty.Easy)]
    [InlineData("0123ABCD:normal", "0123abcd", LevelDifficulty.Normal)]
    [InlineData("0123456:hard", null, LevelDifficulty.Easy)]
    [InlineData("0123456789:2", null, LevelDifficulty.Easy)]
    [InlineData("01234567xyz:hard", null, LevelDifficulty.Easy)]
    [InlineData("3", null, LevelDifficulty.Easy)]
    [InlineData("../../../etc/passwd:hard", null, LevelDifficulty.Easy)]
    [InlineData("01234567/..:hard", null, LevelDifficulty.Easy)]
    public void A_songs_level_is_named_by_its_id_and_difficulty(string text, string? id, LevelDifficulty difficulty)
    {
        Assert.Equal(id is not null, SongLevelId.TryParse(text, out var parsed, out var d));
        if (id is null) return;
        Assert.Equal(id, parsed);
        Assert.Equal(difficulty, d);
    }

    [Fact]
    public void A_name_from_the_library_or_the_command_line_never_reaches_outside_the_library_folder()
    {
        var library = NewLibrary();
        var good = new SongImporter(library).Import(TestSongs.Write(_dir, "good.wav")).Song!;
        // The upper-case id is refused here although TryParse accepts capitals: parsing lowers
        // them first, and the library takes only the lowered form.
        foreach (var hostile in new[] { "..", "../../etc", "/etc", good.Id + "/../..", good.Id.ToUpperInvariant(), "" })
        {
            Assert.Throws<ArgumentException>(() => library.FolderOf(hostile));
            Assert.Throws<ArgumentException>(() => library.Remove(hostile));
            // Reading a level answers null for a bad id, where the folder methods throw.
            Assert.Null(library.LevelBytes(new SongLevelId(hostile, LevelDifficulty.Hard)));
        }

        // A song.json that claims another id, and an index entry naming a path out of the library, are not taken.
        var stray = Path.Combine(library.Root, new string('e', 32));
        // The stray folder has a well-formed name and complete files, so the id inside song.json
        // is the only thing left to refuse it by.
        Directory.CreateDirectory(stray);
        foreach (var file in Directory.GetFiles(library.FolderOf(good.Id))) File.Copy(file, Path.Combine(stray, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(stray, SongLibrary.SongFileName),
            File.ReadAllText(Path.Combine(stray, SongLibrary.SongFileName)).Replace(good.Id, "../../outside", StringComparison.Ordinal));
        var index = Path.Combine(library.Root, SongLibrary.IndexFileName);
        File.WriteAllText(index, File.ReadAllText(index).Replace(good.Id, "../../outside", StringComparison.Ordinal));

        var again = NewLibrary();
        Assert.Equal(good.Id, Assert.Single(again.Songs).Id);
        // The index entry for this source now holds a path in place of an id, so the lookup must
        // give nothing, though the song itself is still loaded.
        Assert.Null(again.KnownId(good.Source));
        Assert.Contains(_log.Lines(LogLevel.Warning), l => l.Contains(stray, StringComparison.Ordinal) && l.Contains("is not its folder's", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_dir, "outside")));
    }

    [Fact]
    public void A_songs_scene_name_and_store_key_read_back_and_are_never_a_level_index()
    {
        var level = new SongLevelId(new string('f', 32), LevelDifficulty.Normal);
        Assert.True(SongLevelId.TryParseScene(level.SceneName, out var back));
        Assert.Equal(level, back);
        Assert.True(SceneManager.IsValidName(level.SceneName));
        // Shipped levels are stored by index, so a song's key must not read as a number or the two
        // could share a score.
        Assert.False(int.TryParse(level.StoreKey, out _));
        Assert.False(SongLevelId.TryParseScene("level_0", out _));
        // "abc" is too short for an id, so the prefix and a valid difficulty are not enough.
        Assert.False(SongLevelId.TryParseScene("song-abc-hard", out _));
    }
}
