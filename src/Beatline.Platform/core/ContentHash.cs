using System.IO.Hashing;

namespace Beatline.Platform;

/// <summary>
/// What a file holds, as 32 hex digits (XXH128): the same bytes give the same text on every machine. Managed code
/// with no native library, and fast enough to read a 20-minute WAV in a blink; it names content, it guards nothing.
/// </summary>
public static class ContentHash
{
    private const int Chunk = 1 << 20;

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(XxHash128.Hash(bytes));

    /// <summary>Hashes a stream from where it stands to its end, checking for cancellation between chunks.</summary>
    public static string Of(Stream stream, CancellationToken cancel = default)
    {
        var hash = new XxHash128();
        var buffer = new byte[Chunk];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            hash.Append(buffer.AsSpan(0, n));
        }
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }
}
