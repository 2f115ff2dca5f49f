namespace Beatline.Fuzz;

/// <summary>Tiny valid files the catalogue target's content points at.</summary>
internal static class Seeds
{
    // Format 0, one track, 96 ticks a quarter: two quarter notes.
    public static byte[] SmallMidi { get; } =
    {
        (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 0, 0, 1, 0, 96,
        (byte)'M', (byte)'T', (byte)'r', (byte)'k', 0, 0, 0, 20,
        0x00, 0x90, 60, 100, 0x60, 0x80, 60, 0, 0x00, 0x90, 64, 100, 0x60, 0x80, 64, 0, 0x00, 0xFF, 0x2F, 0x00,
    };

    // 8 kHz mono 8-bit, 800 samples: 0.1 s.
    public static byte[] SmallWav { get; } = Wav(8000, 800);

    /// <summary>Mono 8-bit silence; at a rate of 1 a second of audio is one byte, so hours stay small.</summary>
    public static byte[] Wav(int rate, int samples)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(36 + samples);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(samples);
        w.Write(new byte[samples]);
        w.Flush();
        return m.ToArray();
    }
}
