/*
 * Tests replays from end to end: runs are played through the real host, saved, played back and
 * compared by their printed outcome, and the file format, the replays folder and the stats text
 * are checked on their own. Host runs go through GameWithContent, which captures the console and
 * picks up the last replay file; Game and Replayed wrap it with the shipped content. Because the
 * console belongs to the whole process, the classes that redirect it share the ProcessWide
 * collection, while ReplayStoreTests calls the store directly and stays out of it.
 */
using Beatline.Gameplay.Run;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Storage;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// Replays through the real host and the shipped levels: a run writes one, and `--replay` of it prints the outcome
/// the run printed, field for field. They take the console, so they run alone.
/// </summary>
[Collection(ProcessWide.Name)]
public class ReplayTests
{
    /// <summary>
    /// Out is trimmed, and empty when the host ended before printing an outcome. Replay is the data
    /// folder's last replay by name, or null, so it is the run's own only if that run's file sorts
    /// last.
    /// </summary>
    internal sealed record Run(int Code, string Out, string Err, string? Replay);

    private static Run Game(string data, params string[] args) => GameWithContent(data, RepoPaths.Content, args);

    /// <summary>
    /// Plays the file in a data folder of its own, so nothing the recorded run stored can help the
    /// replay. That folder is disposed on return: use the result's Code, Out and Err, not its
    /// Replay path.
    /// </summary>
    private static Run Replayed(string file, params string[] args)
    {
        using var data = new TempDir();
        return Game(data.Path, args.Concat(new[] { "--replay", file }).ToArray());
    }

    private static JsonElement Outcome(Run run) => JsonDocument.Parse(run.Out).RootElement;

    [Theory]
    [InlineData(2, "1/60")]
    [InlineData(4, "1/30")]
    [InlineData(3, "1/144")]
    public void A_bot_run_at_any_frame_time_replays_to_its_own_outcome_at_the_frame_time_it_was_played_at(int level, string frameTime)
    {
        using var data = new TempDir();
        var run = Game(data.Path, "--level", level.ToString(CultureInfo.InvariantCulture), "--bot", "--frame-time", frameTime);
        Assert.True(run.Code == 0, run.Err);
        Assert.NotNull(run.Replay);

        var replay = Replayed(run.Replay!); // no --frame-time: the replay's own is used
        Assert.True(replay.Code == 0, replay.Err);
        Assert.Equal(run.Out, replay.Out);
        Assert.Null(Directory.GetFiles(data.Path).FirstOrDefault(f => f.EndsWith(".tmp", StringComparison.Ordinal)));
    }

    /// <summary>
    /// From the bot's presses on level 2: some notes let pass, some taps early, late or far too late, and every
    /// other hold let go halfway, each press a few ms before its frame's tick. The steps count from the end of the
    /// wait for the HUD, whose first frame after is run frame probeFrame.
    /// </summary>
    private static string RoughScript(Replay bot, int probeFrame)
    {
        // Steps keep absolute run frames until the end, because taps and holds are gathered in two
        // passes and interleave in time. In the pairing below, a press with no release after it
        // gets a default event, which the filter on Kind drops.
        var steps = new List<(int RunFrame, string Action)>();
        // The bot lifts a tap in the frame it pressed; a hold, frames later.
        var pairs = bot.Events.Where(e => e.Kind == ReplayEventKind.Press)
            .Select(p => (Down: p, Up: bot.Events.FirstOrDefault(r => r.Kind == ReplayEventKind.Release && r.Frame >= p.Frame && r.Time >= p.Time)))
            .Where(p => p.Up.Kind == ReplayEventKind.Release) // the last press is never lifted before the results
            .ToList();
        var presses = pairs.Where(p => p.Up.Frame == p.Down.Frame).Select(p => p.Down).ToList();
        for (var i = 0; i < presses.Count; i++)
        {
            var f = presses[i].Frame;
            // With a bot press at frame 100, the six cases in turn give no tap, then 101, 96, 120,
            // 100 and 100. Against the bot's press, 4 frames are about 67 ms early at 1/60 s and
            // 89 ms at 1/45 s, and 20 frames are 333 ms and 444 ms late.
            int? at = (i % 6) switch
            {
                0 => null,   // let it pass
                1 => f + 1,  // late
                2 => f - 4,  // early
                3 => f + 20, // far too late: a miss
                _ => f,
            };
            if (at is not int frame) continue;
            steps.Add((frame, "down"));
            steps.Add((frame + 1, "up"));
        }
        var holds = pairs.Where(p => p.Up.Frame > p.Down.Frame).ToList();
        for (var k = 0; k < holds.Count; k++)
        {
            // The finger lands a frame before the bot's did. For a hold from 100 to 160 an even k
            // lifts at 130, which loses it, and an odd k at 160 as the bot did, so one run shows
            // both results.
            var (down, up) = (holds[k].Down.Frame, holds[k].Up.Frame);
            steps.Add((down - 1, "down"));
            steps.Add((k % 2 == 0 ? (down + up) / 2 : up, "up")); // every other hold let go halfway
        }
        var script = new StringBuilder("1 wait-text SCORE\n");
        // The script counts each step from the one before, and the probe's press, written as +1,
        // was judged at probeFrame. With probeFrame 30, a first step at frame 100 is therefore
        // written +71, and one at 101 after it +1. No step may lie before this start.
        var previous = probeFrame - 1;
        var n = 0;
        foreach (var (frame, action) in steps.OrderBy(s => s.RunFrame))
        {
            // Gives 0, 5, 10, 3, 8, 1 and so on, through each value from 0 to 11 ms before it
            // repeats. That stays under the 16.7 ms of the shortest frame used here, so a press
            // falls between the frame before and its own.
            var earlier = n++ * 5 % 12;
            script.Append(CultureInfo.InvariantCulture, $"+{frame - previous}-{earlier}ms {action} 640 520\n");
            previous = frame;
        }
        return script.ToString();
    }

