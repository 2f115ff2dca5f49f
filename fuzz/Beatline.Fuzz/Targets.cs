using Beatline.Gameplay.Run;
using System.Text;
using System.Text.Json;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Audio.Decoding;
using Beatline.ServiceKit.Sdk;
using Beatline.Scenes;
using Beatline.Track;
using Tavimor.Lumenkit.Attribution;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.Configuration;
using Tavimor.Lumenkit.Mediation;

namespace Beatline.Fuzz;

/// <summary>A loader gave a wrong result without throwing: a result the game would trip over later.</summary>
public sealed class FuzzFindingException : Exception
{
    public FuzzFindingException(string message) : base(message) { }
}

/// <summary>
/// One entry per loader. Each feeds the input the way the game does and returns what the loader made of it;
/// the loader's own error path is a normal outcome, anything that escapes is a finding.
/// </summary>
public static class Targets
{
    public static IReadOnlyDictionary<string, Func<byte[], string>> All { get; } = new Dictionary<string, Func<byte[], string>>(StringComparer.Ordinal)
    {
        ["notes"] = Notes,
        ["catalogue"] = Catalogue,
        ["level"] = Level,
        ["level-values"] = LevelValues,
        ["levels"] = Levels,
        ["kit"] = Kit,
        ["sdk"] = Sdk,
        ["sdk-values"] = SdkValues,
        ["remote"] = Remote,
        ["push"] = Push,
        ["clip"] = Clip,
        ["audio-file"] = AudioFileTarget,
        ["skins"] = Skins,
        ["theme"] = ThemeFile,
        ["settings"] = Settings,
        ["store"] = StoreShape,
        ["store-file"] = StoreFile,
        ["replay"] = ReplayFile,
        ["replay-values"] = ReplayValues,
    };

    // run.sh points this into the target's own output folder, so parallel fuzzers never share files.
    private static readonly string Scratch = Environment.GetEnvironmentVariable("BEATLINE_FUZZ_SCRATCH")
        ?? Path.Combine(Path.GetTempPath(), $"beatline-fuzz-{Environment.ProcessId}");

