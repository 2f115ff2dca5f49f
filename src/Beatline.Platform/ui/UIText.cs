using System.Globalization;

namespace Beatline.Platform.UI;

public sealed class UIText : UIGraphic
{
    private string? _lastFormat;
    private double _lastNumber = double.NaN;

    public UIText() => RaycastTarget = false;

    private string _text = "";
    private char[] _chars = Array.Empty<char>();

    // While not negative, the text is the first _charCount of _chars and _text is out of date.
    private int _charCount = -1;

    public string Text
    {
        get
        {
            if (_charCount >= 0)
            {
                _text = new string(_chars, 0, _charCount);
                _charCount = -1;
            }
            return _text;
        }
        set
        {
            _text = value;
            _charCount = -1;
        }
    }

    /// <summary>The text as characters; unlike <see cref="Text"/> it never builds a string.</summary>
    public ReadOnlySpan<char> Chars => _charCount >= 0 ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters, for text that changes every frame (counters): the same text again changes
    /// nothing, and no string is made unless <see cref="Text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
    }

    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks a line that is too wide for its rectangle (down to half size) instead of overflowing.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>Extra space between letters, in reference units.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>
    /// Pixels it is never drawn smaller than, however small the window and however long the line (0: no floor). A
    /// line of help at a quarter of the reference window would otherwise be a few pixels high; it overflows instead.
    /// </summary>
    public float MinPixelSize { get; set; }

    /// <summary>The size in pixels it is drawn at: the font size at this scale, shrunk to fit by <paramref name="fit"/> (to half at most), never under <see cref="MinPixelSize"/>.</summary>
    public float PixelSize(float pixelScale, float fit = 1f) => MathF.Max(FontSize * pixelScale * Math.Clamp(fit, 0.5f, 1f), MinPixelSize);

    /// <summary>Sets the text from a composite format with one argument, always in the invariant culture.</summary>
    public void SetFormatted(string format, object? arg) => Text = string.Format(CultureInfo.InvariantCulture, format, arg);

    /// <summary>Shows a number through a composite format ("{0:n0}"); a repeat of the same value builds no new text.</summary>
    public void SetNumber(double value, string format = "{0:n0}")
    {
        if (value.Equals(_lastNumber) && ReferenceEquals(format, _lastFormat) && Chars.Length > 0) return;
        _lastNumber = value;
        _lastFormat = format;
        Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }

    /// <summary>Shows a whole number through a composite format ("{0:n0}").</summary>
    public void SetNumber(long value, string format = "{0:n0}")
    {
        if (value == _lastNumber && ReferenceEquals(format, _lastFormat) && Chars.Length > 0) return;
        _lastNumber = value;
        _lastFormat = format;
        Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
