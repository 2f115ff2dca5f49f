namespace Beatline.Tests.Audio.Decoding;

/// <summary>What the MP3 tests make and change: signals that make an encoder switch to short blocks, and frames found and edited in place.</summary>
internal static class Mp3Streams
{
    /// <summary>
    /// "clicks": castanet-like clicks (a few milliseconds of decaying noise) every 130 ms over a soft tone; "bursts":
    /// noise switched on and off abruptly, 60 ms in every 250; "noise": loud full-band noise, which fills the reservoir;
    /// "ticks": clicks of twice-differenced noise every 60 ms over silence, all treble, so short blocks with the lowest
    /// bands empty.
    /// </summary>
    public static float[] Signal(string kind, int frames, int channels, int rate, int seed = 7)
    {
        var rng = new Random(seed);
        var s = new float[frames * channels];
        var history = new double[channels, 2];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)rate;
            for (var c = 0; c < channels; c++)
            {
                var noise = rng.NextDouble() * 2 - 1;
                var treble = noise - 2 * history[c, 0] + history[c, 1];
                (history[c, 1], history[c, 0]) = (history[c, 0], noise);
                var v = kind switch
                {
                    "clicks" => 0.1 * Math.Sin(2 * Math.PI * (330 + 40 * c) * t) + 0.7 * noise * Math.Exp(-(t % 0.13) / 0.004),
                    "bursts" => 0.05 * Math.Sin(2 * Math.PI * 440 * t) + (t % 0.25 < 0.06 ? 0.5 * noise : 0),
                    "noise" => 0.45 * noise,
                    "ticks" => 0.15 * treble * Math.Exp(-(t % 0.06) / 0.003),
                    _ => throw new ArgumentException(kind, nameof(kind)),
                };
                s[i * channels + c] = (float)v;
            }
        }
        return s;
    }

    private static readonly int[] V1Layer3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] V2Layer3 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    /// <summary>Where each layer III frame starts and how long it is.</summary>
    public static List<(int At, int Length)> Frames(byte[] b)
    {
        var frames = new List<(int, int)>();
        var i = 0;
        while (i + 4 <= b.Length)
        {
            var length = LengthAt(b, i);
            if (length > 0 && i + length <= b.Length)
            {
                frames.Add((i, length));
                i += length;
            }
            else
            {
                i++;
            }
        }
        return frames;
    }

    public static int RateAt(byte[] b, int i)
    {
        var version = (b[i + 1] >> 3) & 3;
        int[] rates = [44100, 48000, 32000];
        return rates[(b[i + 2] >> 2) & 3] / (version == 3 ? 1 : version == 2 ? 2 : 4);
    }

    private static int LengthAt(byte[] b, int i)
    {
        if (b[i] != 0xFF || (b[i + 1] & 0xE0) != 0xE0 || ((b[i + 1] >> 1) & 3) != 1) return 0;
        var version = (b[i + 1] >> 3) & 3;
        int bitrate = b[i + 2] >> 4, rate = (b[i + 2] >> 2) & 3;
        if (version == 1 || bitrate is 0 or 15 || rate == 3) return 0;
        var kbps = (version == 3 ? V1Layer3 : V2Layer3)[bitrate];
        return (version == 3 ? 144 : 72) * kbps * 1000 / RateAt(b, i) + ((b[i + 2] >> 1) & 1);
    }

    /// <summary>
    /// Sets <paramref name="extension"/>'s bits in the mode extension of every joint-stereo audio frame (the first, a
    /// Xing/Info frame, is left alone); in MPEG-2 and 2.5 only the intensity bit, and only where it leaves the frame's
    /// bits where they were. How many frames changed.
    /// </summary>
    public static int SetModeExtension(byte[] b, int extension)
    {
        var changed = 0;
        var frames = Frames(b);
        foreach (var (at, _) in frames.Skip(1))
        {
            if (b[at + 3] >> 6 != 1) continue;
            var mpeg1 = ((b[at + 1] >> 3) & 3) == 3;
            if (!mpeg1 && (!RightScalefactorBitsUnchanged(b, at) || (b[at + 3] & 0x10) != 0)) continue;
            b[at + 3] |= (byte)((mpeg1 ? extension : 1) << 4);
            changed++;
        }
        return changed;
    }

    /// <summary>
    /// Turns short blocks into mixed ones where that leaves the bits where they were: in MPEG-1 a mixed block sends
    /// the first group's scale factors for 17 bands rather than 18, so where that group has 0 bits (scalefac_compress
    /// below 4) the granule parses the same. How many granules changed.
    /// </summary>
    public static int SetMixedBlocks(byte[] b)
    {
        var changed = 0;
        foreach (var (at, _) in Frames(b).Skip(1))
        {
            if (((b[at + 1] >> 3) & 3) != 3) continue;
            var nch = b[at + 3] >> 6 == 3 ? 1 : 2;
            var pos = (at + 4 + ((b[at + 1] & 1) == 0 ? 2 : 0)) * 8 + (nch == 1 ? 18 : 20);
            int Bits(int p, int n)
            {
                var v = 0;
                for (var k = 0; k < n; k++) v = v << 1 | (b[(p + k) >> 3] >> (7 - ((p + k) & 7)) & 1);
                return v;
            }
            for (var g = 0; g < 2 * nch; g++, pos += 59)
            {
                // part2_3_length 12, big_values 9, global_gain 8, scalefac_compress 4, window switching 1, block type 2, mixed 1.
                if (Bits(pos + 33, 1) == 1 && Bits(pos + 34, 2) == 2 && Bits(pos + 36, 1) == 0 && Bits(pos + 29, 4) < 4)
                {
                    b[(pos + 36) >> 3] |= (byte)(0x80 >> ((pos + 36) & 7));
                    changed++;
                }
            }
        }
        return changed;
    }

    // MPEG-2's right channel reads its scale factors by other tables under intensity stereo (ISO/IEC 13818-3).
    private static bool RightScalefactorBitsUnchanged(byte[] b, int at)
    {
        var pos = (at + 4 + ((b[at + 1] & 1) == 0 ? 2 : 0)) * 8;
        int Read(int n)
        {
            var v = 0;
            for (var k = 0; k < n; k++, pos++) v = v << 1 | (b[pos >> 3] >> (7 - (pos & 7)) & 1);
            return v;
        }
        Read(8);
        Read(2);
        int sfc = 0, kind = 0;
        for (var ch = 0; ch < 2; ch++)
        {
            Read(12);
            Read(9);
            Read(8);
            sfc = Read(9);
            if (Read(1) != 0)
            {
                var blockType = Read(2);
                var mixed = Read(1);
                Read(10);
                Read(9);
                kind = blockType == 2 ? (mixed != 0 ? 2 : 1) : 0;
            }
            else
            {
                Read(15);
                Read(7);
                kind = 0;
            }
            Read(2);
        }
        return ScalefactorBits(sfc, kind, intensity: false) == ScalefactorBits(sfc, kind, intensity: true);
    }

    private static int ScalefactorBits(int sfc, int kind, bool intensity)
    {
        int row;
        int[] slen;
        if (!intensity)
        {
            if (sfc < 400) (row, slen) = (0, [(sfc >> 4) / 5, (sfc >> 4) % 5, (sfc & 15) >> 2, sfc & 3]);
            else if (sfc < 500) (row, slen) = (1, [((sfc - 400) >> 2) / 5, ((sfc - 400) >> 2) % 5, (sfc - 400) & 3, 0]);
            else (row, slen) = (2, [(sfc - 500) / 3, (sfc - 500) % 3, 0, 0]);
        }
        else
        {
            var s = sfc >> 1;
            if (s < 180) (row, slen) = (3, [s / 36, s % 36 / 6, s % 36 % 6, 0]);
            else if (s < 244) (row, slen) = (4, [((s - 180) & 63) >> 4, ((s - 180) & 15) >> 2, (s - 180) & 3, 0]);
            else (row, slen) = (5, [(s - 244) / 3, (s - 244) % 3, 0, 0]);
        }
        var bits = 0;
        for (var g = 0; g < 4; g++) bits += global::Beatline.Platform.Audio.Decoding.Mp3Tables.LsfGroupSizes[row, kind, g] * slen[g];
        return bits;
    }
}
