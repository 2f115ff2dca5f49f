/*
 * Drives UI values through parameter-selected states, without touching the tween system. A
 * parameter change goes through Changed to Evaluate, which picks a state and hands it to Enter;
 * Enter resolves each track to a component, captures its start value and writes the first pose.
 * Update then advances the shared elapsed time and has Apply recompute each bound track from it.
 * Changes made while the component is disabled are only stored, and OnEnable evaluates them later.
 * List order is priority, so a state must be placed ahead of those it should win against.
 */
using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>
/// Named boolean and integer parameters and triggers. States pick themselves from the parameters
/// and play short fades, slides and scales on the object's UI, on game time.
/// </summary>
/// <remarks>
/// Trigger states are checked first and play to their end before the others are looked at again;
/// among the others the first whose conditions all hold is the current state. The very first state
/// entered is applied at once (an object appears in its resting look), every later change animates.
/// </remarks>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<ActiveTrack> _active = new();
    /// <summary>
    /// Anchored position of each rect when a Position track first bound it. It is kept across
    /// states, so offsets are measured from one fixed point and do not add up.
    /// </summary>
    private readonly Dictionary<UIRect, Vector2> _restPositions = new();
    /// <summary>
    /// Holds both unresolved paths and "target#component" keys, so each problem is logged once
    /// although the lookup is retried at every entry.
    /// </summary>
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _elapsed;
    private bool _playing;
    private bool _everEntered;
    /// <summary>
    /// Set while Evaluate runs. A handler that changes a parameter during an entry still stores its
    /// value, but the nested evaluation returns at once.
    /// </summary>
    private bool _evaluating;

    /// <summary>Raised when a parameter changes (name).</summary>
    public event Action<string>? ParameterChanged;

    /// <summary>Raised when a state is entered (its name).</summary>
    public event Action<string>? StateEntered;

    public IReadOnlyList<AnimatorState> States => _states;

    public string? CurrentState => _current?.Name;

    /// <summary>Whether the current state's animation is still running.</summary>
    public bool IsPlaying => _playing;

    public AnimatorState AddState(string name)
    {
        var s = new AnimatorState(name);
        _states.Add(s);
        return s;
    }

    /// <summary>Adds a state ahead of the others (checked first).</summary>
    public AnimatorState InsertState(int index, string name)
    {
        var s = new AnimatorState(name);
        // An index out of range is clamped to the nearest end: with 3 states, 10 appends and -1
        // puts the state first.
        _states.Insert(Math.Clamp(index, 0, _states.Count), s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public void SetBool(string name, bool value)
    {
        // A name not yet stored counts as a change even when set to false, so its first write
        // raises the event.
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        Changed(name);
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetInteger(string name, int value)
    {
        if (_ints.TryGetValue(name, out var old) && old == value) return;
        _ints[name] = value;
        Changed(name);
    }

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name)
    {
        // There is no check for an unchanged value here: setting a trigger that is still pending
        // notifies and evaluates again.
        _triggers.Add(name);
        Changed(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Takes a trigger if set (a state consumes it).</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    private void Changed(string name)
    {
        ParameterChanged?.Invoke(name);
        if (Awoken && IsActiveAndEnabled) Evaluate();
    }

    protected override void OnEnable() => Evaluate();

    protected override void Update()
    {
        if (!_playing || _current is null) return;
        _elapsed += GameTime.DeltaTime;
        Apply();
        if (_elapsed >= _current.Duration)
        {
            // Cleared before evaluating, because Evaluate leaves a trigger state in place while it
            // is marked as playing. Other states need no new look here, as parameter changes are
            // evaluated when they happen.
            _playing = false;
            if (_current.IsTriggerState) Evaluate();
        }
    }

    /// <summary>
    /// Conditions are joined by "and", so a state with none matches whenever it is reached and
    /// works as a fallback at the end of the list. Parameters never set read as false and 0.
    /// Greater and Less are strict: 3 is not greater than 3.
    /// </summary>
    private bool Matches(AnimatorState s)
    {
        foreach (var c in s.Conditions)
        {
            var ok = c.Kind switch
            {
                ConditionKind.True => GetBool(c.Parameter),
                ConditionKind.False => !GetBool(c.Parameter),
                ConditionKind.Equals => GetInteger(c.Parameter) == c.Value,
                ConditionKind.NotEquals => GetInteger(c.Parameter) != c.Value,
                ConditionKind.Greater => GetInteger(c.Parameter) > c.Value,
                ConditionKind.Less => GetInteger(c.Parameter) < c.Value,
                ConditionKind.Trigger => IsTriggerSet(c.Parameter),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Evaluate()
    {
        if (_evaluating) return;
        _evaluating = true;
        try
        {
            foreach (var s in _states)
            {
                if (!s.IsTriggerState || !Matches(s)) continue;
                // Consumed before entering, so one SetTrigger causes one entry. This loop runs
                // ahead of the playing check, so a new trigger can interrupt or restart a trigger
                // state.
                foreach (var c in s.Conditions)
                    if (c.Kind == ConditionKind.Trigger) _triggers.Remove(c.Parameter);
                Enter(s);
                return;
            }
            if (_current is { IsTriggerState: true } && _playing) return;
            foreach (var s in _states)
            {
                if (s.IsTriggerState || !Matches(s)) continue;
                // The current state is not entered again, which would restart its animation on
                // unrelated parameter changes. If nothing matches, the current state simply stays.
                if (!ReferenceEquals(s, _current)) Enter(s);
                return;
            }
        }
        finally
        {
            // In a finally block because handlers run inside Enter; if one throws, a flag left set
            // would block all later evaluations.
            _evaluating = false;
        }
    }

    private void Enter(AnimatorState state)
    {
        var snap = !_everEntered;
        _everEntered = true;
        _current = state;
        _elapsed = 0;
        // Values the new state has no track for stay where the previous state left them.
        _active.Clear();
        var tracks = state.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = Resolve(track.Target);
            if (target is null) continue;
            if (!TryBind(track, target, out var bound)) continue;
            _active.Add(bound);
        }
        // Runs after binding, so a group just added to this object by an Alpha track is found too.
        // A null setting leaves the group as it is.
        if (state.Interactable is bool interactable && GetComponent<UIGroup>() is { } group) group.Interactable = interactable;
        if (snap) _elapsed = state.Duration;
        Apply();
        _playing = !snap && state.Duration > 0;
        StateEntered?.Invoke(state.Name);
    }

    private GameObject? Resolve(string? path)
    {
        if (string.IsNullOrEmpty(path)) return GameObject;
        var go = GameObject;
        foreach (var part in path.Split('/'))
        {
            go = go.FindChild(part);
            if (go is null)
            {
                if (_reportedMissing.Add(path)) Log.Warning($"animator on '{Name}': no child '{path}' to animate");
                return null;
            }
        }
        return go;
    }

    private bool TryBind(AnimationTrack track, GameObject target, out ActiveTrack bound)
    {
        bound = default;
        Vector4 current;
        switch (track.Property)
        {
            case AnimatedProperty.Alpha:
                {
                    var g = target.GetComponent<UIGroup>() ?? target.AddComponent<UIGroup>();
                    current = new Vector4(g.Alpha, 0, 0, 0);
                    bound = new ActiveTrack(track, g, null, null, default, track.From ?? current);
                    return true;
                }
            case AnimatedProperty.Position:
                {
                    var r = target.GetComponent<UIRect>();
                    if (r is null) return Missing(track, "UIRect");
                    if (!_restPositions.TryGetValue(r, out var rest))
                    {
                        rest = r.AnchoredPosition;
                        _restPositions[r] = rest;
                    }
                    // Example: with rest X at 100 and the rect caught at 110 mid-slide, the track
                    // starts from offset 10, and a To of 0 brings it back to 100.
                    var off = r.AnchoredPosition - rest;
                    bound = new ActiveTrack(track, null, r, null, rest, track.From ?? new Vector4(off.X, off.Y, 0, 0));
                    return true;
                }
            case AnimatedProperty.Scale:
                {
                    var r = target.GetComponent<UIRect>();
                    if (r is null) return Missing(track, "UIRect");
                    bound = new ActiveTrack(track, null, r, null, default, track.From ?? new Vector4(r.Scale.X, r.Scale.Y, 0, 0));
                    return true;
                }
            case AnimatedProperty.Color:
                {
                    var gr = target.GetComponent<UIGraphic>();
                    if (gr is null) return Missing(track, "UIGraphic");
                    bound = new ActiveTrack(track, null, null, gr, default, track.From ?? gr.Color.ToVector4());
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Returns false in every case, so TryBind can return it directly and Enter skips the track.
    /// </summary>
    private bool Missing(AnimationTrack track, string what)
    {
        var key = (track.Target ?? "") + "#" + what;
        if (_reportedMissing.Add(key)) Log.Warning($"animator on '{Name}': '{track.Target ?? Name}' has no {what} to animate");
        return false;
    }

    private void Apply()
    {
        foreach (var a in _active)
        {
            var t = a.Track;
            float f;
            // With a delay of 0.1 and a duration of 0.25, an elapsed time of 0.225 gives 0.5. A
            // waiting track is still written, at progress 0, and a duration of zero jumps to 1
            // instead of dividing by it.
            if (_elapsed < t.Delay) f = 0;
            else if (t.Duration <= 0) f = 1;
            else f = Math.Min(1f, (_elapsed - t.Delay) / t.Duration);
            var e = Easing.Evaluate(t.Ease, f);
            var v = a.From + (t.To - a.From) * e;
            switch (t.Property)
            {
                case AnimatedProperty.Alpha: a.Group!.Alpha = Math.Clamp(v.X, 0f, 1f); break;
                case AnimatedProperty.Position: a.Rect!.AnchoredPosition = a.Rest + new Vector2(v.X, v.Y); break;
                case AnimatedProperty.Scale: a.Rect!.Scale = new Vector2(v.X, v.Y); break;
                case AnimatedProperty.Color: a.Graphic!.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            }
        }
    }

    /// <summary>
    /// TryBind fills only the component that matches the track's property, which is what the
    /// null-forgiving accesses in Apply rely on.
    /// </summary>
    private readonly record struct ActiveTrack(AnimationTrack Track, UIGroup? Group, UIRect? Rect, UIGraphic? Graphic, Vector2 Rest, Vector4 From);
}
