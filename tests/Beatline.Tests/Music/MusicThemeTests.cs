/*
 * Tests the music component without booting the game: its clock, track choice and sounds in one
 * class, and its caching of notes in another. Both build a ThemeRig, which puts the component on a
 * test engine with silent clips and a Game object. Clock tests set IsGameStarted and step frames
 * of a chosen length, so that positions can be worked out by hand. Cache tests swap in a generator
 * that records requests, then call CacheData and follow its walk through the tracks.
 */
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Music;

/// <summary>A music component on a test engine, with its sources, a stand-in game and silent clips.</summary>
internal sealed class ThemeRig
{
    /// <summary>
    /// The notes data of a track is one byte holding its index, which lets a fake generator tell
    /// which track it was asked for. It is not a MIDI file, so tests that use a real generator must
    /// replace it first. The index has to fit in a byte.
    /// </summary>
    public ThemeRig(int tracks = 3, float clipLength = 1f, NoteGenerator? generator = null)
    {
        T = new TestEngine();
        Tracks = Enumerable.Range(0, tracks).Select(i => new MusicTrack
        {
            Index = i,
            Key = $"k{i}",
            Title = $"Track {i}",
            Author = "Test",
            NotesData = new BytesAsset($"tracks/t{i}.mid", new[] { (byte)i }),
            AudioClip = AudioClip.Silent($"clip{i}", clipLength),
        }).ToArray();
        // The sources are created before the theme because the theme's setup callback assigns two
        // of them. The music source is not assigned: it sits on the same object as the theme, and
        // the clock tests rely on the theme using it.
        T.Engine.BuildGroup(() =>
        {
            var root = new GameObject(T.Engine, "MusicTheme");
            Music = root.AddComponent<AudioSource>();
            Sounds = new GameObject(T.Engine, "Sounds", root.Transform).AddComponent<AudioSource>();
            Loop = new GameObject(T.Engine, "Loop", root.Transform).AddComponent<AudioSource>(s => s.Loop = true);
            Theme = root.AddComponent<MusicTheme>(m =>
            {
                m.MusicTracks = Tracks;
                m.SoundAudioSource = Sounds;
                m.LoopedAudioSource = Loop;
                m.NoteSoundClip = AudioClip.Silent("note", 0.3f);
                m.PerfectNoteSoundClip = AudioClip.Silent("perfect", 0.4f);
                m.HoldSoundClip = AudioClip.Silent("hold", 2f);
                // Without a generator argument the component keeps its own default, which reads
                // real MIDI data.
                if (generator is not null) m.Generator = generator;
            });
            Game = new GameObject(T.Engine, "Game").AddComponent<Game>();
        });
        // Game is created after the theme, so the link can only be made once both exist.
        Theme.Game = Game;
    }

    public TestEngine T { get; }
    public MusicTrack[] Tracks { get; }
    /// <summary>
    /// The components are assigned inside a lambda, where the compiler does not see it as part of
    /// the constructor; null! keeps it from warning.
    /// </summary>
    public MusicTheme Theme { get; private set; } = null!;
    public AudioSource Music { get; private set; } = null!;
    public AudioSource Sounds { get; private set; } = null!;
    public AudioSource Loop { get; private set; } = null!;
    public Game Game { get; private set; } = null!;

    /// <summary>
    /// The cast holds only while the engine runs on the virtual audio backend. It gives tests the
    /// number of one-shots still sounding.
    /// </summary>
    public VirtualAudioBackend.VirtualVoice SoundsVoice => (VirtualAudioBackend.VirtualVoice)Sounds.BackendVoice;
}

public class MusicClockTests
{
    [Fact]
    public void Without_a_started_run_the_clock_is_the_lowest_float()
    {
        var r = new ThemeRig();
        r.Theme.SelectTrackNumber(0);
        r.T.Frames(10);
        // The bit pattern is that of float.MinValue, so the check is exact. Selecting a track and
        // running frames does not start the clock; IsGameStarted has to be set.
        Assert.Equal(0xFF7FFFFFu, BitConverter.SingleToUInt32Bits(r.Theme.Position));
        Assert.Equal(-3.4028235e38f, r.Theme.Position);
        Assert.False(r.Music.IsPlaying);
    }

