/*
 * Gives panels their show and hide animations through AnimatorPresets. Slide, Fade, Zoom and
 * ResultsShow add a new Animator to the panel and return it, while Pop works on an existing one.
 * Use one adding method once per panel, or it gets a second Animator.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Scenes;

/// <summary>The panels' show and hide animations, all within 0.33 s.</summary>
internal static class PanelLook
{
    public static Animator Slide(GameObject panel, Vector2 from)
    {
        var animator = panel.AddComponent<Animator>();
        AnimatorPresets.ShowHide(animator, "Show", ShowHideStyle.Slide, from);
        return animator;
    }

    public static Animator Fade(GameObject panel)
    {
        var animator = panel.AddComponent<Animator>();
        // A slide from a zero offset, so the panel stays in place.
        AnimatorPresets.ShowHide(animator, "Show", ShowHideStyle.Slide, Vector2.Zero);
        return animator;
    }

    public static Animator Zoom(GameObject panel)
    {
        var animator = panel.AddComponent<Animator>();
        AnimatorPresets.ShowHide(animator, "Show", ShowHideStyle.Pop);
        return animator;
    }

    public static void Pop(Animator animator, string trigger) => AnimatorPresets.Pop(animator, trigger);

    /// <summary>"Show" with the skin to win, "ShowNoSkin" without it (every skin already unlocked).</summary>
    public static Animator ResultsShow(GameObject panel, GameObject rewardPicture)
    {
        var animator = panel.AddComponent<Animator>();
        var path = PathFrom(panel, rewardPicture);
        // A group the picture already has is kept.
        if (rewardPicture.GetComponent<UIGroup>() is null) rewardPicture.AddComponent<UIGroup>();
        AnimatorPresets.ShowHide(animator, "Show", ShowHideStyle.Pop).Fade(1, 0.2f, target: path);
        // At 0.01 the picture is gone almost at once.
        AnimatorPresets.ShowHide(animator, "ShowNoSkin", ShowHideStyle.Pop).Fade(0, 0.01f, target: path);
        return animator;
    }

    private static string PathFrom(GameObject root, GameObject descendant)
    {
        var parts = new List<string>();
        // Climbs from the descendant and inserts at the front, leaving out the root: Card,
        // Progress and RewardSkin give "Card/Progress/RewardSkin". Passing the root itself gives
        // an empty path.
        for (var go = descendant; go is not null && go != root; go = go.Parent) parts.Insert(0, go.Name);
        return string.Join('/', parts);
    }
}