    /// <summary>A run on level 2 from <see cref="RoughScript"/>: misses, early and late hits, holds kept and lost.</summary>
    private static Run RoughRun(TempDir data, string frameTime)
    {
        // Three runs, one data folder each: the bot's for its press frames, the probe's for where
        // the script's count starts, then the rough one. They must share frameTime, since a frame
        // number stands for a different time at another one.
        var bot = Game(data.File("bot"), "--level", "2", "--bot", "--frame-time", frameTime);
        Assert.True(bot.Code == 0, bot.Err);
        // The run frame of the first frame after the wait for the HUD: where a press there was judged.
        File.WriteAllText(data.File("probe.script"), "1 wait-text SCORE\n+1 down 640 520\n+1 up 640 520\n");
        var probe = Game(data.File("probe"), "--level", "2", "--frame-time", frameTime, "--input-script", data.File("probe.script"));
        Assert.True(probe.Code == 0, probe.Err);
        var probeFrame = ReplayStore.Read(probe.Replay!).Events.First(e => e.Kind == ReplayEventKind.Press).Frame;
        File.WriteAllText(data.File("rough.script"), RoughScript(ReplayStore.Read(bot.Replay!), probeFrame));

        var run = Game(data.File("rough"), "--level", "2", "--frame-time", frameTime, "--input-script", data.File("rough.script"));
        Assert.True(run.Code == 0, run.Err);
        return run;
    }

    [Theory]
    [InlineData("1/60")]
    [InlineData("1/45")]
    public void A_scripted_run_with_misses_early_and_late_hits_and_a_hold_let_go_early_replays_to_its_own_outcome(string frameTime)
    {
        using var data = new TempDir();
        var run = RoughRun(data, frameTime);
        var outcome = Outcome(run);
        var errors = outcome.GetProperty("hitErrorsMs").EnumerateArray().Select(e => e.GetDouble()).ToList();
        // Checked before the replay so that the comparison can't pass on an easy run: the script
        // must really have given misses, both hold results, and early and late hits. Hit errors
        // are positive when early.
        Assert.True(outcome.GetProperty("misses").GetInt32() > 0, run.Out);
        Assert.True(outcome.GetProperty("holdFailures").GetInt32() > 0, run.Out);
        Assert.True(outcome.GetProperty("holdSuccesses").GetInt32() > 0, run.Out);
        Assert.Contains(errors, e => e > 20); // early
        Assert.Contains(errors, e => e < -5 && e > -150); // late, still a hit

        var replay = Replayed(run.Replay!);
        Assert.True(replay.Code == 0, replay.Err);
        Assert.Equal(run.Out, replay.Out);
    }

