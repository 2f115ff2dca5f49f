using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// The strip that flashes the judgement of a tap ("Perfect! x3", "Miss!"): each text pops in, a growing chain
/// rolls up into place and "Miss!" shakes, unless "Reduced motion" is on.
/// </summary>
public sealed class UIPanelMessage : Component
{
    public const string DodgeTrigger = "DodgeTrigger";
    public const float ShakeTime = 0.3f;
    public const float ShakeWidth = 14f;
    public const float RollTime = 0.12f;
    public const float RollDepth = 18f;

    public Animator? _animator;
    public UIText? _text;
    internal UIRect? _rect;

    private Vector2 _rest;
    private bool _restKnown;
    private Motion _motion;
    private float _age;

    private enum Motion { None, Roll, Shake }

    /// <summary>Set for each run from the stored preference; turns the shake off.</summary>
    public bool ReducedMotion { get; set; }

    public string CurrentText => _text?.Text ?? "";

    /// <summary>Where the strip is drawn against its place: the shake or the roll of the latest text.</summary>
    public Vector2 Offset { get; private set; }

    public void ShowText(string message)
    {
        Show(message.StartsWith("Miss", StringComparison.Ordinal) ? Motion.Shake : Motion.None);
        if (_text is not null) _text.Text = message;
    }

    /// <summary>The same, for a message composed per tap ("Perfect! x3"): no string is made for it.</summary>
    public void ShowText(ReadOnlySpan<char> message)
    {
        Show(Motion.Roll);
        _text?.SetText(message);
    }

    public void HideText()
    {
        _motion = Motion.None;
        Place(Vector2.Zero);
        GameObject.SetActive(false);
    }

    private void Show(Motion motion)
    {
        GameObject.SetActive(true);
        _motion = motion == Motion.Shake && ReducedMotion ? Motion.None : motion;
        _age = 0;
        _animator?.SetTrigger(DodgeTrigger);
        Step(0);
    }

    protected override void LateUpdate() => Step(GameTime.DeltaTime);

    private void Step(float dt)
    {
        _age += dt;
        var offset = Vector2.Zero;
        if (_motion == Motion.Shake && _age < ShakeTime)
        {
            var left = 1 - _age / ShakeTime;
            offset.X = ShakeWidth * left * left * MathF.Sin(_age * MathF.Tau * 18f + MathF.PI / 2);
        }
        else if (_motion == Motion.Roll && _age < RollTime)
        {
            var left = 1 - _age / RollTime;
            offset.Y = RollDepth * left * left; // y grows downwards: the text comes up from below
        }
        Place(offset);
    }

    private void Place(Vector2 offset)
    {
        Offset = offset;
        if (_rect is null) return;
        if (!_restKnown)
        {
            _rest = _rect.AnchoredPosition;
            _restKnown = true;
        }
        _rect.AnchoredPosition = _rest + offset;
    }
}