    [Fact]
    public void The_lead_in_counts_up_from_minus_two_and_the_music_is_silent_until_it_reaches_zero()
    {
        var r = new ThemeRig();
        r.Theme.SelectTrackNumber(1);
        r.Game.IsGameStarted = true;
        r.T.Tick(0.5f);
        // The lead-in starts at -2 and grows by frame time: -2 + 0.5 = -1.5. The clip is already
        // in place while the source is silent.
        Assert.Equal(-1.5f, r.Theme.Position);
        Assert.False(r.Music.IsPlaying);
        Assert.Same(r.Tracks[1].AudioClip, r.Music.Clip);
    }

    [Theory]
    [InlineData(0.5f, 4)]   // -2 + 4 × 0.5 lands exactly on 0: the audio starts on that frame
    [InlineData(0.3f, 7)]   // -2 + 7 × 0.3 passes 0
    [InlineData(0.25f, 8)]
    public void The_audio_starts_from_zero_on_the_frame_the_lead_in_reaches_or_passes_zero(float dt, int frames)
    {
        var r = new ThemeRig(clipLength: 10f);
        r.Theme.SelectTrackNumber(0);
        r.Game.IsGameStarted = true;
        // All frames but the last must leave the clock below zero: with 0.3 s frames, six give -2
        // + 1.8 = -0.2.
        r.T.Frames(frames - 1, dt);
        Assert.False(r.Music.IsPlaying);
        Assert.True(r.Theme.Position < 0);
        r.T.Tick(dt);
        Assert.True(r.Music.IsPlaying);
        Assert.Equal(0f, r.Music.Time);
        // What the lead-in overshoots is dropped: the seventh 0.3 s frame would reach 0.1, but the
        // clock reads 0 together with the audio.
        Assert.Equal(0f, r.Theme.Position);
        r.T.Tick(dt);
        Assert.Equal(dt, r.Theme.Position, 5); // now the audio's own time
    }

    [Fact]
    public void After_the_clip_runs_out_the_clock_is_its_length_and_then_keeps_growing_by_frame_time()
    {
        var r = new ThemeRig(clipLength: 1f);
        r.Theme.SelectTrackNumber(0);
        r.Game.IsGameStarted = true;
        r.T.Frames(8, 0.25f);   // lead-in done, audio started
        r.T.Frames(3, 0.25f);   // 0.75 s played
        Assert.True(r.Music.IsPlaying);
        Assert.Equal(0.75f, r.Theme.Position);
        r.T.Tick(0.25f);        // the clip ends during this frame
        Assert.False(r.Music.IsPlaying);
        // The source has stopped, so the clock leaves the audio time and takes the clip's length
        // plus this frame: 1 + 0.25 = 1.25. From there it grows by frame time alone, and four more
        // frames after 1.5 give 2.5.
        Assert.Equal(1.25f, r.Theme.Position);
        r.T.Tick(0.25f);
        Assert.Equal(1.5f, r.Theme.Position);
        r.T.Frames(4, 0.25f);
        Assert.Equal(2.5f, r.Theme.Position);
    }

    [Fact]
    public void A_paused_run_stops_the_clock_and_resuming_goes_on_from_where_it_stood()
    {
        var r = new ThemeRig(clipLength: 10f);
        r.Theme.SelectTrackNumber(0);
        r.Game.IsGameStarted = true;
        // Eight of the ten frames use up the 2 s lead-in and the other two play 0.5 s.
        r.T.Frames(10, 0.25f); // 0.5 s of audio
        r.Theme.Pause();
        r.Game.IsGameStarted = false;
        // Five seconds of frames pass while paused, so a clock that still ran would be far from
        // 0.5 afterwards.
        r.T.Frames(20, 0.25f);
        Assert.False(r.Music.IsPlaying);
        r.Theme.UnPause();
        r.Game.IsGameStarted = true;
        Assert.Equal(0.5f, r.Theme.Position);
        r.T.Tick(0.25f);
        Assert.Equal(0.75f, r.Theme.Position);
    }

