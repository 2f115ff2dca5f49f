/*
 * Checks that a BeatGrid turns a music time in seconds into a beat number, a place in the bar and
 * a phase within the beat. Small MIDI files are built in memory, read through MidiSong and turned
 * into grids, so the tempo map and meter pass through the real reader. The fallback of 120 beats a
 * minute in four is tested separately.
 */
using Beatline.Music;
using Xunit;
using static Beatline.Tests.Music.Smf;

namespace Beatline.Tests.Music;

public class BeatGridTests
{
    /// <summary>
    /// A time signature meta event. The denominator is stored as a power of two, so 2 means a
    /// quarter and 3 an eighth.
    /// </summary>
    private static byte[] Meter(long delta, int numerator, int denominatorPower) => Ev(delta, 0xFF, 0x58, 0x04, (byte)numerator, (byte)denominatorPower, 24, 8);

    // 480 ticks a quarter; every file has one note so it is a real song.
    private static readonly Dictionary<string, byte[]> Files = new()
    {
        ["no tempo"] = Smf.File(0, 480, Smf.Track(On(0, 60), Off(480, 60), End())),
        ["120 bpm"] = Smf.File(0, 480, Smf.Track(Tempo(0, 500_000), On(0, 60), Off(480, 60), End())),
        // 4 beats at 120 bpm (2 s), then 60 bpm.
        ["120 then 60"] = Smf.File(0, 480, Smf.Track(Tempo(0, 500_000), Tempo(1920, 1_000_000), On(0, 60), Off(480, 60), End())),
        ["3/4 at 120"] = Smf.File(0, 480, Smf.Track(Tempo(0, 500_000), Meter(0, 3, 2), On(0, 60), Off(480, 60), End())),
        // 6/8: a beat is an eighth (0.25 s at 120 bpm), six to the bar.
        ["6/8 at 120"] = Smf.File(0, 480, Smf.Track(Tempo(0, 500_000), Meter(0, 6, 3), On(0, 60), Off(480, 60), End())),
        // Format 1: the tempo map in its own track, notes in another; one bar of 4/4, then 3/4.
        ["format 1, 4/4 then 3/4"] = Smf.File(1, 480,
            Smf.Track(Tempo(0, 500_000), Meter(0, 4, 2), Meter(1920, 3, 2), End()),
            Smf.Track(On(0, 60), Off(480, 60), End())),
    };

    /// <summary>
    /// Columns are file, seconds, beat number from the song's start, beat in the bar and phase. In
    /// "120 then 60", 3.5 s is 4 beats up to 2 s plus 1.5 slower ones: beat 5, phase 0.5. Times
    /// before zero round down, so -0.25 s is half a beat early: beat -1, the last of its bar.
    /// </summary>
    public static TheoryData<string, double, long, int, float> Cases => new()
    {
        { "no tempo", 0.0, 0, 0, 0f },
        { "no tempo", 0.25, 0, 0, 0.5f },
        { "no tempo", 2.0, 4, 0, 0f },
        { "120 bpm", 1.75, 3, 3, 0.5f },
        { "120 bpm", -0.25, -1, 3, 0.5f },
        { "120 then 60", 1.9, 3, 3, 0.8f },
        { "120 then 60", 2.0, 4, 0, 0f },
        { "120 then 60", 3.5, 5, 1, 0.5f },
        { "120 then 60", 6.0, 8, 0, 0f },
        { "3/4 at 120", 1.0, 2, 2, 0f },
        { "3/4 at 120", 1.5, 3, 0, 0f },
        { "3/4 at 120", 4.6, 9, 0, 0.2f },
        { "6/8 at 120", 1.5, 6, 0, 0f },
        { "6/8 at 120", 1.375, 5, 5, 0.5f },
        { "format 1, 4/4 then 3/4", 1.5, 3, 3, 0f },
        { "format 1, 4/4 then 3/4", 2.0, 4, 0, 0f },
        { "format 1, 4/4 then 3/4", 3.5, 7, 0, 0f },
        { "format 1, 4/4 then 3/4", 3.0, 6, 2, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Beat_at_a_music_time_follows_the_files_tempo_map_and_meter(string file, double seconds, long number, int inBar, float phase)
    {
        var grid = BeatGrid.FromMidi(MidiSong.Read(Files[file]));
        var beat = grid.At(seconds);
        Assert.Equal(number, beat.Number);
        Assert.Equal(inBar, beat.InBar);
        // Three decimals are enough, as times such as 4.6 s have no exact binary form.
        Assert.Equal(phase, beat.Phase, 3);
        Assert.Equal(inBar == 0, beat.IsBarStart);
    }

    [Fact]
    public void A_file_in_absolute_time_and_a_grid_of_nothing_both_beat_at_120_in_four()
    {
        // The high byte 0xE7 is -25 as a signed byte and the low byte 0x28 is 40. The value does
        // not fit a positive short, hence the unchecked cast.
        var smpte = Smf.File(0, unchecked((short)0xE728), Smf.Track(On(0, 60), Off(100, 60), End())); // 25 fps, 40 ticks a frame
        var grids = new[] { BeatGrid.FromMidi(MidiSong.Read(smpte)), new BeatGrid(0, Array.Empty<(long, int)>(), new[] { (0L, 0, 0) }) };
        foreach (var g in grids)
        {
            // At two beats a second 2.75 s is 5.5 beats: beat 5, the second of its bar (index 1),
            // half gone.
            Assert.Equal(new BeatPosition(5, 1, 0.5f), g.At(2.75));
        }
    }
}
