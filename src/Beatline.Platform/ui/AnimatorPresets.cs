using System.Numerics;
using Beatline.Platform.Tweening;

namespace Beatline.Platform.UI;

/// <summary>Ready-made states so a panel or an item gets good animation in one line.</summary>
public static class AnimatorPresets
{
    public const string HiddenState = "Hidden";

    /// <summary>
    /// A bool parameter (by default "Show") plays an entry when true and an exit when false, both within 0.33 s.
    /// The object gets a UIGroup; it takes no presses while hidden or hiding. Calling this again with another
    /// parameter ("ShowNoSkin") adds another way in that shares the hidden state. Returns the shown state so
    /// callers can add to it (hide a child in one variant).
    /// </summary>
    public static AnimatorState ShowHide(Animator animator, string parameter = "Show", ShowHideStyle style = ShowHideStyle.Slide,
        Vector2? slideFrom = null)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.GetComponent<UIGroup>() is null) animator.GameObject.AddComponent<UIGroup>();
        var hidden = animator.FindState(HiddenState);
        var firstHidden = animator.States.Count;
        for (var i = 0; i < animator.States.Count; i++)
            if (ReferenceEquals(animator.States[i], hidden)) firstHidden = i;

        var shown = animator.InsertState(firstHidden, "Shown:" + parameter).WhenBool(parameter);
        shown.Interactable = true;
        if (style == ShowHideStyle.Pop)
        {
            shown.Fade(1, 0.18f, Ease.OutQuad, from: 0)
                .ScaleTo(1f, 0.3f, Ease.OutBack, from: 0.82f)
                .Slide(Vector2.Zero, 0.3f, Ease.OutCubic);
        }
        else
        {
            shown.Fade(1, 0.26f, Ease.OutQuad, from: 0)
                .Slide(Vector2.Zero, 0.32f, Ease.OutCubic, from: slideFrom ?? new Vector2(0, 36))
                .ScaleTo(1f, 0.32f, Ease.OutCubic, from: 0.97f);
        }

        if (hidden is null)
        {
            hidden = animator.AddState(HiddenState);
            hidden.Interactable = false;
            hidden.Fade(0, 0.2f, Ease.InQuad)
                .Slide(style == ShowHideStyle.Pop ? Vector2.Zero : new Vector2(0, 18), 0.22f, Ease.InCubic)
                .ScaleTo(style == ShowHideStyle.Pop ? 0.9f : 0.98f, 0.22f, Ease.InCubic);
        }
        hidden.WhenBool(parameter, false);
        return shown;
    }

    /// <summary>
    /// Three looks of an item by an int parameter (by default "State"): 1 unlocked, 2 locked, 3 selected.
    /// The named children are optional: an icon that greys when locked, a lock mark and a selection frame.
    /// </summary>
    public static void ItemStates(Animator animator, string icon = "Icon", string? lockMark = "Lock", string? selectedFrame = "Frame",
        string parameter = "State")
    {
        ArgumentNullException.ThrowIfNull(animator);
        const float d = 0.22f;
        var unlocked = animator.AddState("Unlocked").WhenInt(parameter, 1)
            .ScaleTo(1f, d, Ease.OutCubic)
            .Tint(Color.White, d, target: icon);
        var locked = animator.AddState("Locked").WhenInt(parameter, 2)
            .ScaleTo(0.94f, d, Ease.OutCubic)
            .Tint(new Color(0.32f, 0.33f, 0.4f), d, target: icon);
        var selected = animator.AddState("Selected").WhenInt(parameter, 3)
            .ScaleTo(1.06f, 0.3f, Ease.OutBack)
            .Tint(Color.White, d, target: icon);
        if (lockMark is not null)
        {
            unlocked.Fade(0, d, target: lockMark);
            locked.Fade(1, d, target: lockMark);
            selected.Fade(0, d, target: lockMark);
        }
        if (selectedFrame is not null)
        {
            unlocked.Fade(0, d, target: selectedFrame);
            locked.Fade(0, d, target: selectedFrame);
            selected.Fade(1, d, target: selectedFrame);
        }
    }

    /// <summary>A trigger (by default "DodgeTrigger") pops the object in: a quick fade and a shrink from a larger size.</summary>
    public static AnimatorState Pop(Animator animator, string trigger = "DodgeTrigger")
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.FindState("Idle") is null) animator.AddState("Idle");
        return animator.InsertState(0, "Pop:" + trigger).WhenTrigger(trigger)
            .Fade(1, 0.1f, Ease.OutQuad, from: 0)
            .ScaleTo(1f, 0.28f, Ease.OutBack, from: 1.35f);
    }
}