    // The game reads content with File.ReadAllText: BOM detection, invalid bytes replaced.
    private static string Text(byte[] input)
    {
        using var reader = new StreamReader(new MemoryStream(input), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Engine NewEngine(string contentRoot, ILog log) => new(new EngineSettings
    {
        Log = log,
        Content = new ContentResources(contentRoot),
        App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, false, Path.Combine(Scratch, "data"), isHeadless: true),
    });

    private static string ContentFolder(string name)
    {
        var dir = Path.Combine(Scratch, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Put(string root, string name, byte[] bytes)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static string LastLine(MemoryLog log) => log.Entries.Count == 0 ? "" : $" [{log.Entries[^1].Text}]";

    public static string Notes(byte[] input)
    {
        var outcomes = new List<string>();
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            var result = NoteGeneration.Generate(input, tab);
            if (result.Error is { } error)
            {
                // The generator's last-resort catch turns an unexpected exception into this text: still a finding.
                if (error.StartsWith("cannot read the notes file:", StringComparison.Ordinal)) throw new FuzzFindingException(error);
                outcomes.Add("error: " + error);
                continue;
            }
            var notes = result.Notes!;
            for (var i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                if (!float.IsFinite(n.timeAppear) || n.timeAppear < 0) throw new FuzzFindingException($"{tab}: note {i} at time {n.timeAppear}");
                if (i > 0 && notes[i - 1].timeAppear > n.timeAppear) throw new FuzzFindingException($"{tab}: note {i} before note {i - 1}");
                if (!float.IsFinite(n.duration) || n.duration < 0) throw new FuzzFindingException($"{tab}: note {i} lasts {n.duration}");
                if (n.stringIndex is < 0 or > 3) throw new FuzzFindingException($"{tab}: note {i} in lane {n.stringIndex}");
            }
            if (!float.IsFinite(result.Bpm) || result.Bpm <= 0) throw new FuzzFindingException($"{tab}: {result.Bpm} bpm");
            outcomes.Add($"{notes.Count} notes");
        }
        return string.Join("; ", outcomes.Distinct());
    }

    private static readonly Lazy<string> CatalogueRoot = new(() =>
    {
        var root = ContentFolder("catalogue");
        Put(root, "tracks/a.mid", Seeds.SmallMidi);
        Put(root, "tracks/a.wav", Seeds.SmallWav);
        return root;
    });

    /// <summary>The whole boot read: the catalogue, then every notes file and audio clip it names.</summary>
    public static string Catalogue(byte[] input)
    {
        var root = CatalogueRoot.Value;
        Put(root, TrackCatalogue.FileName, input);
        var engine = NewEngine(root, NullLog.Instance);
        try
        {
            var tracks = TrackCatalogue.Load(engine);
            return $"{tracks.Length} tracks, {tracks.Count(t => !t.IsPlayable)} unusable";
        }
        catch (CatalogueException e)
        {
            return "error: " + e.Message;
        }
    }

    /// <summary>Reads a level and, when it is accepted, builds its scene and runs its first frames.</summary>
    public static string Level(byte[] input)
    {
        LevelFile level;
        try
        {
            level = LevelFile.Parse(Text(input), "levels/fuzz.json");
        }
        catch (LevelFormatException e)
        {
            return "error: " + e.Message;
        }
        var engine = NewEngine(ContentFolder("level"), NullLog.Instance);
        engine.System<AudioSystem>().SetBackend(new VirtualAudioBackend());
        var info = LevelScene.Build(engine, level);
        for (var i = 0; i < 3; i++) engine.Tick(1f / 60f);

        // A run's start and its frames, as the gameplay drives them: camera keys, window, hold lookups.
        var notes = level.TrackData!.NoteDatas;
        var viewer = info.TrackPathViewer!;
        var camera = info.CameraDirector!;
        camera.Reset();
        camera.Initialize(notes, info.NoteTimeOffset);
        camera.Play();
        viewer.Reset();
        var chain = viewer.CalculateMaxChain();
        var from = -info.NoteTimeOffset;
        var to = notes[^1].TimeAppear + notes[^1].Duration + 2;
        for (var i = 0; i <= 40; i++)
        {
            var music = from + (to - from) * i / 40f;
            viewer.DrawPathWithDistance(music);
            _ = viewer.GetHoldSectorByTime(music, info.NoteTimeTolerance);
            engine.Tick(1f / 60f);
        }
        info.Release();
        engine.Tick(1f / 60f);
        return $"built and run, {notes.Count} notes, chain {chain}";
    }

    private static string Template(string target, string file) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "corpus", target, file));

    private static readonly Lazy<string> LevelTemplate = new(() => Template("level", "small.json"));

    private static readonly HashSet<string> LevelIntegers = new(StringComparer.Ordinal)
    {
        "Resolution", "StringIndex", "NoteIndex", "MusicTrackIndex", "EditorNoteIndex",
    };

    /// <summary>
    /// The raw-text target rarely gets past the JSON reader (it is not instrumented, so afl sees no progress inside it);
    /// this one keeps a valid level's shape and lets the input choose its numbers.
    /// </summary>
    public static string LevelValues(byte[] input) => Level(WithNumbers(LevelTemplate.Value, LevelIntegers, input));

    private static readonly Lazy<string> SdkTemplate = new(() => Template("sdk", "throttled-full.json"));

    private static readonly HashSet<string> SdkIntegers = new(StringComparer.Ordinal) { "rewardAmount", "dependencyStatus" };

    public static string SdkValues(byte[] input) => Sdk(WithNumbers(SdkTemplate.Value, SdkIntegers, input));

