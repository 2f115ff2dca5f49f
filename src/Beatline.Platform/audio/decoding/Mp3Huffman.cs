using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Layer III's Huffman codes as lookup tables: the next <see cref="RootBits"/> bits index an entry that is either
/// the decoded pair with its length, or a link to a second table for the longer codes under that prefix.
/// </summary>
[SkipLocalsInit]
internal static class Mp3Huffman
{
    public const int RootBits = 8;

    // Leaf: length in bits 0-7, x in 8-11, y in 12-15. Link: negative, ~(offset << 5 | bits of the second table).
    private static readonly int[] Lut;
    private static readonly int[] RootOf = new int[25];
    private static readonly int[] RootBitsOf = new int[25];
    private static readonly int[] MaxCodeLength = new int[25];
    private static readonly int QuadARoot;

    static Mp3Huffman()
    {
        var lut = new List<int>();
        for (var t = 1; t < Mp3Tables.Pairs.Length; t++)
        {
            if (Mp3Tables.Pairs[t] is not { } p) continue;
            var n = p.Size * p.Size;
            var symbols = new int[n];
            for (var i = 0; i < n; i++) symbols[i] = (i / p.Size) << 8 | (i % p.Size) << 12;
            (RootOf[t], RootBitsOf[t]) = Build(lut, p.Codes, p.Lengths, symbols);
            MaxCodeLength[t] = p.Lengths.Max();
        }
        var quadSymbols = new int[16];
        for (var i = 0; i < 16; i++) quadSymbols[i] = i << 8;
        var codes = new ushort[16];
        for (var i = 0; i < 16; i++) codes[i] = Mp3Tables.QuadACodes[i];
        (QuadARoot, _) = Build(lut, codes, Mp3Tables.QuadALengths, quadSymbols);
        Lut = [.. lut];
    }

    // Appends one code's tables; where its root table starts and how many bits index it.
    private static (int Root, int Bits) Build(List<int> lut, ushort[] codes, byte[] lengths, int[] symbols)
    {
        var maxLen = 0;
        foreach (var l in lengths) maxLen = Math.Max(maxLen, l);
        var rootBits = Math.Min(RootBits, maxLen);
        var root = lut.Count;
        for (var i = 0; i < 1 << rootBits; i++) lut.Add(0);
        // The longest code under each root prefix sizes that prefix's second table.
        var longest = new int[1 << rootBits];
        for (var i = 0; i < codes.Length; i++)
            if (lengths[i] > rootBits)
            {
                var prefix = codes[i] >> (lengths[i] - rootBits);
                longest[prefix] = Math.Max(longest[prefix], lengths[i] - rootBits);
            }
        for (var prefix = 0; prefix < longest.Length; prefix++)
        {
            if (longest[prefix] == 0) continue;
            var at = lut.Count;
            for (var i = 0; i < 1 << longest[prefix]; i++) lut.Add(0);
            lut[root + prefix] = ~(at << 5 | longest[prefix]);
        }
        for (var i = 0; i < codes.Length; i++)
        {
            int len = lengths[i], code = codes[i];
            if (len <= rootBits)
            {
                var shift = rootBits - len;
                for (var k = 0; k < 1 << shift; k++) lut[root + (code << shift | k)] = symbols[i] | len;
            }
            else
            {
                var link = ~lut[root + (code >> (len - rootBits))];
                int at = link >> 5, bits = link & 31;
                var rest = len - rootBits;
                var tail = code & ((1 << rest) - 1);
                var shift = bits - rest;
                for (var k = 0; k < 1 << shift; k++) lut[at + (tail << shift | k)] = symbols[i] | len;
            }
        }
        return (root, rootBits);
    }

