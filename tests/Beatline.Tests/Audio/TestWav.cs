/*
 * Writes 16-bit PCM WAV files as byte arrays. Tone computes the samples and passes them to Build,
 * which writes the header and chunks and fills in the RIFF size last.
 */
namespace Beatline.Tests.Audio;

/// <summary>Small PCM WAV files made in memory.</summary>
internal static class TestWav
{
    /// <summary>A sine tone; <paramref name="before"/> chunks go between the format and data chunks.</summary>
    public static byte[] Tone(double seconds, int rate = 44100, short channels = 2, double hz = 440, params (string Id, byte[] Body)[] before)
    {
        var frames = (int)Math.Round(seconds * rate);
        var data = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            var s = (short)(Math.Sin(2 * Math.PI * hz * i / rate) * 8000);
            // Each channel gets the same sample. In stereo, frame 3 on channel 1 lands at byte (3
            // * 2 + 1) * 2 = 14.
            for (var c = 0; c < channels; c++) BitConverter.TryWriteBytes(data.AsSpan((i * channels + c) * 2), s);
        }
        return Build(rate, channels, data, before);
    }

    /// <summary>
    /// Passing dataSizeField makes the header state a data size other than the real one.
    /// </summary>
    public static byte[] Build(int rate, short channels, byte[] data, (string Id, byte[] Body)[] before, uint? dataSizeField = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        foreach (var (id, body) in before)
        {
            w.Write(System.Text.Encoding.ASCII.GetBytes(id));
            w.Write(body.Length);
            w.Write(body);
            // RIFF chunks start on even offsets, so an odd body gets a padding byte that its
            // length field does not count.
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write(dataSizeField ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The size leaves out the first 8 bytes and is known only now. With 4 data bytes and no
        // extra chunks, the file is 48 bytes and the field holds 40.
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