    /// <summary>The template with its numbers, in document order, replaced by four bytes of input each: a float, or an integer for the named fields.</summary>
    private static byte[] WithNumbers(string template, HashSet<string> integers, byte[] input)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(template)!;
        var pos = 0;
        System.Text.Json.Nodes.JsonNode? Next(string? key)
        {
            if (pos + 4 > input.Length) return null;
            var bits = BitConverter.ToInt32(input, pos);
            pos += 4;
            if (key is not null && integers.Contains(key)) return bits;
            var f = BitConverter.Int32BitsToSingle(bits);
            return float.IsFinite(f) ? f : float.MaxValue;
        }
        static bool IsNumber(System.Text.Json.Nodes.JsonNode? n) => n is System.Text.Json.Nodes.JsonValue v && v.GetValueKind() == JsonValueKind.Number;
        void Walk(System.Text.Json.Nodes.JsonNode? node)
        {
            switch (node)
            {
                case System.Text.Json.Nodes.JsonObject o:
                    foreach (var (key, child) in o.ToList())
                    {
                        if (!IsNumber(child)) Walk(child);
                        else if (Next(key) is { } value) o[key] = value;
                    }
                    break;
                case System.Text.Json.Nodes.JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                    {
                        if (!IsNumber(a[i])) Walk(a[i]);
                        else if (Next(null) is { } value) a[i] = value;
                    }
                    break;
            }
        }
        Walk(root);
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    public static string Levels(byte[] input)
    {
        try
        {
            return $"{GameLevelsData.Parse(Text(input), GameLevelsData.ContentName).Levels.Count} levels";
        }
        catch (LevelFormatException e)
        {
            return "error: " + e.Message;
        }
    }

    /// <summary>The package switches and the two configuration assets, all read through the kit's resource reader.</summary>
    public static string Kit(byte[] input)
    {
        var root = ContentFolder("kit");
        Put(root, KitResources.PathOf(Bootstrap.ConfigurationResource), input);
        Put(root, KitResources.PathOf("admediation"), input);
        Put(root, KitResources.PathOf("installtracker"), input);
        var log = new MemoryLog();
        var engine = NewEngine(root, log);
        var outcomes = new List<string>();
        var switches = KitResources.TryRead<ServiceConfigurations>(engine, Bootstrap.ConfigurationResource, "Service configuration", out var read);
        if (switches == KitResources.ReadResult.Read)
        {
            foreach (var c in read?.configs ?? Array.Empty<ServiceConfiguration?>())
                _ = c is not null && string.Equals(c.name, "TavimorCloud", StringComparison.OrdinalIgnoreCase) && c.enable;
        }
        outcomes.Add($"{switches}{LastLine(log)}");
        outcomes.Add($"{KitResources.TryRead<AdMediationConfiguration>(engine, "admediation", "Configuration asset", out var ads)}{LastLine(log)}");
        _ = ads?.GetKey();
        outcomes.Add($"{KitResources.TryRead<AttributionConfiguration>(engine, "installtracker", "Configuration asset", out _)}{LastLine(log)}");
        return string.Join("; ", outcomes.Distinct());
    }

    /// <summary>The stand-ins' settings, then the stand-ins that turn its numbers into waits and periods.</summary>
    public static string Sdk(byte[] input)
    {
        DesktopSdkSettings settings;
        try
        {
            settings = DesktopSdkSettings.Parse(Text(input));
        }
        catch (JsonException e)
        {
            return "error: " + JsonErrors.Reason(e);
        }
        var log = new MemoryLog();
        // Wall-clock waits are the tester's knob; they are cut to nothing so a run stays fast, everything else is kept.
        settings.RemoteConfig.FetchSeconds = 0;
        settings.Cloud.DependencyCheckSeconds = 0;

        var remote = new DesktopRemoteConfig(new ContentResources(ContentFolder("sdk")), settings.RemoteConfig, log);
        var fetched = 0;
        remote.Fetch(TimeSpan.Zero, _ => Interlocked.Increment(ref fetched));
        remote.JoinWorkers();
        if (fetched != 1) throw new FuzzFindingException($"a remote configuration fetch completed {fetched} times{LastLine(log)}");

        var cloud = new DesktopCloudSdk(settings.Cloud, log);
        var checkedDeps = 0;
        cloud.CheckAndFixDependencies(_ => Interlocked.Increment(ref checkedDeps));
        cloud.JoinWorkers();
        if (checkedDeps != 1) throw new FuzzFindingException($"a dependency check completed {checkedDeps} times{LastLine(log)}");

        var data = ContentFolder("sdk-data");
        using var push = new DesktopPushMessaging(data, settings.Push, log);
        Put(data, Path.Combine(DesktopPushMessaging.InboxFolder, "m.json"), Encoding.UTF8.GetBytes("{\"data\":{\"k\":\"v\"}}"));
        File.SetLastWriteTimeUtc(Path.Combine(data, DesktopPushMessaging.InboxFolder, "m.json"), DateTime.UtcNow.AddHours(-1));
        var received = 0;
        push.MessageReceived += (_, _) => received++;
        push.PollOnce();

        // House ads: placements looked up by name, a rewarded video shown and its first frames run.
        var engine = NewEngine(ContentFolder("sdk"), log);
        var ads = new HouseAdMediation(engine, settings.Ads, null);
        ads.Init("fuzz", new[] { AdUnitKind.RewardedVideo, AdUnitKind.Interstitial });
        foreach (var p in settings.Ads.Placements) _ = ads.GetPlacementInfo(p?.Name ?? "DefaultRewardedVideo");
        _ = ads.GetPlacementInfo("missing");
        for (var i = 0; i < 3; i++) engine.Tick(1f);
        ads.ShowRewardedVideo();
        ads.LoadInterstitial();
        for (var i = 0; i < 3; i++) engine.Tick(1f);
        return $"ok, {settings.Ads.Placements.Count} placements, push {received}";
    }