    [Fact]
    public void Reset_puts_the_current_clip_back_at_zero_with_a_new_lead_in()
    {
        var r = new ThemeRig(clipLength: 10f);
        r.Theme.SelectTrackNumber(2);
        r.Game.IsGameStarted = true;
        r.T.Frames(12, 0.25f);
        Assert.True(r.Music.IsPlaying);
        // The run is still marked as started, so the clock shows the start of the lead-in and not
        // the lowest float. The selected track stays the same.
        r.Theme.Reset();
        Assert.False(r.Music.IsPlaying);
        Assert.Equal(0f, r.Music.Time);
        Assert.Equal(MusicTheme.MUSIC_START_DELAY, r.Theme.Position);
        Assert.Same(r.Tracks[2].AudioClip, r.Music.Clip);
    }

    /// <summary>
    /// Requests below 0 give the first track and those past the end give the last, 2 of three
    /// tracks here. int.MaxValue shows that a huge number is clamped without overflowing.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(int.MaxValue, 2)]
    public void SelectTrackNumber_clamps_to_the_catalogue(int asked, int selected)
    {
        var r = new ThemeRig(tracks: 3);
        r.Theme.SelectTrackNumber(asked);
        Assert.Equal($"k{selected}", r.Theme.CurrentTrack.Key);
        Assert.Same(r.Tracks[selected].AudioClip, r.Music.Clip);
    }

    [Fact]
    public void Muting_sounds_leaves_the_music_and_muting_music_leaves_the_sounds()
    {
        var r = new ThemeRig();
        r.Theme.MuteSound(true);
        // The tuples read music, sounds, loop. MuteSound governs both the one-shot source and the
        // loop source, and the two mutes do not affect each other.
        Assert.Equal((1f, 0f, 0f), (r.Music.Volume, r.Sounds.Volume, r.Loop.Volume));
        r.Theme.MuteMusic(true);
        r.Theme.MuteSound(false);
        Assert.Equal((0f, 1f, 1f), (r.Music.Volume, r.Sounds.Volume, r.Loop.Volume));
        r.Theme.MuteMusic(false);
        Assert.Equal(1f, r.Music.Volume);
    }

    [Fact]
    public void The_hold_loop_starts_once_and_stops_only_when_it_plays()
    {
        var r = new ThemeRig();
        var other = AudioClip.Silent("left over", 1f);
        r.Loop.Clip = other;
        // Stopping clears the clip only if the loop is playing, so the clip put in by hand must
        // survive this call.
        r.Theme.StopHoldSound(); // nothing plays: nothing happens
        Assert.Same(other, r.Loop.Clip);

        r.Theme.PlayHoldSound();
        Assert.True(r.Loop.IsPlaying);
        Assert.Same(r.Theme.HoldSoundClip, r.Loop.Clip);
        r.T.Frames(30);
        var time = r.Loop.Time;
        // The loop must be well past its start, or a restart by the next call would not show in
        // Time.
        Assert.True(time > 0.4f);
        r.Theme.PlayHoldSound(); // already looping: not restarted
        Assert.Equal(time, r.Loop.Time);
        r.T.Frames(120);
        Assert.True(r.Loop.IsPlaying, "the loop should wrap, not end");

        r.Theme.StopHoldSound();
        Assert.False(r.Loop.IsPlaying);
        // A stop that ends a playing loop also takes the clip off the source.
        Assert.Null(r.Loop.Clip);
    }

