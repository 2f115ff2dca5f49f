/*
 * Shows the player's settings and turns clicks, slider moves and key presses into events, without
 * writing a setting itself. Awake wires the controls to the events; Fill and the Show methods
 * carry values the other way, from the settings to the controls. Buttons, images and the values
 * they stand for sit in parallel arrays matched by index. BeginCapture puts the panel in a waiting
 * state, in which Update looks for a key to report through KeyCaptured instead of handling the
 * back keys.
 */
using System.Globalization;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Storage;
using Beatline.Track.Scenery;

namespace Beatline.UI;

/// <summary>Where the settings go back to when left.</summary>
public sealed class UIPanelSettingsPayload : UIPanelPayload
{
    /// <summary>
    /// The mediator falls back to the same target when no payload was given.
    /// </summary>
    public UIPanelKey ReturnTo { get; set; } = UIPanelKey.TrackSelect;
}

/// <summary>
/// Volumes, the two offsets (fine steps and a calibration each), antialiasing, the scenery, the frame limit, fullscreen,
/// the hit-error meter and the tap keys. Rebinding a key waits for the next key pressed; Esc cancels that, and otherwise goes back.
/// </summary>
public sealed class UIPanelSettings : UIPanel
{
    /// <summary>The frame limits offered, in the order of <see cref="_frameLimitButtons"/>.</summary>
    public static readonly FrameLimit[] FrameLimits =
    {
        FrameLimit.Display, new(FrameLimitKind.VSync), new(FrameLimitKind.Rate, 60), new(FrameLimitKind.Rate, 120),
        new(FrameLimitKind.Rate, 240), new(FrameLimitKind.Unlimited),
    };

    /// <summary>The antialiasing choices, in the order of <see cref="_antialiasingButtons"/>.</summary>
    public static readonly AntialiasingMode[] AntialiasingModes = { AntialiasingMode.Auto, AntialiasingMode.On, AntialiasingMode.Off };

    public const float VolumeKeyStep = 0.05f;

    public UISlider? _musicVolume;
    public UISlider? _effectsVolume;
    public UIText? _musicVolumeText;
    public UIText? _effectsVolumeText;
    /// <summary>
    /// Awake loops over this array's length and uses the same index for _visualOffsetSteps and
    /// _offsetSteps, so those two must be at least as long.
    /// </summary>
    public UIButton[] _audioOffsetSteps = Array.Empty<UIButton>();
    public UIButton[] _visualOffsetSteps = Array.Empty<UIButton>();
    public int[] _offsetSteps = Array.Empty<int>();
    public UIText? _audioOffsetText;
    public UIText? _visualOffsetText;
    public UIButton? _calibrateAudio;

    /// <summary>An overlay opened from here (the music folder's browser) that takes Esc while it is up.</summary>
    public GameObject? _overlayAbove;
    public UIButton? _calibrateVisual;
    /// <summary>
    /// Index i stands for FrameLimits[i], for the buttons and for the images below, so neither
    /// array may be longer than that list.
    /// </summary>
    public UIButton[] _frameLimitButtons = Array.Empty<UIButton>();
    public UIImage[] _frameLimitImages = Array.Empty<UIImage>();
    /// <summary>
    /// Matched by index to AntialiasingModes, with the same limit on length as the frame limit
    /// arrays.
    /// </summary>
    public UIButton[] _antialiasingButtons = Array.Empty<UIButton>();
    public UIImage[] _antialiasingImages = Array.Empty<UIImage>();
    public UIText? _antialiasingHint;
    public UIButton? _scenery;
    public UIText? _sceneryText;
    public UIToggle? _fullscreen;
    public UIToggle? _hitErrorMeter;
    public UIToggle? _reducedMotion;
    /// <summary>
    /// A button's index is the slot number handed to KeySlotClicked and, through the mediator, to
    /// BeginCapture and Settings.Bind.
    /// </summary>
    public UIButton[] _keySlots = Array.Empty<UIButton>();
    public UIText[] _keySlotTexts = Array.Empty<UIText>();
    public UIButton? _resetKeys;
    public UIText? _messageText;
    public UIButton? _backButton;
    public Color _choiceColor = new(0.17f, 0.23f, 0.48f);
    public Color _chosenColor = new(1f, 0.48f, 0.27f);

