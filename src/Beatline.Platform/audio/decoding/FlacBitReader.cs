using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// Reads a FLAC frame's bits, most significant first, through a 64-bit cache. Reaching past the bytes it was given
/// throws <see cref="FlacBitReader.Overrun"/>, so a frame cut by the end of a buffer is found rather than misread.
/// </summary>
internal sealed class FlacBitReader
{
    private byte[] _data = [];
    private int _pos;
    private int _end;
    private ulong _cache;
    private int _bits;

    public sealed class Overrun : Exception
    {
        public Overrun() : base("the frame runs past the end of the data")
        {
        }

        public Overrun(string message) : base(message)
        {
        }

        public Overrun(string message, Exception inner) : base(message, inner)
        {
        }
    }

    public void Reset(byte[] data, int start, int end)
    {
        _data = data;
        _pos = start;
        _end = end;
        _cache = 0;
        _bits = 0;
    }

    /// <summary>Index of the next unread byte; valid when byte-aligned.</summary>
    public int BytePosition => _pos - (_bits >> 3);

    public bool ByteAligned => (_bits & 7) == 0;

    public void AlignToByte()
    {
        var drop = _bits & 7;
        _cache <<= drop;
        _bits -= drop;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refill()
    {
        if (_pos + 8 <= _end)
        {
            // Eight bytes at once; the bits of a partly taken byte are the same when it is read again.
            var v = BinaryPrimitives.ReadUInt64BigEndian(_data.AsSpan(_pos, 8));
            _cache |= v >> _bits;
            var bytes = (63 - _bits) >> 3;
            _pos += bytes;
            _bits += bytes << 3;
            return;
        }
        while (_bits <= 56 && _pos < _end)
        {
            _cache |= (ulong)_data[_pos++] << (56 - _bits);
            _bits += 8;
        }
    }

    /// <summary>n bits (0 to 32) as an unsigned number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Read(int n)
    {
        if (n == 0) return 0;
        if (_bits < n)
        {
            Refill();
            if (_bits < n) throw new Overrun();
        }
        var v = (uint)(_cache >> (64 - n));
        _cache <<= n;
        _bits -= n;
        return v;
    }

    /// <summary>n bits (0 to 33) as a two's-complement number.</summary>
    public long ReadSigned(int n)
    {
        if (n == 0) return 0;
        if (n > 32)
        {
            var hi = (long)Read(n - 32);
            var lo = Read(32);
            var v = (hi << 32) | lo;
            return (v << (64 - n)) >> (64 - n);
        }
        var u = Read(n);
        return ((long)u << (64 - n)) >> (64 - n);
    }

    /// <summary>The number of 0 bits before the next 1 (which is taken too).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadUnary()
    {
        uint q = 0;
        while (true)
        {
            if (_bits < 32) Refill();
            if (_bits == 0) throw new Overrun();
            var lz = BitOperations.LeadingZeroCount(_cache);
            if (lz < _bits)
            {
                q += (uint)lz;
                _cache <<= lz + 1;
                _bits -= lz + 1;
                return q;
            }
            q += (uint)_bits;
            if (q > 1u << 30) throw new InvalidDataException("a run of zero bits longer than any residual");
            _cache = 0;
            _bits = 0;
        }
    }

    /// <summary>Rice-coded residuals with parameter k into <paramref name="dst"/>, sign folded back.</summary>
    // Hot from its first call: the first song a player adds should not decode at the unoptimised tier's speed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadRice(Span<long> dst, int k)
    {
        var cache = _cache;
        var bits = _bits;
        for (var i = 0; i < dst.Length; i++)
        {
            ulong q = 0;
            while (true)
            {
                if (bits < 32)
                {
                    _cache = cache;
                    _bits = bits;
                    Refill();
                    cache = _cache;
                    bits = _bits;
                    if (bits == 0) throw new Overrun();
                }
                var lz = BitOperations.LeadingZeroCount(cache);
                if (lz < bits)
                {
                    q += (ulong)lz;
                    cache <<= lz + 1;
                    bits -= lz + 1;
                    break;
                }
                q += (ulong)bits;
                if (q > 1u << 30) throw new InvalidDataException("a run of zero bits longer than any residual");
                cache = 0;
                bits = 0;
            }
            if (k > 0)
            {
                if (bits < k)
                {
                    _cache = cache;
                    _bits = bits;
                    Refill();
                    cache = _cache;
                    bits = _bits;
                    if (bits < k) throw new Overrun();
                }
                q = (q << k) | (cache >> (64 - k));
                cache <<= k;
                bits -= k;
            }
            dst[i] = (long)(q >> 1) ^ -(long)(q & 1);
        }
        _cache = cache;
        _bits = bits;
    }
}
