/*
 * Checks how audio settings are resolved at start-up and what attaching the audio does with them.
 * The first tests hand values straight to AudioSettings, with preferences and log kept in memory.
 * The last two attach RaylibAudio to a test engine and steer it through environment variables,
 * then look at the chosen backend and the log.
 */
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Raylib;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because environment variables belong to the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class AudioSettingsTests
{
    /// <summary>
    /// The value used and the value stored can differ. An argument of -12.6 is used as it is but
    /// stored as the whole number -13, while a stored 99999 is used as 1000 and stays 99999 in the
    /// preferences.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, 0f, null)]
    [InlineData(new string[0], 40, 40f, 40)]
    [InlineData(new[] { "--audio-offset", "-12.6" }, 40, -12.6f, -13)]
    [InlineData(new[] { "--audio-offset", "25" }, null, 25f, 25)]
    [InlineData(new string[0], 99999, 1000f, 99999)]
    public void The_command_line_offset_wins_and_is_stored_for_next_time(string[] args, int? stored, float used, int? storedAfter)
    {
        var prefs = new MemoryPreferences();
        // A null leaves the key absent, so the check below can tell that resolving did not write a
        // default.
        if (stored is int s) prefs.SetInt(AudioSettings.OffsetKey, s);
        Assert.Equal(used, AudioSettings.ResolveOffsetMs(HostOptions.Parse(args), prefs), 3);
        Assert.Equal(storedAfter is not null, prefs.HasKey(AudioSettings.OffsetKey));
        if (storedAfter is int after) Assert.Equal(after, prefs.GetInt(AudioSettings.OffsetKey));
    }

    /// <summary>
    /// A missing or empty value gives the default silently, while an unusable one also warns. Zero
    /// is a valid latency. NaN needs its own row because it parses as a float and compares false
    /// with every number, so a plain test for negatives would let it through.
    /// </summary>
    [Theory]
    [InlineData(null, AudioSettings.DefaultOutputLatencyMs, false)]
    [InlineData("", AudioSettings.DefaultOutputLatencyMs, false)]
    [InlineData("55.5", 55.5f, false)]
    [InlineData("0", 0f, false)]
    [InlineData("-5", AudioSettings.DefaultOutputLatencyMs, true)]
    [InlineData("fast", AudioSettings.DefaultOutputLatencyMs, true)]
    [InlineData("NaN", AudioSettings.DefaultOutputLatencyMs, true)]
    public void The_output_latency_comes_from_the_environment_or_the_measured_default(string? value, float ms, bool warns)
    {
        var log = new MemoryLog();
        Assert.Equal(ms, AudioSettings.ResolveLatencyMs(value, log));
        Assert.Equal(warns, log.Contains(AudioSettings.LatencyVariable));
    }

    /// <summary>
    /// Case and surrounding spaces do not matter.
    /// </summary>
    [Theory]
    [InlineData("virtual", true)]
    [InlineData(" Virtual ", true)]
    [InlineData("raylib", false)]
    [InlineData(null, false)]
    public void Only_virtual_forces_the_virtual_backend(string? value, bool forced) =>
        Assert.Equal(forced, AudioSettings.ForcesVirtual(value));

    [Fact]
    public void The_window_can_be_held_on_the_virtual_clock_by_the_environment()
    {
        var t = new TestEngine();
        var old = Environment.GetEnvironmentVariable(AudioSettings.BackendVariable);
        Environment.SetEnvironmentVariable(AudioSettings.BackendVariable, "virtual");
        // The old value returns even if Attach throws, so later tests do not inherit the forced
        // backend.
        try
        {
            RaylibAudio.Attach(t.Engine, HostOptions.Parse([]));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AudioSettings.BackendVariable, old);
        }
        var audio = t.Engine.System<AudioSystem>();
        Assert.False(audio.Backend.IsReal);
        // Compares the whole log, so an extra entry, such as a warning about a device, fails the
        // test.
        Assert.Equal(new[] { "audio: virtual clock (BEATLINE_AUDIO=virtual)" }, t.Log.Entries.Select(e => e.Text));
    }

    [SkippableFact]
    public void Without_a_device_the_window_warns_once_and_keeps_a_moving_clock()
    {
        var t = new TestEngine();
        // Point the sound library at a server that is not there; on a machine with a sound card it opens that instead.
        using var env = new NativeEnvironment("PULSE_SERVER", "unix:/nonexistent/beatline-test/native");
        var audio = t.Engine.System<AudioSystem>();
        try
        {
            RaylibAudio.Attach(t.Engine, HostOptions.Parse([]));
            // Whether a real device was opened is known only after Attach. Skipping throws, so the
            // finally block still shuts the audio down.
            Skip.If(audio.Backend.IsReal, "this machine has a sound card");

            var warning = Assert.Single(t.Log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.StartsWith("audio: no audio device could be opened", warning.Text, StringComparison.Ordinal);

            var music = new GameObject(t.Engine, "music").AddComponent<AudioSource>();
            music.Clip = AudioClip.Silent("song", 10);
            music.Play();
            // Sixty frames bring the music to 1 second, far from the end of the clip, which shows
            // that the clock moves without a device.
            t.Frames(60);
            Assert.Equal(1f, music.Time, 3);
        }
        finally
        {
            audio.Shutdown();
        }
    }
}
