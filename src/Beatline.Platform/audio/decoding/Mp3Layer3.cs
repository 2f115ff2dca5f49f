/*
 * Turns one compressed frame at a time into PCM, with state carried between calls. Decode parses
 * the header and side information, appends the main data to a byte reservoir, then for each
 * granule unpacks scale factors and Huffman lines into _xr, undoes joint stereo, and sends each
 * output channel through Transform and SynthesizeTo. The reservoir, the overlap tails and the
 * synthesis filters carry over from frame to frame, so frames must arrive in stream order on one
 * instance per stream. The other buffers are scratch shared by granules and channels, so an
 * instance serves one call at a time.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Decodes MPEG-1, MPEG-2 and MPEG-2.5 layer III frames (ISO/IEC 11172-3, 13818-3) to float PCM: side
/// information, the bit reservoir, scale factors, Huffman decoding, requantisation, mid-side and intensity stereo,
/// reordering, alias reduction, the IMDCT with overlap-add, and the synthesis filter bank. A frame whose data
/// cannot be made sense of decodes as silence; nothing here allocates after construction.
/// </summary>
[SkipLocalsInit]
internal sealed class Mp3Layer3
{
    /// <summary>
    /// Equals the largest value of the 9-bit main_data_begin field, so no later frame can point
    /// further back than this.
    /// </summary>
    private const int ReservoirKeep = 511;
    /// <summary>
    /// Must hold the 511 kept bytes, one frame's main data and the 64 zero bytes that Append writes
    /// after it.
    /// </summary>
    private const int ReservoirSize = 8192;

    /// <summary>
    /// Turns the power of two per scale factor band into a lookup: entry 512 is 1, entry 516 is 2
    /// and entry 508 is 0.5.
    /// </summary>
    private static readonly float[] Pow2Quarter = MakePow2Quarter();
    private const int Pow2Offset = 512;
    /// <summary>
    /// MPEG-1 intensity weights by position 0 to 6. Left and right add up to 1: position 0 puts
    /// everything on the right, 3 splits evenly and 6 puts everything on the left. Position 7 has
    /// no entry, and IntensityBand turns it away before indexing.
    /// </summary>
    private static readonly float[] IsLeft = new float[7];
    private static readonly float[] IsRight = new float[7];
    private static readonly float[] AliasCs = new float[8];
    private static readonly float[] AliasCa = new float[8];
    private const float InvSqrt2 = 0.70710678118654752f;

    /// <summary>
    /// Bytes 0 to _reservoirLength - 1 are main data in stream order, with frame headers and side
    /// information already removed.
    /// </summary>
    private readonly byte[] _reservoir = new byte[ReservoirSize];
    private int _reservoirLength;

    /// <summary>
    /// Indexed by granule * 2 + channel, for mono streams too, where entries 1 and 3 go unused.
    /// </summary>
    private readonly Granule[] _side = new Granule[4];
    private readonly int[] _scfsi = new int[2];
    /// <summary>
    /// Outlives a granule on purpose: with scfsi set, granule 1 of a frame reuses the values
    /// granule 0 left here. The short array holds band * 3 + window.
    /// </summary>
    private readonly int[][] _scfLong = [new int[22], new int[22]];
    private readonly int[][] _scfShort = [new int[39], new int[39]];
    // For the right channel of MPEG-2 intensity stereo: the largest value each band's scale factor could take.
    private readonly int[] _isMaxLong = new int[22];
    private readonly int[] _isMaxShort = new int[39];

    /// <summary>
    /// Parallel arrays: segment n covers the lines from the end of segment n - 1 up to _segEnd[n],
    /// scaled by _segGain[n]. The most a block fills is 13 short bands of 3 windows plus two
    /// closing entries, 41 in all.
    /// </summary>
    private readonly short[] _segEnd = new short[48];
    private readonly float[] _segGain = new float[48];
    private readonly float[][] _xr = [new float[576], new float[576]];
    /// <summary>
    /// For each channel, one past the last line that may be nonzero. Stereo finds the start of the
    /// intensity region from it, and TransformInto finds the subbands it can skip.
    /// </summary>
    private readonly int[] _nonzero = new int[2];
    private readonly float[] _reorder = new float[576];
    /// <summary>
    /// For each output channel, the second half of the previous granule's IMDCT, 18 values for each
    /// of 32 subbands. Mono output uses the first array alone.
    /// </summary>
    private readonly float[][] _overlap = [new float[576], new float[576]];
    /// <summary>
    /// Holds one channel of one granule, so each Transform must be followed by its SynthesizeTo
    /// before the next channel is transformed.
    /// </summary>
    private readonly float[] _subbands = new float[32 * Mp3Synthesis.Stride];
    private readonly float[] _second = new float[32 * Mp3Synthesis.Stride];
    private readonly Mp3Synthesis[] _synthesis = [new(), new()];

    static Mp3Layer3()
    {
        for (var p = 0; p < 7; p++)
        {
            double s = Math.Sin(p * Math.PI / 12), c = Math.Cos(p * Math.PI / 12);
            IsLeft[p] = (float)(s / (s + c));
            IsRight[p] = (float)(c / (s + c));
        }
        double[] ci = [-0.6, -0.535, -0.33, -0.185, -0.095, -0.041, -0.0142, -0.0037];
        for (var i = 0; i < 8; i++)
        {
            // Each pair satisfies cs² + ca² = 1, so the butterfly in Alias is a rotation and keeps
            // the energy of the two lines.
            var sq = Math.Sqrt(1 + ci[i] * ci[i]);
            AliasCs[i] = (float)(1 / sq);
            AliasCa[i] = (float)(ci[i] / sq);
        }
    }

    // 2^(k/4) for k from -512 to 127.
    private static float[] MakePow2Quarter()
    {
        var t = new float[640];
        for (var i = 0; i < t.Length; i++) t[i] = (float)Math.Pow(2, (i - Pow2Offset) / 4.0);
        return t;
    }

    /// <summary>
    /// One channel's side information for one granule. ReadSide fills every field, so nothing leaks
    /// from the previous frame; for MPEG-2 Preflag is settled later, in ReadScalefactorsLsf.
    /// </summary>
    private struct Granule
    {
        public int Part23Length;
        public int BigValues;
        public int GlobalGain;
        public int ScalefacCompress;
        public int BlockType;
        public bool Mixed;
        public int Table0, Table1, Table2;
        public int SubblockGain0, SubblockGain1, SubblockGain2;
        public int Region1Start, Region2Start;
        public bool Preflag;
        public bool ScalefacScale;
        public bool Count1TableB;
    }

    /// <summary>Whether a stereo stream is mixed to one channel before the filter bank from now on.</summary>
    public bool MixToMono { get; set; }

    /// <summary>Frames whose data could not be decoded and came out silent.</summary>
    public int SilentFrames { get; private set; }

    /// <summary>Granules (of one channel) decoded with short blocks, mixed blocks; granules with mid-side, intensity stereo.</summary>
    public (int Short, int Mixed, int MidSide, int Intensity) Seen => (_seenShort, _seenMixed, _seenMidSide, _seenIntensity);

    private int _seenShort, _seenMixed, _seenMidSide, _seenIntensity;

    /// <summary>The farthest back into the reservoir a frame's data began (main_data_begin), in bytes.</summary>
    public int LongestBackstep { get; private set; }

    /// <summary>
    /// Decodes one whole frame (header first) into <paramref name="pcm"/>, interleaved for <paramref name="channels"/>
    /// output channels (1 or 2): 1152 samples a channel for MPEG-1, 576 for MPEG-2 and 2.5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Decode(ReadOnlySpan<byte> frame, Span<float> pcm, int channels)
    {
        // Four header bytes are read before any length check, so the caller must pass at least
        // those. The version bits choose the layout: one granule and shorter side information when
        // lsf is set, two granules otherwise.
        var lsf = (frame[1] & 0x08) == 0;
        var mpeg25 = (frame[1] & 0x10) == 0;
        var crc = (frame[1] & 1) == 0;
        var rateIndex = (frame[2] >> 2) & 3;
        var mode = frame[3] >> 6;
        var modeExt = (frame[3] >> 4) & 3;
        var nch = mode == 3 ? 1 : 2;
        var granules = lsf ? 1 : 2;
        var band = Mp3Tables.RateIndex(RateOf(lsf, mpeg25, rateIndex));
        var longBands = Mp3Tables.LongBands[band];
        var shortBands = Mp3Tables.ShortBands[band];
        var samples = granules * 576;

        var sideStart = 4 + (crc ? 2 : 0);
        var sideLength = lsf ? (nch == 1 ? 9 : 17) : (nch == 1 ? 17 : 32);
        // The length test comes before any state changes: a frame too short for its side
        // information adds nothing to the reservoir, yet still yields a full frame of samples.
        if (frame.Length < sideStart + sideLength)
        {
            SilentFrames++;
            return Silence(pcm, channels, samples, granules, nch);
        }
        Span<byte> sideBytes = stackalloc byte[40];
        // SkipLocalsInit leaves stack memory unset, so the bytes past the copied side information
        // are zeroed by hand.
        sideBytes.Clear();
        frame.Slice(sideStart, sideLength).CopyTo(sideBytes);
        var mainDataBegin = ReadSide(sideBytes, lsf, nch, longBands, shortBands);

        // The frame's main data joins the reservoir; this frame's starts main_data_begin bytes before it.
        var main = frame[(sideStart + sideLength)..];
        if (crc && Crc16(frame, sideStart + sideLength) != (frame[4] << 8 | frame[5]))
        {
            // Side information that fails its check says nothing to trust; its main data may still serve later frames.
            Keep(main);
            SilentFrames++;
            return Silence(pcm, channels, samples, granules, nch);
        }
        Append(main);
        // Counts the bytes held before this frame's own. With 511 held and main_data_begin 100,
        // reading starts at byte 411, bit 3288.
        var available = _reservoirLength - main.Length;
        // Data that begins before the oldest held byte, as after a jump into the middle of a
        // stream, makes the whole frame silent. In that case start is negative but is never read
        // from, and damaged stays false, so SilentFrames does not count it.
        var ok = mainDataBegin <= available;
        if (ok) LongestBackstep = Math.Max(LongestBackstep, mainDataBegin);
        var start = (available - mainDataBegin) * 8;
        var end = _reservoirLength * 8;

        var outChannels = channels;
        var mono = channels == 1;
        var ms = mode == 1 && (modeExt & 2) != 0;
        var intensity = mode == 1 && (modeExt & 1) != 0;
        var pos = start;
        var damaged = false;
        for (var gr = 0; gr < granules; gr++)
        {
            // Mono output of a pure mid-side granule needs the mid channel alone. The block types
            // must match because the shortcut puts a single spectrum through a single transform.
            var skipSide = mono && nch == 2 && ms && !intensity && _side[gr * 2].BlockType == _side[gr * 2 + 1].BlockType
                && _side[gr * 2].Mixed == _side[gr * 2 + 1].Mixed;
            for (var ch = 0; ch < nch; ch++)
            {
                ref var g = ref _side[gr * 2 + ch];
                // Part23Length covers scale factors and Huffman data together. The next channel
                // starts at partEnd however many bits were used here, which steps over padding and
                // keeps one bad part from shifting the others.
                var partEnd = pos + g.Part23Length;
                var xr = _xr[ch];
                if (!ok || partEnd > end)
                {
                    Array.Clear(xr);
                    _nonzero[ch] = 0;
                    // Only the first overrun finds ok still true and marks the frame damaged.
                    // Clearing ok then silences the remaining parts too, since their positions
                    // follow from this one.
                    damaged |= ok;
                    ok = false;
                    pos = partEnd;
                    continue;
                }
                var p = pos;
                // Runs even for a side channel about to be skipped, because granule 1 may reuse
                // its scale factors. For MPEG-2 it may also set Preflag, so it has to come before
                // BuildSegments.
                if (lsf) ReadScalefactorsLsf(ref g, ch, ref p, intensityRight: intensity && ch == 1);
                else ReadScalefactors(ref g, ch, gr, ref p);
                Array.Clear(xr);
                // The side channel of a mid-side granule adds nothing to a mix of the two: its lines are skipped.
                if (skipSide && ch == 1)
                {
                    _nonzero[1] = 0;
                    pos = partEnd;
                    continue;
                }
                if (g.BlockType == 2)
                {
                    _seenShort++;
                    if (g.Mixed) _seenMixed++;
                }
                BuildSegments(ref g, ch, longBands, shortBands);
                // The big-value pairs split into three regions with a Huffman table each. Clamping
                // the borders to bigEnd leaves later regions empty when there are few pairs: with
                // BigValues 10 and Region1Start 36, table 0 covers all 20 lines.
                var bigEnd = Math.Min(g.BigValues * 2, 576);
                var r1 = Math.Min(g.Region1Start, bigEnd);
                var r2 = Math.Min(g.Region2Start, bigEnd);
                var seg = 0;
                var i = Mp3Huffman.Pairs(_reservoir, ref p, partEnd, g.Table0, xr, 0, r1, _segEnd, _segGain, ref seg);
                // A region is decoded only if the one before it reached its border. seg goes by
                // reference so that the gain lookup resumes where the last region stopped.
                if (i >= r1) i = Mp3Huffman.Pairs(_reservoir, ref p, partEnd, g.Table1, xr, r1, r2, _segEnd, _segGain, ref seg);
                if (i >= r2) i = Mp3Huffman.Pairs(_reservoir, ref p, partEnd, g.Table2, xr, r2, bigEnd, _segEnd, _segGain, ref seg);
                if (i >= bigEnd) i = Mp3Huffman.Quads(_reservoir, ref p, partEnd, g.Count1TableB, xr, bigEnd, _segEnd, _segGain, seg);
                var nz = Math.Min(i, 576);
                // An overrun is treated as damage only when no line beyond the pairs was produced;
                // one met among the quads keeps the lines decoded so far.
                if (p > partEnd && i <= bigEnd)
                {
                    // The pairs ran past the part's end: the data is not what the side information describes.
                    Array.Clear(xr);
                    nz = 0;
                    damaged = true;
                }
                while (nz > 0 && xr[nz - 1] == 0) nz--;
                // Trimmed to the last line that is really nonzero, as Stereo takes the right
                // channel's value as the border between normal and intensity coding.
                _nonzero[ch] = nz;
                pos = partEnd;
            }

            if (ms) _seenMidSide++;
            if (intensity) _seenIntensity++;
            if (nch == 2 && (ms || intensity) && !skipSide)
            {
                Stereo(gr, ms, intensity, lsf, longBands, shortBands);
                // After stereo processing either channel can have lines wherever one of them had
                // some, so both take the larger extent.
                _nonzero[0] = _nonzero[1] = Math.Max(_nonzero[0], _nonzero[1]);
            }

            if (nch == 1)
            {
                Transform(_side[gr * 2], _xr[0], _nonzero[0], _overlap[0], accumulate: false, shortBands);
                // Granule 1 lands 576 samples per channel further on. A mono stream is synthesized
                // once, into the even slots of a stereo buffer, and then copied to the odd ones.
                SynthesizeTo(0, pcm[(gr * 576 * outChannels)..], outChannels);
                if (outChannels == 2) CopyLeftToRight(pcm.Slice(gr * 576 * 2, 576 * 2));
            }
            else if (mono)
            {
                // One filter bank for both channels: the transforms are linear, so their mean goes through once.
                var g0 = _side[gr * 2];
                var g1 = _side[gr * 2 + 1];
                var x0 = _xr[0];
                var x1 = _xr[1];
                var nz = Math.Max(_nonzero[0], _nonzero[1]);
                if (skipSide)
                {
                    // (L + R) / 2 = M / √2.
                    for (var k = 0; k < nz; k++) x0[k] *= InvSqrt2;
                    Transform(g0, x0, nz, _overlap[0], accumulate: false, shortBands);
                }
                else if (g0.BlockType == g1.BlockType && g0.Mixed == g1.Mixed)
                {
                    // With equal block types both spectra go through the same transform, so
                    // averaging the lines first gives the same result as averaging the outputs,
                    // for half the work.
                    for (var k = 0; k < nz; k++) x0[k] = 0.5f * (x0[k] + x1[k]);
                    Transform(g0, x0, nz, _overlap[0], accumulate: false, shortBands);
                }
                else
                {
                    // Differing block types need different windows, so the halved spectra are
                    // transformed apart and summed as subband samples. The accumulate: false call
                    // has to come first: it uses up the old overlap and fills _subbands, and the
                    // second call adds to both.
                    for (var k = 0; k < _nonzero[0]; k++) x0[k] *= 0.5f;
                    for (var k = 0; k < _nonzero[1]; k++) x1[k] *= 0.5f;
                    Transform(g0, x0, _nonzero[0], _overlap[0], accumulate: false, shortBands);
                    Transform(g1, x1, _nonzero[1], _overlap[0], accumulate: true, shortBands);
                }
                SynthesizeTo(0, pcm[(gr * 576)..], 1);
            }
            else
            {
                for (var ch = 0; ch < 2; ch++)
                {
                    Transform(_side[gr * 2 + ch], _xr[ch], _nonzero[ch], _overlap[ch], accumulate: false, shortBands);
                    SynthesizeTo(ch, pcm[(gr * 576 * 2 + ch)..], 2);
                }
            }
        }

        Trim();
        if (damaged) SilentFrames++;
        return samples;
    }

    private void Keep(ReadOnlySpan<byte> main)
    {
        Append(main);
        Trim();
    }

    // Zeros after the data let the bit readers look 8 bytes ahead anywhere in it.
    private void Append(ReadOnlySpan<byte> main)
    {
        // The caller must have trimmed beforehand: the copy throws if the data does not fit behind
        // what is held.
        main.CopyTo(_reservoir.AsSpan(_reservoirLength));
        _reservoirLength += main.Length;
        // Also wipes what an earlier, longer frame left there, so reading past the end gives zeros
        // and not old data.
        _reservoir.AsSpan(_reservoirLength, 64).Clear();
    }

    // Only the last 511 bytes can be reached back into.
    private void Trim()
    {
        if (_reservoirLength <= ReservoirKeep) return;
        // Source and target may overlap, which Span.CopyTo handles. With 600 bytes held, bytes 89
        // to 599 move to the front.
        _reservoir.AsSpan(_reservoirLength - ReservoirKeep, ReservoirKeep).CopyTo(_reservoir);
        _reservoirLength = ReservoirKeep;
    }

    // CRC-16 (x^16 + x^15 + x^2 + 1, from all ones) over the header's last two bytes and the side information.
    private static int Crc16(ReadOnlySpan<byte> frame, int sideEnd)
    {
        var crc = 0xFFFF;
        for (var i = 2; i < sideEnd; i++)
        {
            // Bytes 4 and 5 hold the stored checksum itself and are not part of what it covers.
            if (i == 4) i = 6;
            crc ^= frame[i] << 8;
            // Bits shifted above the sixteenth are left in place: the test looks at bit 15 alone
            // and the final mask drops the rest.
            for (var k = 0; k < 8; k++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
        }
        return crc & 0xFFFF;
    }

    private static readonly int[] Rates = [44100, 48000, 32000];

    /// <summary>
    /// MPEG-2 halves the MPEG-1 rates and MPEG-2.5 quarters them: index 0 gives 44100, 22050 or
    /// 11025. mpeg25 is tested first because an MPEG-2.5 header has lsf set as well. Index 3 is
    /// read as 2, which keeps the lookup in range.
    /// </summary>
    private static int RateOf(bool lsf, bool mpeg25, int rateIndex)
    {
        var r = Rates[Math.Min(rateIndex, 2)];
        return mpeg25 ? r / 4 : lsf ? r / 2 : r;
    }

    /// <summary>
    /// Sends empty spectra through the normal path instead of writing zeros, so the previous
    /// frame's overlap fades out and the filter history moves on without a click.
    /// </summary>
    private int Silence(Span<float> pcm, int channels, int samples, int granules, int nch)
    {
        // Needed although the line count passed is 0: TransformInto still runs subband 0 through
        // the long IMDCT, and old lines there would be heard.
        foreach (var x in _xr) Array.Clear(x);
        for (var gr = 0; gr < granules; gr++)
        {
            for (var ch = 0; ch < (channels == 2 && nch == 2 ? 2 : 1); ch++)
            {
                // A default granule is a plain long block, for which the short band table is not
                // consulted, so any table will do.
                Transform(default, _xr[ch], 0, _overlap[ch], accumulate: false, Mp3Tables.ShortBands[0]);
                SynthesizeTo(ch, pcm[(gr * 576 * channels + ch)..], channels);
            }
            if (channels == 2 && nch == 1) CopyLeftToRight(pcm.Slice(gr * 576 * 2, 576 * 2));
        }
        return samples;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CopyLeftToRight(Span<float> interleaved)
    {
        for (var i = 0; i < interleaved.Length; i += 2) interleaved[i + 1] = interleaved[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SynthesizeTo(int ch, Span<float> pcm, int step)
    {
        // step is the distance between this channel's samples in pcm; the caller has already moved
        // the span to the channel's first slot.
        _synthesis[ch].Run(_subbands, pcm, step);
    }

    // Side information; returns main_data_begin.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ReadSide(ReadOnlySpan<byte> b, bool lsf, int nch, short[] longBands, short[] shortBands)
    {
        var data = new BitSpan(b);
        int mainDataBegin;
        if (lsf)
        {
            mainDataBegin = data.Read(8);
            data.Skip(nch == 1 ? 1 : 2);
        }
        else
        {
            mainDataBegin = data.Read(9);
            data.Skip(nch == 1 ? 5 : 3);
            for (var ch = 0; ch < nch; ch++) _scfsi[ch] = data.Read(4);
        }
        var granules = lsf ? 1 : 2;
        for (var gr = 0; gr < granules; gr++)
            for (var ch = 0; ch < nch; ch++)
            {
                ref var g = ref _side[gr * 2 + ch];
                g.Part23Length = data.Read(12);
                // The field can say up to 511 pairs, but 288 pairs already fill the 576 lines.
                g.BigValues = Math.Min(data.Read(9), 288);
                g.GlobalGain = data.Read(8);
                g.ScalefacCompress = data.Read(lsf ? 9 : 4);
                var windowSwitching = data.Read(1) != 0;
                if (windowSwitching)
                {
                    g.BlockType = data.Read(2);
                    g.Mixed = data.Read(1) != 0;
                    g.Table0 = data.Read(5);
                    g.Table1 = data.Read(5);
                    g.Table2 = 0;
                    g.SubblockGain0 = data.Read(3);
                    g.SubblockGain1 = data.Read(3);
                    g.SubblockGain2 = data.Read(3);
                    // Block type 0 with window switching is not allowed; read as a start block, as it must be meant.
                    if (g.BlockType == 0) g.BlockType = 1;
                    // Window switching sends no region borders, so they are fixed: three short
                    // bands of three windows each, or eight long bands. Region 2 starts at 576 and
                    // is therefore empty, which is why Table2 can be 0.
                    g.Region1Start = g.BlockType == 2 && !g.Mixed ? shortBands[3] * 3 : longBands[8];
                    g.Region2Start = 576;
                }
                else
                {
                    g.BlockType = 0;
                    g.Mixed = false;
                    g.Table0 = data.Read(5);
                    g.Table1 = data.Read(5);
                    g.Table2 = data.Read(5);
                    g.SubblockGain0 = g.SubblockGain1 = g.SubblockGain2 = 0;
                    var region0 = data.Read(4);
                    var region1 = data.Read(3);
                    // The fields hold band counts less one: region0 = 3 ends the first region
                    // after 4 bands. Their sum can reach 24, past the table's last border at index
                    // 22, hence the clamp.
                    g.Region1Start = longBands[Math.Min(region0 + 1, 22)];
                    g.Region2Start = longBands[Math.Min(region0 + region1 + 2, 22)];
                }
                // MPEG-2 has no such bit. It starts as false here, and ReadScalefactorsLsf sets it
                // for one range of scalefac_compress.
                g.Preflag = !lsf && data.Read(1) != 0;
                g.ScalefacScale = data.Read(1) != 0;
                g.Count1TableB = data.Read(1) != 0;
            }
        return mainDataBegin;
    }

    /// <summary>
    /// Reads big-endian bit fields, the highest bit of each byte first. It must stay a mutable
    /// local, as each read advances the position.
    /// </summary>
    private ref struct BitSpan(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _pos;

        public int Read(int n)
        {
            var v = 0;
            for (var i = 0; i < n; i++, _pos++) v = v << 1 | (_bytes[_pos >> 3] >> (7 - (_pos & 7)) & 1);
            return v;
        }

        public void Skip(int n) => _pos += n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadScalefactors(ref Granule g, int ch, int gr, ref int p)
    {
        var slen1 = Mp3Tables.Slen1[g.ScalefacCompress];
        var slen2 = Mp3Tables.Slen2[g.ScalefacCompress];
        var l = _scfLong[ch];
        var s = _scfShort[ch];
        var data = _reservoir;
        if (g.BlockType == 2)
        {
            var sfb = 0;
            if (g.Mixed)
            {
                // A mixed block sends long bands 0 to 7 and then short bands from 3 up; the
                // entries not sent are zeroed so that no older value remains.
                for (; sfb < 8; sfb++) l[sfb] = Mp3Huffman.Read(data, ref p, slen1);
                for (var k = 8; k < 22; k++) l[k] = 0;
                for (var k = 0; k < 9; k++) s[k] = 0;
                sfb = 3;
            }
            for (; sfb < 6; sfb++)
                for (var w = 0; w < 3; w++) s[sfb * 3 + w] = Mp3Huffman.Read(data, ref p, slen1);
            for (; sfb < 12; sfb++)
                for (var w = 0; w < 3; w++) s[sfb * 3 + w] = Mp3Huffman.Read(data, ref p, slen2);
            // The top short band has no scale factor in the stream, so its three windows count as
            // 0, as does long band 21 below.
            s[36] = s[37] = s[38] = 0;
            return;
        }
        // Granule 1 may take groups of bands from granule 0 (scfsi); the rest are sent.
        var scfsi = gr == 1 ? _scfsi[ch] : 0;
        ReadLongGroup(l, 0, 6, (scfsi & 8) != 0, slen1, ref p);
        ReadLongGroup(l, 6, 11, (scfsi & 4) != 0, slen1, ref p);
        ReadLongGroup(l, 11, 16, (scfsi & 2) != 0, slen2, ref p);
        ReadLongGroup(l, 16, 21, (scfsi & 1) != 0, slen2, ref p);
        l[21] = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadLongGroup(int[] l, int from, int to, bool keep, int bits, ref int p)
    {
        if (keep) return;
        for (var sfb = from; sfb < to; sfb++) l[sfb] = Mp3Huffman.Read(_reservoir, ref p, bits);
    }

    // MPEG-2 scale factors: scalefac_compress picks how many bands each of four groups holds and their bits.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadScalefactorsLsf(ref Granule g, int ch, ref int p, bool intensityRight)
    {
        // Not zeroed on entry because of SkipLocalsInit, so each branch below has to set all four
        // widths.
        Span<int> slen = stackalloc int[4];
        var sfc = g.ScalefacCompress;
        int row;
        if (!intensityRight)
        {
            if (sfc < 400)
            {
                // Widths are packed as mixed-radix digits. For 100: 100 >> 4 is 6, giving 1 and 1,
                // and the low four bits, 4, give 1 and 0, so the groups use 1, 1, 1 and 0 bits.
                slen[0] = (sfc >> 4) / 5;
                slen[1] = (sfc >> 4) % 5;
                slen[2] = (sfc & 15) >> 2;
                slen[3] = sfc & 3;
                row = 0;
            }
            else if (sfc < 500)
            {
                sfc -= 400;
                slen[0] = (sfc >> 2) / 5;
                slen[1] = (sfc >> 2) % 5;
                slen[2] = sfc & 3;
                slen[3] = 0;
                row = 1;
            }
            else
            {
                sfc -= 500;
                slen[0] = sfc / 3;
                slen[1] = sfc % 3;
                slen[2] = slen[3] = 0;
                row = 2;
                g.Preflag = true;
            }
        }
        else
        {
            // The lowest bit is not part of the widths: it selects the intensity step, which
            // Stereo reads from the unshifted field. For 200 the rest is 100, giving widths 2, 4,
            // 4 and 0.
            sfc >>= 1;
            if (sfc < 180)
            {
                slen[0] = sfc / 36;
                slen[1] = sfc % 36 / 6;
                slen[2] = sfc % 36 % 6;
                slen[3] = 0;
                row = 3;
            }
            else if (sfc < 244)
            {
                sfc -= 180;
                slen[0] = (sfc & 63) >> 4;
                slen[1] = (sfc & 15) >> 2;
                slen[2] = sfc & 3;
                slen[3] = 0;
                row = 4;
            }
            else
            {
                sfc -= 244;
                slen[0] = sfc / 3;
                slen[1] = sfc % 3;
                slen[2] = slen[3] = 0;
                row = 5;
            }
        }
        var kind = g.BlockType == 2 ? (g.Mixed ? 2 : 1) : 0;
        var l = _scfLong[ch];
        var s = _scfShort[ch];
        Array.Clear(l);
        Array.Clear(s);
        var isMaxL = _isMaxLong;
        var isMaxS = _isMaxShort;
        if (intensityRight)
        {
            // Bands that no group reaches keep a limit of 0. Every position counts as illegal
            // there, so IntensityBand does not pan them.
            Array.Clear(isMaxL);
            Array.Clear(isMaxS);
        }
        // Long bands fill l in order; short ones fill s band by band, three windows each; a mixed block's first
        // group is its long part and its short bands begin at band 3.
        var longIndex = 0;
        var shortIndex = kind == 2 ? 9 : 0;
        for (var group = 0; group < 4; group++)
        {
            var count = Mp3Tables.LsfGroupSizes[row, kind, group];
            var bits = slen[group];
            // A band sent with no bits has no illegal position: it is always intensity-coded (at 0, both sides equal).
            var max = bits == 0 ? int.MaxValue : (1 << bits) - 1;
            for (var k = 0; k < count; k++)
            {
                var v = Mp3Huffman.Read(_reservoir, ref p, bits);
                if (kind == 0 || (kind == 2 && group == 0))
                {
                    // The index is checked for the store alone; the bits are consumed and the
                    // counter moves either way, so the read position stays right.
                    if (longIndex < 22)
                    {
                        l[longIndex] = v;
                        isMaxL[longIndex] = intensityRight ? max : isMaxL[longIndex];
                    }
                    longIndex++;
                }
                else
                {
                    if (shortIndex < 39)
                    {
                        s[shortIndex] = v;
                        if (intensityRight) isMaxS[shortIndex] = max;
                    }
                    shortIndex++;
                }
            }
        }
    }

    // The gain of each scale factor band (of each window's band in short blocks) as segments of lines in the order
    // the Huffman data fills them: 2^(¼(global_gain - 210) - ½(1 + scalefac_scale)(scale factor + preflag pretab)),
    // less 2 subblock_gain for a short window.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int BuildSegments(ref Granule g, int ch, short[] longBands, short[] shortBands)
    {
        // Exponents are in quarter powers of two, so half a power is 2 steps and a whole one 4.
        // With global gain 210, scale factor 3 and a shift of 2, e is 512 - 6 = 506 and the gain
        // 2^-1.5, about 0.354.
        var shift = g.ScalefacScale ? 4 : 2;
        var gain = g.GlobalGain - 210 + Pow2Offset;
        var pow2 = Pow2Quarter;
        var l = _scfLong[ch];
        var s = _scfShort[ch];
        var ends = _segEnd;
        var gains = _segGain;
        var n = 0;
        // The long part is the whole spectrum, the first two subbands (36 lines) of a mixed block,
        // or nothing.
        var longEnd = g.BlockType != 2 ? 576 : g.Mixed ? 36 : 0;
        for (var sfb = 0; sfb < 22 && longBands[sfb] < longEnd; sfb++)
        {
            var e = gain - shift * (l[sfb] + (g.Preflag ? Mp3Tables.Pretab[sfb] : 0));
            ends[n] = (short)Math.Min((int)longBands[sfb + 1], longEnd);
            gains[n++] = pow2[Math.Clamp(e, 0, pow2.Length - 1)];
        }
        if (longEnd < 576)
        {
            // Short bands hold their three windows one after another: band b's window w from 3 start + w width.
            for (var sfb = g.Mixed ? 3 : 0; sfb < 13; sfb++)
            {
                int start = shortBands[sfb], width = shortBands[sfb + 1] - start;
                for (var w = 0; w < 3; w++)
                {
                    var sbg = w == 0 ? g.SubblockGain0 : w == 1 ? g.SubblockGain1 : g.SubblockGain2;
                    // One step of subblock gain is 8 quarter powers, which divides the window's
                    // lines by 4.
                    var e = gain - 8 * sbg - shift * s[sfb * 3 + w];
                    ends[n] = (short)(3 * start + (w + 1) * width);
                    gains[n++] = pow2[Math.Clamp(e, 0, pow2.Length - 1)];
                }
            }
        }
        // Two closing segments of zero gain. The last ends beyond any line number, so a walk along
        // the ends stops inside the array.
        ends[n] = 576;
        gains[n] = 0;
        ends[n + 1] = short.MaxValue;
        gains[n + 1] = 0;
        return n;
    }

    // Mid-side and intensity stereo on one granule's two spectra, in the bands' order (before reordering).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Stereo(int gr, bool ms, bool intensity, bool lsf, short[] longBands, short[] shortBands)
    {
        var l = _xr[0];
        var r = _xr[1];
        var g = _side[gr * 2 + 1];
        // Beyond this line both spectra are zero and the butterfly would change nothing.
        var limit = Math.Max(_nonzero[0], _nonzero[1]);
        if (!intensity)
        {
            MidSide(l, r, 0, limit);
            return;
        }
        var scfL = _scfLong[1];
        var scfS = _scfShort[1];
        // The right channel's spare bit selects the panning step: 2^(-1/2) when set, 2^(-1/4)
        // otherwise.
        var ratioLsf = (g.ScalefacCompress & 1) != 0 ? InvSqrt2 : 0.8408964152537145f;
        var rightEnd = _nonzero[1];
        // Long bands (all of a long block, the long part of a mixed one): intensity above the right channel's last line.
        var longEnd = g.BlockType != 2 ? 576 : g.Mixed ? 36 : 0;
        var shortStart = g.Mixed ? 3 : 0;
        if (g.BlockType == 2)
        {
            // Per window: intensity above the highest band where the right channel has a line.
            var anyShortLine = false;
            for (var w = 0; w < 3; w++)
            {
                // One below the first short band stands for no right-channel line in this window,
                // which makes all its short bands intensity-coded.
                var top = shortStart - 1;
                for (var sfb = 12; sfb >= shortStart; sfb--)
                {
                    int start = shortBands[sfb], width = shortBands[sfb + 1] - start;
                    var from = 3 * start + w * width;
                    // Lines from rightEnd up are known to be zero, so the scan can be skipped.
                    if (from >= rightEnd) continue;
                    var found = false;
                    for (var i = from; i < from + width; i++)
                        if (r[i] != 0)
                        {
                            found = true;
                            break;
                        }
                    if (found)
                    {
                        top = sfb;
                        break;
                    }
                }
                if (top >= shortStart) anyShortLine = true;
                for (var sfb = shortStart; sfb < 13; sfb++)
                {
                    int start = shortBands[sfb], width = shortBands[sfb + 1] - start;
                    var from = 3 * start + w * width;
                    if (sfb <= top)
                    {
                        if (ms) MidSide(l, r, from, from + width);
                        continue;
                    }
                    // The top band has no position of its own and borrows the one of band 11 in
                    // the same window; the long bands do likewise with band 20.
                    var src = Math.Min(sfb, 11) * 3 + w;
                    IntensityBand(l, r, from, from + width, scfS[src], lsf ? _isMaxShort[src] : 7, lsf, ratioLsf, ms);
                }
            }
            if (longEnd == 0) return;
            // A right-channel line in any short window lies above the long part, so the long part
            // is ordinary stereo. Without one, the border is looked for among the long bands
            // below.
            if (anyShortLine)
            {
                if (ms) MidSide(l, r, 0, longEnd);
                return;
            }
        }
        for (var sfb = 0; sfb < 22 && longBands[sfb] < longEnd; sfb++)
        {
            int from = longBands[sfb], to = Math.Min(longBands[sfb + 1], longEnd);
            if (to <= rightEnd)
            {
                if (ms) MidSide(l, r, from, to);
                continue;
            }
            if (from < rightEnd)
            {
                // The right channel's last line is inside this band: it is coded as stereo.
                if (ms) MidSide(l, r, from, to);
                continue;
            }
            var src = Math.Min(sfb, 20);
            IntensityBand(l, r, from, to, scfL[src], lsf ? _isMaxLong[src] : 7, lsf, ratioLsf, ms);
        }
    }

    // The butterflies across each of the first `bounds` subband boundaries: line 18sb - 1 - i with 18sb + i.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Alias(float[] lines, int bounds)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            // Lines 18sb - 8 .. 18sb - 1 reversed pair with 18sb .. 18sb + 7.
            var cs = Vector256.Create(AliasCs);
            var ca = Vector256.Create(AliasCa);
            var reverse = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
            ref var x = ref MemoryMarshal.GetArrayDataReference(lines);
            for (var sb = 1; sb <= bounds; sb++)
            {
                var b = sb * 18;
                // Reversing the lower eight lines brings each next to its mirror image across the
                // boundary. Both halves are loaded before either is stored, as each result needs
                // both old values.
                var lo = Vector256.Shuffle(Vector256.LoadUnsafe(ref x, (nuint)(b - 8)), reverse);
                var hi = Vector256.LoadUnsafe(ref x, (nuint)b);
                Vector256.Shuffle(lo * cs - hi * ca, reverse).StoreUnsafe(ref x, (nuint)(b - 8));
                (hi * cs + lo * ca).StoreUnsafe(ref x, (nuint)b);
            }
            return;
        }
        for (var sb = 1; sb <= bounds; sb++)
        {
            var b = sb * 18;
            for (var i = 0; i < 8; i++)
            {
                float lo = lines[b - 1 - i], hi = lines[b + i];
                lines[b - 1 - i] = lo * AliasCs[i] - hi * AliasCa[i];
                lines[b + i] = hi * AliasCs[i] + lo * AliasCa[i];
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MidSide(float[] l, float[] r, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            float m = l[i], s = r[i];
            l[i] = (m + s) * InvSqrt2;
            r[i] = (m - s) * InvSqrt2;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void IntensityBand(float[] l, float[] r, int from, int to, int pos, int illegal, bool lsf, float ratioLsf, bool ms)
    {
        // An illegal position means the band is not panned and falls back to mid-side or stays as
        // it is. For MPEG-1 this also keeps pos within the seven-entry weight tables.
        if (pos >= illegal && (lsf || pos >= 7))
        {
            if (ms) MidSide(l, r, from, to);
            return;
        }
        float kl, kr;
        if (lsf)
        {
            if (pos == 0)
            {
                kl = kr = 1;
            }
            else if ((pos & 1) != 0)
            {
                // Odd positions turn the left down and even ones the right, a step further for
                // every two: with a ratio of 0.707, position 3 gives 0.5 on the left and position
                // 4 gives 0.5 on the right.
                kl = MathF.Pow(ratioLsf, (pos + 1) >> 1);
                kr = 1;
            }
            else
            {
                kl = 1;
                kr = MathF.Pow(ratioLsf, pos >> 1);
            }
        }
        else
        {
            kl = IsLeft[pos];
            kr = IsRight[pos];
        }
        for (var i = from; i < to; i++)
        {
            // The left spectrum carries the shared signal for both sides; whatever the right one
            // held in this band is overwritten.
            var v = l[i];
            l[i] = v * kl;
            r[i] = v * kr;
        }
    }

    // Reordering, alias reduction, IMDCT and overlap-add, frequency inversion: one channel's 576 lines to 18
    // slots of 32 subband samples in _subbands (or added to them when accumulating a second channel's share).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Transform(in Granule g, float[] xr, int nonzero, float[] overlap, bool accumulate, short[] shortBands)
    {
        var output = _subbands.AsSpan();
        if (accumulate)
        {
            // A second channel's own overlap would double the first's: its share goes through an empty history.
            var second = _second.AsSpan();
            TransformInto(g, xr, nonzero, overlap, second, shortBands, addOverlap: true);
            for (var i = 0; i < output.Length; i++) output[i] += second[i];
            return;
        }
        TransformInto(g, xr, nonzero, overlap, output, shortBands, addOverlap: false);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TransformInto(in Granule g, float[] xr, int nonzero, float[] overlap, Span<float> output, short[] shortBands, bool addOverlap)
    {
        var shortBlock = g.BlockType == 2;
        var longSubbands = shortBlock ? (g.Mixed ? 2 : 0) : 32;
        var lines = xr;
        if (shortBlock)
        {
            // Window-major bands to the IMDCT's order: window w's line j of a subband at 3j + w.
            var r = _reorder;
            // The copy keeps the long lines of a mixed block, which the loop below does not touch,
            // and leaves xr itself unchanged.
            Array.Copy(xr, r, 576);
            var first = g.Mixed ? 3 : 0;
            for (var sfb = first; sfb < 13; sfb++)
            {
                int start = shortBands[sfb], width = shortBands[sfb + 1] - start;
                for (var w = 0; w < 3; w++)
                    for (var i = 0; i < width; i++) r[3 * (start + i) + w] = xr[3 * start + w * width + i];
            }
            lines = r;
            // Reordering spreads lines to new places, so the old count no longer holds and all
            // subbands are processed.
            nonzero = 576;
        }
        // Alias reduction between long subbands (in a mixed block only between its two long ones).
        var active = Math.Min(32, (nonzero + 17) / 18);
        var aliasBounds = shortBlock ? (g.Mixed ? 1 : 0) : Math.Min(31, active);
        Alias(lines, aliasBounds);
        // The butterfly at the top boundary spills lines into the next subband, so that one counts
        // as well: 19 lines fill 2 subbands, and 3 are transformed.
        if (!shortBlock) active = Math.Min(32, active + 1);
        Span<float> none = stackalloc float[18];
        // The long subbands of a mixed block use the normal window of type 0, not one chosen by
        // their block type.
        var window = Mp3Imdct.LongWindows[shortBlock ? 0 : g.BlockType];
        for (var sb = 0; sb < 32; sb++)
        {
            var ov = addOverlap ? none : overlap.AsSpan(sb * 18, 18);
            // Cleared for each subband because the IMDCT leaves its new tail here, which would
            // otherwise be added into the next subband.
            if (addOverlap) none.Clear();
            var outSb = output.Slice(sb * Mp3Synthesis.Stride, 18);
            var invert = (sb & 1) != 0;
            if (sb >= active)
            {
                // An empty subband still has to release the previous granule's tail, so it is not
                // simply skipped.
                Mp3Imdct.Silent(ov, outSb, invert);
            }
            else if (sb < longSubbands)
            {
                Mp3Imdct.Long(lines.AsSpan(sb * 18, 18), window, ov, outSb, invert);
            }
            else
            {
                Mp3Imdct.Short(lines.AsSpan(sb * 18, 18), ov, outSb, invert);
            }
            if (addOverlap)
            {
                // The tail is added to what the first channel's transform has just stored, so the
                // next granule starts from the sum of both.
                var o = overlap.AsSpan(sb * 18, 18);
                for (var i = 0; i < 18; i++) o[i] += none[i];
            }
        }
    }
}
