using System.Diagnostics;
using System.Globalization;
using Beatline.Analysis.Analysis;
using Beatline.Content;
using Beatline.Content.Music;
using NAudio.Midi;

namespace Beatline.Bench.Analysis;

/// <summary>
/// Which reference onsets can be heard in a render at all. Each sounding track is rendered on its own (the other
/// tracks' notes silenced, every other event kept), through the same synthesiser and gain as the corpus's clean
/// render; an onset is audible when the tracks that start a note there raise the power of some third of an octave,
/// within 50 ms, by at least <see cref="Increment"/> of what the whole mix held there just before (1 dB: about the
/// smallest step in level a listener notices). A soft hi-hat under a louder one's ring, or under a crash, does not.
/// The rule looks at the sound and the score only, never at what any detector found.
///   analysis audibility CORPUS [PIECE...] [--jobs N]   writes CORPUS/audible/PIECE__RENDER.txt
/// </summary>
public static class Audibility
{
    /// <summary>The smallest rise that counts, as a share of the mix's power in the band before: 1 dB.</summary>
    public static readonly double Increment = Math.Pow(10, 0.1) - 1;

    private const int Rate = 44100;
    private const int Window = 1024;
    private const int Hop = 441;
    private const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    public static int Run(string[] args)
    {
        var corpus = args[0];
        var jobs = 4;
        var pieces = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--jobs") jobs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else pieces.Add(args[i]);
        }
        if (pieces.Count == 0)
            pieces = Directory.GetFiles(Path.Combine(corpus, "midi"), "*.mid").Select(p => Path.GetFileNameWithoutExtension(p)!).Order(StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(Path.Combine(corpus, "audible"));
        Parallel.ForEach(pieces, new ParallelOptions { MaxDegreeOfParallelism = jobs }, piece =>
        {
            foreach (var render in new[] { "fluid", "melty" })
            {
                var path = Path.Combine(corpus, "audible", $"{piece}__{render}.txt");
                if (File.Exists(path)) continue;
                var lines = Judge(corpus, piece, render);
                File.WriteAllLines(path + ".part", lines);
                File.Move(path + ".part", path, true);
                Console.WriteLine($"{piece} {render}: {lines.Count(l => l.EndsWith(" 0", StringComparison.Ordinal))} of {lines.Count} onsets inaudible");
            }
        });
        return 0;
    }

    /// <summary>The audible onsets of one render, read back: null where the file has not been judged.</summary>
    public static bool[]? Read(string corpus, string piece, string render, int onsets)
    {
        var path = Path.Combine(corpus, "audible", $"{piece}__{render}.txt");
        if (!File.Exists(path)) return null;
        var flags = File.ReadAllLines(path).Select(l => l.EndsWith(" 1", StringComparison.Ordinal)).ToArray();
        return flags.Length == onsets ? flags : null;
    }