    [Fact]
    public void Note_sounds_are_overlapping_one_shots_and_missing_clips_play_nothing()
    {
        var r = new ThemeRig();
        r.Theme.PlayNoteSound();
        r.Theme.PlayPerfectNoteSound();
        r.Theme.PlayNoteSound();
        Assert.Equal(3, r.SoundsVoice.ActiveOneShots);
        // One-shots sound on the voice without occupying the source's clip, which is why three can
        // overlap.
        Assert.Null(r.Sounds.Clip);
        // The longest of these clips lasts 0.4 s, so one second ends them all.
        r.T.Seconds(1f);
        Assert.Equal(0, r.SoundsVoice.ActiveOneShots);

        r.Theme.NoteSoundClip = null;
        r.Theme.PerfectNoteSoundClip = null;
        r.Theme.HoldSoundClip = null;
        r.Theme.PlayNoteSound();
        r.Theme.PlayPerfectNoteSound();
        r.Theme.PlayHoldSound();
        Assert.Equal(0, r.SoundsVoice.ActiveOneShots);
        Assert.False(r.Loop.IsPlaying);
    }

    [Fact]
    public void A_random_background_track_comes_from_the_catalogue_and_plays()
    {
        var r = new ThemeRig(tracks: 3);
        r.Theme.PlayRandomBackgroundTrack();
        // The choice is random, so the test can only ask that the track belongs to the catalogue
        // and that its clip is the one playing.
        Assert.Contains(r.Theme.BackgroundTrack.Key, r.Tracks.Select(t => t.Key));
        Assert.Same(r.Theme.BackgroundTrack.AudioClip, r.Music.Clip);
        Assert.True(r.Music.IsPlaying);
    }

    [Fact]
    public void A_broken_track_is_never_the_background_music()
    {
        var r = new ThemeRig(tracks: 3);
        r.Theme.MusicTracks[0].Error = "broken";
        r.Theme.MusicTracks[2].Error = "broken";
        // One draw could hit the only unbroken track by luck; twenty in a row make that very
        // unlikely if broken tracks were still drawn.
        for (var i = 0; i < 20; i++)
        {
            r.Theme.PlayRandomBackgroundTrack();
            Assert.Equal("k1", r.Theme.BackgroundTrack.Key);
        }
    }
}

/// <summary>
/// Covers CacheData's walk over the catalogue: it asks for one track's notes, waits for the answer,
/// then goes on to the next. Broken entries are passed over, and NotesCacheCompleted is raised once
/// when the walk ends, whether or not a file failed.
/// </summary>
public class NoteCacheTests
{
    /// <summary>Records every request; answers at once, or holds the answer until the test releases it.</summary>
    private sealed class FakeGenerator
    {
        public readonly List<int> Requests = new();
        public readonly Queue<Action> Held = new();
        public bool Deferred;
        /// <summary>
        /// Returns null for data that should succeed, or the error text to answer with.
        /// </summary>
        public Func<byte[], string?> Fails = _ => null;
        public int Outstanding;
        /// <summary>
        /// The highest number of unanswered requests seen at one time; a value of 1 shows that the
        /// walk never overlapped two.
        /// </summary>
        public int MaxOutstanding;

        public void Generate(byte[] data, NoteTab tab, Action<List<NoteData>, float> callback, Action<string> error)
        {
            Assert.Equal(NoteTab.SupperEasy, tab);
            Requests.Add(data[0]);
            Outstanding++;
            MaxOutstanding = Math.Max(MaxOutstanding, Outstanding);
            void Answer()
            {
                // This must come before the callback, because the callback may send the next
                // request from inside itself. Counted down afterwards, that nested request would
                // look like a second one outstanding.
                Outstanding--;
                var failure = Fails(data);
                // The note carries the data byte as its time and node, so a test can see which
                // request filled which track.
                if (failure is null) callback(new List<NoteData> { new() { timeAppear = data[0], nodeID = data[0] } }, 120);
                else error(failure);
            }
            // A held answer runs when the test takes it off the queue and calls it, not on a frame
            // of its own.
            if (Deferred) Held.Enqueue(Answer);
            else Answer();
        }
    }

