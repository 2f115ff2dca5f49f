using System.Runtime.CompilerServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Decodes MPEG audio layer I and layer II frames (ISO/IEC 11172-3, and the lower sample rates of 13818-3) to float
/// PCM: bit allocation, scale factors and their selection, grouped and plain samples, requantisation, joint stereo
/// above the bound, and the synthesis filter bank layer III uses too. Frames stand alone; a frame that cannot be made
/// sense of decodes as silence.
/// </summary>
[SkipLocalsInit]
internal sealed class Mp3Layer12
{
    // A quantisation class: how many steps, and bits a sample (or, grouped, bits for three samples).
    private readonly record struct Quantizer(int Steps, int Bits, bool Grouped);

    private static readonly Quantizer[] Classes =
    [
        new(3, 5, true), new(5, 7, true), new(7, 3, false), new(9, 10, true), new(15, 4, false), new(31, 5, false),
        new(63, 6, false), new(127, 7, false), new(255, 8, false), new(511, 9, false), new(1023, 10, false),
        new(2047, 11, false), new(4095, 12, false), new(8191, 13, false), new(16383, 14, false), new(32767, 15, false),
        new(65535, 16, false),
    ];

    // Layer II allocation tables: for runs of subbands, the bits of the allocation and the steps each value selects.
    private readonly record struct Run(int Subbands, int AllocationBits, int[] Steps);

    private static readonly int[] HighA = [3, 7, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383, 32767, 65535];
    private static readonly int[] HighB = [3, 5, 7, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 65535];
    private static readonly int[] HighC = [3, 5, 7, 9, 15, 31, 65535];
    private static readonly int[] HighD = [3, 5, 65535];
    private static readonly int[] LowA = [3, 5, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383, 32767];
    private static readonly int[] LowB = [3, 5, 9, 15, 31, 63, 127];
    private static readonly int[] LsfA = [3, 5, 7, 9, 15, 31, 63, 127, 255, 511, 1023, 2047, 4095, 8191, 16383];
    private static readonly int[] LsfC = [3, 5, 9];

    // 11172-3 tables B.2a to B.2d, and 13818-3's table for the lower sample rates.
    private static readonly Run[] Table27 = [new(3, 4, HighA), new(8, 4, HighB), new(12, 3, HighC), new(4, 2, HighD)];
    private static readonly Run[] Table30 = [new(3, 4, HighA), new(8, 4, HighB), new(12, 3, HighC), new(7, 2, HighD)];
    private static readonly Run[] Table8 = [new(2, 4, LowA), new(6, 3, LowB)];
    private static readonly Run[] Table12 = [new(2, 4, LowA), new(10, 3, LowB)];
    private static readonly Run[] TableLsf = [new(4, 4, LsfA), new(7, 3, LowB), new(19, 2, LsfC)];

    // 2^(1 - i/3): the scale factors of both layers, 63 being forbidden.
    private static readonly float[] Scale = MakeScale();

    private readonly Mp3Synthesis[] _synthesis = [new(), new()];
    private readonly float[] _subbands = new float[32 * Mp3Synthesis.Stride];
    private readonly int[] _allocation = new int[64];
    private readonly int[] _scfsi = new int[64];
    private readonly int[] _scalefactors = new int[64 * 3];

    private static float[] MakeScale()
    {
        var t = new float[64];
        for (var i = 0; i < 63; i++) t[i] = (float)Math.Pow(2, 1 - i / 3.0);
        return t;
    }

    /// <summary>Frames whose data could not be decoded and came out silent.</summary>
    public int SilentFrames { get; private set; }

