/*
 * Feeds saved bad inputs to the loaders for the catalogue, levels, settings, themes, replays and
 * the preferences store, and checks that each is refused or absorbed in the expected way. Fixtures
 * lists the file names in one loader's folder, and each theory receives them one at a time. A
 * theory puts the file where its loader looks, or passes its text or path directly, and then
 * compares the exception or log line with the entry Expected finds in that loader's table. Loaders
 * that log instead of throwing are also checked for what they leave behind: default values, moved
 * files or a store that still works.
 */
using System.Text.Json;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.Fuzz;

/// <summary>
/// Inputs from fuzzing the loaders (fuzz/) that once threw past a loader, hung it or left a stand-in broken.
/// Every file in a loader's fixture folder must take that loader's own error path with the message in its table.
/// </summary>
public class FuzzFixtureTests
{
    private static string Folder(string loader) => Path.Combine(RepoPaths.Root, "tests", "Beatline.Tests", "Fuzz", "Fixtures", loader);

    /// <summary>
    /// Yields bare file names in ordinal order, because the names double as keys into the ordinal
    /// tables. ContentToolFuzzFixtureTests draws on this method too, through MemberType, so its
    /// name and signature are shared.
    /// </summary>
    public static TheoryData<string> Fixtures(string loader)
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder(loader)).OrderBy(f => f, StringComparer.Ordinal)) data.Add(Path.GetFileName(file));
        return data;
    }

    /// <summary>
    /// A fixture without a table entry fails its test, so a new file in a folder needs a new row
    /// here with the message it should cause.
    /// </summary>
    private static string Expected(IReadOnlyDictionary<string, string> table, string fixture) =>
        table.TryGetValue(fixture, out var fragment) ? fragment : throw new Xunit.Sdk.XunitException($"fixture {fixture} has no expected message in its table");

    private static readonly Dictionary<string, string> CatalogueErrors = new(StringComparer.Ordinal)
    {
        ["lone-surrogate-in-value.json"] = "tracks/tracks.json: not valid text",
        ["lone-surrogate-in-name.json"] = "tracks/tracks.json: not valid text",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "catalogue")]
    public void Catalogue_fixtures_are_one_catalogue_error(string fixture)
    {
        var text = File.ReadAllText(Path.Combine(Folder("catalogue"), fixture));
        var e = Assert.Throws<CatalogueException>(() => TrackCatalogue.Parse(text));
        // Only the start of the message is fixed, which leaves room for parser detail after it.
        Assert.StartsWith(Expected(CatalogueErrors, fixture), e.Message, StringComparison.Ordinal);
    }

    private static readonly Dictionary<string, string> LevelErrors = new(StringComparer.Ordinal)
    {
        ["resolution-two-billion.json"] = "levels/fuzz.json: Curve.Resolution: must be at most 1000",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "level")]
    public void Level_fixtures_are_one_level_error(string fixture)
    {
        var text = File.ReadAllText(Path.Combine(Folder("level"), fixture));
        // The name passed in is what the loader puts at the head of its message, so it has to
        // agree with the prefix used in LevelErrors. Here the whole message is compared, not just
        // its start.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "levels/fuzz.json"));
        Assert.Equal(Expected(LevelErrors, fixture), e.Message);
    }

    private static readonly Dictionary<string, string> SettingsErrors = new(StringComparer.Ordinal)
    {
        ["lone-surrogate-in-name.json"] = "gameplay.json: not valid text",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "settings")]
    public void Gameplay_settings_fixtures_are_one_setup_error(string fixture)
    {
        var text = File.ReadAllText(Path.Combine(Folder("settings"), fixture));
        var e = Assert.Throws<GameSetupException>(() => GameSettings.Parse(text));
        Assert.StartsWith(Expected(SettingsErrors, fixture), e.Message, StringComparison.Ordinal);
    }

    // "" : the settings are accepted and every stand-in must still work with them.
    private static readonly Dictionary<string, string> SdkErrors = new(StringComparer.Ordinal)
    {
        ["null-placement.json"] = "SDK stand-in settings (config/desktop_sdk.json) could not be parsed at $.ads.placements[0]: ads.placements[0] needs a \"name\" and a \"rewardName\"; using the defaults",
        ["placement-without-name.json"] = "SDK stand-in settings (config/desktop_sdk.json) could not be parsed at $.ads.placements[0]: ads.placements[0] needs a \"name\" and a \"rewardName\"; using the defaults",
        ["push-settle-infinite.json"] = "",
        ["push-settle-overflows-a-time-span.json"] = "",
        ["throttle-past-the-last-date.json"] = "",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "sdk")]
    public void Sdk_settings_fixtures_are_one_error_or_working_stand_ins(string fixture)
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "config"));
        // The fixture has to be in the content folder under the settings' own path before
        // OutsideSdks.Settings reads it.
        File.Copy(Path.Combine(Folder("sdk"), fixture), Path.Combine(content, KitResources.PathOf(OutsideSdks.SettingsResource)));
        var t = new TestEngine(content, dataDir: Path.Combine(dir.Path, "data"));

        var settings = OutsideSdks.Settings(t.Engine);

        var expected = Expected(SdkErrors, fixture);
        if (expected.Length > 0)
        {
            Assert.Equal(expected, Assert.Single(t.Log.Lines(LogLevel.Error)));
            // The default placement's name shows that the built-in settings replaced the file's,
            // rather than a half-read mixture.
            Assert.Equal("DefaultRewardedVideo", Assert.Single(settings.Ads.Placements).Name);
            return;
        }
        Assert.Empty(t.Log.Lines(LogLevel.Error));

        // The fetch answers once, whatever the throttle; a throttle ends within a year.
        settings.RemoteConfig.FetchSeconds = 0;
        var remote = new DesktopRemoteConfig(t.Engine.Content, settings.RemoteConfig, t.Log);
        var answers = 0;
        // The answer may come on a worker thread, hence the interlocked count, and JoinWorkers has
        // to return before the count is read. Two answers would fail the test just as none would.
        remote.Fetch(TimeSpan.Zero, _ => Interlocked.Increment(ref answers));
        remote.JoinWorkers();
        Assert.Equal(1, answers);
        Assert.True(remote.Info.ThrottledEndTime <= DateTime.UtcNow.AddDays(366));

        // A long settle time waits at most an hour: an older message is delivered, a fresh one waits.
        using var push = new DesktopPushMessaging(Path.Combine(dir.Path, "data"), settings.Push, t.Log);
        var inbox = Path.Combine(dir.Path, "data", DesktopPushMessaging.InboxFolder);
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "old.json"), "{ \"data\": { \"k\": \"old\" } }");
        // Two hours old is past the one-hour limit, so this message is due even under an infinite
        // settle time, while new.json, written a moment ago, is not.
        File.SetLastWriteTimeUtc(Path.Combine(inbox, "old.json"), DateTime.UtcNow.AddHours(-2));
        File.WriteAllText(Path.Combine(inbox, "new.json"), "{ \"data\": { \"k\": \"new\" } }");
        var received = new List<string>();
        push.MessageReceived += (_, e) => received.Add(e.Message.Data["k"]);
        push.PollOnce();
        Assert.Equal(new[] { "old" }, received);
        // The fresh message must still be in the inbox, where a later poll can find it.
        Assert.True(File.Exists(Path.Combine(inbox, "new.json")));
        Assert.Empty(t.Log.Lines(LogLevel.Error));
    }

    private static readonly Dictionary<string, string> RemoteWarnings = new(StringComparer.Ordinal)
    {
        ["lone-surrogate-in-value.json"] = "remote configuration: config/remote_config.json holds a name or value that is not valid text",
        ["lone-surrogate-in-name.json"] = "remote configuration: config/remote_config.json holds a name or value that is not valid text",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "remote")]
    public void Remote_values_fixtures_fail_the_fetch_with_one_warning(string fixture)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("config"));
        File.Copy(Path.Combine(Folder("remote"), fixture), dir.File(DesktopRemoteConfig.ValuesResource));
        var log = new MemoryLog();
        var remote = new DesktopRemoteConfig(new ContentResources(dir.Path), new RemoteConfigSettings { FetchSeconds = 0 }, log);
        var outcomes = new List<FetchOutcome>();
        // The list is locked because the callback may run on a worker. After JoinWorkers no lock
        // is needed to read it.
        remote.Fetch(TimeSpan.Zero, o => { lock (outcomes) outcomes.Add(o); });
        remote.JoinWorkers();

        // Comparing the whole list checks both that the fetch failed and that it reported so
        // exactly once.
        Assert.Equal(new[] { FetchOutcome.Faulted }, outcomes);
        Assert.StartsWith(Expected(RemoteWarnings, fixture), Assert.Single(log.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Empty(log.Lines(LogLevel.Error));
        // A failed fetch must leave nothing to activate.
        Assert.False(remote.ActivateFetched());
    }

    private static readonly Dictionary<string, string> PushWarnings = new(StringComparer.Ordinal)
    {
        ["lone-surrogate-in-data.json"] = "push-inbox: lone-surrogate-in-data.json is not a push message and was moved to rejected/: not valid text",
        ["lone-surrogate-in-name.json"] = "push-inbox: lone-surrogate-in-name.json is not a push message and was moved to rejected/: not valid text",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "push")]
    public void Push_message_fixtures_are_rejected_with_one_warning(string fixture)
    {
        using var dir = new TempDir();
        var inbox = dir.File(DesktopPushMessaging.InboxFolder);
        Directory.CreateDirectory(inbox);
        File.Copy(Path.Combine(Folder("push"), fixture), Path.Combine(inbox, fixture));
        var log = new MemoryLog();
        // A settle time of zero makes the file just copied due at once, and an hour between polls
        // leaves the explicit PollOnce to do the reading.
        using var push = new DesktopPushMessaging(dir.Path, new PushSettings { InboxSettleSeconds = 0, InboxPollSeconds = 3600 }, log);
        var delivered = 0;
        push.MessageReceived += (_, _) => delivered++;

        push.PollOnce();

        Assert.Equal(0, delivered);
        Assert.StartsWith(Expected(PushWarnings, fixture), Assert.Single(log.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        // The file has to be in the rejected folder and gone from the inbox; left in place, it
        // would be met again at the next poll.
        Assert.True(File.Exists(Path.Combine(inbox, DesktopPushMessaging.RejectedFolder, fixture)));
        Assert.False(File.Exists(Path.Combine(inbox, fixture)));
    }

    private static readonly Dictionary<string, string> ThemeWarnings = new(StringComparer.Ordinal)
    {
        ["top-level-array.json"] = "ui/theme.json: the top level must be an object; using the built-in colours",
        ["panel-colour-a-number.json"] = "ui/theme.json: panels.Results needs colours 'outline' and 'frontFace'",
        ["lone-surrogate.json"] = "ui/theme.json: not valid text",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "theme")]
    public void Theme_fixtures_keep_the_built_in_colours_with_one_warning(string fixture)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("ui"));
        File.Copy(Path.Combine(Folder("theme"), fixture), dir.File(Theme.ContentName));
        var log = new MemoryLog();

        var theme = Theme.Load(new ContentResources(dir.Path), log);

        Assert.StartsWith(Expected(ThemeWarnings, fixture), Assert.Single(log.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        var builtIn = new Theme();
        // A fresh Theme holds the built-in colours to compare with. Panels must be empty as well,
        // so a panel with one unusable colour is dropped whole instead of being kept in part.
        Assert.Equal(builtIn.Text, theme.Text);
        Assert.Empty(theme.Panels);
    }

    private static readonly Dictionary<string, string> ReplayErrors = new(StringComparer.Ordinal)
    {
        ["lone-surrogate-in-kind.replay"] = "line 2: not an event ([frame, kind, time])",
        ["lone-surrogate-in-name.replay"] = "line 1: not valid text (Cannot read incomplete UTF-16 JSON text",
        ["lone-surrogate-in-value.replay"] = "line 1: not valid text (Cannot read incomplete UTF-16 JSON text",
        ["repeated-key.replay"] = "line 1: not a replay header (Duplicate property 'replay'",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "replay")]
    public void Replay_fixtures_are_one_error_naming_the_file_and_the_line(string fixture)
    {
        var path = Path.Combine(Folder("replay"), fixture);
        var e = Assert.Throws<ReplayFormatException>(() => Beatline.Storage.ReplayStore.Read(path));
        // The path is part of the expected start, so the error has to name the very file that was
        // read.
        Assert.StartsWith($"replay {path}: {Expected(ReplayErrors, fixture)}", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These fragments are looked for anywhere in the warning, not at its start as in most tables
    /// here.
    /// </summary>
    private static readonly Dictionary<string, string> StoreFileWarnings = new(StringComparer.Ordinal)
    {
        // Once "cannot open preferences" on every launch: an error SQLite gives no damage code for.
        ["unsupported-format.db"] = "unsupported file format",
        // Once the same: the header's write version makes SQLite refuse writes, read as a disk that refuses them,
        // and the read-only open then found the file damaged or foreign.
        ["write-version-8-damaged-1.db"] = "malformed",
        ["write-version-8-damaged-2.db"] = "a value without a key",
        ["write-version-8-damaged-3.db"] = "malformed",
        ["write-version-8-damaged-4.db"] = "not a Beatline store",
    };

    [Theory]
    [MemberData(nameof(Fixtures), "store-file")]
    public void Store_file_fixtures_are_moved_aside_with_one_warning_and_a_fresh_store_keeps_what_is_written(string fixture)
    {
        using var dir = new TempDir();
        File.Copy(Path.Combine(Folder("store-file"), fixture), dir.File(SqlitePreferences.FileName));
        var log = new MemoryLog();

        // The inner block closes the store before it is opened again below. Without that the
        // second open would not show that the value had reached the disk.
        using (var prefs = SqlitePreferences.Open(dir.Path, log))
        {
            var warning = Assert.Single(log.Lines(LogLevel.Warning));
            Assert.Contains(Expected(StoreFileWarnings, fixture), warning, StringComparison.Ordinal);
            Assert.Contains("moved to", warning, StringComparison.Ordinal);
            // The replacement store must report no trouble with writing, otherwise the value set
            // next might live in memory only.
            Assert.Null(prefs.WriteProblem);
            prefs.SetInt("xp", 7);
        }
        // Exactly one file set aside shows that the damaged store was kept under a new name and
        // moved only once.
        Assert.Single(Directory.GetFiles(dir.Path, SqlitePreferences.FileName + ".damaged-*"));
        // Reading 7 back through a second open proves that the new file is itself a sound store.
        using var again = SqlitePreferences.Open(dir.Path, new MemoryLog());
        Assert.Equal(7, again.GetInt("xp"));
    }
}
