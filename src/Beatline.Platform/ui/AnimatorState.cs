/*
 * Describes one animator state, built by chained calls that each return the state itself. The When
 * methods all append to Conditions, while Fade, Slide, ScaleTo and Tint pack their arguments into
 * a track and hand it to Add. Add is the only way into the track list, so it alone enforces the
 * time limit and keeps Duration current.
 */
using System.Numerics;
using Beatline.Platform.Tweening;

namespace Beatline.Platform.UI;

/// <summary>A named look with its conditions and the short animation that leads into it.</summary>
public sealed class AnimatorState
{
    /// <summary>Longest animation a state may play: panels complete their show and hide after this long.</summary>
    public const float MaxDuration = 0.33f;

    internal AnimatorState(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Set on the animator's own UIGroup when the state is entered.</summary>
    public bool? Interactable { get; set; }

    private readonly List<AnimationTrack> _tracks = new();

    public bool IsTriggerState
    {
        get
        {
            // Scanned on each read rather than cached, because Conditions is a public list that
            // can change at any time. One trigger among other conditions is enough.
            foreach (var c in Conditions)
                if (c.Kind == ConditionKind.Trigger) return true;
            return false;
        }
    }

    /// <summary>
    /// The latest end among the tracks, not their sum: tracks ending at 0.18, 0.3 and 0.3 s give
    /// 0.3. It stays 0 without tracks.
    /// </summary>
    public float Duration { get; private set; }

    public AnimatorState When(string parameter, ConditionKind kind, int value = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, kind, value));
        return this;
    }

    /// <summary>
    /// The wanted bool is carried by the kind, so the condition's Value stays 0 either way.
    /// </summary>
    public AnimatorState WhenBool(string parameter, bool value = true) => When(parameter, value ? ConditionKind.True : ConditionKind.False);

    public AnimatorState WhenInt(string parameter, int value) => When(parameter, ConditionKind.Equals, value);

    public AnimatorState WhenTrigger(string trigger) => When(trigger, ConditionKind.Trigger);

    public AnimatorState Add(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        // The small tolerance keeps float rounding in a delay plus duration from rejecting a track
        // that ends right at the limit. The check comes before the list changes, so a rejected
        // track leaves the state as it was.
        if (track.Delay < 0 || track.Duration < 0 || track.End > MaxDuration + 1e-4f)
            throw new ArgumentException(
                $"animator state '{Name}': a {track.Property} track of {track.Delay:0.###} s delay and {track.Duration:0.###} s must end within {MaxDuration} s",
                nameof(track));
        _tracks.Add(track);
        Duration = MathF.Max(Duration, track.End);
        return this;
    }

    /// <summary>
    /// Alpha travels in X of the track's vector and the other components stay 0. A null from stays
    /// null instead of turning into 0.
    /// </summary>
    public AnimatorState Fade(float to, float duration = 0.25f, Ease ease = Ease.OutCubic, float? from = null, float delay = 0, string? target = null) =>
        Add(new AnimationTrack
        {
            Target = target, Property = AnimatedProperty.Alpha, To = new Vector4(to, 0, 0, 0),
            From = from is float f ? new Vector4(f, 0, 0, 0) : null, Duration = duration, Ease = ease, Delay = delay,
        });

    /// <summary>Moves the target to an offset from its resting position.</summary>
    public AnimatorState Slide(Vector2 to, float duration = 0.25f, Ease ease = Ease.OutCubic, Vector2? from = null, float delay = 0, string? target = null) =>
        Add(new AnimationTrack
        {
            Target = target, Property = AnimatedProperty.Position, To = new Vector4(to, 0, 0),
            From = from is Vector2 f ? new Vector4(f, 0, 0) : null, Duration = duration, Ease = ease, Delay = delay,
        });

    public AnimatorState ScaleTo(Vector2 to, float duration = 0.25f, Ease ease = Ease.OutCubic, Vector2? from = null, float delay = 0, string? target = null) =>
        Add(new AnimationTrack
        {
            Target = target, Property = AnimatedProperty.Scale, To = new Vector4(to, 0, 0),
            From = from is Vector2 f ? new Vector4(f, 0, 0) : null, Duration = duration, Ease = ease, Delay = delay,
        });

    /// <summary>
    /// Uniform scale: 0.82 becomes (0.82, 0.82) and goes through the vector overload.
    /// </summary>
    public AnimatorState ScaleTo(float to, float duration = 0.25f, Ease ease = Ease.OutCubic, float? from = null, float delay = 0, string? target = null) =>
        ScaleTo(new Vector2(to), duration, ease, from is float f ? new Vector2(f) : null, delay, target);

    /// <summary>
    /// All four components of the vector are used here, so alpha is animated along with the colour.
    /// </summary>
    public AnimatorState Tint(Color to, float duration = 0.25f, Ease ease = Ease.OutCubic, Color? from = null, float delay = 0, string? target = null) =>
        Add(new AnimationTrack
        {
            Target = target, Property = AnimatedProperty.Color, To = to.ToVector4(),
            From = from?.ToVector4(), Duration = duration, Ease = ease, Delay = delay,
        });
}
