using System.Globalization;
using Beatline.Content.Music;
using Beatline.Music;
using Beatline.Platform;

namespace Beatline.Content;

/// <summary>Renders the shipped songs' MIDI files to Ogg Vorbis and the three effect sounds to WAV.</summary>
public sealed class RenderAudioCommand : IToolCommand
{
    public const string DefaultSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    public string Name => "render-audio";
    public string Help => "render-audio [--content DIR] [--soundfont FILE] [--only KEY] [--quality Q]: songs to tracks/*.ogg, effects to sfx/*.wav";

    public int Run(string[] args)
    {
        var options = new Dictionary<string, string?> { ["--content"] = null, ["--soundfont"] = null, ["--only"] = null, ["--quality"] = "4" };
        var rest = ToolPaths.Options(args, options);
        if (rest.Count > 0) throw new ToolException($"unexpected argument '{rest[0]}'");
        var content = ToolPaths.ContentDir(options["--content"]);
        var soundFont = options["--soundfont"] ?? DefaultSoundFont;
        if (!File.Exists(soundFont)) throw new ToolException($"SoundFont not found: {soundFont} (install fluid-soundfont-gm or pass --soundfont FILE)");
        if (!int.TryParse(options["--quality"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var quality) || quality is < -1 or > 10)
            throw new ToolException($"--quality needs a number from -1 to 10, got '{options["--quality"]}'");
        var keys = Songs.All().Select(s => s.Song.Key).Where(k => options["--only"] is null || k == options["--only"]).ToList();
        if (keys.Count == 0 && options["--only"] != "sfx") throw new ToolException($"no song with key '{options["--only"]}'");

        var renderer = Open(soundFont);
        foreach (var key in keys)
        {
            // One change per song: a song that fails leaves those before it rendered, and its own file as it was.
            using var change = new ContentChange(content, Name);
            var midiName = $"tracks/{key}.mid";
            if (!change.Resources.Exists(midiName)) throw new ToolException($"{change.PathOf(midiName)} not found: run compose first");
            var midi = ContentRead.Bytes(change.Resources, midiName);
            var oggName = $"tracks/{key}.ogg";
            var temporary = change.TemporaryFor(oggName);
            var seconds = RenderSong(renderer, Plan(midi, midiName), temporary, quality, started: p => change.OnInterrupt(() => p.Kill()));
            change.PutTemporary(oggName, temporary);
            var size = new FileInfo(temporary).Length;
            change.Commit();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{change.PathOf(oggName)}: {seconds:0.00} s, {size / 1024} KiB"));
        }
        if (options["--only"] is null or "sfx") RenderEffects(renderer, content);
        return 0;
    }

    /// <summary>The SoundFont read as a regular file: a FIFO or a device in its place is refused, not waited on.</summary>
    internal static Renderer Open(string soundFont)
    {
        try
        {
            using var stream = SafeFiles.OpenRead(soundFont, long.MaxValue, followLinks: true);
            return new Renderer(stream);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            throw new ToolException($"{soundFont}: not a SoundFont that can be read: {e.Message}");
        }
    }

    /// <summary>The render plan of a notes file the game reads, or the reader's reason as one line.</summary>
    internal static RenderPlan Plan(byte[] midi, string name)
    {
        try
        {
            return RenderPlan.Of(midi);
        }
        catch (MidiFormatException e)
        {
            throw new ToolException($"{name}: {e.Message}");
        }
    }

    /// <summary>A notes file rendered, mastered and encoded to Ogg Vorbis; returns the audio's length in seconds.</summary>
    internal static double RenderSong(Renderer renderer, RenderPlan plan, string oggPath, int quality = 4, Action<double>? progress = null,
        Action<System.Diagnostics.Process>? started = null)
    {
        OggEncoder.Encode(oggPath, quality, ContentResources.MaxAudioBytes, pcm => renderer.RenderSong(plan, pcm, progress), started);
        return plan.Seconds;
    }

    private static void RenderEffects(Renderer renderer, string content)
    {
        using var change = new ContentChange(content, "render-audio");
        // A soft marimba knock for a note; a glockenspiel fifth above it for a perfect one.
        var note = renderer.RenderHit(12, new[] { 84 }, 100, 0.08, 0.35);
        var perfect = Mix(renderer.RenderHit(9, new[] { 88, 95 }, 100, 0.1, 0.5), renderer.RenderHit(12, new[] { 84 }, 80, 0.08, 0.5));
        var sounds = new[] { ("note.wav", Normalize(note, 0.6f)), ("perfect.wav", Normalize(perfect, 0.7f)), ("hold.wav", HoldLoop()) };
        foreach (var (name, mono) in sounds) change.Put($"sfx/{name}", Renderer.Wav(new[] { mono }));
        change.Commit();
        foreach (var (name, mono) in sounds)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{change.PathOf($"sfx/{name}")}: {mono.Length / (double)Renderer.SampleRate:0.00} s"));
    }

    /// <summary>
    /// Two seconds of a soft chord whose every partial and tremolo completes whole cycles in the loop,
    /// so the last sample runs straight into the first without a click.
    /// </summary>
    internal static float[] HoldLoop(double seconds = 2.0)
    {
        var n = (int)(seconds * Renderer.SampleRate);
        // Over the default 2 seconds, 220.5 Hz makes 441 cycles and 554.5 Hz makes 1109. The
        // half-hertz values need an even number of seconds: at 1 second, 220.5 Hz would end half a
        // cycle out.
        var partials = new (double Hz, double Amp)[] { (220, 0.30), (220.5, 0.22), (330, 0.20), (440, 0.16), (441, 0.10), (554.5, 0.08), (660, 0.06), (880, 0.03) };
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Renderer.SampleRate;
            double v = 0;
            foreach (var (hz, amp) in partials) v += amp * Math.Sin(2 * Math.PI * hz * t);
            var tremolo = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 4 * t);
            // The amplitudes add up to 1.15 and the tremolo peaks at 1, so the factor 0.35 keeps
            // samples within about 0.40 of zero.
            samples[i] = (float)(v * tremolo * 0.35);
        }
        return samples;
    }

    private static float[] Mix(float[] a, float[] b)
    {
        var r = new float[Math.Max(a.Length, b.Length)];
        // The shorter sound counts as silence past its end. Sums are not limited here and may
        // exceed 1; the caller sets the peak afterwards with Normalize.
        for (var i = 0; i < r.Length; i++) r[i] = (i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] : 0);
        return r;
    }

    private static float[] Normalize(float[] s, float peak)
    {
        var max = s.Max(MathF.Abs);
        // Silence has no peak to scale and would divide by zero, so the same array is returned.
        // Otherwise a peak of 0.3 with a target of 0.6 doubles the samples.
        if (max <= 0) return s;
        return s.Select(x => x * peak / max).ToArray();
    }
}
