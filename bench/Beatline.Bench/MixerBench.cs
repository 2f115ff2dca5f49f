using BenchmarkDotNet.Attributes;
using Beatline.Platform.Audio;

namespace Beatline.Bench;

/// <summary>
/// One device period (826 frames at 44.1 kHz, 18.7 ms of sound) mixed: the music and 8 voices playing, as in a dense
/// stretch with the hold loop on. Share of one core = time / 18.7 ms.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    private const int Period = 826;
    private Mixer _mixer = null!;
    private readonly float[] _out = new float[Period * 2];
    private int _music;
    private int _sounds;
    private PcmData _note = null!;

    [Params(8)]
    public int Voices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new Mixer();
        _music = _mixer.CreateTrack();
        _sounds = _mixer.CreateTrack();
        var rng = new Random(1);
        var music = new float[Mixer.DefaultRate * 120 * 2];
        for (var i = 0; i < music.Length; i++) music[i] = (float)(rng.NextDouble() - 0.5) * 0.2f;
        _mixer.SetClip(_music, PcmData.FromStereo("music", music));
        _mixer.Play(_music, 0);
        // Long enough that every voice plays through the whole run.
        var note = new float[Mixer.DefaultRate * 120 * 2];
        for (var i = 0; i < note.Length; i++) note[i] = (float)Math.Sin(i * 0.01) * 0.1f;
        _note = PcmData.FromStereo("note", note);
        for (var v = 0; v < Voices; v++)
            _mixer.Schedule(_sounds, new VoiceSpec { Clip = _note, Alternative = _note, Choice = new SoundChoice(0, true, 1), TimeLine = _music, At = v, Until = long.MaxValue, Loop = true, Volume = 0.5f, Gate = -1 });
        _mixer.Render(_out, 0);
    }

    [Benchmark]
    public float MixOnePeriod()
    {
        _mixer.Render(_out, 0);
        return _out[0];
    }
}
