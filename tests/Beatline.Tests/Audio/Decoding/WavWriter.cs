/*
 * Builds WAV files in memory for tests and reads back PCM files from disk. Signal gives
 * interleaved float samples, Build stores them with optional chunks around the data, and Quantised
 * returns the value a decoder should give for one sample, rounding and clamping as Build does, so
 * the two must change together. ReadInts walks the chunks to recover the integers, and Read16
 * turns those into floats.
 */
using System.Buffers.Binary;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>WAV files of any depth, made in memory from float samples; the integers written are the reference.</summary>
internal static class WavWriter
{
    /// <summary>A test signal: a chord and a little noise, below full scale so no encoder clips it.</summary>
    public static float[] Signal(int frames, int channels, int rate, int seed = 1)
    {
        var rng = new Random(seed);
        var s = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)rate;
            for (var c = 0; c < channels; c++)
            {
                // Each channel has its own pitch and phase, 220 Hz then 330 Hz, so swapped
                // channels show up. The parts sum to at most 0.53, and the envelope below stays
                // between 0.2 and 1.
                var v = 0.25 * Math.Sin(2 * Math.PI * (220 + 110 * c) * t) + 0.15 * Math.Sin(2 * Math.PI * 1375 * t + c)
                    + 0.08 * Math.Sin(2 * Math.PI * 5100 * t) + 0.05 * (rng.NextDouble() * 2 - 1);
                s[i * channels + c] = (float)(v * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 1.5 * t)));
            }
        }
        return s;
    }

    /// <summary>The sample as the file stores it (quantised for integer depths), back as a float the way a decoder gives it.</summary>
    public static float Quantised(float v, int bits, bool isFloat) => isFloat ? v : bits switch
    {
        8 => ((int)Math.Clamp(Math.Round(v * 128) + 128, 0, 255) - 128) / 128f,
        _ => (float)(Math.Clamp(Math.Round(v * Scale(bits)), -Scale(bits), Scale(bits) - 1) / Scale(bits)),
    };

    /// <summary>
    /// Full scale for signed samples, 32768 at 16 bits. The positive end stops one short, so 1.0 is
    /// stored as 32767 and comes back as about 0.99997.
    /// </summary>
    private static double Scale(int bits) => Math.Pow(2, bits - 1);

    public static byte[] Build(float[] samples, int channels, int rate, int bits, bool isFloat = false, bool extensible = false,
        (string Id, byte[] Body)[]? before = null, (string Id, byte[] Body)[]? after = null, uint? dataSize = null)
    {
        var bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            var at = data.AsSpan(i * bytesPer);
            if (isFloat && bits == 32) BinaryPrimitives.WriteSingleLittleEndian(at, v);
            else if (isFloat) BinaryPrimitives.WriteDoubleLittleEndian(at, v);
            else if (bits == 8) at[0] = (byte)Math.Clamp(Math.Round(v * 128) + 128, 0, 255);
            else
            {
                var q = (long)Math.Clamp(Math.Round(v * Scale(bits)), -Scale(bits), Scale(bits) - 1);
                for (var b = 0; b < bytesPer; b++) at[b] = (byte)(q >> (8 * b));
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The extensible form adds a 2-byte count to the basic 16 bytes, then the 22 it announces:
        // 2 + 4 + 2 + 14. The real format code, 1 or 3, moves into that extension.
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? -2 : isFloat ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPer);
        w.Write((short)(channels * bytesPer));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(channels == 1 ? 4 : 3);
            w.Write((short)(isFloat ? 3 : 1));
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        foreach (var (id, body) in before ?? []) Chunk(w, id, body);
        w.Write("data"u8);
        // A given dataSize replaces the true length in the header only, so a file can claim more
        // or less than it holds. Padding goes by the bytes really written.
        w.Write(dataSize ?? (uint)data.Length);
        w.Write(data);
        if (data.Length % 2 == 1) w.Write((byte)0);
        foreach (var (id, body) in after ?? []) Chunk(w, id, body);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static void Chunk(BinaryWriter w, string id, byte[] body)
    {
        w.Write(System.Text.Encoding.ASCII.GetBytes(id));
        w.Write(body.Length);
        w.Write(body);
        if (body.Length % 2 == 1) w.Write((byte)0);
    }

    /// <summary>An INFO list with the given sub-chunks (odd lengths padded), as writers put before or after the data.</summary>
    public static byte[] InfoList(params (string Id, string Text)[] items)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("INFO"u8);
        // Each text ends in a zero that its size counts. The result starts at INFO; the LIST id
        // and size come from whoever embeds it.
        foreach (var (id, text) in items) Chunk(w, id, [.. System.Text.Encoding.UTF8.GetBytes(text), 0]);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Samples of a 16-bit PCM WAV (what oggdec and lame --decode write), as floats.</summary>
    public static (float[] Samples, int Channels, int Rate) Read16(string path)
    {
        var (ints, channels, bits) = ReadInts(path);
        if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit, not 16");
        // Offset 24 holds the rate only when the fmt chunk comes first: 12 header bytes, 8 of
        // chunk header and 4 into the body.
        var rate = BinaryPrimitives.ReadInt32LittleEndian(File.ReadAllBytes(path).AsSpan(24));
        return (ints.Select(v => v / 32768f).ToArray(), channels, rate);
    }

    /// <summary>Integer samples of a PCM WAV of 8 to 32 bits (what flac -d writes), exactly as integers.</summary>
    public static (long[] Samples, int Channels, int Bits) ReadInts(string path)
    {
        var b = File.ReadAllBytes(path);
        var pos = 12;
        int channels = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            // A size that runs past the end of the file is cut to what is left, so an overlong
            // data chunk still reads.
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4)), (uint)(b.Length - pos - 8));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 10));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 22));
            }
            if (id == "data")
            {
                // The fmt chunk must have come before, since bits sets the sample width here.
                // Leftover bytes short of a whole sample are dropped.
                var per = bits / 8;
                var s = new long[size / per];
                for (var i = 0; i < s.Length; i++)
                {
                    var at = pos + 8 + i * per;
                    if (bits == 8) { s[i] = b[at] - 128; continue; }
                    long v = 0;
                    for (var k = per - 1; k >= 0; k--) v = (v << 8) | b[at + k];
                    // Moving the sample's top bit to bit 63 and back copies its sign downwards:
                    // the 24-bit FF FF FF becomes -1.
                    s[i] = (v << (64 - bits)) >> (64 - bits);
                }
                return (s, channels, bits);
            }
            // The size field leaves out the pad byte that follows an odd body, so it is added
            // here.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
