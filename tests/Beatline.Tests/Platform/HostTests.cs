/*
 * Starts the game as a player or script would and checks its exit code, its output and the files
 * it leaves behind. RunGame runs the host inside the test process with standard error captured,
 * while tests that need their own environment or umask start a separate process. A few call the
 * option, frame limit and data folder rules directly. Exit code 0 means the run finished and 2
 * that it was refused with a named cause. Tests that let the game write give it a temporary data
 * folder, and launches that share one folder within a test depend on their order.
 */
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

/// <summary>
/// The console writers and environment variables changed here belong to the whole process. xunit
/// runs the tests of one collection one after another, so they cannot see each other's changes.
/// </summary>
[Collection(ProcessWide.Name)]
public class HostTests
{
    /// <summary>
    /// Returns the exit code with all that was written to standard error, and puts the old writer
    /// back even if the host throws.
    /// </summary>
    private static (int Code, string Err) RunGame(params string[] args)
    {
        var oldErr = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // The order counts: tuple elements are evaluated left to right, so the text is read
            // after the run has ended.
            return (BootedGame.RunHost(args), err.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
        }
    }

    [Fact]
    public void Headless_frames_run_and_exit_zero_with_a_log_file_in_the_data_folder()
    {
        using var data = new TempDir();
        var (code, _) = RunGame("--headless", "--frames", "5", "--data-dir", data.Path, "--content", RepoPaths.Content);
        Assert.Equal(0, code);
        Assert.True(File.Exists(data.File("beatline.log")));
        Assert.True(File.Exists(data.File(SqlitePreferences.FileName)));
    }

    /// <summary>
    /// The limit of 0.002 s is 1/500, so 1/501, about 0.001996, falls just outside it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames=3", "unknown option '--frames=3'")]
    [InlineData("--frame-time 0", "--frame-time must be from 0.002 (1/500) to 1 second, got '0'")]
    [InlineData("--frame-time 1e-7", "--frame-time must be from 0.002 (1/500) to 1 second, got '1e-7'")]
    [InlineData("--frame-time 1/501", "--frame-time must be from 0.002 (1/500) to 1 second, got '1/501'")]
    [InlineData("--frame-time 1.5", "--frame-time must be from 0.002 (1/500) to 1 second, got '1.5'")]
    [InlineData("--frame-limit 0", "--frame-limit needs vsync, unlimited or frames per second from 1 to 1000, got '0'")]
    [InlineData("--frame-limit fast", "--frame-limit needs vsync, unlimited or frames per second")]
    public void A_bad_option_gives_one_clear_line_and_exit_code_2(string args, string expected)
    {
        using var data = new TempDir();
        // The option under test goes first. A bare --frames is thus followed by --headless, which
        // must not be swallowed as its value.
        var all = args.Split(' ').Concat(new[] { "--headless", "--frames", "1", "--data-dir", data.Path }).ToArray();
        var (code, err) = RunGame(all);
        Assert.Equal(2, code);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so a leaked exception fails here.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
    }

    // The command line wins, --no-vsync alone means unlimited, then the stored setting, then the display's rate.
    [Theory]
    [InlineData("", null, "Display 0")]
    [InlineData("--frame-limit 144", null, "Rate 144")]
    [InlineData("--frame-limit VSync", -2, "VSync 0")]
    [InlineData("--no-vsync", null, "Unlimited 0")]
    [InlineData("--no-vsync --frame-limit 30", null, "Rate 30")]
    [InlineData("", 75, "Rate 75")]
    [InlineData("", -1, "VSync 0")]
    [InlineData("", -2, "Unlimited 0")]
    [InlineData("", -7, "Display 0")] // a hand-edited store
    [InlineData("--no-vsync", 75, "Unlimited 0")]
    public void The_frame_limit_comes_from_the_command_line_then_the_stored_setting(string args, int? stored, string expected)
    {
        var options = HostOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var prefs = new MemoryPreferences();
        // A positive number is a rate, −1 is vsync and −2 unlimited; −7 means none of these and
        // falls back to the display's rate.
        if (stored is int v) prefs.SetInt(FrameLimit.PreferenceKey, v);
        var limit = FrameLimit.Resolve(options, prefs);
        Assert.Equal(expected, $"{limit.Kind} {limit.Rate}");
        // The limit must survive being stored: whatever ToPreference writes has to read back as
        // the same kind and rate.
        Assert.Equal(limit, FrameLimit.FromPreference(limit.ToPreference()));
    }

