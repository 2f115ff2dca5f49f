using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>Which offset to find, and where the settings go back to afterwards.</summary>
public sealed class UIPanelCalibrationPayload : UIPanelPayload
{
    /// <summary>The visual part: a marker flashes on the beat, without sound.</summary>
    public bool Visual { get; set; }

    public UIPanelKey SettingsReturnTo { get; set; } = UIPanelKey.TrackSelect;
}

/// <summary>
/// Tap along a steady beat: each tap's error shows as it comes, and at the end the proposed offset with its spread,
/// to apply or discard. A tap is a press anywhere but on a button, with the mouse, a touch or a tap key.
/// </summary>
public sealed class UIPanelCalibration : UIPanel
{
    public UIText? _titleText;
    public UIText? _instructionsText;
    public UIImage? _marker;
    public UIText? _progressText;
    public UIText? _tapText;
    public UIText? _resultText;
    public UIButton? _againButton;
    public UIButton? _applyButton;
    public UIButton? _backButton;
    public Metronome? _metronome;
    public Color _markerOff = new(1, 1, 1, 0.12f);
    public Color _markerOn = new(1f, 0.82f, 0.4f);

    /// <summary>A press at this game time (between the previous frame and this one).</summary>
    public event Action<double>? Tapped;
    public event Action? AgainClicked;
    public event Action? ApplyClicked;
    public event Action? BackClicked;

    public override UIPanelKey Key => UIPanelKey.Calibration;

    public Metronome? Metronome => _metronome;

    protected override void Awake()
    {
        if (_againButton is not null) _againButton.Clicked += () => AgainClicked?.Invoke();
        if (_applyButton is not null) _applyButton.Clicked += () => ApplyClicked?.Invoke();
        if (_backButton is not null) _backButton.Clicked += () => BackClicked?.Invoke();
    }

    public void SetTexts(string title, string instructions)
    {
        if (_titleText is not null) _titleText.Text = title;
        if (_instructionsText is not null) _instructionsText.Text = instructions;
    }

    public void SetProgress(string text)
    {
        if (_progressText is not null) _progressText.Text = text;
    }

    public void SetTap(string text)
    {
        if (_tapText is not null) _tapText.Text = text;
    }

    public void SetResult(string text)
    {
        if (_resultText is not null) _resultText.Text = text;
    }

    public void SetMarker(bool lit)
    {
        if (_marker is not null) _marker.Color = lit ? _markerOn : _markerOff;
    }

    /// <summary>While the beat runs only Back answers, so a tap key cannot press a button.</summary>
    public void SetRunning(bool running, bool canApply)
    {
        if (_againButton is not null) _againButton.Interactable = !running;
        if (_applyButton is not null) _applyButton.Interactable = !running && canApply;
    }

    protected override void Update()
    {
        // Nobody listens during the show animation and from the hide's start.
        if (Tapped is null) return;
        var input = Engine.Input;
        // B taps here while it is a tap button; Start always goes back.
        if (input.ConsumeKeyPress(Platform.Input.Key.Escape) || input.ConsumeKeyPress(Platform.Input.Key.PadStart)
            || (!input.IsTapKey(Platform.Input.Key.PadB) && input.ConsumeKeyPress(Platform.Input.Key.PadB)))
        {
            BackClicked?.Invoke();
            return;
        }
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Phase == PointerPhase.Down && !e.Consumed) Tapped.Invoke(e.Time);
        }
    }
}
