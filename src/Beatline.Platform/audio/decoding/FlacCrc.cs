/*
 * Builds both tables once, when the class is first used, then folds data in a byte at a time with
 * one lookup each. Both checks start from 0, and the caller leaves the stored check out of the
 * data.
 */
namespace Beatline.Platform.Audio.Decoding;

/// <summary>The two checks a FLAC frame carries: CRC-8 (x^8+x^2+x+1) on its header, CRC-16 (x^16+x^15+x^2+1) on all of it.</summary>
internal static class FlacCrc
{
    private static readonly byte[] Table8 = Make8();
    private static readonly ushort[] Table16 = Make16();

    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        foreach (var b in data) crc = Table8[crc ^ b];
        return crc;
    }

    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        ushort crc = 0;
        foreach (var b in data) crc = (ushort)((crc << 8) ^ Table16[(crc >> 8) ^ b]);
        return crc;
    }

    private static byte[] Make8()
    {
        var t = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i;
            // Only bit 7 is tested, and the cast below drops what was shifted above it: entry 1
            // becomes 0x80 after seven shifts, then 0x107, stored as 0x07.
            for (var k = 0; k < 8; k++) c = (c & 0x80) != 0 ? (c << 1) ^ 0x07 : c << 1;
            t[i] = (byte)c;
        }
        return t;
    }

    private static ushort[] Make16()
    {
        var t = new ushort[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i << 8;
            for (var k = 0; k < 8; k++) c = (c & 0x8000) != 0 ? (c << 1) ^ 0x8005 : c << 1;
            t[i] = (ushort)c;
        }
        return t;
    }
}