    [Fact]
    public void A_missing_content_folder_is_named()
    {
        using var data = new TempDir();
        // Only the path is made up; the folder is never created.
        var missing = Path.Combine(data.Path, "no-content");
        var (code, err) = RunGame("--headless", "--frames", "1", "--data-dir", data.Path, "--content", missing);
        Assert.Equal(2, code);
        Assert.Contains(missing, err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unwritable_data_folder_is_named()
    {
        using var data = new TempDir();
        // A plain file stands where a parent folder would have to be. That stops the folder from
        // being made for every user, while permission bits would not stop root.
        var blocker = data.File("file-not-dir");
        File.WriteAllText(blocker, "");
        var (code, err) = RunGame("--headless", "--frames", "1", "--data-dir", Path.Combine(blocker, "sub"));
        Assert.Equal(2, code);
        Assert.Contains("not writable", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Content_where_no_track_gives_notes_exits_2_naming_the_first_once_boot_has_walked_the_catalogue()
    {
        using var data = new TempDir();
        using var content = Beatline.Tests.Music.BootContent.Folder(
            Beatline.Tests.Music.BootContent.Catalogue(("one", "tracks/a.wav"), ("two", "tracks/a.wav")), Array.Empty<(string, byte[])>());
        // Thirty frames leave boot time to go through both entries. Both fail, yet the closing
        // line must name only track 0.
        var (code, err) = RunGame("--headless", "--frames", "30", "--data-dir", data.Path, "--content", content.Path);
        Assert.Equal(2, code);
        // After the log's own lines: the one line the game stops with.
        Assert.Equal("beatline: tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": tracks/a.wav: not a Standard MIDI File: header chunk missing (and no other track can be played either)",
            err.Trim().Split('\n')[^1]);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// The option and the game's own variable are taken as they are, while the XDG folder is shared
    /// by programs and gets /beatline appended.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/cli")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/beatline")]
    public void The_data_folder_follows_option_then_environment_then_xdg(string? cli, string? env, string? xdg, string expected)
    {
        var oldEnv = Environment.GetEnvironmentVariable(DataFolder.EnvironmentOverride);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Setting a variable to null removes it, so a null in a row means unset, even if the
            // machine running the test has it set.
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentOverride, env);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Assert.Equal(expected, DataFolder.Resolve(cli));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentOverride, oldEnv);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
    [Fact]
    public void The_window_host_without_a_display_exits_2_with_one_line_before_it_touches_anything()
    {
        using var data = new TempDir();
        // This folder does not exist yet. Its absence after the run proves that the display check
        // comes before the data folder is made.
        var dataDir = Path.Combine(data.Path, "fresh");
        // The variables go to the child process only; empty names stand for a machine without X11
        // or Wayland.
        var env = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "", ["BEATLINE_AUDIO"] = "virtual" };
        var (code, _, err) = GameProcess.Run(new[] { "--frames", "1", "--data-dir", dataDir, "--content", RepoPaths.Content }, env);
        Assert.Equal(2, code);
        // Comparing the whole trimmed text, not a part of it, is what proves there is just one
        // line.
        Assert.Equal("beatline: " + DisplayCheck.NoDisplayLine, err.Trim());
        Assert.False(Directory.Exists(dataDir));
    }
    [Fact]
    public void A_display_that_is_not_there_exits_2_with_one_line_before_it_touches_anything()
    {
        // Elsewhere the test passes without checking anything, because the search below relies on
        // the socket files X servers keep under /tmp/.X11-unix.
        if (!OperatingSystem.IsLinux()) return;
        // A display number no server on this machine answers to.
        var n = Enumerable.Range(1000, 1000).First(i => !File.Exists($"/tmp/.X11-unix/X{i}"));
        using var data = new TempDir();
        // As in the test before, a folder that must still be missing afterwards.
        var dataDir = Path.Combine(data.Path, "fresh");
        var env = new Dictionary<string, string> { ["DISPLAY"] = $":{n}", ["BEATLINE_AUDIO"] = "virtual" };
        var (code, _, err) = GameProcess.Run(new[] { "--frames", "1", "--data-dir", dataDir, "--content", RepoPaths.Content }, env);
        Assert.Equal(2, code);
        Assert.Equal($"beatline: cannot open the display :{n} (DISPLAY): it is not there or refuses us; use --headless, or set DISPLAY to a display you can open", err.Trim());
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void Version_names_the_release_and_how_its_code_runs()
    {
        var (code, output, _) = GameProcess.Run(new[] { "--version" });
        Assert.Equal(0, code);
        // Anchored at both ends, so nothing else may be printed. The last part is system and
        // processor, such as linux-x64.
        Assert.Matches(@"^Beatline \S+ \((JIT|Native AOT|ReadyToRun composite with the JIT), \.NET \d+\.\d+\.\d+, [a-z]+-[a-z0-9]+\)$", output.Trim());
    }

    [Fact]
    public void A_headless_audio_offset_is_applied_and_stored_for_the_next_launch()
    {
        using var data = new TempDir();
        // Gets one offset per launch, read right after the settings are resolved; reading it
        // earlier would miss the value being tested.
        var seen = new List<float>();
        // The game's own setup resolves it, as the shipped one does in both hosts.
        var game = new GameDefinition
        {
            Setup = (e, o) =>
            {
                Beatline.Storage.PlayerSettings.Resolve(e, o);
                seen.Add(e.System<Beatline.Platform.Audio.AudioSystem>().OffsetMs);
            },
        };
        // Both launches use the same data folder, which is the only way the first can pass its
        // offset to the second.
        string[] Args(params string[] more) => new[] { "--headless", "--frames", "1", "--data-dir", data.Path, "--content", RepoPaths.Content }.Concat(more).ToArray();

        Assert.Equal(0, GameHost.Run(Args("--audio-offset", "25"), game));
        // No offset is given this time, so the second 25 can come only from the store.
        Assert.Equal(0, GameHost.Run(Args(), game));
        Assert.Equal(new[] { 25f, 25f }, seen);
        // Opened once both launches have ended, to look at the stored number itself and not
        // through the game.
        using var reopened = SqlitePreferences.Open(data.Path, new MemoryLog());
        Assert.Equal(25, reopened.GetInt(Beatline.Platform.Audio.AudioSettings.OffsetKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standard_error_shows_messages_only_with_dev_and_the_log_file_keeps_them_all(bool dev)
    {
        using var data = new TempDir();
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", data.Path, "--content", RepoPaths.Content };
        if (dev) args.Add("--dev");
        var (code, err) = RunGame(args.ToArray());
        Assert.Equal(0, code);
        const string bootLine = "audio: virtual clock (headless)";
        // One check for both cases: the line must be there with --dev and must be missing without
        // it.
        Assert.Equal(dev, err.Contains(bootLine, StringComparison.Ordinal));
        // Without --dev other kinds of lines may still appear; only those marked as messages are
        // barred.
        Assert.All(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.True(dev || !l.StartsWith("[message]", StringComparison.Ordinal), l));
        // The log file has to contain the line in both cases.
        Assert.Contains(bootLine, File.ReadAllText(data.File("beatline.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_instance_on_a_locked_data_folder_says_so_and_exits_2()
    {
        using var data = new TempDir();
        // With -o, flock does not hand the lock to the command it starts, so the lock ends with
        // the flock process itself. The echo runs only once the lock is taken.
        using var holder = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("flock",
            new[] { "-o", data.File(DataFolder.LockFileName), "-c", "echo held; sleep 30" }) { RedirectStandardOutput = true })!;
        try
        {
            // Waits for that echo; starting the game sooner would race with the lock.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            var (code, err) = RunGame("--headless", "--frames", "1", "--data-dir", data.Path, "--content", RepoPaths.Content);
            Assert.Equal(2, code);
            Assert.Contains($"Beatline is already running with data folder {data.Path}", err, StringComparison.Ordinal);
            // No store was created, so the lock is checked before the store is opened.
            Assert.False(File.Exists(data.File(SqlitePreferences.FileName)));
        }
        finally
        {
            // Killing the tree also ends the sleep, which would otherwise linger, and waiting for
            // the exit makes sure the lock is gone before the launch below.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
        // The same folder works again once its holder is gone.
        Assert.Equal(0, RunGame("--headless", "--frames", "1", "--data-dir", data.Path, "--content", RepoPaths.Content).Code);
    }

    [Fact]
    public void The_files_and_folders_the_game_makes_are_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var parent = new TempDir();
        // Left for the game to create, since a folder made by the test would show the test's
        // permissions and not the game's.
        var data = Path.Combine(parent.Path, "data");
        Assert.Equal(0, RunGame("--headless", "--frames", "5", "--data-dir", data, "--content", RepoPaths.Content).Code);
        Assert.Equal(SafeFiles.PrivateFolder, File.GetUnixFileMode(data));
        // The file name is compared along with the mode so that a failure says which file was
        // wrong.
        foreach (var file in new[] { "beatline.log", SqlitePreferences.FileName, DataFolder.LockFileName })
            Assert.Equal((file, SafeFiles.PrivateFile), (file, File.GetUnixFileMode(Path.Combine(data, file))));
    }

    [Fact]
    public void A_log_file_that_is_a_link_is_not_followed_and_the_game_still_runs()
    {
        using var data = new TempDir();
        using var outside = new TempDir();
        var target = outside.File("elsewhere.txt");
        File.WriteAllText(target, "");
        // The link is in place before launch, so the game meets it when it opens its log. The
        // target must stay empty, and the warning goes to standard error.
        File.CreateSymbolicLink(data.File("beatline.log"), target);
        var (code, err) = RunGame("--headless", "--frames", "5", "--data-dir", data.Path, "--content", RepoPaths.Content);
        Assert.Equal(0, code);
        Assert.Equal("", File.ReadAllText(target));
        Assert.Contains("is a symbolic link", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_that_cannot_be_written_still_finishes_a_scripted_run_and_keeps_its_progress()
    {
        using var data = new TempDir();
        // A first, normal run creates the store that the later steps fill and then block.
        Assert.Equal(0, RunGame("--headless", "--frames", "1", "--data-dir", data.Path, "--content", RepoPaths.Content).Code);
        using (var p = SqlitePreferences.Open(data.Path, new MemoryLog())) p.SetInt("xp", 465);
        // SQLite keeps its write-ahead log in a file of this name. A folder in its place makes
        // writing fail, even for root.
        var journal = data.File(SqlitePreferences.FileName + "-wal");
        Directory.CreateDirectory(journal);
        var oldOut = Console.Out;
        var output = new StringWriter();
        // The results are printed to standard output, which RunGame does not capture.
        Console.SetOut(output);
        int code;
        string err;
        try
        {
            (code, err) = RunGame("--headless", "--level", "0", "--bot", "--exit-after-results", "--data-dir", data.Path, "--content", RepoPaths.Content);
        }
        finally
        {
            Console.SetOut(oldOut);
        }
        Assert.Equal(0, code);
        Assert.Contains("\"stars\":5", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("cannot store 'xp'", err, StringComparison.Ordinal);
        // A store that cannot be written is not a damaged one, so it must not be set aside under
        // another name.
        Assert.Empty(Directory.GetFiles(data.Path, SqlitePreferences.FileName + ".damaged-*"));
        // The block has to go before the store can be opened again.
        Directory.Delete(journal);
        using var again = SqlitePreferences.Open(data.Path, new MemoryLog());
        // Still the 465 set before the scripted run, although that run failed to store its own
        // value.
        Assert.Equal(465, again.GetInt("xp"));
    }

    /// <summary>
    /// With a trailing slash the system resolves the path through the link to its target, so the
    /// link has to be recognised in that spelling too. The message gives the path without the
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void A_data_folder_given_as_a_link_is_refused_in_one_line_before_anything_is_written_through_it(string trailing)
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempDir();
        var target = data.File("real");
        Directory.CreateDirectory(target);
        var link = data.File("link");
        File.CreateSymbolicLink(link, target);
        var (code, err) = RunGame("--headless", "--frames", "1", "--data-dir", link + trailing, "--content", RepoPaths.Content);
        Assert.Equal(2, code);
        Assert.Equal($"beatline: data folder {link} is a symbolic link (to {target}); not used: give the folder itself with --data-dir", err.Trim());
        // An empty target proves the refusal came before any log, lock or store was made.
        Assert.Empty(Directory.GetFileSystemEntries(target));
    }

    [Fact]
    public async Task Under_umask_000_the_data_folder_and_its_missing_parents_are_owner_only_and_so_is_every_file()
    {
        if (OperatingSystem.IsWindows()) return;
        using var root = new TempDir();
        // None of these three folders exists, so the game has to make the parents as well.
        var data = Path.Combine(root.Path, "a", "b", "data");
        var psi = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // A umask is inherited, so a shell sets it and then exec puts the game in the shell's
        // place, which makes the exit code the game's own. The second "sh" fills $0 and the rest
        // become "$@". A umask of 000 removes no permission bits, so the modes found are the ones
        // the game asked for.
        foreach (var a in new[] { "-c", "umask 000 && exec dotnet \"$@\"", "sh", GameProcess.GameDll, "--headless", "--level", "0", "--bot", "--exit-after-results",
                     "--data-dir", data, "--content", RepoPaths.Content })
            psi.ArgumentList.Add(a);
        psi.Environment["BEATLINE_AUDIO"] = "virtual";
        using (var game = System.Diagnostics.Process.Start(psi)!)
        {
            // Reading of standard output starts before standard error is awaited. If one pipe were
            // left unread and filled up, the game would block and never exit.
            var output = game.StandardOutput.ReadToEndAsync();
            var err = await game.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.Contains("\"stars\":5", await output, StringComparison.Ordinal);
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(game.ExitCode == 0, err);
        }
        foreach (var folder in new[] { Path.Combine(root.Path, "a"), Path.Combine(root.Path, "a", "b"), data, Path.Combine(data, "replays") })
            Assert.Equal((folder, SafeFiles.PrivateFolder), (folder, File.GetUnixFileMode(folder)));
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        // Makes sure the run really left a replay, so the loop below covers that kind of file too.
        Assert.Contains(files, f => f.EndsWith(".replay", StringComparison.Ordinal));
        foreach (var file in files)
            Assert.Equal((file, SafeFiles.PrivateFile), (file, File.GetUnixFileMode(file)));
    }
}
