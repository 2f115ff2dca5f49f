using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;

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
    }

    private (Color Outline, Color FrontFace)? SongColors(int index)
    {
        if (_colors.TryGetValue(index, out var known)) return known;
        var colors = SongColors(_game!.Catalogue, Engine.Content, index);
        _colors[index] = colors;
        return colors;
    }

    /// <summary>
    /// The far end of the path of the track's own level (its easiest) and its sky, brightened to read behind the menu;
    /// null when the level is missing or does not read. A track's position is not a level's: the catalogue maps it.
    /// </summary>
    internal static (Color Outline, Color FrontFace)? SongColors(LevelCatalogue catalogue, ContentResources content, int track)
    {
        try
        {
            var entry = catalogue.LevelOf(TrackId.Shipped(track), LevelDifficulty.Easy) is { } id ? catalogue.Level(id) : null;
            if (entry is null || !content.TryReadText(LevelScene.ContentNameOf(entry.SceneName), out var text, out _)) return null;
            var level = LevelFile.Parse(text, entry.SceneName);
            var line = level.PathView?.LineGradient?.ToGradient()?.Evaluate(1) ?? new Color(0.55f, 0.9f, 1f);
            var sky = level.Camera?.Background ?? new Color(0.06f, 0.07f, 0.12f);
            return (line with { A = 1 }, Color.Lerp(sky, line, 0.25f) with { A = 1 });
        }
        catch (LevelFormatException)
        {
            // A level that does not read keeps the menu's own colours; its load reports it.
            return null;
        }
    }
}