    private static (ThemeRig Rig, FakeGenerator Gen, List<int> Completions) Rig(int tracks, bool deferred = false)
    {
        var gen = new FakeGenerator { Deferred = deferred };
        var rig = new ThemeRig(tracks, generator: gen.Generate);
        var completions = new List<int>();
        // Stores how many requests had been made when the event fired. A list of { 4 } therefore
        // says two things: it fired once, and only after the fourth request.
        rig.Theme.NotesCacheCompleted += () => completions.Add(gen.Requests.Count);
        return (rig, gen, completions);
    }

    [Fact]
    public void A_one_entry_catalogue_asks_once_and_completes_once()
    {
        var (r, gen, completions) = Rig(1);
        r.Theme.CacheData();
        Assert.Equal(new[] { 0 }, gen.Requests);
        Assert.Equal(new[] { 1 }, completions);
        Assert.Equal(0f, r.Theme.MusicTracks[0].Notes!.Single().timeAppear);
    }

    [Fact]
    public void An_answer_inside_the_request_finishes_the_whole_walk_inside_CacheData()
    {
        var (r, gen, completions) = Rig(4);
        r.Theme.CacheData();
        Assert.Equal(new[] { 0, 1, 2, 3 }, gen.Requests);
        Assert.Equal(new[] { 4 }, completions);
        // Although the answers are nested in the requests here, the walk still counts as one
        // request at a time.
        Assert.Equal(1, gen.MaxOutstanding);
        for (var i = 0; i < 4; i++) Assert.Equal(i, r.Theme.MusicTracks[i].Notes!.Single().nodeID);
        // Later frames must not raise the event a second time.
        r.T.Frames(3);
        Assert.Single(completions);
    }

