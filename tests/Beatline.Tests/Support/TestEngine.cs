using Beatline.Platform;
using Beatline.Platform.Audio;

namespace Beatline.Tests.Support;

/// <summary>An engine for tests: memory log, memory preferences, virtual audio, fixed frame time.</summary>
public sealed class TestEngine
{
    public const float FrameTime = 1f / 60f;

    public TestEngine(string? contentRoot = null, IPreferences? preferences = null, string? dataDir = null, bool dev = false)
    {
        Log = new MemoryLog();
        Engine = new Engine(new EngineSettings
        {
            Log = Log,
            Content = new ContentResources(contentRoot ?? RepoPaths.Content),
            Preferences = preferences ?? new MemoryPreferences(),
            // The game writes into its data folder (replays, analytics): each engine its own, since tests run side by side.
            App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, dev, dataDir ?? NewDataDir(), isHeadless: true),
        });
        Engine.System<AudioSystem>().SetBackend(new VirtualAudioBackend());
    }

    public Engine Engine { get; }
    public MemoryLog Log { get; }

    /// <summary>Where the data folders of test engines not given one go: this test run's own.</summary>
    public static string SharedDataDir { get; } = Path.Combine(Path.GetTempPath(), $"beatline-tests-{Environment.ProcessId}");

    private static string NewDataDir() => Path.Combine(SharedDataDir, Guid.NewGuid().ToString("N")[..12]);

    public void Tick(float dt = FrameTime) => Engine.Tick(dt);

    public void Frames(int n, float dt = FrameTime)
    {
        for (var i = 0; i < n; i++) Engine.Tick(dt);
    }

    /// <summary>Ticks until the condition holds; fails after the limit so a broken test cannot hang.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 100_000, float dt = FrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.Tick(dt);
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>
    /// Ticks until an answer from another thread has come, resting a millisecond between frames: with tests side by
    /// side the thread pool may take a while to get to it, and frames alone would run out first.
    /// </summary>
    public int RunUntilAnswered(Func<bool> condition, double timeoutSeconds = 30)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; ; i++)
        {
            if (condition()) return i;
            if (waited.Elapsed.TotalSeconds > timeoutSeconds)
                throw new Xunit.Sdk.XunitException($"no answer within {timeoutSeconds} s ({i} frames)");
            Engine.Tick(FrameTime);
            Thread.Sleep(1);
        }
    }

    /// <summary>Ticks for a span of game time.</summary>
    public void Seconds(float seconds, float dt = FrameTime)
    {
        var frames = (int)MathF.Round(seconds / dt);
        Frames(frames, dt);
    }
}

/// <summary>Paths in the repository, found from the test binary.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatline.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}

/// <summary>A temporary folder removed when disposed.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "beatline-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
