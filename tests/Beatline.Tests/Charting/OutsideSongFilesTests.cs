using Beatline.Tests.Support;

namespace Beatline.Tests.Charting;

/// <summary>The two outside-style notes files the level table's bench adds are the ones these fixtures write.</summary>
public class OutsideSongFilesTests
{
    public static TheoryData<string> Files => new() { "pop_song.mid", "piano_piece.mid" };

    /// <summary>Set BEATLINE_WRITE_FIXTURES=1 to write them again after changing a fixture.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void The_bench_s_notes_file_is_the_fixture(string name)
    {
        var bytes = name == "pop_song.mid" ? OutsideMidi.PopSong() : OutsideMidi.PianoPiece();
        var file = Path.Combine(RepoPaths.Root, "bench", "midi", name);
        if (Environment.GetEnvironmentVariable("BEATLINE_WRITE_FIXTURES") == "1") File.WriteAllBytes(file, bytes);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
