/*
 * Connects the settings panel to the stored settings and to the screens around it. When the show
 * starts it fetches the panel and fills it; when the show completes it subscribes to the panel's
 * events, and when the hide starts it unsubscribes. In between, a handler writes the new value to
 * Settings and, where the control doesn't show it by itself, has the panel redraw that part. Back
 * and the two calibrations leave through Hide, with the next popup opened from its callback.
 */
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Storage;
using Beatline.Track.Scenery;

namespace Beatline.UI;

/// <summary>Stores every change the moment it is made (the settings apply it) and goes back where it came from.</summary>
public sealed class UIPanelSettingsMediator : UIMediator<ISettingsFlow>
{
    private UIPanelSettings? _panel;
    /// <summary>
    /// Kept from the show's start until the panel is left, since both Back and the calibration
    /// popups need it.
    /// </summary>
    private UIPanelKey _returnTo = UIPanelKey.TrackSelect;

    private PlayerSettings Settings => _game.Settings;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelSettings>();
        // Assigned anew at each show, with a fallback, so the target of an earlier visit can't
        // carry over.
        _returnTo = GetPayload<UIPanelSettingsPayload>()?.ReturnTo ?? UIPanelKey.TrackSelect;
        _panel?.Fill(Settings, Engine.Screen.FrameLimit);
        _panel?.ShowAntialiasing(Settings.Antialiasing, Engine.Screen.Multisampled);
    }

    protected override void OnPanelShowCompleted()
    {
        // Subscriptions start here, so input during the show has no effect. Each one needs its
        // match in OnPanelHideStarted, or a second show of the same panel would run the handler
        // twice.
        if (_panel is null) return;
        _panel.MusicVolumeChanged += Panel_MusicVolumeChanged;
        _panel.EffectsVolumeChanged += Panel_EffectsVolumeChanged;
        _panel.AudioOffsetStepped += Panel_AudioOffsetStepped;
        _panel.VisualOffsetStepped += Panel_VisualOffsetStepped;
        _panel.CalibrateAudioClicked += Panel_CalibrateAudioClicked;
        _panel.CalibrateVisualClicked += Panel_CalibrateVisualClicked;
        _panel.FrameLimitChosen += Panel_FrameLimitChosen;
        _panel.AntialiasingChosen += Panel_AntialiasingChosen;
        _panel.SceneryChosen += Panel_SceneryChosen;
        _panel.FullscreenToggled += Panel_FullscreenToggled;
        _panel.HitErrorMeterToggled += Panel_HitErrorMeterToggled;
        _panel.ReducedMotionToggled += Panel_ReducedMotionToggled;
        _panel.KeySlotClicked += Panel_KeySlotClicked;
        _panel.KeyCaptured += Panel_KeyCaptured;
        _panel.ResetKeysClicked += Panel_ResetKeysClicked;
        _panel.BackClicked += Panel_BackClicked;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.MusicVolumeChanged -= Panel_MusicVolumeChanged;
        _panel.EffectsVolumeChanged -= Panel_EffectsVolumeChanged;
        _panel.AudioOffsetStepped -= Panel_AudioOffsetStepped;
        _panel.VisualOffsetStepped -= Panel_VisualOffsetStepped;
        _panel.CalibrateAudioClicked -= Panel_CalibrateAudioClicked;
        _panel.CalibrateVisualClicked -= Panel_CalibrateVisualClicked;
        _panel.FrameLimitChosen -= Panel_FrameLimitChosen;
        _panel.AntialiasingChosen -= Panel_AntialiasingChosen;
        _panel.SceneryChosen -= Panel_SceneryChosen;
        _panel.FullscreenToggled -= Panel_FullscreenToggled;
        _panel.HitErrorMeterToggled -= Panel_HitErrorMeterToggled;
        _panel.ReducedMotionToggled -= Panel_ReducedMotionToggled;
        _panel.KeySlotClicked -= Panel_KeySlotClicked;
        _panel.KeyCaptured -= Panel_KeyCaptured;
        _panel.ResetKeysClicked -= Panel_ResetKeysClicked;
        _panel.BackClicked -= Panel_BackClicked;
        // A hide in the middle of a capture would otherwise leave the controls disabled and the
        // slot waiting.
        _panel.EndCapture();
    }

    private void Panel_MusicVolumeChanged(int percent)
    {
        // A small slider move can round to the percent already stored; then there is nothing to
        // store or redraw.
        if (Settings.MusicVolume == percent) return;
        Settings.MusicVolume = percent;
        _panel?.ShowVolumes(Settings);
    }

    private void Panel_EffectsVolumeChanged(int percent)
    {
        if (Settings.EffectsVolume == percent) return;
        Settings.EffectsVolume = percent;
        _panel?.ShowVolumes(Settings);
    }

    private void Panel_AudioOffsetStepped(int ms)
    {
        // The offset is rounded before the step is added: 12.4 with a step of 5 gives 17, as long
        // as that is within the panel's range.
        Settings.AudioOffsetMs = StepOffset(Settings.AudioOffsetMs, ms);
        _panel?.ShowOffsets(Settings);
    }

    private void Panel_VisualOffsetStepped(int ms)
    {
        Settings.VisualOffsetMs = StepOffset(Settings.VisualOffsetMs, ms);
        _panel?.ShowOffsets(Settings);
    }

    /// <summary>To the next whole step within the panel's range; a value from outside it (the command line) comes back in.</summary>
    public static float StepOffset(float current, int step) =>
        Math.Clamp(MathF.Round(current) + step, -TimingSettings.PanelRangeMs, TimingSettings.PanelRangeMs);

    /// <summary>
    /// The flag tells the popup which offset to calibrate: false for audio, true for visual. The
    /// return target is handed on with it.
    /// </summary>
    private void Panel_CalibrateAudioClicked() => Hide(() => Controller.ShowCalibrationPopup(false, _returnTo));

    private void Panel_CalibrateVisualClicked() => Hide(() => Controller.ShowCalibrationPopup(true, _returnTo));

    private void Panel_FrameLimitChosen(FrameLimit limit)
    {
        // Fill marks the limit that Engine.Screen reports, while after a choice the mark follows
        // the value just stored.
        Settings.FrameLimit = limit;
        _panel?.ShowFrameLimit(limit);
    }

    private void Panel_AntialiasingChosen(AntialiasingMode mode)
    {
        Settings.Antialiasing = mode;
        _panel?.ShowAntialiasing(mode, Engine.Screen.Multisampled);
    }

    private void Panel_SceneryChosen(SceneryQuality quality)
    {
        Settings.Scenery = quality;
        // This also moves the point from which the next press steps on.
        _panel?.ShowScenery(quality);
    }

    /// <summary>
    /// The toggle already shows its new state, so this and the next two handlers redraw nothing.
    /// </summary>
    private void Panel_FullscreenToggled(bool on) => Settings.Fullscreen = on;

    private void Panel_HitErrorMeterToggled(bool on) => Settings.HitErrorMeter = on;

    private void Panel_ReducedMotionToggled(bool on) => Settings.ReducedMotion = on;

    private void Panel_KeySlotClicked(int slot) => _panel?.BeginCapture(slot);

    private void Panel_KeyCaptured(int slot, Key key)
    {
        if (_panel is null) return;
        var message = "";
        // None means the capture was cancelled, so Bind isn't called and the stored key stays. A
        // refusal puts its reason in the message; other outcomes leave it empty.
        if (key != Key.None && Settings.Bind(slot, key, out var refused) == BindOutcome.Refused) message = refused;
        // Needed after a cancel or a refusal too, because BeginCapture replaced the slot's text
        // with a prompt.
        _panel.ShowKeys(Settings.TapSlots);
        _panel.SetMessage(message);
    }

    private void Panel_ResetKeysClicked()
    {
        Settings.ResetTapKeys();
        _panel?.ShowKeys(Settings.TapSlots);
        // Removes a refusal left over from an earlier binding.
        _panel?.SetMessage("");
    }

    private void Panel_BackClicked()
    {
        // The target is copied at the click, so the callback doesn't depend on the field when it
        // runs later.
        var back = _returnTo;
        Hide(() => Controller.ShowReturnPopup(back));
    }
}