    public static string Remote(byte[] input)
    {
        var root = ContentFolder("remote");
        Put(root, DesktopRemoteConfig.ValuesResource, input);
        var log = new MemoryLog();
        var remote = new DesktopRemoteConfig(new ContentResources(root), new RemoteConfigSettings { FetchSeconds = 0 }, log);
        FetchOutcome? outcome = null;
        remote.Fetch(TimeSpan.Zero, o => outcome = o);
        remote.JoinWorkers();
        if (outcome is null) throw new FuzzFindingException($"the fetch never completed{LastLine(log)}");
        remote.ActivateFetched();
        // The game reads its values with every typed getter.
        foreach (var key in remote.Keys)
        {
            var v = remote.GetValue(key);
            _ = (v.StringValue, v.BooleanValue, v.LongValue, v.DoubleValue);
        }
        return $"{outcome}, {remote.Keys.Count} values{LastLine(log)}";
    }

    /// <summary>One message file in the inbox and one look, as the poll timer does.</summary>
    public static string Push(byte[] input)
    {
        var data = ContentFolder("push");
        var inbox = Path.Combine(data, DesktopPushMessaging.InboxFolder);
        if (Directory.Exists(inbox)) Directory.Delete(inbox, recursive: true);
        Put(data, Path.Combine(DesktopPushMessaging.InboxFolder, "m.json"), input);
        var log = new MemoryLog();
        using var push = new DesktopPushMessaging(data, new PushSettings { InboxSettleSeconds = 0, InboxPollSeconds = 3600 }, log);
        PushMessage? message = null;
        push.MessageReceived += (_, e) => message = e.Message;
        push.PollOnce();
        if (message is not null) return $"delivered, {message.Data.Count} data";
        if (File.Exists(Path.Combine(inbox, DesktopPushMessaging.RejectedFolder, "m.json"))) return "rejected" + LastLine(log);
        // A message for a topic this device has not subscribed to waits in the inbox.
        if (File.Exists(Path.Combine(inbox, "m.json")) && log.Entries.Count == 0) return "held for its topic";
        throw new FuzzFindingException($"neither delivered, rejected nor held{LastLine(log)}");
    }

    /// <summary>The skins file, then each accepted skin made into its player template with its portrait.</summary>
    public static string Skins(byte[] input)
    {
        var skins = SkinCatalog.Parse(Text(input), SkinCatalog.ContentName, out var error);
        if (error is not null)
        {
            if (!error.StartsWith(SkinCatalog.ContentName, StringComparison.Ordinal)) throw new FuzzFindingException($"an error that names no file: {error}");
            return "error: " + error;
        }
        foreach (var skin in skins) _ = SkinPrefabs.Build(skin);
        return $"{skins.Count} skins";
    }

    public static string ThemeFile(byte[] input)
    {
        var root = ContentFolder("theme");
        Put(root, Theme.ContentName, input);
        var log = new MemoryLog();
        var theme = Theme.Load(new ContentResources(root), log);
        _ = theme.PanelColors("Results", (Color.White, Color.White));
        return $"{theme.Panels.Count} panels{LastLine(log)}";
    }

