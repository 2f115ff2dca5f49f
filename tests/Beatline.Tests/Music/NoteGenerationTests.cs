/*
 * Builds small MIDI files with the Smf helpers, runs them through NoteGeneration and MidiSong, and
 * compares notes, tempo, source track or error text with values worked out by hand. Notes and
 * Error are the usual ways in: one demands success and returns the notes, the other demands
 * refusal and returns the message. The event helpers take a delta in ticks since the event before,
 * so a note's time is the sum of the deltas ahead of it in its track. DenseSong feeds the tests on
 * thinning, corruption and the engine, which check rules or counts instead of a fixed list of
 * notes.
 */
using Beatline.Music;
using Beatline.Tests.Support;
using static Beatline.Tests.Music.Smf;

namespace Beatline.Tests.Music;

public class NoteGenerationTests
{
    private const double Ms = 0.0001; // times must agree to 0.1 ms

    /// <summary>
    /// Passes the generator's own error to the assertion, so an unexpected refusal shows its reason
    /// instead of a null list. The default is Expert, which drops nothing from the files used here.
    /// </summary>
    private static List<NoteData> Notes(byte[] file, NoteTab tab = NoteTab.Expert)
    {
        var r = NoteGeneration.Generate(file, tab);
        Assert.True(r.Succeeded, r.Error);
        return r.Notes!;
    }

    private static string Error(byte[] file)
    {
        var r = NoteGeneration.Generate(file, NoteTab.SupperEasy);
        Assert.False(r.Succeeded, "expected the file to be refused");
        return r.Error!;
    }

