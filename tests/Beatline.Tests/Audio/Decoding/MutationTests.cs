/*
 * Damages each seed 300 times and decodes every result, so that a hang or an unexpected exception
 * shows up. The undamaged seed goes first and must be recognised as its own format. Check then
 * writes each variant to its own file and hands back the outcome text, whose part before the first
 * colon is tallied as its kind. More than one kind must turn up by the end.
 */
using Beatline.Platform.Audio.Decoding;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio.Decoding;

/// <summary>
/// The fuzz target's seeds with bytes overwritten, cut or repeated (a fixed sequence, so a failure repeats): every
/// one decodes to its end or ends in the decoders' own exception, within a bounded time.
/// </summary>
public class MutationTests
{
    private static string Check(AudioTools tools, byte[] bytes, int i = -1)
    {
        var path = tools.PathOf($"m{i}.bin");
        File.WriteAllBytes(path, bytes);
        return Beatline.Fuzz.AudioFileCheck.Decode(path);
    }

    public static TheoryData<string> Seeds => new() { "short.wav", "tone.flac", "tone.mp3", "castanets.mp3", "mpeg2.mp3", "crc.mp3", "tone.mp2", "joint.mp2", "tone.ogg" };

    [Theory]
    [MemberData(nameof(Seeds))]
    public async Task Damaged_files_give_the_decoders_exception_or_finite_samples_and_never_hang(string seed)
    {
        using var tools = new AudioTools();
        var original = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "fuzz", "corpus", "audio-file", seed));
        Assert.StartsWith(seed.EndsWith(".wav", StringComparison.Ordinal) ? "Wav" : seed.EndsWith(".flac", StringComparison.Ordinal) ? "Flac" : seed.EndsWith(".mp3", StringComparison.Ordinal) || seed.EndsWith(".mp2", StringComparison.Ordinal) ? "Mp3" : "OggVorbis",
            Check(tools, original), StringComparison.Ordinal);
        // Names of equal length start the same sequence: "tone.mp3" and "tone.ogg" both get 8 *
        // 7919 = 63352.
        var rng = new Random(seed.Length * 7919);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < 300; i++)
        {
            var b = (byte[])original.Clone();
            switch (i % 4)
            {
                case 0:
                    for (var k = 0; k < 1 + i % 7; k++) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                    break;
                case 1:
                    // Bytes early on, where the headers are.
                    for (var k = 0; k < 1 + i % 3; k++) b[rng.Next(Math.Min(b.Length, 200))] ^= (byte)(1 << rng.Next(8));
                    break;
                case 2:
                    // The length drawn runs from 0 to one less than the whole, so the file may
                    // come out empty.
                    b = b[..rng.Next(b.Length)];
                    break;
                default:
                    {
                        var at = rng.Next(b.Length);
                        var len = rng.Next(1, 600);
                        // Repeats the bytes just before the cut: with at 100 and len 300 the copy
                        // shrinks to the 100 bytes there are, and with at 0 nothing is added.
                        b = [.. b[..at], .. b.AsSpan(Math.Max(0, at - len), Math.Min(len, at)), .. b[at..]];
                        break;
                    }
            }
            var run = Task.Run(() => Check(tools, b, i));
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) == run, $"{seed} mutation {i}: no answer");
            // Awaiting the finished task rethrows whatever escaped Check, which fails the test.
            var kind = (await run).Split(':')[0];
            outcomes[kind] = outcomes.GetValueOrDefault(kind) + 1;
        }
        Assert.True(outcomes.Count > 1, $"{seed}: {string.Join(", ", outcomes)}");
    }
}
