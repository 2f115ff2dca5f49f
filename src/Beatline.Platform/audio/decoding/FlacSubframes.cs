/*
 * Restores one channel's samples of a FLAC block into the caller's span, reading from a shared bit
 * reader whose position is the real state, so every field must be read in stream order. Decode
 * reads the subframe header and picks a branch. The predicted kinds work in place: warm-up samples
 * go in first, Residual fills the rest, then a predictor loop turns residuals into samples from
 * low index to high. Malformed input throws InvalidDataException and can leave the span partly
 * written.
 */
using System.Runtime.CompilerServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>One channel of a FLAC frame: constant, verbatim, fixed or LPC prediction over Rice-coded residuals.</summary>
internal sealed class FlacSubframes
{
    private readonly FlacBitReader _bits;
    /// <summary>
    /// Scratch that Lpc overwrites on each call, so one instance cannot decode two subframes at
    /// once. 32 is the highest order the type field can express.
    /// </summary>
    private readonly long[] _coefficients = new long[32];

    public FlacSubframes(FlacBitReader bits, int maxBlock)
    {
        _bits = bits;
        _ = maxBlock;
    }

    public void Decode(Span<long> samples, int bps)
    {
        var b = _bits;
        if (b.Read(1) != 0) throw new InvalidDataException("a subframe whose padding bit is set");
        var type = (int)b.Read(6);
        var wasted = 0;
        if (b.Read(1) != 0)
        {
            // A set flag means at least one wasted bit, hence the + 1. With bps 16 and a unary
            // value of 2, samples are read at 13 bits and shifted left by 3 at the end.
            wasted = (int)b.ReadUnary() + 1;
            if (wasted >= bps) throw new InvalidDataException("a subframe with more wasted bits than it has");
            bps -= wasted;
        }
        if (type == 0)
        {
            samples.Fill(b.ReadSigned(bps));
        }
        else if (type == 1)
        {
            for (var i = 0; i < samples.Length; i++) samples[i] = b.ReadSigned(bps);
        }
        else if (type is >= 8 and <= 12)
        {
            Fixed(samples, type - 8, bps);
        }
        else if (type >= 32)
        {
            // The low five bits hold the order minus one: type 39 gives order 8.
            Lpc(samples, (type & 31) + 1, bps);
        }
        else
        {
            throw new InvalidDataException($"a subframe of reserved type {type}");
        }
        // Must follow prediction, because warm-up samples and residuals are both in the reduced
        // width.
        if (wasted > 0)
            for (var i = 0; i < samples.Length; i++) samples[i] <<= wasted;
    }

    // Hot from its first call: the first song a player adds should not decode at the unoptimised tier's speed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fixed(Span<long> x, int order, int bps)
    {
        if (order > x.Length) throw new InvalidDataException("a predictor longer than its block");
        for (var i = 0; i < order; i++) x[i] = _bits.ReadSigned(bps);
        Residual(x, order);
        // Order 0 needs no case, its residuals being the samples. For order 2, earlier samples 10
        // and 13 with residual 1 give 1 + 26 - 10 = 17.
        switch (order)
        {
            case 1:
                for (var i = 1; i < x.Length; i++) x[i] += x[i - 1];
                break;
            case 2:
                for (var i = 2; i < x.Length; i++) x[i] += 2 * x[i - 1] - x[i - 2];
                break;
            case 3:
                for (var i = 3; i < x.Length; i++) x[i] += 3 * (x[i - 1] - x[i - 2]) + x[i - 3];
                break;
            case 4:
                for (var i = 4; i < x.Length; i++) x[i] += 4 * (x[i - 1] + x[i - 3]) - 6 * x[i - 2] - x[i - 4];
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Lpc(Span<long> x, int order, int bps)
    {
        if (order > x.Length) throw new InvalidDataException("a predictor longer than its block");
        for (var i = 0; i < order; i++) x[i] = _bits.ReadSigned(bps);
        var precision = (int)_bits.Read(4) + 1;
        if (precision == 16) throw new InvalidDataException("an LPC subframe with the reserved precision");
        var shift = (int)_bits.ReadSigned(5);
        if (shift < 0) throw new InvalidDataException("an LPC subframe with a negative shift");
        var c = _coefficients.AsSpan(0, order);
        for (var i = 0; i < order; i++) c[i] = _bits.ReadSigned(precision);
        Residual(x, order);
        // Coefficient j predicts from the sample j + 1 back.
        if (order == 8)
        {
            // Same sum as the general loop below, unrolled for order 8.
            long c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7];
            for (var i = 8; i < x.Length; i++)
                x[i] += (c0 * x[i - 1] + c1 * x[i - 2] + c2 * x[i - 3] + c3 * x[i - 4] + c4 * x[i - 5] + c5 * x[i - 6] + c6 * x[i - 7] + c7 * x[i - 8]) >> shift;
            return;
        }
        for (var i = order; i < x.Length; i++)
        {
            long sum = 0;
            // The window ends just before x[i], so h[order - 1 - j] is x[i - 1 - j].
            var h = x.Slice(i - order, order);
            for (var j = 0; j < order; j++) sum += c[j] * h[order - 1 - j];
            // The arithmetic shift rounds down (-5 >> 1 is -3); division would round differently
            // and the error would feed later samples.
            x[i] += sum >> shift;
        }
    }

    // The residuals after the warm-up samples, added to what the predictor then adds to them.
    private void Residual(Span<long> x, int order)
    {
        var b = _bits;
        var method = (int)b.Read(2);
        if (method > 1) throw new InvalidDataException("a residual of a reserved coding method");
        var paramBits = method == 0 ? 4 : 5;
        var escape = method == 0 ? 15 : 31;
        var partitionOrder = (int)b.Read(4);
        var partitions = 1 << partitionOrder;
        var n = x.Length;
        // The first partition gives up order places to the warm-up, so it must be at least that
        // long. 4096 samples at partition order 3 make 8 partitions of 512.
        if (n % partitions != 0 || (n >> partitionOrder) < order) throw new InvalidDataException("a residual whose partitions do not fit its block");
        var per = n >> partitionOrder;
        var at = order;
        for (var p = 0; p < partitions; p++)
        {
            var count = p == 0 ? per - order : per;
            var k = (int)b.Read(paramBits);
            var dst = x.Slice(at, count);
            if (k == escape)
            {
                // Escaped partitions store plain signed values of this width; width 0 means all
                // zeros, with no further bits to read.
                var raw = (int)b.Read(5);
                if (raw == 0) dst.Clear();
                else for (var i = 0; i < count; i++) dst[i] = b.ReadSigned(raw);
            }
            else
            {
                b.ReadRice(dst, k);
            }
            at += count;
        }
    }
}
