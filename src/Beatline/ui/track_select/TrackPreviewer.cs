using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;
using Beatline.Track.Scenery;

namespace Beatline.UI;

/// <summary>
/// While the track selection listens, the song under the keyboard focus or the pointer plays its preview and
/// lends the menu backdrop its level's colours.
/// </summary>
public sealed class TrackPreviewer : Component
{
    public const float ColorFade = 0.5f;

    internal Game? _game;
    private readonly Dictionary<int, (Color Outline, Color FrontFace)?> _colors = new();
    private readonly Dictionary<int, (string Scene, LevelFile Level)?> _levels = new();
    private UITrackButton[] _buttons = Array.Empty<UITrackButton>();
    private int _shown = -1;

    public bool Listening { get; private set; }

    public void Listen(Game game)
    {
        _game = game;
        Listening = true;
        _shown = -1;
        _buttons = GameObject.GetComponentsInChildren<UITrackButton>().ToArray();
    }

    /// <summary>Stops listening; the preview fades out.</summary>
    public void StopListening()
    {
        Listening = false;
        _shown = -1;
        _game?.MusicTheme.StopPreview();
    }

    protected override void Update()
    {
        if (!Listening || _game is null) return;
        var focused = -1;
        foreach (var b in _buttons)
        {
            if (b._button is not { } button || !b.IsAvailable) continue;
            // The pointer is what the player is looking at; the keyboard focus counts when the pointer is elsewhere.
            if (button.IsHovered) { focused = b.TrackIndex; break; }
            if (button.IsFocused) focused = b.TrackIndex;
        }
        if (focused < 0 || focused == _shown) return;
        _shown = focused;
        _game.MusicTheme.PlayPreview(focused);
        if (SongColors(focused) is { } c) _game.ChangeBackgroundColor(c.Outline, c.FrontFace, ColorFade);
        ShowWorld(focused);
    }

    /// <summary>The backdrop shows the song's world.</summary>
    private void ShowWorld(int track)
    {
        var tracks = _game?.MusicTheme.MusicTracks;
        if (tracks is not null && track < tracks.Length && SongLevel(track) is { } song)
            Engine.FindFirst<BackdropWorld>()?.Show(song.Scene, song.Level, tracks[track]);
    }

    /// <summary>The song's world's first accent and its sky, brightened to read behind the menu.</summary>
    private (Color Outline, Color FrontFace)? SongColors(int index)
    {
        if (_colors.TryGetValue(index, out var known)) return known;
        (Color, Color)? colors = SongLevel(index) is { } song ? LevelColors(song.Level) : null;
        _colors[index] = colors;
        return colors;
    }

    internal static (Color Outline, Color FrontFace) LevelColors(LevelFile level)
    {
        var line = level.PathView?.LineGradient?.ToGradient()?.Evaluate(1) ?? new Color(0.55f, 0.9f, 1f);
        var accent = level.Scenery?.Resolve().Colors.Accent(0) ?? line;
        var sky = level.Camera?.Background ?? new Color(0.06f, 0.07f, 0.12f);
        return (accent with { A = 1 }, Color.Lerp(sky, accent, 0.25f) with { A = 1 });
    }

    /// <summary>The song's first level (its easiest), read once; none when it does not read.</summary>
    private (string Scene, LevelFile Level)? SongLevel(int track)
    {
        if (_levels.TryGetValue(track, out var known)) return known;
        (string, LevelFile)? found = null;
        try
        {
            var catalogue = GameLevelsData.Load(Engine.Content);
            // The catalogue's level of this track, not the level at the track's position: after the first six the two part.
            var index = catalogue.IndexOf(track, LevelDifficulty.Easy);
            for (var i = 0; index < 0 && i < catalogue.Levels.Count; i++)
                if (catalogue.TrackOf(i) == track) index = i;
            var scene = index >= 0 ? catalogue.Levels[index].SceneName : null;
            if (scene is not null && Engine.Content.TryReadText(LevelScene.ContentNameOf(scene), out var text, out _))
                found = (scene, LevelFile.Parse(text, scene));
        }
        catch (LevelFormatException)
        {
            // A level that does not read keeps the menu's own colours; its load reports it.
        }
        _levels[track] = found;
        return found;
    }
}
