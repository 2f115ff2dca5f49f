/*
 * Connects the skin selection panel to the game while it is up. Showing fills the panel from the
 * game and its stored settings. Its events are subscribed once the show completes and dropped when
 * hiding starts, so presses during a transition reach no handler here. The home button hides the
 * panel, then opens track selection.
 */
using Beatline.Gameplay;
namespace Beatline.UI;

/// <summary>Lists the skins and stores the pick; it never unlocks anything.</summary>
public sealed class UIPanelSkinSelectMediator : UIMediator<IMenuFlow>
{
    private UIPanelSkinSelect? _panel;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelSkinSelect>();
        if (_panel is null) return;
        var storage = _game.StorageController;
        _panel.StarsToUnlock = StarsToUnlock;
        _panel.Setup(_game.PlayerSkinPrefabs, storage);
        _panel.SetMusicToggle(storage.GetMusicMute());
        _panel.SetSoundToggle(storage.GetSoundMute());
        _game.ChangeBackgroundColor(_panel.OutlineColor, _panel.FrontFaceColor, 0.5f);
    }

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        _panel.SkinSelected += Panel_SkinSelected;
        _panel.HomeButtonClicked += Panel_HomeButtonClicked;
        _panel.MusicToggled += Panel_MusicToggled;
        _panel.SoundToggled += Panel_SoundToggled;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.SkinSelected -= Panel_SkinSelected;
        _panel.HomeButtonClicked -= Panel_HomeButtonClicked;
        _panel.MusicToggled -= Panel_MusicToggled;
        _panel.SoundToggled -= Panel_SoundToggled;
    }

    protected override void OnPanelHideCompleted() => _panel?.Clear();

    private void Panel_SkinSelected(int skinIndex)
    {
        var storage = _game.StorageController;
        // Pressing the current skin or a locked one stores nothing and leaves the view as it is.
        if (skinIndex == _game.SelectedSkinIndex || !storage.IsSkinUnlocked(skinIndex)) return;
        storage.SetSelectedSkinIndex(skinIndex);
        _panel?.RefreshView();
    }

    private void Panel_HomeButtonClicked() => Hide(() => Controller.ShowSelectTrackPopup());

    // The n-th reward threshold above the stored experience, less the experience.
    private int StarsToUnlock(int lockedOrder)
    {
        var xp = _game.StorageController.GetXp();
        long at = xp;
        // Each step adds the distance from the point reached to the next reward, so order 0 takes
        // one step. With 30 experience and rewards at 50 and 120, order 1 goes 30, 50, 120 and
        // returns 90. The long sum and the int.MaxValue stop keep the cast in range.
        for (var k = 0; k <= lockedOrder && at < int.MaxValue; k++) at += _game.GetStarsToNextReward((int)at);
        return (int)Math.Min(at - xp, int.MaxValue);
    }

    private void Panel_MusicToggled() => _game.ToggleMusicMute();

    private void Panel_SoundToggled() => _game.ToggleSoundMute();
}
