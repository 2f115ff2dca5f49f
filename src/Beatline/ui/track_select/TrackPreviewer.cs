using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;
using Beatline.Track.Scenery;

namespace Beatline.UI;

/// <summary>
/// While the track selection listens, the song under the keyboard focus or the pointer plays its preview and
/// lends the menu backdrop its level's colours. Back from a screen it opened (Settings, Skins), the song that was
/// previewing plays again until another row is chosen.
/// </summary>
public sealed class TrackPreviewer : Component
{
    public const float ColorFade = 0.5f;

    internal IMenuFlow? _game;
    private readonly Dictionary<int, (Color Outline, Color FrontFace)?> _colors = new();
    private readonly Dictionary<int, (string Scene, LevelFile Level)?> _levels = new();
    private UITrackButton[] _buttons = Array.Empty<UITrackButton>();
    private int _shown = -1;
    private int _resume = -1;

    public bool Listening { get; private set; }

    public void Listen(IMenuFlow game)
    {
        _game = game;
        Listening = true;
        _shown = -1;
        _buttons = GameObject.GetComponentsInChildren<UITrackButton>().ToArray();
    }

    /// <summary>Stops listening; the preview fades out, and comes back with the next listening.</summary>
    public void StopListening()
    {
        Listening = false;
        if (_shown >= 0) _resume = _shown;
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
        // Nothing under the pointer or the focus yet: the song previewed before the menu was left.
        if (focused < 0 && _shown < 0 && _resume >= 0 && _resume < _game.MusicTheme.MusicTracks.Length) focused = _resume;
        if (focused < 0 || focused == _shown) return;
        _resume = -1;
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

    private (Color Outline, Color FrontFace)? SongColors(int index)
    {
        if (_colors.TryGetValue(index, out var known)) return known;
        (Color, Color)? colors = SongLevel(index) is { } song ? LevelColors(song.Level) : null;
        _colors[index] = colors;
        return colors;
    }

    private (string Scene, LevelFile Level)? SongLevel(int track)
    {
        if (_levels.TryGetValue(track, out var known)) return known;
        var found = SongLevel(_game!.Catalogue, Engine.Content, track);
        _levels[track] = found;
        return found;
    }

    /// <summary>The track's own level (its easiest) and its colours, as the backdrop shows them; null when missing.</summary>
    internal static (Color Outline, Color FrontFace)? SongColors(LevelCatalogue catalogue, ContentResources content, int track) =>
        SongLevel(catalogue, content, track) is { } song ? LevelColors(song.Level) : null;

    /// <summary>The song's world's first accent and its sky, brightened to read behind the menu.</summary>
    internal static (Color Outline, Color FrontFace) LevelColors(LevelFile level)
    {
        var line = level.PathView?.LineGradient?.ToGradient()?.Evaluate(1) ?? new Color(0.55f, 0.9f, 1f);
        var accent = level.Scenery?.Resolve().Colors.Accent(0) ?? line;
        var sky = level.Camera?.Background ?? new Color(0.06f, 0.07f, 0.12f);
        return (accent with { A = 1 }, Color.Lerp(sky, accent, 0.25f) with { A = 1 });
    }

    /// <summary>
    /// The track's own level (its easiest), read; null when it is missing or does not read. A track's position is not
    /// a level's: the catalogue maps it.
    /// </summary>
    internal static (string Scene, LevelFile Level)? SongLevel(LevelCatalogue catalogue, ContentResources content, int track)
    {
        try
        {
            // Its easiest, or whichever it has when a catalogue gives it no Easy.
            var id = catalogue.LevelOf(TrackId.Shipped(track), LevelDifficulty.Easy)
                ?? catalogue.LevelOf(TrackId.Shipped(track), LevelDifficulty.Normal)
                ?? catalogue.LevelOf(TrackId.Shipped(track), LevelDifficulty.Hard);
            var entry = id is { } level ? catalogue.Level(level) : null;
            if (entry is null || !content.TryReadText(LevelScene.ContentNameOf(entry.SceneName), out var text, out _)) return null;
            return (entry.SceneName, LevelFile.Parse(text, entry.SceneName));
        }
        catch (LevelFormatException)
        {
            // A level that does not read keeps the menu's own colours; its load reports it.
            return null;
        }
    }
}
