using Beatline.Gameplay;
using System.Globalization;
using Beatline.Platform;

namespace Beatline.UI;

/// <summary>
/// Runs the beat from the end of the show, turns each press into a tap against its nearest beat, and at the end
/// proposes the offset; Apply stores it, Back leaves it as it was. Either way the settings come back.
/// </summary>
public sealed class UIPanelCalibrationMediator : UIMediator<ISettingsFlow>
{
    /// <summary>How long the marker stays lit from its beat.</summary>
    public const float FlashSeconds = 0.1f;

    /// <summary>After the last beat, how long a late tap is still waited for.</summary>
    public const float Tail = 0.6f;

    private UIPanelCalibration? _panel;
    private bool _visual;
    private UIPanelKey _settingsReturnTo = UIPanelKey.TrackSelect;
    private readonly List<CalibrationTap> _taps = new();
    private readonly double[] _beats = Enumerable.Range(0, OffsetCalibration.Beats).Select(OffsetCalibration.BeatTime).ToArray();
    private bool _running;

    /// <summary>The taps of the current round, and its proposal once it is over (none: too few taps).</summary>
    public IReadOnlyList<CalibrationTap> Taps => _taps;

    public CalibrationProposal? Proposal { get; private set; }

    /// <summary>True from the start of a round until its proposal (or its lack) is shown.</summary>
    public bool IsRunning => _running;

    private float CurrentOffsetMs => _visual ? _game.Settings.VisualOffsetMs : _game.Settings.AudioOffsetMs;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelCalibration>();
        var payload = GetPayload<UIPanelCalibrationPayload>();
        _visual = payload?.Visual ?? false;
        _settingsReturnTo = payload?.SettingsReturnTo ?? UIPanelKey.TrackSelect;
        if (_panel is null) return;
        _panel.SetTexts(_visual ? "Visual offset" : "Audio offset",
            _visual ? "Tap when the marker lights up. There is no sound." : "Listen to the click and tap along with it.");
        _panel.SetMarker(false);
        _panel.SetTap("");
        _panel.SetResult(Current());
        _panel.SetProgress("");
        _panel.SetRunning(true, false);
    }

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        _panel.Tapped += Panel_Tapped;
        _panel.AgainClicked += Panel_AgainClicked;
        _panel.ApplyClicked += Panel_ApplyClicked;
        _panel.BackClicked += Panel_BackClicked;
        StartRound();
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.Tapped -= Panel_Tapped;
        _panel.AgainClicked -= Panel_AgainClicked;
        _panel.ApplyClicked -= Panel_ApplyClicked;
        _panel.BackClicked -= Panel_BackClicked;
        StopRound();
    }

    private string Current() => "now " + UIPanelSettings.FormatOffset(CurrentOffsetMs);

    private void StartRound()
    {
        _taps.Clear();
        Proposal = null;
        var metronome = _panel?.Metronome;
        var theme = _game.MusicTheme;
        // The longest clip: its samples carry the most clicks.
        var timeLine = theme.MusicTracks.Where(t => t.IsPlayable && t.AudioClip is not null).Select(t => t.AudioClip!).MaxBy(c => c.Length);
        if (metronome is null || timeLine is null)
        {
            _panel?.SetResult("nothing to play the beat on");
            _panel?.SetRunning(false, false);
            return;
        }
        // The click is meant to be heard: the mute switch does not silence it, the effects volume sets its level.
        var click = _visual ? null : theme.NoteSoundClip;
        metronome.Begin(timeLine, click, _beats, Math.Max(0.2f, _game.Settings.EffectsVolume / 100f));
        _running = true;
        _panel?.SetRunning(true, false);
        _panel?.SetTap("");
        _panel?.SetResult(Current());
        ShowProgress();
    }

    private void StopRound()
    {
        _running = false;
        _panel?.Metronome?.End();
        _panel?.SetMarker(false);
    }

    protected override void Update()
    {
        if (!_running || _panel?.Metronome is not { IsRunning: true } metronome) return;
        var now = metronome.Position;
        // Drawn as a run draws: ahead by the clock chain's visual offset, not a copy of the setting.
        if (_visual) _panel.SetMarker(IsLit(Engine.System<Beatline.Platform.Audio.AudioSystem>().Clock.Visual(now)));
        if (now > _beats[^1] + Tail) Finish();
    }

    private bool IsLit(double time)
    {
        foreach (var beat in _beats)
            if (time >= beat && time < beat + FlashSeconds) return true;
        return false;
    }

    private void Finish()
    {
        StopRound();
        Proposal = OffsetCalibration.Propose(_taps, CurrentOffsetMs);
        if (_panel is null) return;
        _panel.SetResult(Proposal is { } p
            ? string.Create(CultureInfo.InvariantCulture, $"proposed {UIPanelSettings.FormatOffset(p.OffsetMs)}, spread ±{p.SpreadMs:0} ms ({p.Used} taps)")
            : $"too few taps to tell: {_taps.Count(OffsetCalibration.Counts)} counted, {OffsetCalibration.MinTaps} needed");
        _panel.SetRunning(false, Proposal is not null);
    }

    private void Panel_Tapped(double pressTime)
    {
        if (!_running || _panel?.Metronome is not { IsRunning: true } metronome) return;
        if (OffsetCalibration.TapAt(metronome.PositionAt(pressTime)) is not { } tap) return;
        _taps.Add(tap);
        var late = tap.LateMs;
        var text = string.Create(CultureInfo.InvariantCulture, $"{Math.Abs(late):0} ms {(late >= 0 ? "late" : "early")}");
        if (tap.Beat < OffsetCalibration.WarmupBeats) text += " (warm-up, not counted)";
        else if (!OffsetCalibration.Counts(tap)) text += " (too far off, not counted)";
        _panel.SetTap(text);
        ShowProgress();
    }

    private void ShowProgress() =>
        _panel?.SetProgress(string.Create(CultureInfo.InvariantCulture, $"{_taps.Count(OffsetCalibration.Counts)} of {OffsetCalibration.CountedBeats} taps"));

    private void Panel_AgainClicked()
    {
        if (!_running) StartRound();
    }

    private void Panel_ApplyClicked()
    {
        if (_running || Proposal is not { } p) return;
        var offset = (float)Math.Clamp(p.OffsetMs, -Storage.TimingSettings.PanelRangeMs, Storage.TimingSettings.PanelRangeMs);
        if (_visual) _game.Settings.VisualOffsetMs = offset;
        else _game.Settings.AudioOffsetMs = offset;
        Back();
    }

    private void Panel_BackClicked() => Back();

    private void Back()
    {
        var to = _settingsReturnTo;
        Hide(() => Controller.ShowSettingsPopup(to));
    }
}