    /// <summary>
    /// None is left out because KeyCaptured uses it to report a cancelled capture. The values come
    /// in ascending order, so of two keys pressed in the same frame the lower value is taken. The
    /// type is written with its namespace because plain Key in an expression means this panel's Key
    /// property.
    /// </summary>
    private static readonly Platform.Input.Key[] AllKeys = Enum.GetValues<Platform.Input.Key>().Where(k => k != Platform.Input.Key.None).ToArray();
    /// <summary>
    /// Set by BeginCapture and put back to −1 by EndCapture; Update reads it to choose between
    /// capturing a key and going back.
    /// </summary>
    private int _capturing = -1;

    public event Action<int>? MusicVolumeChanged;
    public event Action<int>? EffectsVolumeChanged;
    public event Action<int>? AudioOffsetStepped;
    public event Action<int>? VisualOffsetStepped;
    public event Action? CalibrateAudioClicked;
    public event Action? CalibrateVisualClicked;
    public event Action<FrameLimit>? FrameLimitChosen;
    public event Action<AntialiasingMode>? AntialiasingChosen;
    public event Action<SceneryQuality>? SceneryChosen;
    public event Action<bool>? FullscreenToggled;
    public event Action<bool>? HitErrorMeterToggled;
    public event Action<bool>? ReducedMotionToggled;
    public event Action<int>? KeySlotClicked;
    /// <summary>
    /// The slot and the key pressed, or None when the capture was cancelled; raised after the
    /// capture has ended.
    /// </summary>
    public event Action<int, Key>? KeyCaptured;
    public event Action? ResetKeysClicked;
    public event Action? BackClicked;

    public override UIPanelKey Key => UIPanelKey.Settings;

    /// <summary>The tap slot waiting for a key, or −1.</summary>
    public int CapturingSlot => _capturing;

    /// <summary>
    /// The lambdas look up the panel's events when they run, so a control used while nobody is
    /// subscribed does nothing.
    /// </summary>
    protected override void Awake()
    {
        if (_musicVolume is not null) _musicVolume.ValueChanged += v => MusicVolumeChanged?.Invoke(Percent(v));
        if (_effectsVolume is not null) _effectsVolume.ValueChanged += v => EffectsVolumeChanged?.Invoke(Percent(v));
        for (var i = 0; i < _audioOffsetSteps.Length; i++)
        {
            // Copied to a local for the lambda: the loop has a single i, which would already be
            // past the end of the array when a click came. The loops below copy their values for
            // the same reason.
            var step = _offsetSteps[i];
            _audioOffsetSteps[i].Clicked += () => AudioOffsetStepped?.Invoke(step);
            _visualOffsetSteps[i].Clicked += () => VisualOffsetStepped?.Invoke(step);
        }
        if (_calibrateAudio is not null) _calibrateAudio.Clicked += () => CalibrateAudioClicked?.Invoke();
        if (_calibrateVisual is not null) _calibrateVisual.Clicked += () => CalibrateVisualClicked?.Invoke();
        for (var i = 0; i < _frameLimitButtons.Length; i++)
        {
            var limit = FrameLimits[i];
            _frameLimitButtons[i].Clicked += () => FrameLimitChosen?.Invoke(limit);
        }
        for (var i = 0; i < _antialiasingButtons.Length; i++)
        {
            var mode = AntialiasingModes[i];
            _antialiasingButtons[i].Clicked += () => AntialiasingChosen?.Invoke(mode);
        }
        // The next choice is worked out at the click from _sceneryShown, so a change must be
        // followed by ShowScenery or the next press picks the same value again.
        if (_scenery is not null) _scenery.Clicked += () => SceneryChosen?.Invoke(NextScenery(_sceneryShown));
        if (_fullscreen is not null) _fullscreen.ValueChanged += on => FullscreenToggled?.Invoke(on);
        if (_hitErrorMeter is not null) _hitErrorMeter.ValueChanged += on => HitErrorMeterToggled?.Invoke(on);
        if (_reducedMotion is not null) _reducedMotion.ValueChanged += on => ReducedMotionToggled?.Invoke(on);
        for (var i = 0; i < _keySlots.Length; i++)
        {
            var slot = i;
            _keySlots[i].Clicked += () => KeySlotClicked?.Invoke(slot);
        }
        if (_resetKeys is not null) _resetKeys.Clicked += () => ResetKeysClicked?.Invoke();
        if (_backButton is not null) _backButton.Clicked += () => BackClicked?.Invoke();
    }