    // Statements that reach past the store's own file (other files, extensions) are not the store's input.
    private static readonly System.Text.RegularExpressions.Regex OutsideTheStore =
        new(@"\b(attach|vacuum|load_extension|recursive|with|randomblob|zeroblob)\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    /// <summary>
    /// A store in any shape: each input line is run as one SQL statement on a fresh database (a statement SQLite
    /// refuses is skipped), then the game opens it, reads every key and stores a run's results.
    /// </summary>
    public static string StoreShape(byte[] input)
    {
        var dir = FreshFolder("store");
        var path = Path.Combine(dir, SqlitePreferences.FileName);
        var ran = 0;
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            foreach (var raw in Text(input).Split('\n').Take(16))
            {
                var line = raw.Trim();
                // A command text opening with NUL makes the SQLite wrapper prepare empty statements for ever; the game runs only its own SQL.
                if (line.Length > 300 || line.Contains('\0', StringComparison.Ordinal) || OutsideTheStore.IsMatch(line)) continue;
                try
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = line;
                    cmd.ExecuteNonQuery();
                    ran++;
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
                {
                    // Refused by SQLite, or a statement with parameters: the input's own fault, not the store's.
                }
            }
        }
        return $"{ran} statements; " + OpenAndPlay(dir);
    }

    /// <summary>The store's file as raw bytes: the game opens it, reads every key and stores a run's results.</summary>
    public static string StoreFile(byte[] input)
    {
        var dir = FreshFolder("store-file");
        File.WriteAllBytes(Path.Combine(dir, SqlitePreferences.FileName), input);
        return OpenAndPlay(dir);
    }

