using Beatline.Platform;

namespace Beatline.Music;

/// <summary>The boot step of the preload scene: on its first frame it has the catalogue's notes cached, then opens "Main".</summary>
public sealed class GamePreloader : Component
{
    public const string MainSceneName = "Main";

    private bool _initialized;
    private MusicTheme? _theme;

    protected override void Update()
    {
        if (_initialized) return;
        _initialized = true;
        _theme = MusicTheme.Instance;
        if (_theme is null || !_theme.IsAlive)
        {
            // Without the music component there is nothing to cache, but the game must still start.
            Log.Error("GamePreloader: no MusicTheme in the preload scene; loading Main without notes");
            Engine.Scenes.LoadAsync(MainSceneName, LoadSceneMode.Single);
            return;
        }
        _theme.NotesCacheCompleted += OnNotesChacheCompleted;
        _theme.CacheData();
    }

    public void OnNotesChacheCompleted()
    {
        if (_theme is not null) _theme.NotesCacheCompleted -= OnNotesChacheCompleted;
        Engine.Scenes.LoadAsync(MainSceneName, LoadSceneMode.Single);
    }
}
