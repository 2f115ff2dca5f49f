namespace Beatline.Platform.UI;

public sealed class UIToggle : UISelectable
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Drawn only while on (a check mark, a lit switch knob).</summary>
    public UIGraphic? OnGraphic { get; set; }

    /// <summary>Drawn only while off.</summary>
    public UIGraphic? OffGraphic { get; set; }

    /// <summary>Sets the state without raising ValueChanged (filling a panel from stored values).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public override void Press()
    {
        if (!Interactable) return;
        IsOn = !IsOn;
    }
}
