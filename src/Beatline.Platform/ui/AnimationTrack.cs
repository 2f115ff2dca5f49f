using System.Numerics;
using Beatline.Platform.Tweening;

namespace Beatline.Platform.UI;

/// <summary>One animated value of a state. Values are packed in a Vector4: alpha in X, positions and scales in X and Y.</summary>
public sealed class AnimationTrack
{
    /// <summary>Child path from the animator's object ("Icon", "Card/Lock"); empty for the object itself.</summary>
    public string? Target { get; init; }
    public AnimatedProperty Property { get; init; }

    /// <summary>Start value; none starts from wherever the value is when the state is entered.</summary>
    public Vector4? From { get; init; }
    public Vector4 To { get; init; }
    public float Delay { get; init; }
    public float Duration { get; init; } = 0.25f;
    public Ease Ease { get; init; } = Ease.OutCubic;

    public float End => Delay + Duration;
}