    private static string FreshFolder(string name)
    {
        var dir = Path.Combine(Scratch, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    // What the game does with a store: open it (moving a damaged one aside), read everything through the progress
    // layer (every value in its range), write a run's results, close, and read them back on a second open.
    private static string OpenAndPlay(string dir)
    {
        var log = new MemoryLog();
        string outcome;
        using (var prefs = SqlitePreferences.Open(dir, log))
        {
            var storage = new Beatline.Storage.StorageController(prefs, log);
            var xp = storage.GetXp();
            InRange("xp", xp, 0, int.MaxValue);
            for (var level = 0; level < 4; level++)
            {
                InRange("best score", storage.GetBestScore(level), 0, int.MaxValue);
                InRange("stars", storage.GetStars(level), 0, 5);
            }
            InRange("difficulty", storage.GetDifficulty(), 0, 2);
            for (var skin = 0; skin < 4; skin++) _ = storage.IsSkinUnlocked(skin);
            _ = storage.GetMusicMute() | storage.GetSoundMute() | storage.GetReducedMotion();
            storage.SetBestScore(0, 1234);
            storage.SetXp(Beatline.Storage.StorageController.Add(xp, 5));
            storage.SetSkinUnlocked(1);
            storage.Save();
            prefs.WaitUntilStored(TimeSpan.FromSeconds(10));
            outcome = prefs.WriteProblem is { } problem ? "writes refused: " + problem : $"xp {xp} -> {storage.GetXp()}";
            if (prefs.WriteProblem is null && storage.GetXp() != Beatline.Storage.StorageController.Add(xp, 5))
                throw new FuzzFindingException($"xp {xp} + 5 reads {storage.GetXp()}");
        }
        if (outcome.StartsWith("writes refused", StringComparison.Ordinal)) return outcome + LastLine(log);
        using (var again = SqlitePreferences.Open(dir, log))
        {
            var storage = new Beatline.Storage.StorageController(again, log);
            if (storage.GetBestScore(0) != 1234 || !storage.IsSkinUnlocked(1))
                throw new FuzzFindingException($"stored results not there on the next open: best {storage.GetBestScore(0)}, skin 1 {storage.IsSkinUnlocked(1)}");
        }
        return outcome + LastLine(log);
    }

    private static void InRange(string what, int value, int min, int max)
    {
        if (value < min || value > max) throw new FuzzFindingException($"{what} reads {value}, outside {min} to {max}");
    }

    public static string Settings(byte[] input)
    {
        try
        {
            var settings = GameSettings.Parse(Text(input));
            return $"{settings.StarsForReward.Count} reward steps, {settings.SuccessPoints} points";
        }
        catch (GameSetupException e)
        {
            if (!e.Message.StartsWith(GameSettings.ContentName, StringComparison.Ordinal)) throw new FuzzFindingException($"an error that names no file: {e.Message}");
            return "error: " + e.Message;
        }
    }

    public static string Clip(byte[] input)
    {
        var length = ClipLength.Read(input, out var error);
        if (length is null)
        {
            if (string.IsNullOrEmpty(error)) throw new FuzzFindingException("no length and no error");
            return "error: " + error;
        }
        if (!float.IsFinite(length.Value) || length.Value < 0) throw new FuzzFindingException($"a clip of {length} s");
        return $"{length} s";
    }

    // Made on first use: the instrumented game's code must not run before the fuzz loop has set up its map.
    private static readonly Lazy<Replay> Stored = new(() => new Replay
    {
        Level = 0,
        GameVersion = "1.0.0",
        FrameTime = 1f / 60,
        Outcome = new ReplayOutcome(10, 100, 1, 1, 0, 0, 0, new[] { 1.5 }),
        Events = new[] { new ReplayEvent(3, ReplayEventKind.Press, 1.25f) },
    });

    /// <summary>
    /// A file in the replays folder, read by every reader the game has: --replay, the list, the end of a run that
    /// stores one beside it, the list's row, replay-stats' figures, and watching it (its inputs judged by a run).
    /// </summary>
    public static string ReplayFile(byte[] input)
    {
        var folder = FreshFolder(Beatline.Storage.ReplayStore.FolderName);
        var path = Path.Combine(folder, Beatline.Storage.ReplayStore.FileName(1, 0));
        File.WriteAllBytes(path, input);
        Replay? replay = null;
        string outcome;
        try
        {
            replay = Beatline.Storage.ReplayStore.Read(path);
            outcome = $"level {replay.Level}, {replay.Events.Count} inputs";
        }
        catch (ReplayFormatException e)
        {
            if (!e.Message.StartsWith($"replay {path}: ", StringComparison.Ordinal)) throw new FuzzFindingException($"an error that names no file: {e.Message}");
            outcome = "error: " + e.Message[(path.Length + 9)..];
        }
        if (replay is not null) Check(replay);

        var listed = Beatline.Storage.ReplayStore.List(folder, out var problems);
        if ((listed.Count, problems.Count) != (replay is null ? (0, 1) : (1, 0)))
            throw new FuzzFindingException($"the list shows {listed.Count} and names {problems.Count} problems for a file read as {outcome}");
        var log = new MemoryLog();
        var saved = Beatline.Storage.ReplayStore.Save(folder, Stored.Value, log);
        if (Path.GetFileName(saved) != Beatline.Storage.ReplayStore.FileName(2, 0)) throw new FuzzFindingException($"the next run was stored as {saved}");
        if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(input)) throw new FuzzFindingException("storing the next run changed the file");
        if (replay is null) return outcome;

        _ = Beatline.UI.UIReplayList.RowText(replay, new LevelCatalogue(ReplayLevels.Value, () => Array.Empty<MusicTrack>()));
        var hit = replay.Outcome?.HitErrorsMs ?? Array.Empty<double>();
        if (hit.Count > 0) _ = $"{hit.Average()} {hit.Min()} {hit.Max()}";
        Watch(replay);
        return outcome;
    }

    private static readonly Lazy<GameLevelsData> ReplayLevels = new(() =>
        GameLevelsData.Parse("""{ "Levels": [ { "SceneName": "a", "Track": 0 } ] }""", GameLevelsData.ContentName));

    // What Parse promises every reader.
    private static void Check(Replay replay)
    {
        if (replay.Level < 0) throw new FuzzFindingException($"level {replay.Level}");
        if (replay.FrameTime is float step && !(step >= Beatline.Platform.Hosting.HostOptions.MinFrameTime && step <= Beatline.Platform.Hosting.HostOptions.MaxFrameTime))
            throw new FuzzFindingException($"a frame time of {step} s");
        for (var i = 0; i < replay.Events.Count; i++)
        {
            var e = replay.Events[i];
            if (e.Frame < 0 || !float.IsFinite(e.Time) || !Enum.IsDefined(e.Kind)) throw new FuzzFindingException($"input {i}: {e}");
            if (i > 0 && e.Frame < replay.Events[i - 1].Frame) throw new FuzzFindingException($"input {i} at frame {e.Frame} after frame {replay.Events[i - 1].Frame}");
        }
        if (replay.Outcome?.HitErrorsMs.Any(e => !double.IsFinite(e)) == true) throw new FuzzFindingException("a hit error that is not a number");
    }

    // The run fed its inputs, by frame and by music time, at its own step and at another, as watching does.
    private static void Watch(Replay replay)
    {
        var notes = new List<GameNoteData>
        {
            new() { TimeAppear = 0.5f }, new() { TimeAppear = 1f, Duration = 0.5f }, new() { TimeAppear = 2f },
        };
        var sectors = new HoldSectorIndex();
        sectors.Rebuild(1, _ => (1f, 1.5f));
        foreach (var dt in new[] { replay.FrameTime ?? 1f / 60, 1f / 30 })
        {
            var score = new ScoreController();
            score.Setup(notes.Count, 10);
            var core = new Beatline.Gameplay.Run.RunCore(notes, sectors, new Beatline.Gameplay.Run.RunRules(0.15f, 0.2f), score);
            var player = new ReplayPlayer(replay, "fuzz");
            player.Restart();
            var driver = new Beatline.Gameplay.Run.RunDriver(core, null);
            driver.Add(player);
            var music = -2f;
            for (var frame = 0; frame < 600 && !player.Finished; frame++, music += dt) driver.Step(music, frame * dt, dt);
            // The rest at once, on the music's time line.
            driver.Step(float.MaxValue, 600 * dt, 1f);
            if (score.Score < 0 || score.CalculateStars(score.Score) is < 0 or > 5) throw new FuzzFindingException($"a watched run scored {score.Score}");
        }
    }

    /// <summary>
    /// A valid replay's shape with its numbers, in any range, taken from the input, and some of its keys repeated:
    /// the first two bytes choose which keys come twice, then eight bytes a number (a whole one for counts and
    /// frames, a double for times; one outside every range stands for a number too large for any type).
    /// </summary>
    public static string ReplayValues(byte[] input)
    {
        var pos = 2;
        var repeat = input.Length >= 2 ? BitConverter.ToUInt16(input, 0) : 0;
        string? Next(bool whole)
        {
            if (pos + 8 > input.Length) return null;
            var bits = BitConverter.ToInt64(input, pos);
            pos += 8;
            if (whole) return bits.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var d = BitConverter.Int64BitsToDouble(bits);
            return double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : (d > 0 ? "1e400" : "-1e400");
        }
        var keyIndex = 0;
        string Field(string key, string fallback, bool whole)
        {
            var value = Next(whole) ?? fallback;
            var field = $"\"{key}\":{value}";
            return (repeat >> keyIndex++ & 1) == 1 ? $"{field},\"{key}\":{Next(whole) ?? value}" : field;
        }
        var outcome = string.Join(",", new[] { "score", "maxScore", "stars", "hits", "misses", "holdSuccesses", "holdFailures" }
            .Select(k => Field(k, "1", whole: true)));
        var header = string.Join(",", Field("replay", "1", true), "\"game\":\"1.0.0\"", Field("level", "0", true), Field("audioOffsetMs", "0", false),
            Field("frameTime", "0.016666668", false), $"\"outcome\":{{{outcome},\"hitErrorsMs\":[{Next(false) ?? "1.5"},{Next(false) ?? "-2"}]}}");
        var text = new StringBuilder("{").Append(header).Append("}\n");
        foreach (var kind in new[] { "D", "p", "u", "p" })
            text.Append('[').Append(Next(true) ?? "3").Append(",\"").Append(kind).Append("\",").Append(Next(false) ?? "1.25").Append("]\n");
        return ReplayFile(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// A player's audio file decoded to the end as the analysis reads it (mono, resampled): only the decoders' own
    /// exception may escape, every sample is finite, and no more frames come than the headers promised.
    /// </summary>
    public static string AudioFileTarget(byte[] input)
    {
        Directory.CreateDirectory(Scratch);
        var path = Path.Combine(Scratch, "input.audio");
        File.WriteAllBytes(path, input);
        return AudioFileCheck.Decode(path);
    }
}