    /// <summary>The 32 bits from bit <paramref name="pos"/> on; the buffer must hold 8 bytes past it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Peek(byte[] data, int pos) =>
        (uint)(BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), pos >> 3))) << (pos & 7) >> 32);

    /// <summary>Up to 25 bits as a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Read(byte[] data, ref int pos, int bits)
    {
        if (bits == 0) return 0;
        var v = (int)(Peek(data, pos) >> (32 - bits));
        pos += bits;
        return v;
    }

    /// <summary>64 bits from bit <paramref name="pos"/> on, of which at least 57 are the data's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Peek64(byte[] data, int pos) =>
        BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), pos >> 3))) << (pos & 7);

    /// <summary>
    /// Decodes pairs with table <paramref name="table"/> (1 to 31) into lines <paramref name="from"/> to
    /// <paramref name="to"/> of <paramref name="xr"/>, requantised: |v|^(4/3) times the gain of the line's scale factor
    /// band (segment <paramref name="seg"/> on, of <paramref name="segEnd"/> and <paramref name="segGain"/>). Stops early
    /// past bit <paramref name="end"/>. A pair needs at most 19 + 2 × (13 + 1) bits, so one 64-bit read serves it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pairs(byte[] data, ref int pos, int end, int table, float[] xr, int from, int to, short[] segEnd, float[] segGain, ref int seg)
    {
        var code = Mp3Tables.CodeOf[table];
        // Table 0 sends nothing: the region is zero. 4 and 14 are never used; read as zeros too.
        if (code == 0 || to <= from) return Math.Max(from, to);
        var linbits = Mp3Tables.Linbits[table];
        // Two copies of the loop, the one for tables without escapes spared their arithmetic.
        return linbits == 0
            ? PairsOf(data, ref pos, end, code, 0, xr, from, to, segEnd, segGain, ref seg, escapes: false)
            : PairsOf(data, ref pos, end, code, linbits, xr, from, to, segEnd, segGain, ref seg, escapes: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PairsOf(byte[] data, ref int pos, int end, int code, int linbits, float[] xr, int from, int to, short[] segEnd, float[] segGain, ref int seg, bool escapes)
    {
        var root = RootOf[code];
        var rootShift = 64 - RootBitsOf[code];
        var rootBits = RootBitsOf[code];
        ref var lut = ref MemoryMarshal.GetArrayDataReference(Lut);
        ref var pow = ref MemoryMarshal.GetArrayDataReference(Pow43);
        // The bits live in a register and are read again only when fewer remain than the longest pair could take.
        var need = MaxCodeLength[code] + 2 * (linbits + 1);
        var p = pos;
        var w = Peek64(data, p);
        var left = 64 - (p & 7);
        var i = from;
        var s = seg;
        while (i < to && p <= end)
        {
            while (segEnd[s] <= i) s++;
            var stop = Math.Min(to, (int)segEnd[s]);
            var gain = segGain[s];
            for (; i < stop && p <= end; i += 2)
            {
                if (left < need)
                {
                    w = Peek64(data, p);
                    left = 64 - (p & 7);
                }
                var e = Unsafe.Add(ref lut, root + (int)(w >> rootShift));
                if (e < 0)
                {
                    var link = ~e;
                    e = Unsafe.Add(ref lut, (link >> 5) + (int)((w << rootBits) >> (64 - (link & 31))));
                }
                var len = e & 0xFF;
                w <<= len;
                int x = (e >> 8) & 15, y = (e >> 12) & 15;
                // Without branches, which the data would mispredict: an escape (15) reads linbits more, a value
                // other than 0 a sign bit.
                int escX = 0, escY = 0;
                if (escapes)
                {
                    escX = linbits & -((x + 1) >> 4);
                    x += (int)(w >> ((64 - escX) & 63)) & ((1 << escX) - 1);
                    w <<= escX;
                }
                var fx = Unsafe.Add(ref pow, x) * Signed(gain, w);
                var signX = (int)((uint)-x >> 31);
                w <<= signX;
                if (escapes)
                {
                    escY = linbits & -((y + 1) >> 4);
                    y += (int)(w >> ((64 - escY) & 63)) & ((1 << escY) - 1);
                    w <<= escY;
                }
                var fy = Unsafe.Add(ref pow, y) * Signed(gain, w);
                var signY = (int)((uint)-y >> 31);
                w <<= signY;
                var used = len + escX + signX + escY + signY;
                p += used;
                left -= used;
                xr[i] = fx;
                xr[i + 1] = fy;
            }
        }
        seg = s;
        pos = p;
        return i;
    }

    /// <summary>
    /// Decodes quadruples of -1, 0 and 1 (count1 table A or B) from line <paramref name="from"/> until the part's last
    /// bit or line 576, requantised like <see cref="Pairs"/>; a quadruple that runs past the part's end is dropped.
    /// Returns the line after the last one written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Quads(byte[] data, ref int pos, int end, bool tableB, float[] xr, int from, short[] segEnd, float[] segGain, int seg)
    {
        var lut = Lut;
        var p = pos;
        var i = from;
        Span<float> v4 = stackalloc float[4];
        while (i + 4 <= 576 && p < end)
        {
            var w = Peek64(data, p);
            int v, used;
            if (tableB)
            {
                v = 15 - (int)(w >> 60);
                used = 4;
            }
            else
            {
                var e = lut[QuadARoot + (int)(w >> (64 - 6))];
                v = (e >> 8) & 15;
                used = e & 0xFF;
            }
            w <<= used;
            while (segEnd[seg] <= i) seg++;
            var gain = segGain[seg];
            var straddles = i + 4 > segEnd[seg];
            for (var k = 0; k < 4; k++)
            {
                var nz = (v >> (3 - k)) & 1;
                var g = straddles && i + k >= segEnd[seg] ? segGain[seg + 1] : gain;
                v4[k] = nz * Signed(g, w);
                w <<= nz;
                used += nz;
            }
            p += used;
            if (p > end) break;
            v4.CopyTo(xr.AsSpan(i, 4));
            i += 4;
        }
        pos = p;
        return i;
    }

    private static readonly float[] Pow43 = MakePow43();

    /// <summary>The gain with the sign of the top bit of <paramref name="w"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Signed(float gain, ulong w) =>
        BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(gain) ^ ((int)(w >> 32) & int.MinValue));

    // |v|^(4/3) for every value a pair can carry: 15 plus 13 linbits.
    private static float[] MakePow43()
    {
        var t = new float[8207];
        for (var i = 0; i < t.Length; i++) t[i] = (float)Math.Pow(i, 4.0 / 3.0);
        return t;
    }
}
