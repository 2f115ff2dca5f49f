/*
 * Lets the player change the music library's folder from a settings button. A click runs Open,
 * which subscribes to the browser and opens it at the current folder; a chosen folder comes back
 * through Browser_FolderChosen, is stored in the library and shown on the label. The browser's
 * Closed event, or this component's destruction, drops both subscriptions.
 */
using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// The settings' "Music folder" button: says which folder "Add music…" opens, and opens the folder browser to choose
/// another. The choice is kept in the music library (the preferences hold only numbers).
/// </summary>
public sealed class UIMusicFolderSetting : Component
{
    internal UIButton? _button;
    internal UIText? _label;
    internal UIMusicBrowser? _browser;

    private PlayerSongs? Songs => Engine.GetService<PlayerSongs>();

    protected override void Awake()
    {
        if (_button is not null) _button.Clicked += Open;
    }

    protected override void OnEnable() => ShowChoice();

    public void Open()
    {
        if (_browser is null || Songs is not { } songs) return;
        // Removing a handler that isn't subscribed does nothing, so opening again without a Closed
        // in between still leaves one subscription.
        _browser.FolderChosen -= Browser_FolderChosen;
        _browser.FolderChosen += Browser_FolderChosen;
        _browser.Closed -= Browser_Closed;
        _browser.Closed += Browser_Closed;
        _browser.Open(songs.MusicFolderToOpen, chooseFolder: true);
    }

    private void Browser_FolderChosen(string folder)
    {
        if (Songs is { } songs) songs.Library.MusicFolder = folder;
        ShowChoice();
    }

    private void Browser_Closed()
    {
        if (_browser is null) return;
        _browser.FolderChosen -= Browser_FolderChosen;
        _browser.Closed -= Browser_Closed;
    }

    private void ShowChoice()
    {
        if (_label is null) return;
        var folder = Songs?.MusicFolderToOpen;
        // The separator is trimmed first because GetFileName of "/home/music/" is empty, while
        // "/home/music" gives "music".
        _label.Text = folder is null ? "Music folder" : $"Music folder: {Path.GetFileName(Path.TrimEndingDirectorySeparator(folder))}";
    }

    protected override void OnDestroy()
    {
        if (_browser is null) return;
        _browser.FolderChosen -= Browser_FolderChosen;
        _browser.Closed -= Browser_Closed;
    }
}
