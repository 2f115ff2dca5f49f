namespace Beatline.Platform.Audio.Decoding;

/// <summary>A FLAC frame's header: its block size, rate, channel layout and depth, checked by its CRC-8.</summary>
internal readonly record struct FlacFrameHeader(int BlockSize, int SampleRate, int Channels, int Assignment, int Bits, bool VariableBlocks, long Number, int Length)
{
    private static readonly int[] Rates = [0, 88200, 176400, 192000, 8000, 16000, 22050, 24000, 32000, 44100, 48000, 96000];
    private static readonly int[] Depths = [0, 8, 12, -1, 16, 20, 24, 32];

    /// <summary>
    /// Parses a header at <paramref name="b"/>[0]; null when the bytes there are not one (no sync, a reserved value,
    /// a failed CRC). Rate and depth 0 mean "as in the stream info".
    /// </summary>
    public static FlacFrameHeader? Parse(ReadOnlySpan<byte> b)
    {
        if (b.Length < 6 || b[0] != 0xFF || (b[1] & 0xFE) != 0xF8) return null;
        var bsCode = b[2] >> 4;
        var srCode = b[2] & 0xF;
        var chCode = b[3] >> 4;
        var depthCode = (b[3] >> 1) & 7;
        if (bsCode == 0 || srCode == 15 || chCode > 10 || Depths[depthCode] < 0 || (b[3] & 1) != 0) return null;
        var p = 4;
        // The frame or sample number, coded like UTF-8 (up to 7 bytes, 36 bits).
        int first = b[p++];
        int extra;
        long number;
        if (first < 0x80) { extra = 0; number = first; }
        else if ((first & 0xE0) == 0xC0) { extra = 1; number = first & 0x1F; }
        else if ((first & 0xF0) == 0xE0) { extra = 2; number = first & 0x0F; }
        else if ((first & 0xF8) == 0xF0) { extra = 3; number = first & 0x07; }
        else if ((first & 0xFC) == 0xF8) { extra = 4; number = first & 0x03; }
        else if ((first & 0xFE) == 0xFC) { extra = 5; number = first & 0x01; }
        else if (first == 0xFE) { extra = 6; number = 0; }
        else return null;
        if (b.Length < p + extra + 4) return null;
        for (var i = 0; i < extra; i++)
        {
            var c = b[p++];
            if ((c & 0xC0) != 0x80) return null;
            number = (number << 6) | (uint)(c & 0x3F);
        }
        int blockSize;
        if (bsCode == 1) blockSize = 192;
        else if (bsCode <= 5) blockSize = 576 << (bsCode - 2);
        else if (bsCode == 6) blockSize = b[p++] + 1;
        else if (bsCode == 7) { blockSize = (b[p] << 8 | b[p + 1]) + 1; p += 2; }
        else blockSize = 256 << (bsCode - 8);
        int rate;
        if (srCode < 12) rate = Rates[srCode];
        else if (srCode == 12) rate = b[p++] * 1000;
        else if (srCode == 13) { rate = b[p] << 8 | b[p + 1]; p += 2; }
        else { rate = (b[p] << 8 | b[p + 1]) * 10; p += 2; }
        if (b.Length < p + 1 || FlacCrc.Crc8(b[..p]) != b[p]) return null;
        var channels = chCode < 8 ? chCode + 1 : 2;
        return new FlacFrameHeader(blockSize, rate, channels, chCode, Depths[depthCode], (b[1] & 1) != 0, number, p + 1);
    }
}
