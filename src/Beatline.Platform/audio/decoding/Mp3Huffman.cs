using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Layer III's Huffman codes as lookup tables: the next <see cref="RootBits"/> bits index an entry that is either
/// the decoded pair with its length, or a link to a second table for the longer codes under that prefix.
/// </summary>
internal static class Mp3Huffman
{
    public const int RootBits = 8;

    // Leaf: length in bits 0-7, x in 8-11, y in 12-15. Link: negative, ~(offset << 5 | bits of the second table).
    private static readonly int[] Lut;
    private static readonly int[] RootOf = new int[25];
    private static readonly int[] RootBitsOf = new int[25];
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

    /// <summary>
    /// Decodes pairs with code table <paramref name="table"/> (1 to 31) into <paramref name="q"/> from line
    /// <paramref name="from"/> to <paramref name="to"/>, signs applied; stops early past <paramref name="end"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pairs(byte[] data, ref int pos, int end, int table, Span<int> q, int from, int to)
    {
        var code = Mp3Tables.CodeOf[table];
        if (code == 0)
        {
            // Table 0 sends nothing: the region is zero. 4 and 14 are never used; read as zeros too.
            return to;
        }
        var linbits = Mp3Tables.Linbits[table];
        var root = RootOf[code];
        var rootBits = RootBitsOf[code];
        var lut = Lut;
        var p = pos;
        var i = from;
        for (; i < to && p <= end; i += 2)
        {
            var w = Peek(data, p);
            var e = lut[root + (int)(w >> (32 - rootBits))];
            int len;
            if (e < 0)
            {
                var link = ~e;
                var bits = link & 31;
                e = lut[(link >> 5) + (int)((w << rootBits) >> (32 - bits))];
                len = e & 0xFF;
            }
            else
            {
                len = e & 0xFF;
            }
            p += len;
            var x = (e >> 8) & 15;
            var y = (e >> 12) & 15;
            if (linbits != 0)
            {
                if (x == 15) x += Read(data, ref p, linbits);
                if (x != 0 && (int)Peek(data, p++) < 0) x = -x;
                if (y == 15) y += Read(data, ref p, linbits);
                if (y != 0 && (int)Peek(data, p++) < 0) y = -y;
            }
            else
            {
                // Without linbits both signs fit in the bits already peeked when the code is short.
                if (x != 0 && (int)Peek(data, p++) < 0) x = -x;
                if (y != 0 && (int)Peek(data, p++) < 0) y = -y;
            }
            q[i] = x;
            q[i + 1] = y;
        }
        pos = p;
        return i;
    }

    /// <summary>
    /// Decodes quadruples (count1 table A or B) from line <paramref name="from"/> until the part's last bit or line
    /// 576; a quadruple that runs past the part's end is dropped. Returns the line after the last one written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Quads(byte[] data, ref int pos, int end, bool tableB, Span<int> q, int from)
    {
        var lut = Lut;
        var p = pos;
        var i = from;
        while (i + 4 <= 576 && p < end)
        {
            var w = Peek(data, p);
            int v;
            if (tableB)
            {
                v = 15 - (int)(w >> 28);
                p += 4;
            }
            else
            {
                var e = lut[QuadARoot + (int)(w >> (32 - 6))];
                v = (e >> 8) & 15;
                p += e & 0xFF;
            }
            int a = v >> 3, b = (v >> 2) & 1, c = (v >> 1) & 1, d = v & 1;
            if (a != 0 && (int)Peek(data, p++) < 0) a = -a;
            if (b != 0 && (int)Peek(data, p++) < 0) b = -b;
            if (c != 0 && (int)Peek(data, p++) < 0) c = -c;
            if (d != 0 && (int)Peek(data, p++) < 0) d = -d;
            if (p > end) break;
            q[i] = a;
            q[i + 1] = b;
            q[i + 2] = c;
            q[i + 3] = d;
            i += 4;
        }
        pos = p;
        return i;
    }
}
