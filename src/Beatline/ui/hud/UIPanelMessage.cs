using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>The strip that flashes the judgement of a tap ("Perfect! x3", "Miss!").</summary>
public sealed class UIPanelMessage : Component
{
    public const string DodgeTrigger = "DodgeTrigger";

    public Animator? _animator;
    public UIText? _text;

    public string CurrentText => _text?.Text ?? "";

    public void ShowText(string message)
    {
        GameObject.SetActive(true);
        if (_text is not null) _text.Text = message;
        _animator?.SetTrigger(DodgeTrigger);
    }

    public void HideText() => GameObject.SetActive(false);
}
