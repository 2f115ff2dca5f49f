using BenchmarkDotNet.Attributes;
using Beatline.Music;

namespace Beatline.Bench;

/// <summary>
/// Note generation throughput on a large generated notes file (divide its size and note count by the mean time for
/// MB/s and notes/s), and how fast garbage is refused.
/// </summary>
[MemoryDiagnoser]
public class NoteGenerationBench
{
    private byte[] _large = Array.Empty<byte>();
    private byte[] _garbage = Array.Empty<byte>();
    private byte[] _garbageTrack = Array.Empty<byte>();

    [Params(200_000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _large = LargeFile(Notes);
        Console.WriteLine($"// notes file: {_large.Length} bytes, {Notes} notes");
        _garbage = new byte[100 << 20];
        new Random(1).NextBytes(_garbage);
        _garbageTrack = (byte[])_garbage.Clone();
        // A good header and track chunk header, then 100 MB of random event bytes.
        new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0, (byte)'M', (byte)'T', (byte)'r', (byte)'k' }.CopyTo(_garbageTrack, 0);
        var length = _garbageTrack.Length - 22;
        _garbageTrack[18] = (byte)(length >> 24);
        _garbageTrack[19] = (byte)(length >> 16);
        _garbageTrack[20] = (byte)(length >> 8);
        _garbageTrack[21] = (byte)length;
    }

    /// <summary>Format 1: a tempo track with a change every bar, and a "notes" track of running-status notes.</summary>
    public static byte[] LargeFile(int notes)
    {
        var tempo = new List<byte>();
        for (var bar = 0; bar < notes / 8; bar++)
        {
            var micros = 400_000 + bar % 50 * 2_000;
            tempo.AddRange(VarLen(bar == 0 ? 0 : 1920));
            tempo.AddRange(new byte[] { 0xFF, 0x51, 3, (byte)(micros >> 16), (byte)(micros >> 8), (byte)micros });
        }
        tempo.AddRange(new byte[] { 0, 0xFF, 0x2F, 0 });
        var track = new List<byte> { 0, 0xFF, 0x03, 5 };
        track.AddRange("notes"u8.ToArray());
        track.AddRange(new byte[] { 0, 0x90 });
        var first = true;
        for (var i = 0; i < notes; i++)
        {
            var pitch = (byte)(48 + i * 7 % 24);
            if (!first) track.AddRange(VarLen(i % 16 == 15 ? 120 : 0));
            first = false;
            track.AddRange(new byte[] { pitch, 90 });
            track.AddRange(VarLen(i % 16 == 15 ? 840 : 200));
            track.AddRange(new byte[] { pitch, 0 }); // velocity 0 ends it, in running status
        }
        track.AddRange(new byte[] { 0, 0xFF, 0x2F, 0 });
        var file = new List<byte>();
        file.AddRange(new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 1, 0, 2, 0x01, 0xE0 });
        foreach (var t in new[] { tempo, track })
        {
            file.AddRange("MTrk"u8.ToArray());
            file.AddRange(new[] { (byte)(t.Count >> 24), (byte)(t.Count >> 16), (byte)(t.Count >> 8), (byte)t.Count });
            file.AddRange(t);
        }
        return file.ToArray();
    }

    private static byte[] VarLen(long value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)(0x80 | (value & 0x7F)));
        return stack.ToArray();
    }

    /// <summary>The size of the large file, for MB/s.</summary>
    public int LargeFileBytes => _large.Length;

    [Benchmark]
    public int Expert() => NoteGeneration.Generate(_large, NoteTab.Expert).Notes!.Count;

    [Benchmark]
    public int SupperEasy() => NoteGeneration.Generate(_large, NoteTab.SupperEasy).Notes!.Count;

    [Benchmark]
    public string Garbage100MB() => NoteGeneration.Generate(_garbage, NoteTab.SupperEasy).Error!;

    [Benchmark]
    public string Garbage100MBBehindAHeader() => NoteGeneration.Generate(_garbageTrack, NoteTab.SupperEasy).Error!;
}