    /// <summary>
    /// Turns a slider position from 0 to 1 into whole percent. A bare cast would cut the fraction:
    /// at a MaxVolume of 100, 0.257 becomes 25.7 and rounds to 26, not 25.
    /// </summary>
    private static int Percent(float v) => (int)MathF.Round(v * PlayerSettings.MaxVolume);

    /// <summary>Every control from the settings, without raising anything.</summary>
    public void Fill(PlayerSettings settings, FrameLimit frameLimit)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The inverse of Percent. The cast keeps the division in floating point, since whole
        // numbers would turn half volume into 0.
        _musicVolume?.SetValueWithoutNotify(settings.MusicVolume / (float)PlayerSettings.MaxVolume);
        _effectsVolume?.SetValueWithoutNotify(settings.EffectsVolume / (float)PlayerSettings.MaxVolume);
        ShowVolumes(settings);
        ShowOffsets(settings);
        ShowFrameLimit(frameLimit);
        ShowScenery(settings.Scenery);
        _fullscreen?.SetIsOnWithoutNotify(settings.Fullscreen);
        _hitErrorMeter?.SetIsOnWithoutNotify(settings.HitErrorMeter);
        _reducedMotion?.SetIsOnWithoutNotify(settings.ReducedMotion);
        ShowKeys(settings.TapSlots);
        SetMessage("");
        // Clears a capture left over from before and makes the controls usable; ShowKeys above has
        // already replaced its prompt.
        EndCapture();
    }

    /// <summary>
    /// Updates the texts and leaves the sliders alone, so it can run in answer to a slider's own
    /// change.
    /// </summary>
    public void ShowVolumes(PlayerSettings settings)
    {
        _musicVolumeText?.SetFormatted("{0}%", settings.MusicVolume);
        _effectsVolumeText?.SetFormatted("{0}%", settings.EffectsVolume);
    }

    public void ShowOffsets(PlayerSettings settings)
    {
        if (_audioOffsetText is not null) _audioOffsetText.Text = FormatOffset(settings.AudioOffsetMs);
        if (_visualOffsetText is not null) _visualOffsetText.Text = FormatOffset(settings.VisualOffsetMs);
    }

    /// <summary>
    /// The three format sections are for positive, negative and zero: 12 gives "+12 ms", −7.4 gives
    /// "-7 ms", and 0.3, which rounds to zero, gives "0 ms" without a sign.
    /// </summary>
    public static string FormatOffset(double ms) => string.Create(CultureInfo.InvariantCulture, $"{ms:+0;-0;0} ms");

    /// <summary>
    /// A limit that isn't among FrameLimits, such as a rate of 144, leaves the buttons without a
    /// marked choice.
    /// </summary>
    public void ShowFrameLimit(FrameLimit limit)
    {
        for (var i = 0; i < _frameLimitImages.Length; i++)
            _frameLimitImages[i].Color = FrameLimits[i] == limit ? _chosenColor : _choiceColor;
    }

    /// <summary>The choice, and whether this window is multisampled: the window keeps what it opened with.</summary>
    public void ShowAntialiasing(AntialiasingMode chosen, bool multisampledNow)
    {
        for (var i = 0; i < _antialiasingImages.Length; i++)
            _antialiasingImages[i].Color = AntialiasingModes[i] == chosen ? _chosenColor : _choiceColor;
        if (_antialiasingHint is not null) _antialiasingHint.Text = multisampledNow ? "now on; a change takes a restart" : "now off; a change takes a restart";
    }

    /// <summary>The scenery choices in the order a press steps through them.</summary>
    public static readonly SceneryQuality[] SceneryChoices = { SceneryQuality.Full, SceneryQuality.Simple, SceneryQuality.Off };

    /// <summary>
    /// The quality last passed to ShowScenery, from which the next press steps on.
    /// </summary>
    private SceneryQuality _sceneryShown;

    /// <summary>
    /// The remainder wraps the end to the start: Off is at 2, and 3 % 3 is 0, which is Full. A
    /// value not in the list has index −1 and so also leads to Full.
    /// </summary>
    public static SceneryQuality NextScenery(SceneryQuality now) =>
        SceneryChoices[(Array.IndexOf(SceneryChoices, now) + 1) % SceneryChoices.Length];

    public void ShowScenery(SceneryQuality quality)
    {
        _sceneryShown = quality;
        if (_sceneryText is not null) _sceneryText.Text = "Scenery: " + quality.ToString().ToLowerInvariant();
    }

    /// <summary>
    /// The texts set the count: a text beyond the end of the list shows the name of None, and slots
    /// without a text are passed over.
    /// </summary>
    public void ShowKeys(IReadOnlyList<Key> slots)
    {
        for (var i = 0; i < _keySlotTexts.Length; i++)
            _keySlotTexts[i].Text = i < slots.Count ? KeyNames.Name(slots[i]) : KeyNames.Name(Platform.Input.Key.None);
    }

    public void SetMessage(string text)
    {
        if (_messageText is not null) _messageText.Text = text;
    }

    /// <summary>The slot waits for the next key; until then no control takes a key or a click.</summary>
    public void BeginCapture(int slot)
    {
        _capturing = slot;
        // Slots from MaxTapKeys up belong to the gamepad. This picks the wording of the prompts;
        // the capture loop in Update doesn't look at it.
        var pad = slot >= InputState.MaxTapKeys;
        if (slot >= 0 && slot < _keySlotTexts.Length) _keySlotTexts[slot].Text = pad ? "press" : "press a key";
        SetMessage(pad ? "press the gamepad button to tap with (Start cancels, Select clears)" : "press the key to tap with (Esc cancels, Backspace clears)");
        SetControlsInteractable(false);
    }

    /// <summary>
    /// Harmless when no capture is running. The slot's prompt stays on its button until ShowKeys is
    /// called, which the mediator does on KeyCaptured.
    /// </summary>
    public void EndCapture()
    {
        _capturing = -1;
        SetControlsInteractable(true);
    }

    private void SetControlsInteractable(bool on)
    {
        // No earlier state is remembered, so a control that should stay disabled for another
        // reason would be enabled again by EndCapture.
        foreach (var c in GameObject.GetComponentsInChildren<UISelectable>()) c.Interactable = on;
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (_capturing >= 0)
        {
            // Tested before the loop because AllKeys contains both keys and would report them as
            // keys to bind.
            if (input.ConsumeKeyPress(Platform.Input.Key.Escape) || input.ConsumeKeyPress(Platform.Input.Key.PadStart))
            {
                // Read before EndCapture resets it to −1. The capture ends before the event is
                // raised, so a handler finds the controls enabled and can start a new capture.
                var slot = _capturing;
                EndCapture();
                KeyCaptured?.Invoke(slot, Platform.Input.Key.None);
                return;
            }
            foreach (var k in AllKeys)
            {
                if (!input.ConsumeKeyPress(k)) continue;
                var slot = _capturing;
                EndCapture();
                KeyCaptured?.Invoke(slot, k);
                return;
            }
            // While a slot waits, a frame without a key press must not go on to the back handling
            // below.
            return;
        }
        // Back only while the mediator listens (from the show's end to the hide's start), and not while the folder
        // browser above it has the key.
        if (_overlayAbove is { ActiveSelf: true }) return;
        // The listener is tested first, so without one the press isn't consumed.
        if (BackClicked is not null && (input.ConsumeKeyPress(Platform.Input.Key.Escape) || input.ConsumeKeyPress(Platform.Input.Key.PadB))) BackClicked.Invoke();
    }
}
