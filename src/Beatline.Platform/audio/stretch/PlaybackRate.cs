using System.Globalization;

namespace Beatline.Platform.Audio.Stretch;

/// <summary>
/// How fast a song plays for practice: 0.50× to 1.50× in steps of 0.05, the pitch kept. Held as hundredths so two
/// rates compare exactly and a stored or typed rate cannot fall between the steps.
/// <para>Best scores and experience: a run at 1× counts; a run above 1× counts only when the player has chosen to
/// count faster runs (harder than the level as charted, so it cannot be an easy best); a run below 1× never counts
/// (it is practice: slower is easier).</para>
/// </summary>
public readonly record struct PlaybackRate : IComparable<PlaybackRate>
{
    public const int MinHundredths = 50;
    public const int MaxHundredths = 150;
    public const int StepHundredths = 5;

    private readonly int _offset; // hundredths − 100, so default(PlaybackRate) is 1×

    private PlaybackRate(int hundredths) => _offset = hundredths - 100;

    public static PlaybackRate Normal => default;
    public static PlaybackRate Slowest { get; } = new(MinHundredths);
    public static PlaybackRate Fastest { get; } = new(MaxHundredths);

    /// <summary>Every rate a player can choose, slowest first.</summary>
    public static IReadOnlyList<PlaybackRate> Steps { get; } =
        Enumerable.Range(0, (MaxHundredths - MinHundredths) / StepHundredths + 1).Select(i => new PlaybackRate(MinHundredths + i * StepHundredths)).ToArray();

    public int Hundredths => _offset + 100;

    /// <summary>Song seconds per played second.</summary>
    public double Value => Hundredths / 100.0;

    public bool IsNormal => _offset == 0;

    /// <summary>The rate of these hundredths, or false when it is not one of the <see cref="Steps"/>.</summary>
    public static bool TryFromHundredths(int hundredths, out PlaybackRate rate)
    {
        rate = default;
        if (hundredths is < MinHundredths or > MaxHundredths || hundredths % StepHundredths != 0) return false;
        rate = new PlaybackRate(hundredths);
        return true;
    }

    /// <summary>
    /// Reads "0.75" (also "0.75x" or "0.75×", as shown): a number with at most two decimals that is one of the steps.
    /// Anything else is refused rather than rounded, so a typing slip is told, not played.
    /// </summary>
    public static bool TryParse(string? text, out PlaybackRate rate)
    {
        rate = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (t.EndsWith('×') || t.EndsWith('x') || t.EndsWith('X')) t = t[..^1].TrimEnd();
        if (!decimal.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)) return false;
        var h = d * 100;
        if (h != decimal.Truncate(h) || h > int.MaxValue) return false;
        return TryFromHundredths((int)h, out rate);
    }

    /// <summary>The next step up (+1) or down (−1), stopping at the ends.</summary>
    public PlaybackRate Step(int direction) =>
        new(Math.Clamp(Hundredths + Math.Sign(direction) * StepHundredths, MinHundredths, MaxHundredths));

    /// <summary>Whether a run at this rate may raise the best score and earn experience (see the type's remarks).</summary>
    public bool CountsForBest(bool countFasterRuns) => _offset == 0 || (_offset > 0 && countFasterRuns);

    /// <summary>What a command line and an outcome line carry: "0.75", "1", "1.5".</summary>
    public string Invariant => Value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>What the player sees: "0.75×", "1.00×".</summary>
    public override string ToString() => Value.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    public int CompareTo(PlaybackRate other) => Hundredths.CompareTo(other.Hundredths);
}
