using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Gameplay;

/// <summary>Which levels can start: a level that failed to build, or whose track is broken, never starts a run.</summary>
public partial class Game
{
    /// <summary>A level was asked for and could not start (its index); the track selection is back.</summary>
    public event Action<int>? RunRefused;

    /// <summary>
    /// Whether the catalogue entry at this index (clamped, as track selection clamps it) has usable notes and audio.
    /// Without a music component nothing is known to be broken.
    /// </summary>
    public bool IsTrackPlayable(int trackIndex)
    {
        var tracks = _musicTheme?.MusicTracks;
        if (tracks is null || tracks.Length == 0) return true;
        return tracks[Math.Clamp(trackIndex, 0, tracks.Length - 1)].IsPlayable;
    }

    /// <summary>The loaded level can start a run: it was built, and the track its notes belong to is playable.</summary>
    private bool CanStart(LevelInfo? levelInfo, LevelData levelData)
    {
        // A level that failed to build was reported by the scene load.
        if (levelInfo is null) return false;
        var trackIndex = levelInfo.TrackPathViewer?.TrackData?.MusicTrackIndex ?? 0;
        var count = _musicTheme?.MusicTracks?.Length ?? 0;
        if (count > 0 && trackIndex >= count)
        {
            Log.Error($"level {_selectedLevelIndex} (\"{levelData.SceneName}\") not started: TrackData.MusicTrackIndex {trackIndex} is not a track of the catalogue (0 to {count - 1})");
            return false;
        }
        if (!IsTrackPlayable(trackIndex))
        {
            var tracks = MusicTheme.MusicTracks;
            var error = tracks[Math.Clamp(trackIndex, 0, tracks.Length - 1)].Error;
            Log.Error($"level {_selectedLevelIndex} (\"{levelData.SceneName}\") not started: its track cannot be played: {error}");
            return false;
        }
        if (ReplayMismatch(levelData, trackIndex) is { } changed)
        {
            Log.Error(changed);
            return false;
        }
        if (CutShort(trackIndex, levelInfo.TrackPathViewer?.TrackData?.NoteDatas) is { } cut)
        {
            Log.Error($"level {_selectedLevelIndex} (\"{levelData.SceneName}\") not started: {cut}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Why the track's audio cannot carry these notes, or null: a clip that ends before the last note would leave the
    /// run playing on silence. The length is the one its header gives.
    /// </summary>
    private string? CutShort(int trackIndex, IReadOnlyList<GameNoteData>? notes)
    {
        var tracks = _musicTheme?.MusicTracks;
        if (tracks is null || trackIndex >= tracks.Length || tracks[trackIndex].AudioClip is not { } clip || notes is not { Count: > 0 }) return null;
        var lastNote = notes.Max(n => n.TimeAppear + n.Duration);
        if (clip.Length >= lastNote) return null;
        return $"{clip.Name}: cut short: the audio is {clip.Length:0.0#} s long, the level's last note ends at {lastNote:0.0#} s";
    }

    /// <summary>After a level that cannot start: the level goes and the track selection comes back instead of an empty screen.</summary>
    private void ReturnToTrackSelection(LevelInfo? levelInfo, LevelData levelData)
    {
        levelInfo?.Release();
        if (Engine.Scenes.IsLoadedScene(levelData.SceneName)) Engine.Scenes.UnloadAsync(levelData.SceneName);
        ShowBackground();
        _screens?.ShowSelectTrack();
        RunRefused?.Invoke(_selectedLevelIndex);
    }
}
