/*
 * Maps reads and seeks on positions 0 to Length onto the inner stream from a fixed start. Each
 * read places the inner stream from this window's own position first, so moving the inner stream
 * between reads does no harm. Disposing the window disposes the inner stream too.
 */
namespace Beatline.Platform.Audio.Decoding;

/// <summary>A read-only window of a stream, so a library sees only the bytes it should decode.</summary>
internal sealed class FileRange : Stream
{
    private readonly Stream _inner;
    private readonly long _start;
    private readonly long _length;
    private long _pos;

    public FileRange(Stream inner, long start, long length)
    {
        _inner = inner;
        _start = start;
        _length = Math.Max(0, length);
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _length;

    public override long Position
    {
        get => _pos;
        // A position outside the window is pulled to its nearer end rather than refused, so Seek
        // may return less than was asked.
        set => _pos = Math.Clamp(value, 0, _length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // With a length of 50 and the position at 40, a 32-byte buffer gets at most 10 bytes; at
        // the window's end the result is 0.
        var n = (int)Math.Min(buffer.Length, _length - _pos);
        if (n <= 0) return 0;
        _inner.Position = _start + _pos;
        var got = _inner.Read(buffer[..n]);
        _pos += got;
        return got;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _pos + offset,
            _ => _length + offset,
        };
        return _pos;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