    private static List<string> Judge(string corpus, string piece, string render)
    {
        var midi = File.ReadAllBytes(Path.Combine(corpus, "midi", piece + ".mid"));
        var reference = CorpusReference.FromMidi(midi);
        var song = Beatline.Music.MidiSong.Read(midi);
        var file = new MidiFile(new MemoryStream(midi), false);
        // Which tracks start a note in each onset's group (the reference's own grouping).
        var starts = new List<(double Time, int Track)>();
        var sounding = new List<int>();
        for (var t = 0; t < file.Tracks; t++)
        {
            var name = file.Events[t].OfType<TextEvent>().FirstOrDefault(e => e.MetaEventType == MetaEventType.SequenceTrackName)?.Text?.Trim();
            if (string.Equals(name, Beatline.Music.NoteGeneration.NotesTrackName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(name, Beatline.Music.NoteGeneration.AllNotesTrackName, StringComparison.OrdinalIgnoreCase)) continue;
            var any = false;
            foreach (var e in file.Events[t])
                if (MidiEvent.IsNoteOn(e))
                {
                    starts.Add((song.Seconds(e.AbsoluteTime), t));
                    any = true;
                }
            if (any) sounding.Add(t);
        }
        var mix = Bands(Mono(Path.Combine(corpus, "audio", $"{piece}__{render}__clean.wav")));
        var groups = reference.Onsets.Select(o => starts.Where(s => s.Time >= o - 1e-6 && s.Time <= o + CorpusReference.ChordMerge + 1e-6).Select(s => s.Track).Distinct().ToList()).ToList();
        var rise = new double[reference.Onsets.Count][];
        for (var r = 0; r < rise.Length; r++) rise[r] = new double[BandCount];
        var gain = render == "melty" ? MasterGain(midi) : 1f;
        foreach (var track in sounding)
        {
            var stem = Bands(render == "fluid" ? FluidStem(midi, track) : MeltyStem(midi, track, gain));
            for (var r = 0; r < rise.Length; r++)
            {
                if (!groups[r].Contains(track)) continue;
                var (before, after) = Around(stem, reference.Onsets[r]);
                for (var b = 0; b < BandCount; b++) rise[r][b] += Math.Max(0, after[b] - before[b]);
            }
        }
        var lines = new List<string>(rise.Length);
        for (var r = 0; r < rise.Length; r++)
        {
            var (mixBefore, _) = Around(mix, reference.Onsets[r]);
            double salience = 0;
            for (var b = 0; b < BandCount; b++) salience = Math.Max(salience, rise[r][b] / (mixBefore[b] + Floor));
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{reference.Onsets[r]:0.000000} {salience:0.0000} {(salience >= Increment ? 1 : 0)}"));
        }
        return lines;
    }

    // Power of a full-scale sine in one bin of the window, 90 dB down: below it nothing is heard over the render's own noise.
    private static readonly double Floor = Math.Pow(Window / 4.0, 2) * 1e-9;

    /// <summary>The mean power of each band over 50 to 15 ms before the onset, and its largest within 5 to 50 ms after.</summary>
    private static (double[] Before, double[] After) Around(float[][] bands, double t)
    {
        var before = new double[BandCount];
        var after = new double[BandCount];
        int count = 0;
        for (var i = 0; i < bands.Length; i++)
        {
            var centre = (i * Hop + Window / 2) / (double)Rate;
            if (centre >= t - 0.05 && centre <= t - 0.015)
            {
                for (var b = 0; b < BandCount; b++) before[b] += bands[i][b];
                count++;
            }
            else if (centre >= t + 0.005 && centre <= t + 0.05)
                for (var b = 0; b < BandCount; b++) after[b] = Math.Max(after[b], bands[i][b]);
            else if (centre > t + 0.05) break;
        }
        if (count > 0) for (var b = 0; b < BandCount; b++) before[b] /= count;
        return (before, after);
    }

    private static readonly (int Lo, int Hi)[] Ranges = ThirdOctaves();
    private static int BandCount => Ranges.Length;

    private static (int Lo, int Hi)[] ThirdOctaves()
    {
        var binHz = Rate / (double)Window;
        var list = new List<(int, int)>();
        for (var k = 0; ; k++)
        {
            double lo = 50 * Math.Pow(2, k / 3.0), hi = lo * Math.Pow(2, 1 / 3.0);
            if (lo > 20000) break;
            int a = Math.Max(1, (int)Math.Round(lo / binHz)), z = Math.Min(Window / 2, (int)Math.Round(hi / binHz));
            if (z > a) list.Add((a, z));
        }
        return list.ToArray();
    }

    private static float[][] Bands(float[] mono)
    {
        var fft = new RealFft(Window);
        var frame = new float[Window];
        var power = new float[Window / 2 + 1];
        var hann = Enumerable.Range(0, Window).Select(i => (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Window))).ToArray();
        var frames = Math.Max(0, (mono.Length - Window) / Hop + 1);
        var result = new float[frames][];
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < Window; i++) frame[i] = mono[f * Hop + i] * hann[i];
            fft.Power(frame, power);
            var bands = new float[BandCount];
            for (var b = 0; b < BandCount; b++)
            {
                float sum = 0;
                for (var k = Ranges[b].Lo; k < Ranges[b].Hi; k++) sum += power[k];
                bands[b] = sum;
            }
            result[f] = bands;
        }
        return result;
    }

    private static float[] Mono(string wav)
    {
        var audio = AnalyzeCommand.Decode(wav);
        var mono = new List<float>();
        foreach (var chunk in audio.Chunks)
        {
            var s = chunk.Span;
            for (var i = 0; i + 1 < s.Length; i += 2) mono.Add(0.5f * (s[i] + s[i + 1]));
        }
        return mono.ToArray();
    }

    /// <summary>The file with every track's notes but one silenced (velocity 0 is a note-off), all else kept.</summary>
    private static byte[] OnlyTrack(byte[] midi, int keep)
    {
        var file = new MidiFile(new MemoryStream(midi), false);
        for (var t = 0; t < file.Tracks; t++)
        {
            if (t == keep) continue;
            foreach (var e in file.Events[t])
                if (e is NoteOnEvent on && on.Velocity > 0) on.Velocity = 0;
        }
        var path = Path.GetTempFileName();
        try
        {
            MidiFile.Export(path, file.Events);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static float[] FluidStem(byte[] midi, int track)
    {
        var dir = Directory.CreateTempSubdirectory("beatline-stem-");
        try
        {
            var mid = Path.Combine(dir.FullName, "stem.mid");
            var wav = Path.Combine(dir.FullName, "stem.wav");
            File.WriteAllBytes(mid, OnlyTrack(midi, track));
            // The corpus script's own command line, so the stem sounds as it does in the mix.
            using var p = Process.Start(new ProcessStartInfo("fluidsynth", new[] { "-ni", "-q", "-g", "0.6", "-r", "44100", "-F", wav, SoundFont, mid })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return Mono(wav);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static float[] MeltyStem(byte[] midi, int track, float gain)
    {
        var (left, right) = new Renderer(RenderAudioCommand.DefaultSoundFont).RenderMidi(OnlyTrack(midi, track));
        var mono = new float[left.Length];
        for (var i = 0; i < mono.Length; i++) mono[i] = 0.5f * gain * (left[i] + right[i]);
        return mono;
    }

    /// <summary>The gain mastering gave the whole mix (its soft knee above that is left out: it touches the loudest peaks only).</summary>
    private static float MasterGain(byte[] midi)
    {
        var (left, right) = new Renderer(RenderAudioCommand.DefaultSoundFont).RenderMidi(midi);
        double sum = 0;
        for (var i = 0; i < left.Length; i++) sum += left[i] * left[i] + right[i] * right[i];
        var rms = Math.Sqrt(sum / Math.Max(1, 2 * left.Length));
        if (rms <= 1e-9) return 1;
        var sorted = left.Concat(right).Select(MathF.Abs).Where((_, i) => i % 7 == 0).OrderBy(x => x).ToArray();
        var loud = sorted.Length == 0 ? 0 : sorted[(int)(sorted.Length * 0.9999)];
        return (float)Math.Min(0.14 / rms, loud > 0 ? 0.8 / loud : double.MaxValue);
    }
}