    /// <summary>
    /// Decodes one whole frame (header first) into <paramref name="pcm"/>, interleaved for <paramref name="channels"/>
    /// output channels: 384 samples a channel for layer I, 1152 for layer II.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Decode(ReadOnlySpan<byte> frame, Span<float> pcm, int channels)
    {
        var layer = 4 - ((frame[1] >> 1) & 3);
        var lsf = (frame[1] & 0x08) == 0;
        var crc = (frame[1] & 1) == 0;
        var bitrateIndex = frame[2] >> 4;
        var rateIndex = (frame[2] >> 2) & 3;
        var mode = frame[3] >> 6;
        var nch = mode == 3 ? 1 : 2;
        var bound = mode == 1 ? 4 + 4 * ((frame[3] >> 4) & 3) : 32;
        var slots = layer == 1 ? 12 : 36;
        var data = new Bits(frame, crc ? 6 : 4);
        var ok = layer == 1 ? ReadLayer1(ref data, nch, bound, pcm, channels) : ReadLayer2(ref data, lsf, bitrateIndex, rateIndex, nch, bound, pcm, channels);
        if (!ok)
        {
            SilentFrames++;
            Array.Clear(_allocation);
            for (var part = 0; part < slots / 12; part++) Synthesize(nch, channels, 12, part * 12, pcm, silent: true);
        }
        return slots * 32;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ReadLayer1(ref Bits data, int nch, int bound, Span<float> pcm, int channels)
    {
        var alloc = _allocation;
        for (var sb = 0; sb < 32; sb++)
            for (var ch = 0; ch < nch; ch++)
            {
                if (sb >= bound && ch == 1)
                {
                    alloc[32 + sb] = alloc[sb];
                    continue;
                }
                var a = data.Read(4);
                if (a == 15) return false;
                alloc[ch * 32 + sb] = a;
            }
        var scf = _scalefactors;
        for (var sb = 0; sb < 32; sb++)
            for (var ch = 0; ch < nch; ch++)
                if (alloc[ch * 32 + sb] != 0)
                {
                    scf[(ch * 32 + sb) * 3] = data.Read(6);
                    if (scf[(ch * 32 + sb) * 3] == 63) return false;
                }
        if (data.Overrun) return false;
        // Twelve slots; allocation n gives samples of n + 1 bits and 2^(n+1) - 1 steps. Above the bound both channels
        // share one sample, each with its own scale factor.
        for (var s = 0; s < 12; s++)
            for (var sb = 0; sb < 32; sb++)
            {
                var shared = 0f;
                for (var ch = 0; ch < nch; ch++)
                {
                    var a = alloc[ch * 32 + sb];
                    if (a == 0)
                    {
                        Sample(ch, sb, s) = 0;
                        continue;
                    }
                    if (!(sb >= bound && ch == 1))
                    {
                        var steps = (2 << a) - 1;
                        shared = (2f * data.Read(a + 1) + 1 - steps) / steps;
                    }
                    Sample(ch, sb, s) = shared * Scale[scf[(ch * 32 + sb) * 3]];
                }
            }
        if (data.Overrun) return false;
        Synthesize(nch, channels, 12, 0, pcm, silent: false);
        return true;
    }

    // One sample of the current run of slots: layer I keeps 12, layer II three at a time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref float Sample(int ch, int sb, int s) => ref _layerSamples[(ch * 32 + sb) * 12 + s];

    private readonly float[] _layerSamples = new float[2 * 32 * 12];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ReadLayer2(ref Bits data, bool lsf, int bitrateIndex, int rateIndex, int nch, int bound, Span<float> pcm, int channels)
    {
        var table = lsf ? TableLsf : PickTable(bitrateIndex, rateIndex, nch);
        var sblimit = 0;
        foreach (var run in table) sblimit += run.Subbands;
        bound = Math.Min(bound, sblimit);
        var alloc = _allocation;
        Array.Clear(alloc);
        Span<int> bitsOf = stackalloc int[32];
        Span<int> runOf = stackalloc int[32];
        for (int r = 0, sb = 0; r < table.Length; r++)
            for (var k = 0; k < table[r].Subbands; k++, sb++)
            {
                bitsOf[sb] = table[r].AllocationBits;
                runOf[sb] = r;
            }
        for (var sb = 0; sb < sblimit; sb++)
            for (var ch = 0; ch < nch; ch++)
            {
                if (sb >= bound && ch == 1)
                {
                    alloc[32 + sb] = alloc[sb];
                    continue;
                }
                alloc[ch * 32 + sb] = data.Read(bitsOf[sb]);
            }
        var scfsi = _scfsi;
        for (var sb = 0; sb < sblimit; sb++)
            for (var ch = 0; ch < nch; ch++)
                if (alloc[ch * 32 + sb] != 0) scfsi[ch * 32 + sb] = data.Read(2);
        var scf = _scalefactors;
        for (var sb = 0; sb < sblimit; sb++)
            for (var ch = 0; ch < nch; ch++)
            {
                var i = (ch * 32 + sb) * 3;
                if (alloc[ch * 32 + sb] == 0) continue;
                // Which of the three parts share a scale factor: none, the first two, all, the last two.
                switch (scfsi[ch * 32 + sb])
                {
                    case 0:
                        scf[i] = data.Read(6);
                        scf[i + 1] = data.Read(6);
                        scf[i + 2] = data.Read(6);
                        break;
                    case 1:
                        scf[i] = scf[i + 1] = data.Read(6);
                        scf[i + 2] = data.Read(6);
                        break;
                    case 2:
                        scf[i] = scf[i + 1] = scf[i + 2] = data.Read(6);
                        break;
                    default:
                        scf[i] = data.Read(6);
                        scf[i + 1] = scf[i + 2] = data.Read(6);
                        break;
                }
                if (scf[i] == 63 || scf[i + 1] == 63 || scf[i + 2] == 63) return false;
            }
        if (data.Overrun) return false;
        // Twelve granules of three samples a subband; the scale factor changes every four granules.
        Span<float> three = stackalloc float[3];
        for (var gr = 0; gr < 12; gr++)
        {
            var part = gr >> 2;
            for (var sb = 0; sb < 32; sb++)
                for (var ch = 0; ch < nch; ch++)
                {
                    var a = sb < sblimit ? alloc[ch * 32 + sb] : 0;
                    var s0 = (gr & 3) * 3;
                    if (a == 0)
                    {
                        Sample(ch, sb, s0) = Sample(ch, sb, s0 + 1) = Sample(ch, sb, s0 + 2) = 0;
                        continue;
                    }
                    if (!(sb >= bound && ch == 1))
                    {
                        var steps = table[runOf[sb]].Steps[a - 1];
                        var q = ClassOf(steps);
                        if (q.Grouped)
                        {
                            var code = data.Read(q.Bits);
                            for (var k = 0; k < 3; k++)
                            {
                                three[k] = (2f * (code % steps) + 1 - steps) / steps;
                                code /= steps;
                            }
                        }
                        else
                        {
                            for (var k = 0; k < 3; k++) three[k] = (2f * data.Read(q.Bits) + 1 - steps) / steps;
                        }
                        // Above the bound the one set of samples serves both channels, each with its own scale factors.
                        if (sb >= bound)
                            for (var k = 0; k < 3; k++) Sample(1, sb, s0 + k) = three[k] * Scale[scf[(32 + sb) * 3 + part]];
                    }
                    if (sb >= bound && ch == 1) continue;
                    for (var k = 0; k < 3; k++) Sample(ch, sb, s0 + k) = three[k] * Scale[scf[(ch * 32 + sb) * 3 + part]];
                }
            if ((gr & 3) == 3) Synthesize(nch, channels, 12, (gr >> 2) * 12, pcm, silent: false);
        }
        return !data.Overrun;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quantizer ClassOf(int steps)
    {
        foreach (var q in Classes)
            if (q.Steps == steps) return q;
        throw new InvalidOperationException("no quantisation class has " + steps + " steps");
    }

    // 11172-3: the table follows from the sample rate and the bitrate of one channel.
    private static readonly int[] Kbps = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];

    private static Run[] PickTable(int bitrateIndex, int rateIndex, int nch)
    {
        var perChannel = Kbps[bitrateIndex] / nch;
        if (perChannel <= 48) return rateIndex == 2 ? Table12 : Table8;
        if (perChannel <= 80 || rateIndex == 1) return Table27;
        return Table30;
    }

    // The 12 slots starting at `first` of the frame's samples through the filter banks.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Synthesize(int nch, int channels, int slots, int first, Span<float> pcm, bool silent)
    {
        var stride = Mp3Synthesis.Stride;
        var mono = channels == 1;
        for (var ch = 0; ch < (mono ? 1 : channels); ch++)
        {
            var src = nch == 1 ? 0 : ch;
            for (var sb = 0; sb < 32; sb++)
                for (var s = 0; s < slots; s++)
                {
                    var v = silent ? 0 : mono && nch == 2 ? 0.5f * (Sample(0, sb, s) + Sample(1, sb, s)) : Sample(src, sb, s);
                    _subbands[sb * stride + s] = v;
                }
            _synthesis[ch].Run(_subbands, pcm[(first * 32 * channels + ch)..], channels, slots);
        }
    }

    // Bits of a frame, most significant first; reading past its end gives zeros and marks the frame overrun.
    private ref struct Bits(ReadOnlySpan<byte> frame, int start)
    {
        private readonly ReadOnlySpan<byte> _frame = frame;
        private int _pos = start * 8;

        public readonly bool Overrun => _pos > _frame.Length * 8;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Read(int n)
        {
            var v = 0;
            for (var i = 0; i < n; i++, _pos++)
            {
                var at = _pos >> 3;
                v = v << 1 | (at < _frame.Length ? _frame[at] >> (7 - (_pos & 7)) & 1 : 0);
            }
            return v;
        }
    }
}