    [Theory]
    [InlineData("bot", "0.5")]
    [InlineData("bot", "2")]
    [InlineData("rough", "0.5")]
    [InlineData("rough", "2")]
    public void A_replay_at_half_or_double_speed_gives_the_outcome_of_the_run_and_takes_that_many_frames(string run, string speed)
    {
        using var data = new TempDir();
        var played = run == "bot" ? Game(data.File("bot"), "--level", "2", "--bot") : RoughRun(data, "1/60");
        Assert.True(played.Code == 0, played.Err);
        var recorded = ReplayStore.Read(played.Replay!);
        // The whole run (lead-in, music and results delay) in frames of the recording, and a little over.
        var frames = recorded.Events[^1].Frame + 240;

        var replay = Replayed(played.Replay!, "--replay-speed", speed);
        Assert.True(replay.Code == 0, replay.Err);
        Assert.Equal(played.Out, replay.Out);

        // At 2× the run is over in half the frames; at 0.5× it is not over in the frames it took.
        var within = Replayed(played.Replay!, "--replay-speed", speed, "--frames", (speed == "2" ? frames / 2 + 60 : frames).ToString(CultureInfo.InvariantCulture));
        // With a last event at frame 3000 the count is 3240. At 2× the cap is 1680 and the outcome
        // must be out by then; at 0.5× those 3240 frames cover only about half the run, so nothing
        // is printed.
        Assert.Equal(speed == "2" ? played.Out : "", within.Out);
    }

