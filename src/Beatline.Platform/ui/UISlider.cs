using System.Numerics;

namespace Beatline.Platform.UI;

public sealed class UISlider : UISelectable
{
    private float _value;

    public UISlider()
    {
        // A slider that only shows a value (a progress bar) is not greyed out for being read-only,
        // and one being dragged keeps its size so the value stays under the finger.
        DisabledTint = Color.White;
        PressedScale = 1;
    }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The image whose fill shows the value (a progress bar's bar).</summary>
    public UIImage? Fill { get; set; }

    /// <summary>Moved along the width to the value, when set.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>Share of the range one arrow key moves.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, 0f, 1f);

    public override void Press() { }

    internal override bool TracksDrag => Interactable;

    internal override bool Step(int direction)
    {
        if (!Interactable) return false;
        Value += direction * KeyStep;
        return true;
    }

    internal override void Drag(Vector2 screenPosition, Rect screenRect)
    {
        if (!Interactable || screenRect.Width <= 0) return;
        Value = (screenPosition.X - screenRect.X) / screenRect.Width;
    }
}
