/*
 * Exercises the tools that build and edit level files: generating a level from MIDI, creating hold
 * sectors and track data, editing camera keys and adding a song to the catalogue. Song, Triplets
 * and SilentWav build the input in memory, and ContentWithOneSong lays out a small catalogue
 * around it. The command tests then run a tool on files in a temporary folder and parse what it
 * wrote. The geometry tests skip the disk: Generated calls the generator directly and its curve is
 * sampled by distance. A refusal is expected as a ToolException, not as a nonzero return value.
 */
using System.Numerics;
using Beatline.Content;
using Beatline.Tests.Music;
using Beatline.Tests.Support;
using Beatline.Track;
using static Beatline.Tests.Music.Smf;

namespace Beatline.Tests.Track;

/// <summary>
/// The static import of Smf makes File a MIDI builder in this class, so disk access is spelled out
/// as System.IO.File. Smf.Track is qualified because Track alone would name the namespace.
/// </summary>
public class LevelToolTests
{
    /// <summary>
    /// A 64-bar song at 120 bpm (128 s): sparse quarters, busy eighths, held notes and a quiet end, on pitches
    /// that spread over the lanes.
    /// </summary>
    internal static byte[] Song()
    {
        // With 480 ticks and 500,000 microseconds to a quarter, one second is 960 ticks and a bar
        // is 1,920 ticks, or 2 s. The last note, on the third beat of bar 63, starts at tick
        // 121,920, which is 127 s.
        const int q = 480;
        var events = new List<(long Tick, byte[] Raw)>();
        // Records press and release at absolute ticks, since notes are easiest to place that way;
        // they become deltas only after sorting. Status 0x90 is note-on and 0x80 note-off, both on
        // the first channel.
        void Note(long at, long length, int pitch)
        {
            events.Add((at, new byte[] { 0x90, (byte)pitch, 100 }));
            events.Add((at + length, new byte[] { 0x80, (byte)pitch, 64 }));
        }
        // The quarter section draws on the first four pitches and the eighth section on the last
        // four; adding the bar number to k makes each bar start one pitch further on.
        var pitches = new[] { 60, 62, 64, 65, 67, 69, 71, 72 };
        for (var bar = 0; bar < 64; bar++)
        {
            long at = bar * 4 * q;
            // Each branch lasts eight bars, 16 s, and the cycle runs twice: bar 20 gives 20 / 8 %
            // 4 = 2, the held notes. The winding test counts on 16-32 s being busy and 48-64 s
            // quiet, so reordering the branches would break it.
            switch (bar / 8 % 4)
            {
                case 0:
                    for (var k = 0; k < 4; k++) Note(at + k * q, q / 2, pitches[(bar + k) % 4]);
                    break;
                case 1:
                    for (var k = 0; k < 8; k++) Note(at + k * q / 2, q / 4, pitches[4 + (bar + k) % 4]);
                    break;
                case 2:
                    // 1,200 ticks make a note of 1.25 s, by far the longest in the song, so that
                    // the generated level has something to hold.
                    Note(at, q * 5 / 2, pitches[bar % 8]);
                    Note(at + 3 * q, q / 2, 64);
                    break;
                default:
                    Note(at, q / 2, 72);
                    Note(at + 2 * q, q / 2, 60);
                    break;
            }
        }
        // Deltas need ascending ticks. At equal ticks the release goes first, so a pitch struck
        // again at that moment would not be ended by the release of its earlier note.
        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : (a.Raw[0] & 0xF0) == 0x80 ? -1 : 1);
        var track = new List<byte[]> { Name(0, "notes") };
        long last = 0;
        foreach (var (tick, raw) in events)
        {
            // MIDI stores the distance from the previous event, not the absolute tick, so last has
            // to follow every event, releases included.
            track.Add(Ev(tick - last, raw));
            last = tick;
        }
        track.Add(End());
        // The tempo sits in a track of its own ahead of the notes, so a reader has to apply the
        // first track's tempo to the second track's ticks to get the times right.
        return File(1, q, Smf.Track(Tempo(0, 500_000), End()), Smf.Track(track.ToArray()));
    }

    /// <summary>
    /// The 130 s passed as the song's length leaves room after the last note at 127 s. Every call
    /// generates afresh, which lets a test compare two results of the same input.
    /// </summary>
    private static LevelFile Generated(int track = 2) => GenerateLevelCommand.FromMidi(Song(), 130f, track, "song.mid");

    [Fact]
    public void A_generated_level_carries_every_note_on_a_curve_from_the_origin_and_ends_on_the_last_note()
    {
        var level = Generated();
        var notes = level.TrackData!.NoteDatas;
        // The song has 256 notes: 32, 64, 16 and 16 in the four sections, twice over. The
        // generator may thin them out, so the test asks only for a minimum.
        Assert.True(notes.Count > 100);
        Assert.Equal(2, level.TrackData.MusicTrackIndex);
        Assert.Empty(LevelCheck.Problems(level));

        var points = level.Curve!.Points!;
        Assert.Equal(Vector3.Zero, points[0]!.Position);
        Assert.True(points.Count >= 2 && level.Curve.Resolution >= 1);
        var curve = LevelCommands.Open(level).Curve!;
        // Clock time t lies at distance (t + 2) * 10: two seconds of lead-in, then 10 units a
        // second. A song of 130 s therefore needs 1,320 units, or the path would end before the
        // song does.
        Assert.True(curve.Length >= (130f + 2f) * 10f, $"curve {curve.Length} long");

        var keys = level.Camera!.Keys!;
        // The last key has to belong to the last note, and comparing the keys with a sorted copy
        // of themselves shows that they ascend by note index.
        Assert.Equal(notes.Count - 1, keys[^1].NoteIndex);
        Assert.Equal(keys.OrderBy(k => k.NoteIndex).Select(k => k.NoteIndex), keys.Select(k => k.NoteIndex));
        // Sectors and held notes must match one to one and in order. The end time is computed as
        // TimeAppear + Duration and compared exactly, so a sector rounded in some other way would
        // fail.
        Assert.Equal(notes.Select((n, i) => (n, i)).Where(x => x.n.Duration > 0).Select(x => (x.i, x.n.TimeAppear, x.n.TimeAppear + x.n.Duration)),
            level.HoldSectors!.Select(s => (s.NoteIndex, s.FromTime, s.ToTime)));
        Assert.NotEmpty(level.HoldSectors!);
    }

    /// <summary>Triplet eighths at 120 bpm for 16 bars: every note 1/6 s after the one before.</summary>
    private static byte[] Triplets()
    {
        // A triplet eighth is q / 3 = 160 ticks, or 1/6 s. Each note sounds for 80 ticks and rests
        // for 80, so the 192 notes fill 32 s and the last one starts at about 31.83 s.
        const int q = 480;
        var track = new List<byte[]> { Name(0, "notes") };
        for (var k = 0; k < 16 * 12; k++)
        {
            var pitch = 60 + k % 8;
            track.Add(On(k == 0 ? 0 : q / 3 - q / 6, pitch));
            track.Add(Off(q / 6, pitch));
        }
        track.Add(End());
        return File(1, q, Smf.Track(Tempo(0, 500_000), End()), Smf.Track(track.ToArray()));
    }

    /// <summary>Difficulty, the notes its level keeps of triplets 1/6 s apart, and the judging windows it gets.</summary>
    public static TheoryData<Beatline.Gameplay.LevelDifficulty, int, float, float> JudgingCases => new()
    {
        // Normal's 0.22 s gap keeps the beats (and the last note): a triplet is too near the beat either side.
        { Beatline.Gameplay.LevelDifficulty.Normal, 16 * 4 + 1, 0.15f, 0.2f },
        // Easy, kept clearly below that, takes every other beat.
        { Beatline.Gameplay.LevelDifficulty.Easy, 16 * 2 + 1, 0.15f, 0.2f },
        // Hard keeps them all; its windows narrow so a tap on time is never judged against the note before.
        { Beatline.Gameplay.LevelDifficulty.Hard, 16 * 12, 0.1f, 0.14f },
    };

    /// <summary>
    /// Beats fall on every third triplet, 0.5 s apart, so Normal keeps notes 0, 3 and so on to 189,
    /// plus the last, 191, which follows a third of a second later: 65 in all. Easy keeps every
    /// sixth and the last, 33 in all.
    /// </summary>
    [Theory]
    [MemberData(nameof(JudgingCases))]
    public void Each_difficulty_keeps_its_gap_and_judges_inside_it(Beatline.Gameplay.LevelDifficulty difficulty, int kept, float noteTime, float almost)
    {
        var level = GenerateLevelCommand.FromMidi(Triplets(), 40f, 0, "triplets.mid", difficulty);
        Assert.Equal(kept, level.TrackData!.NoteDatas.Count);
        Assert.Equal((noteTime, almost), (level.LevelInfo!.NoteTimeTolerance, level.LevelInfo.AlmostSuccessTolerance));
        Assert.Empty(LevelCheck.Problems(level));

        // The check holds a level to its own near-miss window: the same notes judged wider would not play.
        level.LevelInfo.AlmostSuccessTolerance = 0.2f;
        // A window of 0.2 s is wider than the 1/6 s between Hard's notes, so exactly one problem
        // must name it. Normal and Easy already had 0.2 s, so the assignment changes nothing for
        // them.
        if (difficulty == Beatline.Gameplay.LevelDifficulty.Hard)
            Assert.Contains("judging window", Assert.Single(LevelCheck.Problems(level), p => p.Contains("judging window", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Rebuilds the ball's position at each key's note from the curve, then measures the camera
    /// against it, so the test holds for any shape the curve takes.
    /// </summary>
    [Fact]
    public void The_camera_sits_behind_and_above_the_ball_at_each_key_and_looks_its_way()
    {
        var level = Generated();
        var curve = LevelCommands.Open(level).Curve!;
        foreach (var key in level.Camera!.Keys!)
        {
            // The same mapping from time to distance as the ball uses: a note at 16 s lies 180
            // units along the curve.
            var d = (level.TrackData!.NoteDatas[key.NoteIndex].TimeAppear + 2f) * 10f;
            var ball = curve.GetPointAtDistance(d);
            var ahead = curve.GetPointAtDistance(d + 5) - ball;
            var toCamera = key.Position - ball;
            Assert.True(toCamera.Y > 2f, $"key {key.NoteIndex} is not above the ball");
            // A negative dot product means the camera lies opposite to the direction of travel.
            // Both vectors are flattened first, so neither the camera's height nor a climbing path
            // affects the answer.
            Assert.True(Vector3.Dot(Flat(toCamera), Flat(ahead)) < 0, $"key {key.NoteIndex} is not behind the ball");
            Assert.InRange(toCamera.Length(), 5f, 15f);
            // The camera looks along +Z before rotation, so turning that axis by the key's angles
            // gives its view. A dot product above 0.8 lets the ball lie up to about 37 degrees off
            // centre.
            var forward = Vector3.Transform(Vector3.UnitZ, Beatline.Platform.Transform.FromEuler(key.Rotation));
            Assert.True(Vector3.Dot(forward, Vector3.Normalize(ball - key.Position)) > 0.8f, $"key {key.NoteIndex} does not look at the ball");
        }
        // Consecutive keys turn the short way: no jump of half a turn in heading.
        var yaws = level.Camera.Keys!.Select(k => k.Rotation.Y).ToArray();
        // The yaws are compared as stored, without wrapping. A turn from 350 to 10 degrees would
        // fail as a jump of 340, so the generator has to write 370 instead.
        for (var i = 1; i < yaws.Length; i++) Assert.True(MathF.Abs(yaws[i] - yaws[i - 1]) < 90f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void The_curve_winds_climbs_and_changes_with_the_sections()
    {
        var level = Generated();
        var curve = LevelCommands.Open(level).Curve!;
        var headings = new List<float>();
        var heights = new List<float>();
        // Samples every 2 units, so entry i of both lists belongs to distance 2 * i. Stopping 2
        // units short keeps the second point on the curve.
        for (var d = 0f; d < curve.Length - 2; d += 2)
        {
            var a = curve.GetPointAtDistance(d);
            var b = curve.GetPointAtDistance(d + 2);
            // With X as the first argument, a heading of 0 degrees points along +Z and the angle
            // grows towards +X.
            headings.Add(MathF.Atan2(b.X - a.X, b.Z - a.Z) * 180 / MathF.PI);
            heights.Add(a.Y);
        }
        Assert.True(headings.Max() - headings.Min() > 40, "it does not wind");
        Assert.True(heights.Max() - heights.Min() > 5, "it does not climb");
        // Turning is busier in the busy sections (16-32 s) than in the quiet ones (48-64 s).
        float Turning(float from, float to)
        {
            // Converts seconds to sample numbers: 18 s is (18 + 2) * 10 / 2 = 100 and 30 s is 160.
            // Both calls below span 12 s, so their sums add up the same number of steps and can be
            // compared. They also stay 2 s inside their sections, away from the transitions.
            var i0 = (int)((from + 2) * 10 / 2);
            var i1 = (int)((to + 2) * 10 / 2);
            var sum = 0f;
            for (var i = i0 + 1; i < i1; i++) sum += MathF.Abs(headings[i] - headings[i - 1]);
            return sum;
        }
        Assert.True(Turning(18, 30) > Turning(50, 62), $"busy {Turning(18, 30)} vs quiet {Turning(50, 62)}");
        // The same song gives the same level.
        Assert.Equal(level.Serialize(), Generated().Serialize());
        Assert.NotEqual(level.Serialize(), Generated(3).Serialize());
    }

    [Fact]
    public void Generate_level_writes_the_file_and_refuses_a_bad_notes_file_in_one_line()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllBytes(dir.File("song.mid"), Song());
        var output = new StringWriter();
        Assert.Equal(0, GenerateLevelCommand.Run(new[] { "--midi", dir.File("song.mid"), "--length", "130", "--out", dir.File("level.json") }, output));
        Assert.Contains("camera keys", output.ToString(), StringComparison.Ordinal);
        // The result is dropped on purpose: the call is here so that a parse error would fail the
        // test.
        LevelFile.Parse(System.IO.File.ReadAllText(dir.File("level.json")), "level.json");

        // RIFF opens a different kind of file, so the header check has to reject it. The output
        // path is checked afterwards, because a failed run must not leave a level behind.
        System.IO.File.WriteAllBytes(dir.File("bad.mid"), "RIFF...."u8.ToArray());
        var e = Assert.Throws<ToolException>(() => GenerateLevelCommand.Run(new[] { "--midi", dir.File("bad.mid"), "--length", "10", "--out", dir.File("x.json") }, output));
        Assert.Contains("not a Standard MIDI File", e.Message, StringComparison.Ordinal);
        Assert.False(System.IO.File.Exists(dir.File("x.json")));
    }

    /// <summary>
    /// Starts from an emptied sector list, so what is found afterwards was made by the command,
    /// which rewrites the level file in place.
    /// </summary>
    [Fact]
    public void Create_hold_sectors_keeps_only_held_notes_of_enabled_lanes()
    {
        using var dir = new TempDir();
        var level = LevelFileTests.SmallLevel();
        level.TrackData!.NoteDatas.Add(new GameNoteData { TimeAppear = 6, StringIndex = 3, Duration = 1 });
        level.TrackData.NoteDatas.Add(new GameNoteData { TimeAppear = 8, StringIndex = 2, Duration = 0.5f });
        level.HoldSectors = new List<TrackHoldSector>();
        var file = dir.File("level.json");
        System.IO.File.WriteAllText(file, level.Serialize());
        var output = new StringWriter();
        Assert.Equal(0, CreateHoldSectorsCommand.Run(new[] { "--level", file }, output));
        var back = LevelFile.Parse(System.IO.File.ReadAllText(file), file);
        // Lane 3 is switched off in this level.
        Assert.Equal(new[] { (1, 2f, 3f), (4, 8f, 8.5f) }, back.HoldSectors!.Select(s => (s.NoteIndex, s.FromTime, s.ToTime)));
        Assert.Contains("2 hold sectors", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Camera_commands_edit_the_keys_of_a_level_file()
    {
        using var dir = new TempDir();
        var file = dir.File("level.json");
        System.IO.File.WriteAllText(file, LevelFileTests.SmallLevel().Serialize());
        // Appends the level path and expects success, so a test step names only what it changes.
        // Nothing is cached here: Read parses the file again each time and so sees just what was
        // saved.
        string Run(params string[] args)
        {
            var output = new StringWriter();
            Assert.Equal(0, CameraCommand.Run(args.Concat(new[] { "--level", file }).ToArray(), output));
            return output.ToString();
        }
        LevelFile Read() => LevelFile.Parse(System.IO.File.ReadAllText(file), file);

        Run("add", "--note", "0", "--position", "1,2,3", "--rotation", "10,20,0");
        // A new key goes to the end of the list and is not sorted in, which is why the checks
        // below find note 0 at position 1.
        Assert.Equal(new[] { 2, 0 }, Read().Camera!.Keys!.Select(k => k.NoteIndex));
        Assert.Equal(new Vector3(10, 20, 0), Read().Camera!.Keys![1].Rotation);
        // Only the position is given, so the rotation set by the add must survive the update.
        Run("update", "--note", "0", "--position", "4,5,6");
        Assert.Equal(new Vector3(4, 5, 6), Read().Camera!.Keys![1].Position);
        Assert.Equal(new Vector3(10, 20, 0), Read().Camera!.Keys![1].Rotation);

        // The step is saved in the file as EditorNoteIndex, so the editor's place outlives a
        // single command.
        Assert.Contains("note 2: camera at 1,4,40", Run("next"), StringComparison.Ordinal);
        Assert.Equal(2, Read().Camera!.EditorNoteIndex);
        Assert.Contains("note 0: camera at 4,5,6", Run("previous"), StringComparison.Ordinal);
        // Neither key belongs to note 1 at this point, so the position reported is not that of a
        // stored key.
        Assert.Contains("camera at 0,4,-8", Run("move-to-note", "--note", "1"), StringComparison.Ordinal);
        Run("set-start", "--position", "0,6,-9", "--rotation", "25,0,0");
        Assert.Equal(new Vector3(0, 6, -9), Read().Camera!.DefaultPosition);

        Run("remove", "--note", "2");
        Assert.Equal(new[] { 0 }, Read().Camera!.Keys!.Select(k => k.NoteIndex));
        Assert.Contains("key at note 0: position 4,5,6", Run("list"), StringComparison.Ordinal);

        // A refused command throws before Run can check its return value. The cases are a note the
        // level lacks, an update with no key to change, a position of two numbers and an unknown
        // verb.
        var e = Assert.Throws<ToolException>(() => Run("add", "--note", "9", "--position", "0,0,0"));
        Assert.Contains("not a note of this level", e.Message, StringComparison.Ordinal);
        Assert.Throws<ToolException>(() => Run("update", "--note", "7", "--position", "0,0,0"));
        Assert.Throws<ToolException>(() => Run("add", "--note", "1", "--position", "0,0"));
        Assert.Throws<ToolException>(() => Run("spin"));
    }

    /// <summary>A silent 8 kHz, 8-bit mono WAV of the given length.</summary>
    /// <summary>Mono 8-bit silence; at a rate of 1 a second of audio is one byte, so hours of it stay small.</summary>
    internal static byte[] SilentWav(float seconds, int rate = 8000)
    {
        // The multiplication is done in double to stay exact for long recordings, and rounding up
        // means the audio is never shorter than asked. For 10 s at 8,000 a second this gives
        // 80,000 samples.
        var samples = (int)Math.Ceiling(rate * (double)seconds);
        var b = new List<byte>();
        void U32(int v) => b.AddRange(BitConverter.GetBytes(v));
        void U16(short v) => b.AddRange(BitConverter.GetBytes(v));
        b.AddRange("RIFF"u8.ToArray());
        // The RIFF size counts everything after this field: 36 bytes of headers plus the samples,
        // one byte each.
        U32(36 + samples);
        b.AddRange("WAVEfmt "u8.ToArray());
        U32(16);
        // The fields from here are format 1 (PCM), one channel, sample rate, byte rate, block size
        // and bits per sample. With one byte per sample the byte rate equals the sample rate, so
        // changing the bit depth or channel count means changing several of them together.
        U16(1);
        U16(1);
        U32(rate);
        U32(rate);
        U16(1);
        U16(8);
        b.AddRange("data"u8.ToArray());
        U32(samples);
        // 8-bit WAV samples are unsigned, so silence is the midpoint 128; zeros would be full
        // negative deflection.
        b.AddRange(Enumerable.Repeat((byte)128, samples));
        return b.ToArray();
    }

    /// <summary>A content folder whose catalogue holds one shipped song, and the fixture song beside it with audio that long.</summary>
    internal static string ContentWithOneSong(TempDir dir, float audioSeconds)
    {
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "tracks"));
        System.IO.File.Copy(Path.Combine(RepoPaths.Content, "tracks", "ode_to_joy.mid"), Path.Combine(content, "tracks", "ode_to_joy.mid"));
        System.IO.File.Copy(Path.Combine(RepoPaths.Content, "tracks", "ode_to_joy.ogg"), Path.Combine(content, "tracks", "ode_to_joy.ogg"));
        System.IO.File.WriteAllText(Path.Combine(content, "tracks", "tracks.json"), Beatline.Music.TrackCatalogue.Serialize(new[]
        {
            new Beatline.Music.CatalogueEntry("ode_to_joy", false, "Ode to Joy", "Ludwig van Beethoven", "tracks/ode_to_joy.mid", "tracks/ode_to_joy.ogg"),
        }));
        // The new song is written beside the content folder, not in it, so a test can tell whether
        // the command copied it. The caller owns the folder and disposes of it.
        System.IO.File.WriteAllBytes(dir.File("mine.mid"), Song());
        System.IO.File.WriteAllBytes(dir.File("mine.wav"), SilentWav(audioSeconds));
        return content;
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(126.5f)] // the fixture's last note ends at 127 s
    public void Add_track_refuses_audio_that_ends_before_the_last_note_and_leaves_the_catalogue_alone(float seconds)
    {
        using var dir = new TempDir();
        var content = ContentWithOneSong(dir, seconds);
        // The catalogue is read before the attempt and compared as text afterwards, so even a
        // harmless rewrite would be noticed.
        var catalogue = System.IO.File.ReadAllText(Path.Combine(content, "tracks", "tracks.json"));
        var e = Assert.Throws<ToolException>(() => AddTrackCommand.Run(new[] { "--midi", dir.File("mine.mid"), "--audio", dir.File("mine.wav"), "--title", "Mine", "--author", "Me", "--content", content }, new StringWriter()));
        Assert.Contains("shorter than the song, whose last note ends at 127 s", e.Message, StringComparison.Ordinal);
        Assert.Equal(catalogue, System.IO.File.ReadAllText(Path.Combine(content, "tracks", "tracks.json")));
        Assert.False(System.IO.File.Exists(Path.Combine(content, "tracks", "mine.mid")));
    }

    /// <summary>
    /// Follows one song through the whole chain: catalogue entry, three generated levels, the level
    /// list, and finally a scene loaded from the result.
    /// </summary>
    [Fact]
    public void A_song_of_your_own_becomes_a_playable_level_in_one_command()
    {
        using var dir = new TempDir();
        var content = ContentWithOneSong(dir, 130);
        var output = new StringWriter();

        // The catalogue already holds track 0, so the new song becomes track 1, and its files are
        // named after the title in lower case with the punctuation gone.
        Assert.Equal(0, AddTrackCommand.Run(new[] { "--midi", dir.File("mine.mid"), "--audio", dir.File("mine.wav"), "--title", "My Song!", "--author", "Me", "--content", content }, output));
        Assert.Contains("track 1: My Song! - Me", output.ToString(), StringComparison.Ordinal);
        Assert.True(System.IO.File.Exists(Path.Combine(content, "tracks", "my_song.mid")));
        // The remaining arguments have the same form as in the accepted call, so it is the key
        // that gets refused: it is meant as a plain name, not a path.
        Assert.Throws<ToolException>(() => AddTrackCommand.Run(new[] { "--midi", dir.File("mine.mid"), "--audio", dir.File("mine.wav"), "--title", "x", "--author", "y", "--key", "../up", "--content", content }, output));

        // Levels are appended in the order they are made and found by track and difficulty; regenerating keeps each in place.
        Assert.Equal(0, GenerateLevelCommand.Run(new[] { "--track", "1", "--content", content }, output));
        Assert.Equal(0, GenerateLevelCommand.Run(new[] { "--track", "0", "--content", content }, output));
        Assert.Equal(0, GenerateLevelCommand.Run(new[] { "--track", "1", "--content", content }, output));
        var levels = Beatline.Gameplay.GameLevelsData.Parse(System.IO.File.ReadAllText(Path.Combine(content, "levels", "levels.json")), "levels.json");
        // Scene numbers are the track index plus one, and each run writes three difficulties, with
        // Easy carrying no suffix. Track 1 was generated first and holds places 0 to 2; track 0
        // follows from place 3, and the third run moves nothing.
        Assert.Equal(new[] { "Level02", "Level02Normal", "Level02Hard", "Level01", "Level01Normal", "Level01Hard" }, levels.Levels.Select(l => l.SceneName));
        Assert.Equal("My Song! - Me (Hard)", levels.Levels[levels.IndexOf(1, Beatline.Gameplay.LevelDifficulty.Hard)].LevelName);
        Assert.Equal(3, levels.IndexOf(0, Beatline.Gameplay.LevelDifficulty.Easy));

        var t = new TestEngine(content);
        Beatline.Scenes.LevelScene.Register(t.Engine);
        var load = t.Engine.Scenes.LoadAsync("Level02", Beatline.Platform.Scenes.LoadSceneMode.Additive);
        // Loading is asynchronous and needs a frame to run, so the error and the scene's objects
        // are looked at only after this tick.
        t.Tick();
        Assert.Null(load.Error);
        var info = t.Engine.FindFirst<Beatline.Gameplay.LevelInfo>()!;
        Assert.Equal(1, info.TrackPathViewer!.TrackData!.MusicTrackIndex);
        Assert.Empty(LevelCheck.Problems(LevelFile.Parse(System.IO.File.ReadAllText(Path.Combine(content, "levels", "Level02.json")), "Level02.json")));
    }

    [Fact]
    public void Create_track_data_fills_the_level_with_the_notes_of_a_catalogue_track()
    {
        using var dir = new TempDir();
        var file = dir.File("level.json");
        var level = LevelFileTests.SmallLevel();
        System.IO.File.WriteAllText(file, level.Serialize());
        var output = new StringWriter();
        Assert.Equal(0, CreateTrackDataCommand.Run(new[] { "--track", "2", "--level", file, "--content", RepoPaths.Content }, output));
        var back = LevelFile.Parse(System.IO.File.ReadAllText(file), file);
        var tracks = Beatline.Music.TrackCatalogue.Parse(System.IO.File.ReadAllText(Path.Combine(RepoPaths.Content, "tracks", "tracks.json")));
        // The expected notes come from running the note generator directly on the same catalogue
        // entry, so the test keeps working if the shipped song's notes change.
        var expected = Beatline.Music.NoteGeneration.Generate(System.IO.File.ReadAllBytes(Path.Combine(RepoPaths.Content, tracks[2].NotesFile)), Beatline.Music.NoteTab.SupperEasy).Notes!;
        Assert.Equal(2, back.TrackData!.MusicTrackIndex);
        Assert.Equal(expected.Select(n => (n.timeAppear, n.stringIndex, n.duration)), back.TrackData.NoteDatas.Select(n => (n.TimeAppear, n.StringIndex, n.Duration)));
        Assert.Contains($"NotesCacheCompleted, NotesCount = {expected.Count}", output.ToString(), StringComparison.Ordinal);
        // The old sector no longer matches a held note of the new notes.
        Assert.DoesNotContain(back.HoldSectors!, s => s.NoteIndex == 1 && s.FromTime == 2);
    }

    /// <summary>
    /// The first track names a MIDI file as its audio. Asking for that track is an error, while
    /// asking for its neighbour turns the very same line into a warning.
    /// </summary>
    [Fact]
    public void Create_track_data_refuses_a_broken_track_and_works_beside_one()
    {
        using var content = Beatline.Tests.Music.BootContent.WithBrokenFirst("tracks/good.mid", "tracks/good.mid");
        var file = content.File("level.json");
        var level = LevelFileTests.SmallLevel();
        System.IO.File.WriteAllText(file, level.Serialize());
        var line = "tracks/tracks.json: track 0 (\"one\"): field \"AudioFile\": tracks/good.mid: not an Ogg Vorbis or WAV file";

        var e = Assert.Throws<ToolException>(() => CreateTrackDataCommand.Run(new[] { "--track", "0", "--level", file, "--content", content.Path }, new StringWriter()));
        Assert.Equal(line, e.Message);
        // The refusal has to come before anything is saved, so the level file still holds its old
        // text.
        Assert.Equal(level.Serialize(), System.IO.File.ReadAllText(file));

        var output = new StringWriter();
        Assert.Equal(0, CreateTrackDataCommand.Run(new[] { "--track", "1", "--level", file, "--content", content.Path }, output));
        Assert.Contains("[warning] " + line, output.ToString(), StringComparison.Ordinal);
        Assert.Equal(new[] { 0f, 0.5f }, LevelFile.Parse(System.IO.File.ReadAllText(file), file).TrackData!.NoteDatas.Select(n => n.TimeAppear));
    }
}
