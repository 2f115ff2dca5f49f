/*
 * Compares the managed hash with the runtime's over seeded random bytes, whole and in pieces, then
 * with fixed digests that hold without the runtime's help.
 */
using System.Text;
using Beatline.Gameplay;
using Beatline.Platform;

namespace Beatline.Tests.Platform;

/// <summary>Our managed SHA-256 gives the standard hash (the runtime's, where this machine has one), so replays named by it before still match.</summary>
public sealed class Sha256Tests
{
    /// <summary>
    /// The lengths sit around the 64-byte block: padding takes at least 9 bytes, so 55 still fits
    /// one block, 56 needs a second, and 119 is the last to fit two.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(1000)]
    [InlineData(100_003)]
    public void Every_length_hashes_as_the_standard_does_whole_and_in_pieces(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        var expected = System.Security.Cryptography.SHA256.HashData(bytes);
        Assert.Equal(expected, Sha256.HashData(bytes));
        var pieces = new Sha256();
        var random = new Random(7);
        for (var at = 0; at < length;)
        {
            // Pieces run from 0 to 149 bytes, so empty appends and ones spanning several blocks
            // both occur; the minimum stops the last at the end.
            var n = Math.Min(length - at, random.Next(0, 150));
            pieces.Append(bytes.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(expected, pieces.Finish());
    }

    [Fact]
    public void The_standards_own_examples_and_a_replays_hash_as_written_before()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(Sha256.HashData("abc"u8)));
        Assert.Equal("248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1",
            Convert.ToHexStringLower(Sha256.HashData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq"u8)));
        // A replay keeps the first 32 digits.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223", Replay.Hash(Encoding.ASCII.GetBytes("abc")));
    }
}
