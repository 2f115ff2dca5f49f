using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class HostTests
{
    private static (int Code, string Err) RunGame(params string[] args)
    {
        var oldErr = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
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

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames=3", "unknown option '--frames=3'")]
    [InlineData("--frame-time 0", "--frame-time must be above 0")]
    [InlineData("--frame-limit 0", "--frame-limit needs vsync, unlimited or frames per second from 1 to 1000, got '0'")]
    [InlineData("--frame-limit fast", "--frame-limit needs vsync, unlimited or frames per second")]
    public void A_bad_option_gives_one_clear_line_and_exit_code_2(string args, string expected)
    {
        using var data = new TempDir();
        var all = args.Split(' ').Concat(new[] { "--headless", "--frames", "1", "--data-dir", data.Path }).ToArray();
        var (code, err) = RunGame(all);
        Assert.Equal(2, code);
        Assert.Contains(expected, err, StringComparison.Ordinal);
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
        if (stored is int v) prefs.SetInt(FrameLimit.PreferenceKey, v);
        var limit = FrameLimit.Resolve(options, prefs);
        Assert.Equal(expected, $"{limit.Kind} {limit.Rate}");
        Assert.Equal(limit, FrameLimit.FromPreference(limit.ToPreference()));
    }

    [Fact]
    public void A_missing_content_folder_is_named()
    {
        using var data = new TempDir();
        var missing = Path.Combine(data.Path, "no-content");
        var (code, err) = RunGame("--headless", "--frames", "1", "--data-dir", data.Path, "--content", missing);
        Assert.Equal(2, code);
        Assert.Contains(missing, err, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unwritable_data_folder_is_named()
    {
        using var data = new TempDir();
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
        var (code, err) = RunGame("--headless", "--frames", "30", "--data-dir", data.Path, "--content", content.Path);
        Assert.Equal(2, code);
        // After the log's own lines: the one line the game stops with.
        Assert.Equal("beatline: tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": tracks/a.wav: not a Standard MIDI File: header chunk missing (and no other track can be played either)",
            err.Trim().Split('\n')[^1]);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
    }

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
}
