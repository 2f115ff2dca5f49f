namespace Beatline.Gameplay.Story;

/// <summary>Errors from <see cref="FromMs"/> (inclusive) to <see cref="ToMs"/> (exclusive), positive early.</summary>
public readonly record struct HistogramBin(float FromMs, float ToMs, int Count)
{
    public float CentreMs => (FromMs + ToMs) / 2;
}
