namespace Beatline.Platform.Audio.Decoding;

/// <summary>The four-byte header of an MPEG audio frame (MPEG 1, 2 and 2.5; layers I to III).</summary>
internal readonly record struct MpegFrameHeader(int Version, int Layer, int SampleRate, int Bitrate, int Channels, int Length, int SamplesPerFrame, bool Protected)
{
    private static readonly int[][] V1 =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
    ];

    private static readonly int[][] V2 =
    [
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    private static readonly int[] Rates = [44100, 48000, 32000];

    /// <summary>Version 10 for MPEG 1, 20 for MPEG 2, 25 for MPEG 2.5.</summary>
    public static MpegFrameHeader? Parse(ReadOnlySpan<byte> b, out bool freeFormat)
    {
        freeFormat = false;
        if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return null;
        var versionBits = (b[1] >> 3) & 3;
        var layerBits = (b[1] >> 1) & 3;
        var bitrateIndex = b[2] >> 4;
        var rateIndex = (b[2] >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 15 || rateIndex == 3 || (b[3] & 3) == 2) return null;
        if (bitrateIndex == 0)
        {
            freeFormat = true;
            return null;
        }
        var version = versionBits == 3 ? 10 : versionBits == 2 ? 20 : 25;
        var layer = 4 - layerBits;
        var rate = Rates[rateIndex] / (version == 10 ? 1 : version == 20 ? 2 : 4);
        var kbps = (version == 10 ? V1 : V2)[layer - 1][bitrateIndex];
        var padding = (b[2] >> 1) & 1;
        var channels = (b[3] >> 6) == 3 ? 1 : 2;
        int length, samples;
        if (layer == 1)
        {
            length = (12 * kbps * 1000 / rate + padding) * 4;
            samples = 384;
        }
        else if (layer == 2 || version == 10)
        {
            length = 144 * kbps * 1000 / rate + padding;
            samples = 1152;
        }
        else
        {
            length = 72 * kbps * 1000 / rate + padding;
            samples = 576;
        }
        return new MpegFrameHeader(version, layer, rate, kbps, channels, length, samples, (b[1] & 1) == 0);
    }

    /// <summary>Whether another frame can follow this one in the same stream.</summary>
    public bool Matches(in MpegFrameHeader other) => other.Version == Version && other.Layer == Layer && other.SampleRate == SampleRate;

    /// <summary>Where a Xing or Info tag would start in a layer III frame: after the header, its CRC and the side info.</summary>
    public int SideInfoEnd => 4 + (Protected ? 2 : 0) + (Version == 10 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17));
}
