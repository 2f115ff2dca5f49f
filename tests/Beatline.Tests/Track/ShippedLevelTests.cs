using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Track;

/// <summary>Every level that ships loads and plays through to the end of its music.</summary>
public class ShippedLevelTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        var catalogue = GameLevelsData.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", "levels.json")), "levels/levels.json");
        for (var i = 0; i < catalogue.Levels.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>The songs that had one level each before there were difficulties; their progress is stored under those indices.</summary>
    private const int TracksBeforeDifficulties = 6;

    [Fact]
    public void Every_track_has_one_level_per_difficulty_and_the_first_easy_levels_keep_their_track_positions()
    {
        var levels = GameLevelsData.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", "levels.json")), "levels/levels.json");
        var tracks = TrackCatalogue.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "tracks", "tracks.json")));
        Assert.Equal(tracks.Count * 3, levels.Levels.Count);
        for (var t = 0; t < tracks.Count; t++)
        {
            if (t < TracksBeforeDifficulties) Assert.Equal(t, levels.IndexOf(t, LevelDifficulty.Easy));
            Assert.True(Enum.GetValues<LevelDifficulty>().All(d => levels.IndexOf(t, d) >= 0), $"track {t}");
        }
        // Later songs' levels come after every earlier level, so no stored progress moves to another song.
        Assert.All(Enumerable.Range(TracksBeforeDifficulties, tracks.Count - TracksBeforeDifficulties),
            t => Assert.True(levels.IndexOf(t, LevelDifficulty.Easy) >= TracksBeforeDifficulties * 3, $"track {t}"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shipped_level_holds_the_chart_its_track_makes_now(int index)
    {
        // A re-composed track or a changed charter makes its levels stale: regenerate them with generate-level --track N.
        var levels = GameLevelsData.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", "levels.json")), "levels/levels.json");
        var file = Path.Combine(RepoPaths.Content, "levels", levels.Levels[index].SceneName + ".json");
        var level = Beatline.Track.LevelFile.Parse(File.ReadAllText(file), file);
        var chart = ShippedCharts.Of(levels.TrackOf(index))[Beatline.Track.Generation.ChartLevels.ChartOf(levels.Levels[index].Difficulty)];
        Assert.Equal(chart.Notes.Select(n => ((float)n.Time, n.Lane, (float)n.Hold)),
            level.TrackData!.NoteDatas.Select(n => (n.TimeAppear, n.StringIndex, n.Duration)));
        Assert.Equal(((float)chart.Windows.NoteTime, (float)chart.Windows.AlmostSuccess), (level.LevelInfo!.NoteTimeTolerance, level.LevelInfo.AlmostSuccessTolerance));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_shipped_level_is_playable(int index)
    {
        var t = new TestEngine();
        LevelScene.Register(t.Engine);
        var catalogue = GameLevelsData.Load(t.Engine.Content);
        var name = catalogue.Levels[index].SceneName;
        var load = t.Engine.Scenes.LoadAsync(name, LoadSceneMode.Additive);
        t.Tick();
        Assert.Null(load.Error);
        Assert.Empty(t.Log.Lines(LogLevel.Error));

        var info = t.Engine.FindFirst<LevelInfo>()!;
        var viewer = info.TrackPathViewer!;
        var notes = viewer.TrackData!.NoteDatas;
        Assert.Equal(catalogue.TrackOf(index), viewer.TrackData.MusicTrackIndex);
        Assert.Equal(info.Speed, viewer.Speed);
        Assert.Equal(info.NoteTimeOffset, viewer.NoteTimeOffset);
        Assert.Equal(System.Numerics.Vector3.Zero, info.Curve!.Points[0].Position);

        // Every note lies on the curve, not clamped to its end.
        var length = info.Curve.Length;
        Assert.All(notes, n => Assert.True((n.TimeAppear + viewer.NoteTimeOffset) * viewer.Speed <= length, $"note at {n.TimeAppear} s is off the curve"));

        // The camera's last key is on the last note or later, so the run does not end before the music.
        var keys = info.CameraDirector!.InputDatas!;
        var lastKey = keys.Max(k => k.NoteIndex);
        Assert.True(lastKey < notes.Count && notes[lastKey].TimeAppear >= notes[^1].TimeAppear);

        // No hold runs into the marker window of the note after it.
        foreach (var s in viewer.HoldSectors)
        {
            var after = s.NoteIndex + 1;
            while (after < notes.Count && notes[after].TimeAppear <= s.ToTime) after++;
            if (after < notes.Count) Assert.True(notes[after].TimeAppear - s.ToTime > 0.15f, $"note {after} is swallowed by the hold ending at {s.ToTime}");
        }

        // Play it: the clock from the run start, the path view each frame, every note with a point reached once.
        var completedAt = float.NaN;
        var clock = -info.NoteTimeOffset;
        info.CameraDirector.MovementCompleted += () => completedAt = clock;
        viewer.Reset();
        info.CameraDirector.Reset();
        info.CameraDirector.Initialize(notes, info.NoteTimeOffset);
        info.CameraDirector.Play();
        var shown = new bool[notes.Count];
        var processed = 0;
        var next = 0;
        var audio = AudioLength(catalogue.TrackOf(index));
        while (float.IsNaN(completedAt) && clock < audio + 10)
        {
            t.Tick();
            clock += TestEngine.FrameTime;
            viewer.DrawPathWithDistance(clock);
            foreach (var r in viewer.PointsDatas)
                if (r.AttachedView is not null) shown[r.NoteIndex] = true;
            for (; next < notes.Count && notes[next].TimeAppear <= clock; next++)
                if (viewer.ProcessPoint(next)) processed++;
        }
        Assert.False(float.IsNaN(completedAt), "the camera never finished");
        Assert.InRange(completedAt, notes[^1].TimeAppear - 0.05f, audio + 1f);
        var withPoints = Enumerable.Range(0, notes.Count).Where(i => viewer.PointsDatas.Any(r => r.NoteIndex == i)
            && !viewer.IsInHoldSector(notes[i].TimeAppear, 0.15f)).ToList();
        Assert.NotEmpty(withPoints);
        Assert.All(withPoints, i => Assert.True(shown[i], $"note {i} at {notes[i].TimeAppear} s was never shown"));
        Assert.Equal(viewer.PointsDatas.Count, processed);
    }

    private static float AudioLength(int track)
    {
        var tracks = TrackCatalogue.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "tracks", "tracks.json")));
        var bytes = File.ReadAllBytes(Path.Combine(RepoPaths.Content, tracks[track].AudioFile));
        return ClipLength.Read(bytes, out var error) ?? throw new InvalidOperationException(error);
    }
}