    [Theory]
    [InlineData("--replay-speed 3", "--replay-speed needs one of 0.5, 1, 2, got '3'")]
    [InlineData("--replay-speed fast", "--replay-speed needs one of 0.5, 1, 2, got 'fast'")]
    [InlineData("--level 0 --replay-speed 2", "--replay-speed needs --replay: only a replay changes speed")]
    public void A_replay_speed_other_than_the_switchs_or_without_a_replay_is_refused_in_one_line(string args, string expected)
    {
        using var data = new TempDir();
        var file = data.File("any.replay");
        File.WriteAllText(file, "{\"replay\":1,\"level\":0}\n");
        var given = args.Split(' ');
        // The --level case must reach the host without --replay, which Replayed would add. The
        // other two get a file that parses, so the refusal is about the speed and not the file.
        var run = given[0] == "--level" ? Game(data.File("d"), given) : Replayed(file, given);
        Assert.Equal(GameHost.ExitBadInput, run.Code);
        Assert.Contains(expected, Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void A_replay_whose_level_file_changed_since_says_so_in_one_line_and_does_not_play()
    {
        using var data = new TempDir();
        var content = data.File("content");
        CopyFolder(RepoPaths.Content, content);
        var level = Path.Combine(content, Beatline.Scenes.LevelScene.ContentNameOf(GameLevelsData.Load(new ContentResources(content)).Levels[0].SceneName));
        // AppendAllText creates a file that is missing, so a wrong path would otherwise go
        // unnoticed until the replay played.
        Assert.True(File.Exists(level), level);
        var run = GameWithContent(data.File("d"), content, "--level", "0", "--bot");
        Assert.True(run.Code == 0, run.Err);

        File.AppendAllText(level, "\n"); // the same level to the parser, another file
        var replay = GameWithContent(data.File("r"), content, "--replay", run.Replay!);
        Assert.Equal(GameHost.ExitBadInput, replay.Code);
        Assert.Equal("", replay.Out);
        var line = Assert.Single(replay.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("its level file has changed since it was recorded (level 0); not played", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the host in this process and captures what it prints. The redirection is process-wide,
    /// so callers must be in the ProcessWide collection, and the finally puts the old writers back
    /// even when the host throws, or later tests would write into these.
    /// </summary>
    internal static Run GameWithContent(string data, string content, params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        int code;
        try
        {
            code = BootedGame.RunHost(args.Concat(new[] { "--headless", "--exit-after-results", "--data-dir", data, "--content", content }).ToArray());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        var replays = Path.Combine(data, ReplayStore.FolderName);
        // Ordinal order on the names is number order only while the numbers are zero-padded to one
        // width, as in 000001. In a folder holding 99999999999-level0.replay that file would win,
        // so the damaged-folder test must read its replay by FileName instead.
        var newest = Directory.Exists(replays) ? Directory.GetFiles(replays, "*" + Beatline.Gameplay.Replay.Extension).Max(StringComparer.Ordinal) : null;
        return new Run(code, output.ToString().Trim(), error.ToString(), newest);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first, as File.Copy does not make them. Replace acts on the whole path, so
        // the source must occur in it only as the leading part.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    // A header without "judge" was written before the stray press was fixed; the replay is judged as it was then.
    [Theory]
    [InlineData("{\"replay\":1,\"level\":0}\n", 1)]
    [InlineData("{\"replay\":1,\"level\":0,\"judge\":2}\n", 2)]
    public void A_replay_keeps_the_judging_rules_it_was_recorded_under(string text, int judge)
    {
        var replay = Replay.Parse(text, "r");
        Assert.Equal(judge, replay.Judge);
        Assert.Equal(judge, Replay.Parse(replay.ToText(), "r").Judge);
        // No Judge is set, so the text must carry the current rules: only a file without the field
        // falls back to 1.
        var recorded = new Replay { Level = 0, GameVersion = "1.0.0", Events = Array.Empty<ReplayEvent>() };
        Assert.Equal(Replay.CurrentJudge, Replay.Parse(recorded.ToText(), "r").Judge);
    }

    [Theory]
    [InlineData("", "line 1: not a replay header")]
    [InlineData("{\"replay\":1,\"level\":0}\n[0,\"p\",1.5]\n[3,\"x\",2]\n", "line 3: not an event")]
    [InlineData("{\"replay\":1,\"level\":0}\n[5,\"p\",1.5]\n[3,\"p\",2]\n", "line 3: frame 3 after frame 5")]
    [InlineData("{\"replay\":9,\"level\":0}\n", "line 1: not a replay of format 1")]
    [InlineData("{\"replay\":1}\n", "line 1: no level")]
    [InlineData("\u00ff\u00fe binary", "not text")]
    [InlineData("{\"replay\":1,\"replay\":1,\"level\":0}\n", "line 1: not a replay header (Duplicate property 'replay'")]
    [InlineData("{\"replay\":1,\"level\":0,\"outcome\":{\"score\":1,\"score\":2}}\n", "line 1: not a replay header (Duplicate property 'score'")]
    [InlineData("{\"replay\":1,\"level\":0}\n[0,\"p\",{\"t\":1,\"t\":1}]\n", "line 2: not an event")]
    [InlineData("{\"replay\":1,\"level\":0,\"frameTime\":1e-30}\n", "line 1: frameTime 1E-30 is outside 0.002 to 1 s")]
    [InlineData("{\"replay\":1,\"level\":0,\"frameTime\":0.0019}\n", "line 1: frameTime 0.0019 is outside 0.002 to 1 s")]
    [InlineData("{\"replay\":1,\"level\":0,\"frameTime\":1e400}\n", "line 1: frameTime 1e400 is not a number of seconds")]
    [InlineData("{\"replay\":1,\"level\":0,\"frameTime\":\"1/60\"}\n", "line 1: frameTime \"1/60\" is not a number of seconds")]
    [InlineData("{\"replay\":1,\"level\":0,\"judge\":0}\n", "line 1: judge is not a positive whole number")]
    [InlineData("{\"replay\":1,\"level\":0,\"judge\":\"2\"}\n", "line 1: judge is not a positive whole number")]
    public void A_damaged_replay_gives_one_error_naming_it_and_nothing_runs(string text, string expected)
    {
        using var data = new TempDir();
        var file = data.File("bad.replay");
        // The first character marks the case that needs raw bytes: encoded as UTF-8 the string
        // would be valid text, while the byte 0xff can't occur in UTF-8 at all.
        File.WriteAllBytes(file, text.StartsWith('\u00ff') ? new byte[] { 0xff, 0xfe, 0x00, 0x41 } : Encoding.UTF8.GetBytes(text));
        var run = Replayed(file);
        Assert.Equal(GameHost.ExitBadInput, run.Code);
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"replay {file}: {expected}", line, StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }
}

/// <summary>Files in the replays folder that are not replays: every reader names each one and goes on without it.</summary>
[Collection(ProcessWide.Name)]
public class DamagedReplayFolderTests
{
    // What attacks and mutations left in replays/: each is one file the readers must pass over.
    private static readonly (string Name, string Text)[] Bad =
    {
        ("000001-level0.replay", "{\"replay\":1,\"replay\":1,\"level\":0}\n"),
        ("000002-level0.replay", "{\"replay\":1,\"level\":0,\"frameTime\":1e-30}\n"),
        ("000003-level0.replay", "{\"replay\":1,\"level\":0,\"outcome\":{\"stars\":1,\"stars\":9}}\n"),
        ("99999999999-level0.replay", "{\"replay\":1,\"level\":0}\n"),
    };

    /// <summary>
    /// Writes the bad files and a named pipe with a replay's name. Opening a pipe that has no
    /// writer blocks the reader, so code that simply opened each name would hang. The wait makes
    /// sure mkfifo has finished before the folder is read.
    /// </summary>
    private static string Folder(TempDir data)
    {
        var folder = data.File(ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in Bad) File.WriteAllText(Path.Combine(folder, name), text);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(folder, "000004-level0.replay"))!) mkfifo.WaitForExit();
        return folder;
    }

    /// <summary>
    /// Bad must stay declared above this field, as static initialisers run in the order of the
    /// text. The pipe has no text, so it is added by name only.
    /// </summary>
    private static readonly string[] BadNames = Bad.Select(b => b.Name).Append("000004-level0.replay").ToArray();

    [Fact]
    public void A_run_ends_with_its_results_and_stores_its_replay_naming_each_bad_file_in_a_warning()
    {
        using var data = new TempDir();
        var folder = Folder(data);
        // Bad files take the numbers 1 to 4, and 99999999999 is past int's range, so the run is
        // expected to be stored as number 5.
        var run = ReplayTests.GameWithContent(data.Path, RepoPaths.Content, "--level", "0", "--bot");
        Assert.Equal(0, run.Code);
        Assert.Contains("\"stars\":5", run.Out, StringComparison.Ordinal);
        // The numbers go on past the highest replay's, and no bad file is touched.
        Assert.Equal(0, ReplayStore.Read(Path.Combine(folder, ReplayStore.FileName(5, 0))).Level);
        foreach (var name in BadNames)
        {
            Assert.Single(Directory.GetFiles(folder, name));
            // The pipe is not in Bad, so the lookup gives a default pair whose Text is null and
            // the read is skipped; reading the pipe would block.
            if (Bad.FirstOrDefault(b => b.Name == name).Text is { } text) Assert.Equal(text, File.ReadAllText(Path.Combine(folder, name)));
            Assert.Contains(run.Err.Split('\n'), l => l.StartsWith("[warning] replay ", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
        }
        // Lines of a .NET stack trace begin this way: a bad file may cost a warning, not an
        // exception dump.
        Assert.DoesNotContain("   at ", run.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void The_list_shows_the_good_ones_and_names_each_bad_one()
    {
        using var data = new TempDir();
        var folder = Folder(data);
        var good = ReplayStore.Save(folder, new Replay { Level = 1, GameVersion = "1.0.0", Events = Array.Empty<ReplayEvent>() });
        Assert.EndsWith(ReplayStore.FileName(5, 1), good, StringComparison.Ordinal);
        var listed = ReplayStore.List(folder, out var problems);
        Assert.Equal(good, Assert.Single(listed).Path);
        // Single ties each problem to exactly one bad name and throws if its message holds none or
        // two. Both sides are sorted, so the order of the problems is free but their number is
        // not.
        Assert.Equal(BadNames.Order(StringComparer.Ordinal), problems.Select(p => BadNames.Single(n => p.Contains(n, StringComparison.Ordinal))).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_replays_button_opens_the_list_of_the_good_ones_and_a_played_run_still_reaches_its_results()
    {
        using var m = Beatline.Tests.Menus.MenuHarness.Start(tracks: 2, rewardSteps: new[] { 100 });
        m.WaitShown<Beatline.UI.UIPanelSelectTrack>();
        var folder = m.Game.ReplayFolder!;
        // Clears whatever the start left, so the list can hold only these files and the run played
        // next.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in Bad) File.WriteAllText(Path.Combine(folder, name), text);
        var select = m.Panel<Beatline.UI.UIPanelSelectTrack>();

        m.Click(select.TrackButtons[0].GameObject.GetComponent<Beatline.Platform.UI.UIButton>()!);
        m.PlayToResults(4);
        Assert.Equal(160, m.Game.ScoreController.Score);
        m.Click(m.Panel<Beatline.UI.UIPanelResults>()._mainMenuButton!);
        m.WaitShown<Beatline.UI.UIPanelSelectTrack>();
        m.Click(select._replaysButton!);

        var list = select._replayList!;
        Assert.True(list.IsOpen);
        Assert.Equal(160, Assert.Single(list.Shown).Replay.Outcome!.Score);
        foreach (var (name, _) in Bad) Assert.Contains(m.Log.Lines(LogLevel.Warning), l => l.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void Replay_stats_of_each_bad_file_is_one_line_and_exit_code_2()
    {
        using var data = new TempDir();
        var folder = Folder(data);
        // Leaves out 99999999999-level0.replay: its text is a whole replay and only its number is
        // out of range, so it does not belong among files expected to fail when read by path.
        foreach (var name in BadNames.Where(n => n.StartsWith('0')))
        {
            var oldErr = Console.Error;
            var error = new StringWriter();
            Console.SetError(error);
            int code;
            try
            {
                code = Beatline.Content.ContentTool.Run(new[] { "replay-stats", Path.Combine(folder, name) });
            }
            finally
            {
                Console.SetError(oldErr);
            }
            Assert.Equal(2, code);
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"beatline-content replay-stats: replay {Path.Combine(folder, name)}: ", line, StringComparison.Ordinal);
        }
    }
}

/// <summary>The replays folder: what is kept, and how each file is written.</summary>
public class ReplayStoreTests
{
    /// <summary>
    /// Only level and score vary. The events cover a press and release in one frame and an extreme
    /// time, which must survive being written as text and read back.
    /// </summary>
    private static Replay Run(int level, int score) => new()
    {
        Level = level,
        GameVersion = "1.0.0",
        FrameTime = 1f / 60,
        Outcome = new ReplayOutcome(score, 1000, 3, 4, 1, 0, 0, new[] { 12.5, -3.25, 0, -40 }),
        Events = new[] { new ReplayEvent(3, ReplayEventKind.Press, 1.25f), new ReplayEvent(3, ReplayEventKind.Release, 1.3f), new ReplayEvent(9, ReplayEventKind.Press, 1.5f),
            new ReplayEvent(40, ReplayEventKind.Release, float.MinValue) /* lifted while paused: the stopped clock's time */ },
    };

    [Fact]
    public void The_last_fifty_runs_are_kept_and_each_levels_best_whatever_its_age()
    {
        using var dir = new TempDir();
        var folder = dir.File(ReplayStore.FolderName);
        ReplayStore.Save(folder, Run(level: 1, score: 900)); // level 1's best, soon older than the last 50
        ReplayStore.Save(folder, Run(level: 2, score: 100)); // beaten later
        // Save numbers these 3 to 62, with scores going 200, 201, 202 in turn. The 202 of run 5 is
        // equalled by every third run after it and never beaten, so a tie must leave the older run
        // as the best.
        for (var i = 0; i < 60; i++) ReplayStore.Save(folder, Run(level: 2, score: 200 + i % 3));

        var kept = ReplayStore.List(folder, out var problems);
        Assert.Empty(problems);
        // Runs 13 to 62 are the last 50; level 2's best (202, first reached in run 5) and level 1's (run 1) are older.
        Assert.Equal(Enumerable.Range(13, 50).Reverse().Append(5).Append(1), kept.Select(k => k.Number));
        Assert.Equal((202, 900), (kept[^2].Replay.Outcome!.Score, kept[^1].Replay.Outcome!.Score));
        Assert.Equal(52, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void A_replay_is_written_owner_only_and_a_link_in_its_place_is_replaced_never_followed()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var folder = dir.File(ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        var outside = dir.File("outside.txt");
        File.WriteAllText(outside, "keep");
        // The link sits on the very name Save is about to use. Writing through it would overwrite
        // outside.txt, so the checks below want a plain file at that path and the outside text
        // untouched.
        File.CreateSymbolicLink(Path.Combine(folder, ReplayStore.FileName(1, 0)), outside);

        var path = ReplayStore.Save(folder, Run(level: 0, score: 10));

        Assert.Equal(Path.Combine(folder, ReplayStore.FileName(1, 0)), path);
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.Equal(SafeFiles.PrivateFile, File.GetUnixFileMode(path));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        var back = ReplayStore.Read(path);
        Assert.Equal(Run(0, 10).Events, back.Events);
        Assert.Equal(new[] { 12.5, -3.25, 0, -40 }, back.Outcome!.HitErrorsMs);
    }

    [Fact]
    public void What_a_write_killed_midway_left_is_removed_by_the_next_store_and_nothing_else_is()
    {
        using var dir = new TempDir();
        var folder = dir.File(ReplayStore.FolderName);
        ReplayStore.Save(folder, Run(level: 0, score: 10));
        // A write killed between its temporary and the rename: the temporary of a process that is gone.
        var left = Path.Combine(folder, ReplayStore.FileName(2, 0) + ".4194303.tmp");
        File.WriteAllText(left, "{\"replay\":1,");
        // Ends in .tmp as well, but is not named after a replay, so it must stay.
        var notOurs = Path.Combine(folder, "notes.tmp");
        File.WriteAllText(notOurs, "mine");

        // The leftover was meant for level 0, so it has to go even though this run writes another
        // name. The new run still becomes number 2: a temporary takes up no number.
        ReplayStore.Save(folder, Run(level: 1, score: 20));

        Assert.False(File.Exists(left));
        Assert.Equal("mine", File.ReadAllText(notOurs));
        Assert.Equal(new[] { 2, 1 }, ReplayStore.List(folder, out var problems).Select(s => s.Number));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData(new[] { int.MaxValue }, new int[0], new[] { 2, 1 })]
    [InlineData(new[] { 7, 300, int.MaxValue }, new int[0], new[] { 4, 3, 2, 1 })]
    [InlineData(new[] { 5, int.MaxValue }, new[] { 1, 2 }, new[] { 5, 4, 3 })] // 1 and 2 are damaged files, left alone
    public void Numbers_at_the_top_of_their_range_start_again_from_1_in_order_and_never_wrap_or_overwrite(int[] numbers, int[] damaged, int[] after)
    {
        using var dir = new TempDir();
        var folder = dir.File(ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        // The score keeps a trace of the old number, which the renumbering changes: int.MaxValue
        // gives 647, so 7, 300 and int.MaxValue must read 7, 300, 647 and then 1 for the new run.
        foreach (var n in numbers) File.WriteAllText(Path.Combine(folder, ReplayStore.FileName(n, 0)), Run(level: 0, score: n % 1000).ToText());
        foreach (var n in damaged) File.WriteAllText(Path.Combine(folder, ReplayStore.FileName(n, 0)), "damaged");

        // No number follows int.MaxValue, so the good files are renumbered. With 5 and
        // int.MaxValue stored and 1 and 2 damaged, the good ones become 3 and 4 and the new one 5,
        // passing over the names in use.
        var path = ReplayStore.Save(folder, Run(level: 0, score: 1));

        var listed = ReplayStore.List(folder, out var problems);
        Assert.Equal(after, listed.Select(s => s.Number));
        Assert.Equal(path, listed[0].Path);
        // The order of the runs is kept: oldest first, the new one last.
        Assert.Equal(numbers.Select(n => n % 1000).Append(1), listed.AsEnumerable().Reverse().Select(s => s.Replay.Outcome!.Score));
        Assert.Equal(damaged.Length, problems.Count);
        foreach (var n in damaged) Assert.Equal("damaged", File.ReadAllText(Path.Combine(folder, ReplayStore.FileName(n, 0))));
    }

    [Fact]
    public void Replay_stats_give_the_hit_errors_their_mean_and_spread_early_and_late_and_the_misses()
    {
        var text = Beatline.Content.ReplayStatsCommand.Format(Run(level: 3, score: 250), "r.replay");
        // The errors 12.5, -3.25, 0 and -40 add up to -30.75, so the mean is -7.6875. The spread
        // divides the squared deviations, about 1530.4, by 4 and not 3, and its root is 19.56. On
        // time is the 0 alone; -3.25 counts as late. Hits come from the outcome and presses from
        // the events, so 4 and 2 need not agree.
        Assert.Equal("""
            replay r.replay: level 3, game 1.0.0, 2 presses, audio offset 0 ms
            score 250 of 1000, 3 stars
            hits 4, misses 1, holds kept 0, holds lost 0
            hit errors (ms, + early, - late): 4, mean -7.69, spread 19.56, earliest +12.50, latest -40.00
            early 1, on time 1, late 2
            errors: +12.5 -3.3 0.0 -40.0

            """.ReplaceLineEndings("\n"), text);
    }
}