    /// <summary>
    /// Compares the counts first, so a missing or extra note fails there and the loop can't index
    /// past the end of actual. An expected duration of 0 means a plain note, not a hold.
    /// </summary>
    private static void AssertNotes(IReadOnlyList<(double Time, double Duration)> expected, List<NoteData> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.True(Math.Abs(expected[i].Time - actual[i].timeAppear) < Ms, $"note {i}: time {actual[i].timeAppear}, expected {expected[i].Time}");
            Assert.True(Math.Abs(expected[i].Duration - actual[i].duration) < Ms, $"note {i}: duration {actual[i].duration}, expected {expected[i].Duration}");
        }
    }

    [Fact]
    public void A_tempo_change_in_the_middle_of_a_note_stretches_only_the_part_after_it()
    {
        // 480 ticks a quarter. 120 bpm for the first 960 ticks (1.0 s), then 240 bpm: 960 more ticks are 0.5 s.
        var file = File(0, 480, Smf.Track(
            Tempo(0, 500_000), On(0, 60), Tempo(960, 250_000), Off(960, 60),
            On(480, 64), Off(480, 64), End()));
        var notes = Notes(file);
        // The first note lasts 1.5 s but the next comes at 1.75 s, so its hold ends 0.3 s before: 1.45 s.
        AssertNotes(new[] { (0.0, 1.45), (1.75, 0.0) }, notes);
        // 60,000,000 / 500,000 = 120: the reported tempo is the one at tick 0, not the 240 bpm
        // that follows.
        Assert.Equal(120f, NoteGeneration.Generate(file, NoteTab.SupperEasy).Bpm);
    }

    /// <summary>
    /// Each row is a division, a tick count and the seconds those ticks last. The high byte of the
    /// division is the frame rate as a negative signed byte, the low byte the ticks per frame:
    /// 0xE728 is 0xE7 = 231 - 256 = -25 and 0x28 = 40, so 500 ticks at 1000 a second are 0.5 s.
    /// </summary>
    public static TheoryData<int, long, double> SmpteCases => new()
    {
        { 0xE728, 500, 0.5 },          // 25 frames of 40 ticks: 1000 ticks a second
        { 0xE864, 2400, 1.0 },         // 24 frames of 100 ticks
        { 0xE364, 2997, 1.0 },         // "29" is 30 drop-frame: 29.97 frames of 100 ticks
        { 0xE250, 4800, 2.0 },         // 30 frames of 80 ticks
    };

    [Theory]
    [MemberData(nameof(SmpteCases))]
    public void An_SMPTE_division_times_ticks_in_frames_and_ignores_tempo_events(int division, long ticks, double seconds)
    {
        // The second tempo event falls inside the first note. If tempo counted under an SMPTE
        // division, the second note would move.
        var file = File(0, division, Smf.Track(
            Tempo(0, 600_000), On(ticks, 60), Tempo(0, 300_000), Off(ticks / 10, 60), On(ticks, 62), Off(ticks / 10, 62), End()));
        var r = NoteGeneration.Generate(file, NoteTab.Expert);
        Assert.True(r.Succeeded, r.Error);
        // The second note starts after two full deltas and the short one between them: for 500
        // ticks that is 1050 ticks, or 1.05 s. The integer ticks / 10 truncates just as it does in
        // the file (2997 gives 299), so both sides agree.
        var second = seconds * (2 * ticks + ticks / 10) / ticks;
        // Both sides are rounded to 4 decimals because timeAppear is a float and would not equal
        // the double exactly.
        Assert.Equal(new[] { seconds, second }.Select(s => Math.Round(s, 4)), r.Notes!.Select(n => Math.Round((double)n.timeAppear, 4)));
        Assert.Equal(100f, r.Bpm, 3); // the first tempo is still reported
    }

    [Fact]
    public void Format_0_and_format_1_with_the_tempo_map_in_its_own_track_give_the_same_times()
    {
        // 150 bpm (1/1200 s a tick) until tick 1920 = 1.6 s, then 100 bpm (1/800 s a tick).
        var format1 = File(1, 480,
            Smf.Track(Name(0, "conductor"), Tempo(0, 400_000), Tempo(1920, 600_000), End()),
            Smf.Track(Name(0, "lead"), On(0, 60), Off(480, 60), On(1440, 62), Off(480, 62), On(0, 64), Off(240, 64), End()));
        // Merged into one track, the second tempo has a delta of 1440, since the Off before it
        // already stands at tick 480: 480 + 1440 = 1920, the same tick as in the conductor track.
        var format0 = File(0, 480, Smf.Track(
            Tempo(0, 400_000), On(0, 60), Off(480, 60), Tempo(1440, 600_000), On(0, 62), Off(480, 62), On(0, 64), Off(240, 64), End()));
        // The 64 starts at tick 2400: 1.6 s + 480 / 800 s = 2.2 s. The 62 sounds for 0.6 s, but
        // ending 0.3 s before the 64 would leave only 0.3 s, too short for a hold, so its duration
        // is 0.
        var expected = new[] { (0.0, 0.0), (1.6, 0.0), (2.2, 0.0) };
        AssertNotes(expected, Notes(format1));
        AssertNotes(expected, Notes(format0));
        Assert.Equal(150f, NoteGeneration.Generate(format1, NoteTab.Expert).Bpm, 3);
    }

    [Fact]
    public void Running_status_and_velocity_0_note_offs_pair_up_even_across_a_meta_event()
    {
        var file = File(0, 96, Smf.Track(
            Ev(0, 0x90, 60, 100),   // note on 60
            Ev(48, 62, 100),        // running status: note on 62
            Ev(48, 60, 0),          // velocity 0: note off 60
            Ev(0, 62, 0),
            Ev(96, 64, 90),
            Name(0, "between"),     // running status survives a meta event
            Ev(96, 64, 0),
            End()));
        var song = MidiSong.Read(file);
        // MidiNote holds start tick, end tick, channel counted from 1, pitch and velocity. Status
        // 0x90 is therefore channel 1, and the 64 ends at 96 + 96 + 96 = 288.
        Assert.Equal(
            new[] { new MidiNote(0, 96, 1, 60, 100), new MidiNote(48, 96, 1, 62, 100), new MidiNote(192, 288, 1, 64, 90) },
            song.Tracks[0].Notes);
        // The file has no tempo event, so the MIDI default of 120 bpm applies: 96 ticks are 0.5 s,
        // tick 48 is 0.25 s and tick 192 is 1.0 s.
        Assert.Equal(new[] { 0.0, 0.25, 1.0 }, Notes(file).Select(n => Math.Round((double)n.timeAppear, 4)));
    }

    [Fact]
    public void Overlapping_notes_of_one_pitch_pair_first_in_first_out_and_unreleased_notes_end_with_the_track()
    {
        var file = File(0, 480, Smf.Track(
            On(0, 60), On(480, 60), Off(480, 60), Off(480, 60),
            On(0, 67, channel: 2), Off(0, 67, channel: 1), // an off on another channel releases nothing
            End(960)));
        // The off at tick 960 closes the 60 begun at 0, and the off at 1440 the one begun at 480.
        // Pairing the newest first would give 480 to 960 and 0 to 1440 instead. The 67 on channel
        // 2 stays open until the end of the track, 1440 + 960 = 2400.
        Assert.Equal(
            new[] { new MidiNote(0, 960, 1, 60, 100), new MidiNote(480, 1440, 1, 60, 100), new MidiNote(1440, 2400, 2, 67, 100) },
            MidiSong.Read(file).Tracks[0].Notes);
    }

    /// <summary>
    /// Each row is a label, the file and a part of the message it must cause. Byte positions count
    /// from the start of the file: 14 bytes of header chunk and 8 of track chunk header put the
    /// first event at byte 22. In "event cut" the three bytes 22 to 24 are there and the missing
    /// one would be at 25.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        // Valid as it stands, so the rows that slice it fail only because of the cut.
        var good = File(1, 480, Smf.Track(Tempo(0, 500_000), End()), Smf.Track(On(0, 60), Off(480, 60), End()));
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "not a Standard MIDI File: the file is empty" },
            { "other format", "RIFF\x10\0\0\0WAVEfmt "u8.ToArray(), "not a Standard MIDI File: header chunk missing" },
            { "header cut", good[..9], "truncated header chunk at byte 9" },
            { "second track cut", good[..^3], $"truncated track 2 at byte {good.Length - 3}: its chunk declares" },
            { "missing track", File(1, 3, 480, new[] { Smf.Track(On(0, 60), Off(480, 60), End()) }), "the header declares 3 tracks but the file ends after 1" },
            { "event cut", File(0, 480, Smf.Track(Ev(0, 0x90, 60))), "truncated track 1 at byte 25: an event at byte 22 is cut short" },
            { "running status first", File(0, 480, Smf.Track(Ev(0, 60, 100), End())), "bad event in track 1 at byte 22: running status with no earlier channel event" },
            { "long number", File(0, 480, Smf.Track(new byte[] { 0x81, 0x81, 0x81, 0x81, 0x00, 0x90, 60, 100 })), "bad event in track 1 at byte 22: a variable-length number longer than 4 bytes" },
            { "system common", File(0, 480, Smf.Track(Ev(0, 0xF4), End())), "status byte 0xF4 does not belong" },
            { "data byte", File(0, 480, Smf.Track(Ev(0, 0x90, 0xC0, 100), End())), "data byte 0xC0 is out of range" },
            { "meta too long", File(0, 480, Smf.Track(Ev(0, 0xFF, 0x03, 0x20, 0x41))), "meta event at byte 22 declares 32 bytes" },
            { "zero tempo", File(0, 480, Smf.Track(Tempo(0, 0), On(0, 60), Off(10, 60), End())), "a tempo of 0 microseconds" },
            { "format 2", File(2, 480, Smf.Track(End())), "format 2" },
            { "format 0 with two tracks", File(0, 480, Smf.Track(End()), Smf.Track(End())), "a format 0 file must have one track" },
            { "division 0", File(0, 0, Smf.Track(End())), "division of 0 ticks per quarter note" },
            { "frame rate", File(0, 0xE928, Smf.Track(End())), "unknown SMPTE frame rate 23" },
            { "no notes at all", File(0, 480, Smf.Track(Tempo(0, 500_000), End())), "no notes" },
            { "drums only", File(0, 480, Smf.Track(On(0, 36, channel: 10), Off(240, 36, channel: 10), End())), "no other track with notes outside channel 10" },
            { "empty notes track", File(1, 480, Smf.Track(Name(0, "notes"), End()), Smf.Track(On(0, 60), Off(1, 60), End())), "track 1 \"notes\" is empty" },
            { "chunk garbage", File(1, 2, 480, new[] { Smf.Track(End()) }).Concat(new byte[] { 1, 2, 3, 4, 0, 0, 0, 1, 9 }).ToArray(), "expected track 2 at byte 26, found no chunk there" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_message_that_says_what_and_where(string what, byte[] file, string message)
    {
        // The label is there to tell the cases apart in the test results; this assertion merely
        // uses the parameter.
        Assert.NotEmpty(what);
        Assert.Contains(message, Error(file), StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_chunks_and_unneeded_meta_and_sysex_events_are_skipped()
    {
        // The skipped events must still advance the clock. The 0xF7 event carries a delta of 240,
        // so the Off after it is at tick 480; losing that delta would halve the note to 0.25 s and
        // its hold would vanish.
        var file = File(1, 480,
            Smf.Track(Ev(0, 0xFF, 0x58, 0x04, 4, 2, 24, 8), Ev(0, 0xFF, 0x7F, 0x02, 1, 2), Tempo(0, 500_000), End()),
            Smf.Track(Ev(0, 0xF0, 0x03, 0x43, 0x12, 0xF7), On(0, 60), Ev(240, 0xF7, 0x01, 0x00), Off(240, 60), End()));
        // Puts a chunk of an unknown type between the 14-byte header chunk and the first track.
        // The header still declares 2 tracks, so the extra chunk must not be counted as one.
        var withChunk = file[..14].Concat(Chunk(new byte[] { 1, 2, 3 }, "XFIH")).Concat(file[14..]).ToArray();
        foreach (var f in new[] { file, withChunk })
            AssertNotes(new[] { (0.0, 0.5) }, Notes(f)); // 480 ticks at 120 bpm: exactly long enough to hold
    }

    [Fact]
    public void The_track_named_notes_wins_else_the_melody_s_track()
    {
        // Makes count notes of one pitch, each 240 ticks long and followed by 240 ticks of
        // silence; only the first starts without a gap.
        static byte[] Run(int count, int pitch, int channel = 1)
        {
            var ev = new List<byte[]>();
            for (var i = 0; i < count; i++)
            {
                ev.Add(On(i == 0 ? 0 : 240, pitch, channel: channel));
                ev.Add(Off(240, pitch, channel: channel));
            }
            ev.Add(End());
            return Smf.Track(ev.ToArray());
        }
        // Prepends the name to the track's events. Its delta of 0 shifts none of the notes behind
        // it.
        byte[] Named(string name, byte[] track) => Name(0, name).Concat(track).ToArray();

        // The track called notes has 3 notes against 10 in Melody and still wins. The name matches
        // despite its case and the spaces around it, while Source quotes it unchanged and counts
        // tracks from 1.
        var withNotes = File(1, 480, Smf.Track(Tempo(0, 500_000), End()), Named("Melody", Run(10, 72)), Named(" NoTeS ", Run(3, 60)));
        var r = NoteGeneration.Generate(withNotes, NoteTab.Expert);
        Assert.Equal(3, r.Notes!.Count);
        Assert.Equal("track 3 \" NoTeS \"", r.Source);

        // Drums has the most notes, 20, but they are on channel 10 and so can't be the melody.
        var without = File(1, 480, Smf.Track(End()), Named("Drums", Run(20, 36, channel: 10)), Named("Bass", Run(5, 40)), Named("Lead", Run(8, 76)));
        r = NoteGeneration.Generate(without, NoteTab.Expert);
        Assert.Equal(8, r.Notes!.Count);
        Assert.Equal("track 4 \"Lead\"", r.Source);

        // An accompaniment with many more notes than the melody is still not the melody.
        r = NoteGeneration.Generate(Beatline.Tests.Charting.OutsideMidi.MelodyChordsBass(), NoteTab.SupperEasy);
        Assert.Equal("track 4 \"Tune\"", r.Source);
    }

    [Fact]
    public void A_chord_becomes_one_multi_note_and_lanes_follow_pitch_within_the_track_range()
    {
        var file = File(0, 480, Smf.Track(
            On(0, 48), Off(240, 48),
            On(240, 55), Off(240, 55),
            On(240, 62), Off(240, 62),
            On(240, 60), On(0, 64), On(10, 67), Off(230, 60), Off(0, 64), Off(0, 67), // 10 ticks apart is still one chord
            On(240, 72), Off(240, 72), End()));
        var notes = Notes(file);
        // 48 is the lowest pitch of the track and gets lane 0, 72 is the highest and gets lane 3.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, notes.Select(n => n.stringIndex));
        Assert.Equal(new[] { NoteDataType.Single, NoteDataType.Single, NoteDataType.Single, NoteDataType.Multi, NoteDataType.Single }, notes.Select(n => n.type));
        // Seven note-ons give five notes, because the chord's three share one. Ids and order count
        // the notes after that merging, without a hole.
        Assert.Equal(Enumerable.Range(0, 5), notes.Select(n => n.nodeID));
        Assert.Equal(Enumerable.Range(0, 5), notes.Select(n => n.noteOrder));
    }

    /// <summary>Sixteenths at 150 bpm (0.1 s apart) with a long note every two bars: denser than anyone can play.</summary>
    private static byte[] DenseSong()
    {
        var ev = new List<byte[]> { Name(0, "notes"), Tempo(0, 400_000) };
        long gap = 0;
        for (var i = 0; i < 200; i++)
        {
            // 7 and 13 have no common factor, so the pitch runs through all 13 values from 60 to
            // 72 before repeating, and neighbours always differ.
            var pitch = 60 + (i * 7 % 13);
            var len = i % 32 == 31 ? 1440 : 110; // a dotted half every 32 notes
            ev.Add(On(gap, pitch, 60 + i % 40));
            ev.Add(Off(len, pitch));
            // Fills each short note up to 120 ticks, 110 + 10, which is 0.1 s at 150 bpm. A long
            // note already exceeds that, so the next one starts right where it ends, 1440 ticks
            // after its start.
            gap = 120 - len < 0 ? 0 : 120 - len;
        }
        ev.Add(End());
        return File(0, 480, Smf.Track(ev.ToArray()));
    }

    [Fact]
    public void Every_tab_keeps_its_gap_holds_stay_clear_of_neighbours_and_later_tabs_are_denser()
    {
        var file = DenseSong();
        var expert = Notes(file, NoteTab.Expert);
        // Expert must keep all 200 notes, because the loop below uses its list as the full one
        // that numberNoteID points into.
        Assert.Equal(200, expert.Count);
        var previousCount = 0;
        // Relies on NoteTab's values being ordered from the sparsest tab to the densest.
        foreach (var tab in Enum.GetValues<NoteTab>())
        {
            var notes = Notes(file, tab);
            Assert.True(notes.Count >= previousCount, $"{tab} has fewer notes than the tab before");
            previousCount = notes.Count;
            for (var i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                Assert.Equal(i, n.nodeID);
                // traced back to the full list
                Assert.Equal(expert[n.numberNoteID].timeAppear, n.timeAppear);
                // The small slack absorbs float rounding in the times.
                if (i > 0)
                    Assert.True(n.timeAppear - notes[i - 1].timeAppear >= NoteGeneration.MinGap(tab) - 1e-4, $"{tab}: notes {i - 1} and {i} too close");
                if (n.duration > 0)
                {
                    Assert.True(n.duration >= NoteGeneration.MinHold - 1e-6, $"{tab}: hold {i} shorter than a hold");
                    if (i + 1 < notes.Count)
                        Assert.True(notes[i + 1].timeAppear - (n.timeAppear + n.duration) >= NoteGeneration.HoldClearance - 1e-4, $"{tab}: hold {i} runs into the next note");
                    if (i > 0)
                        Assert.True(n.timeAppear - notes[i - 1].timeAppear >= NoteGeneration.HoldClearance - 1e-4, $"{tab}: hold {i} starts too soon after a note");
                }
            }
        }
        // In the full list each long note starts 0.1 s after a short one, which is within
        // HoldClearance and rules out a hold. Holds appear only if thinning removes that short
        // neighbour and not the long note.
        Assert.True(Notes(file, NoteTab.SupperEasy).Any(n => n.duration > 0), "thinning lost every hold");
        // The loop also accepts equal counts, so this makes sure that thinning really happens.
        Assert.True(Notes(file, NoteTab.SupperEasy).Count < Notes(file, NoteTab.Hard).Count);
    }

    [Fact]
    public void Thinning_keeps_a_long_note_over_the_short_one_just_before_it()
    {
        // Without a tempo event 960 ticks are 1 s: the 62 starts at tick 192 (0.2 s) and ends at
        // 1152 (1.2 s), 0.5 s before the 64 at 1632 (1.7 s), so its hold needs no shortening.
        var file = File(0, 480, Smf.Track(Name(0, "notes"), On(0, 60), Off(96, 60), On(96, 62), Off(960, 62), On(480, 64), Off(96, 64), End()));
        // 0 s short, 0.2 s long (1.0 s), 1.7 s short: the easiest tab drops the short one that crowds the hold
        AssertNotes(new[] { (0.2, 1.0), (1.7, 0.0) }, Notes(file, NoteTab.SupperEasy));
        // Expert keeps the short first note. The long one then starts only 0.2 s after it, less
        // than the 0.3 s clearance, and becomes a plain note.
        AssertNotes(new[] { (0.0, 0.0), (0.2, 0.0), (1.7, 0.0) }, Notes(file, NoteTab.Expert));
    }

    [Fact]
    public void Corrupted_files_never_throw_and_always_get_exactly_one_answer()
    {
        var good = DenseSong();
        var random = new Random(1234);
        for (var round = 0; round < 1500; round++)
        {
            // Damage goes into a copy, so it doesn't pile up from round to round.
            var bad = (byte[])good.Clone();
            switch (round % 3)
            {
                case 0:
                    // The limit is drawn again before each pass, so the number of overwritten
                    // bytes varies from 1 to 8; the first pass always runs because 0 is below any
                    // limit.
                    for (var k = 0; k < 1 + random.Next(8); k++) bad[random.Next(bad.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    // The cut can leave 0 bytes but never the whole file.
                    bad = bad[..random.Next(bad.Length)];
                    break;
                default:
                    bad = bad[..14].Concat(Enumerable.Range(0, random.Next(4096)).Select(_ => (byte)random.Next(256))).ToArray();
                    break;
            }
            // Either callback counts, since a damaged file may still be readable. Without an
            // engine the answer must have come by the time GetNotes returns.
            var answers = 0;
            NoteGeneration.GetNotes(bad, NoteTab.SupperEasy, (_, _) => answers++, _ => answers++);
            Assert.Equal(1, answers);
        }
    }

    [Fact]
    public void Megabytes_of_garbage_behind_a_good_header_are_refused()
    {
        var garbage = new byte[16 << 20];
        new Random(7).NextBytes(garbage);
        // A file with an empty track ends in that track's 8-byte chunk header. Dropping it leaves
        // only the file header, and Chunk then wraps the garbage with a length that fits, so the
        // refusal has to come from the events.
        var file = File(0, 480, Smf.Track())[..^8].Concat(Chunk(garbage)).ToArray();
        Assert.Contains(" track 1 at byte ", Error(file), StringComparison.Ordinal);
        new Random(8).NextBytes(garbage);
        Assert.Equal("not a Standard MIDI File: header chunk missing", Error(garbage));
    }

    [Fact]
    public void With_an_engine_the_answer_comes_on_the_main_thread_on_a_later_frame_even_when_asked_from_an_answer()
    {
        var t = new TestEngine();
        var file = DenseSong();
        var mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(long Frame, int Thread, int Count)>();
        t.Tick();
        var askedAt = t.Engine.Time.FrameCount;
        NoteGeneration.GetNotes(file, NoteTab.SupperEasy, (notes, _) =>
        {
            answers.Add((t.Engine.Time.FrameCount, Environment.CurrentManagedThreadId, notes.Count));
            // Asks again from inside the first answer, with a file that must be refused. The -1
            // marks this second answer in the list.
            NoteGeneration.GetNotes(Array.Empty<byte>(), NoteTab.SupperEasy, (_, _) => Assert.Fail("empty file accepted"),
                _ => answers.Add((t.Engine.Time.FrameCount, Environment.CurrentManagedThreadId, -1)), t.Engine);
        }, e => Assert.Fail(e), t.Engine);
        // Nothing may be answered during the GetNotes call itself.
        Assert.Empty(answers);
        t.RunUntilAnswered(() => answers.Count == 2);
        Assert.All(answers, a => Assert.Equal(mainThread, a.Thread));
        Assert.True(answers[0].Frame > askedAt);
        Assert.True(answers[1].Frame > answers[0].Frame, "a request made inside an answer was answered in the same frame");
        Assert.Equal(Notes(file, NoteTab.SupperEasy).Count, answers[0].Count);
        // Runs a few more frames to catch an answer delivered twice.
        t.Frames(3);
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void A_notes_file_is_parsed_once_for_its_beats_and_its_notes_and_a_bad_one_is_refused_every_time()
    {
        var file = File(1, 480, Smf.Track(Tempo(0, 600_000), End()), Smf.Track(On(0, 60), Off(480, 60), End()));
        var song = MidiSong.ReadOnce(file);
        Assert.Same(song, MidiSong.ReadOnce(file));
        // Keyed by the array, not its contents: an equal copy is a file of its own.
        Assert.NotSame(song, MidiSong.ReadOnce(file.ToArray()));
        AssertNotes(new[] { (0.0, 0.6) }, Notes(file));

        var bad = new byte[] { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0 };
        // Asked twice because a failed read must not be remembered as a result: the second call
        // has to throw as well.
        Assert.Throws<MidiFormatException>(() => MidiSong.ReadOnce(bad));
        Assert.Throws<MidiFormatException>(() => MidiSong.ReadOnce(bad));
        // Generate reports the same bad file as a failed result where ReadOnce throws.
        Assert.False(NoteGeneration.Generate(bad, NoteTab.SupperEasy).Succeeded);
    }
}