    [Fact]
    public void Answers_on_later_frames_walk_strictly_one_request_at_a_time()
    {
        var (r, gen, completions) = Rig(3, deferred: true);
        r.Theme.CacheData();
        for (var step = 0; step < 3; step++)
        {
            // No frame runs between an answer and this check, so the next request must go out from
            // within the answer: 1 request at step 0, 2 at step 1, 3 at step 2.
            Assert.Equal(step + 1, gen.Requests.Count);
            Assert.Empty(completions);
            r.T.Frames(2);
            Assert.Equal(step + 1, gen.Requests.Count); // nothing new until the answer comes
            // Takes the held answer off the queue and runs it. The last of the three ends the walk
            // and raises the event.
            gen.Held.Dequeue()();
        }
        Assert.Equal(new[] { 3 }, completions);
        Assert.Equal(1, gen.MaxOutstanding);
        Assert.All(r.Theme.MusicTracks, t => Assert.NotNull(t.Notes));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // the last entry failing still ends the walk
    public void A_rejected_file_logs_ErrorGettingNotes_keeps_no_notes_and_the_walk_goes_on(int failing)
    {
        var (r, gen, completions) = Rig(3);
        gen.Fails = data => data[0] == failing ? "header chunk missing" : null;
        r.Theme.CacheData();
        Assert.Equal(new[] { 0, 1, 2 }, gen.Requests);
        Assert.Equal(new[] { 3 }, completions);
        Assert.Null(r.Theme.MusicTracks[failing].Notes);
        var errors = r.T.Log.Lines(LogLevel.Error).ToList();
        // The message is put together from the track's index, its key and the name of its notes
        // asset.
        var reason = $"tracks/tracks.json: track {failing} (\"k{failing}\"): field \"NotesFile\": tracks/t{failing}.mid: header chunk missing";
        Assert.Equal("ErrorGettingNotes " + reason, Assert.Single(errors));
        // The entry is broken from now on: out of play, and not asked for again.
        Assert.Equal(reason, r.Theme.MusicTracks[failing].Error);
        // With the record cleared, the second walk shows that the failed entry is skipped. The log
        // still holds one line, so the fault is not reported again.
        gen.Requests.Clear();
        r.Theme.CacheData();
        Assert.Equal(new[] { 0, 1, 2 }.Where(i => i != failing), gen.Requests);
        Assert.Single(r.T.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)] // the last entry broken still ends the walk
    public void An_entry_broken_before_the_walk_is_passed_over_without_a_request_or_a_second_line(int broken)
    {
        var (r, gen, completions) = Rig(3);
        r.Theme.MusicTracks[broken].Error = "reported when the catalogue was read";
        r.Theme.CacheData();
        Assert.Equal(new[] { 0, 1, 2 }.Where(i => i != broken), gen.Requests);
        // Only two requests had been made when the event fired, since the broken entry never
        // reaches the generator.
        Assert.Equal(new[] { 2 }, completions);
        Assert.Null(r.Theme.MusicTracks[broken].Notes);
        Assert.Empty(r.T.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void CacheData_again_restarts_at_the_first_entry_and_overwrites_the_lists()
    {
        var (r, gen, completions) = Rig(2);
        r.Theme.CacheData();
        var first = r.Theme.MusicTracks[0].Notes;
        r.Theme.CacheData();
        Assert.Equal(new[] { 0, 1, 0, 1 }, gen.Requests);
        Assert.Equal(2, completions.Count);
        // The second walk stores a new list and does not add to the old one.
        Assert.NotSame(first, r.Theme.MusicTracks[0].Notes);
    }

    [Fact]
    public void The_default_generator_reads_real_notes_files_into_the_catalogue_entries()
    {
        var r = new ThemeRig(2);
        // The second note starts at 240 + 240 = 480 ticks, one quarter note. The file sets no
        // tempo, so MIDI's default of 120 bpm applies and the note is at 0.5 s.
        var file = Smf.File(0, 480, Smf.Track(Smf.On(0, 60), Smf.Off(240, 60), Smf.On(240, 64), Smf.Off(240, 64), Smf.End()));
        r.Theme.MusicTracks[0].NotesData = new BytesAsset("a.mid", file);
        r.Theme.MusicTracks[1].NotesData = new BytesAsset("b.mid", "junk"u8.ToArray());
        var done = 0;
        r.Theme.NotesCacheCompleted += () => done++;
        r.Theme.CacheData(); // headless: answered at once
        // The second file fails, yet the event still comes, before CacheData returns.
        Assert.Equal(1, done);
        Assert.Equal(new[] { 0f, 0.5f }, r.Theme.MusicTracks[0].Notes!.Select(n => n.timeAppear));
        Assert.Contains("ErrorGettingNotes tracks/tracks.json: track 1 (\"k1\"): field \"NotesFile\": b.mid: not a Standard MIDI File: header chunk missing",
            r.T.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_walk_also_works_with_the_generator_answering_from_a_worker_thread()
    {
        var r = new ThemeRig(3);
        var file = Smf.File(0, 480, Smf.Track(Smf.On(0, 60), Smf.Off(240, 60), Smf.End()));
        for (var i = 0; i < 3; i++) r.Theme.MusicTracks[i].NotesData = new BytesAsset($"{i}.mid", file);
        var engine = r.T.Engine;
        // Passing the engine makes GetNotes answer on a later frame, so nothing is complete when
        // CacheData returns.
        r.Theme.Generator = (d, tab, cb, err) => NoteGeneration.GetNotes(d, tab, cb, err, engine);
        var done = 0;
        r.Theme.NotesCacheCompleted += () => done++;
        r.Theme.CacheData();
        Assert.Equal(0, done);
        var frames = r.T.RunUntilAnswered(() => done > 0);
        // A request goes out only after the answer before it, and an answer needs a frame to
        // arrive, so three tracks take at least three frames.
        Assert.True(frames >= 3, $"three answers on later frames came within {frames} frames");
        Assert.All(r.Theme.MusicTracks, t => Assert.Single(t.Notes!));
    }
}
