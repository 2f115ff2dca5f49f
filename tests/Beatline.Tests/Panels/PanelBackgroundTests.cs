/*
 * Checks how PanelBackground sequences its two fade layers and 3D backdrop, and how it recolours
 * the backdrop's material. A Rig builds a fresh engine and object tree for each test, steps time
 * in fixed frames and condenses the visible result into a short string. The show and hide tests
 * compare that string at chosen frames, including when one request interrupts the other. The
 * colour tests instead inspect the materials held by the backdrop and by an unrelated renderer.
 */
using Beatline.Platform;
using Beatline.Platform.Tweening;
using Beatline.Platform.UI;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Panels;

public class PanelBackgroundTests
{
    // Frames of 1/64 s with durations of whole frames: the back layer takes 16 frames, the front 8.
    private const float Dt = 1f / 64f;
    private const float Back = 0.25f;
    private const float Front = 0.125f;

    private static readonly Color Visible = new(0.1f, 0.2f, 0.3f, 1f);
    private static readonly Color Invisible = new(0.1f, 0.2f, 0.3f, 0f);

    /// <summary>
    /// Its property initializers run before the constructor body, so the engine and shared material
    /// already exist when the objects are built.
    /// </summary>
    private sealed class Rig
    {
        public Rig(bool startActive = true)
        {
            var canvas = new GameObject(T.Engine, "Canvas");
            canvas.AddComponent<Canvas>();
            var root = new GameObject(T.Engine, "Background", canvas.Transform);
            BackFade = new GameObject(T.Engine, "BackFade", root.Transform).AddComponent<UIImage>();
            Backdrop = new GameObject(T.Engine, "Backdrop3d", root.Transform);
            Renderer = Backdrop.AddComponent<MeshRenderer>(m => m.Material = SharedMaterial);
            FrontFade = new GameObject(T.Engine, "FrontFade", root.Transform).AddComponent<UIImage>();
            // A second renderer on the same material, outside the background, shows whether a
            // recolour leaks to other users of that material.
            Other = new GameObject(T.Engine, "Other").AddComponent<MeshRenderer>(m => m.Material = SharedMaterial);
            Background = root.AddComponent<PanelBackground>(b =>
            {
                b._backFade = BackFade;
                b._frontFade = FrontFade;
                b._background3d = Backdrop;
                b._visibleColor = Visible;
                b._invisibleColor = Invisible;
            });
            // Set last, after the children are wired in, so a test can begin with a fully
            // configured but inactive background.
            root.SetActive(startActive);
        }

        public TestEngine T { get; } = new();
        public PanelBackground Background { get; }
        public UIImage BackFade { get; }
        public UIImage FrontFade { get; }
        public GameObject Backdrop { get; }
        public MeshRenderer Renderer { get; }
        public MeshRenderer Other { get; }
        public Material SharedMaterial { get; } = new(Color.White);

        public void Frames(int n) => T.Frames(n, Dt);

        /// <summary>Back alpha, front alpha, backdrop on/off, background on/off.</summary>
        public string State() =>
            $"{Alpha(BackFade)} {Alpha(FrontFade)} {(Backdrop.ActiveSelf ? "3d" : "--")} {(Background.GameObject.ActiveSelf ? "on" : "off")}";

        /// <summary>
        /// The comparison is exact: "0" and "1" mean a fade has landed on its end value, and "~"
        /// covers any alpha that is neither.
        /// </summary>
        private static string Alpha(UIImage i) => i.Color.A switch { 0f => "0", 1f => "1", _ => "~" };
    }

    /// <summary>
    /// Samples at frames 0, 8, 15, 16, 20, 23, 24 and 34. The back layer ends at 16 and the front
    /// at 16 + 8 = 24, so 15 and 23 pin the last frame before each change, and 34 shows that the
    /// result holds.
    /// </summary>
    [Fact]
    public void Show_darkens_the_back_then_uncovers_the_backdrop_through_the_front()
    {
        var r = new Rig(startActive: false);
        // Starts the back layer opaque white, so the first expected state proves that Show resets
        // it instead of fading from whatever colour was left.
        r.BackFade.Color = Color.White;

        r.Background.Show(Back, Front);
        var states = new List<string> { r.State() };
        foreach (var n in new[] { 8, 7, 1, 4, 3, 1, 10 })
        {
            r.Frames(n);
            states.Add(r.State());
        }

        Assert.Equal(new[]
        {
            "0 0 -- on", // started from the invisible colour, backdrop off
            "~ 0 -- on", // back layer darkening
            "~ 0 -- on",
            "1 1 3d on", // front covers the screen as the backdrop switches on
            "1 ~ 3d on",
            "1 ~ 3d on",
            "1 0 3d on",
            "1 0 3d on",
        }, states);
        Assert.Equal(Visible, r.BackFade.Color);
        Assert.Equal(Invisible, r.FrontFade.Color);
    }

    /// <summary>
    /// Hide runs the reverse order: the front covers for 8 frames, then the back fades for 16.
    /// Samples fall at 0, 4, 8, 16, 23, 24 and 34, so deactivation is pinned to frame 24.
    /// </summary>
    [Fact]
    public void Hide_covers_the_backdrop_then_fades_out_and_deactivates()
    {
        var r = new Rig();
        r.Background.Show(Back, Front);
        // The show needs 24 frames, so 40 leaves it finished before the hide begins.
        r.Frames(40);

        r.Background.Hide(Back, Front);
        var states = new List<string> { r.State() };
        foreach (var n in new[] { 4, 4, 8, 7, 1, 10 })
        {
            r.Frames(n);
            states.Add(r.State());
        }

        Assert.Equal(new[]
        {
            "1 0 3d on",
            "1 ~ 3d on", // front layer covering
            "1 0 -- on", // cleared at the moment the backdrop goes
            "~ 0 -- on", // back layer fading out
            "~ 0 -- on",
            "0 0 -- off",
            "0 0 -- off",
        }, states);
    }

    [Fact]
    public void Show_during_a_running_hide_wins_and_the_background_stays_active()
    {
        var r = new Rig();
        r.Background.Show(Back, Front);
        r.Frames(40);
        r.Background.Hide(Back, Front);
        // Frame 12 is 8 frames of front cover plus 4 of the back fade, so the backdrop is already
        // off and the hide's deactivation is 12 frames away.
        r.Frames(12); // inside the hide's back fade

        r.Background.Show(Back, Front);
        Assert.Equal("0 0 -- on", r.State());
        // Runs well past the frame where the old hide would have deactivated the background; a
        // surviving completion step would show up as "off".
        r.Frames(100);

        Assert.Equal("1 0 3d on", r.State());
        Assert.Equal(0, r.T.Engine.Tweens().ActiveCount);
    }

    [Fact]
    public void Hide_during_a_running_show_wins_before_the_backdrop_switches_on()
    {
        var r = new Rig(startActive: false);
        r.Background.Show(Back, Front);
        // Half of the 16-frame back fade, so the show's step that switches the backdrop on is
        // still pending and must not fire later.
        r.Frames(8);

        r.Background.Hide(Back, Front);
        r.Frames(100);

        Assert.Equal("0 0 -- off", r.State());
    }

    /// <summary>
    /// State reads the objects' own active flags, so the backdrop can report "3d" while its parent
    /// is off. Hide still sets its starting colours, and its tweens run to the end without
    /// activating the background.
    /// </summary>
    [Fact]
    public void Hide_on_an_inactive_background_runs_unseen_and_leaves_it_inactive()
    {
        var r = new Rig(startActive: false);

        r.Background.Hide(Back, Front);
        Assert.Equal("1 0 3d off", r.State());
        r.Frames(100);

        Assert.Equal("0 0 -- off", r.State());
        Assert.Equal(0, r.T.Engine.Tweens().ActiveCount);
    }

    [Fact]
    public void Colour_change_tweens_a_private_copy_of_the_backdrop_material()
    {
        var r = new Rig();
        var outline = new Color(1f, 0f, 0.5f, 1f);
        var face = new Color(0f, 0.25f, 1f, 1f);

        r.Background.ChangeColor(outline, face, 0.5f);
        // Read after ChangeColor, so this is the renderer's own copy; the assertions below check
        // that the shared material gained no outline colour and that the other renderer still
        // holds it.
        var copy = r.Renderer.Material;
        // Half a second is 32 frames, so 16 is halfway, where the outline must be neither white
        // nor the target. The next 32 frames run past the end.
        r.Frames(16);
        var midway = copy.GetColor(Material.OutlineColor);
        r.Frames(32);

        Assert.NotSame(r.SharedMaterial, copy);
        Assert.NotEqual(outline, midway);
        Assert.NotEqual(Color.White, midway);
        Assert.Equal(outline, copy.GetColor(Material.OutlineColor));
        Assert.Equal(face, copy.GetColor(Material.FrontFaceColor));
        Assert.False(r.SharedMaterial.HasColor(Material.OutlineColor));
        Assert.Same(r.SharedMaterial, r.Other.Material);
    }

    [Fact]
    public void Colour_change_keeps_running_through_show_hide_and_a_second_change()
    {
        var r = new Rig();
        var first = new Color(1f, 0f, 0f, 1f);
        var second = new Color(0f, 1f, 0f, 1f);

        r.Background.ChangeColor(first, first, 0.5f);
        var material = r.Renderer.Material;
        r.Frames(8);
        r.Background.Show(Back, Front);
        r.Background.Hide(Back, Front);
        // With the 8 frames before, 48 have passed, more than the 32 the colour tween needs. Show
        // and Hide must therefore not have cancelled it.
        r.Frames(40);
        Assert.Equal(first, material.GetColor(Material.OutlineColor));

        r.Background.ChangeColor(second, first, 0.5f);
        r.Frames(16);
        // Interrupts the second change halfway with the two colours swapped. The final values must
        // be those of this last call, so the interrupted tweens may not overwrite them.
        r.Background.ChangeColor(first, second, 0.5f);
        r.Frames(64);

        // The material is taken once: the running tweens and the renderer keep the same copy.
        Assert.Same(material, r.Renderer.Material);
        Assert.Equal(first, material.GetColor(Material.OutlineColor));
        Assert.Equal(second, material.GetColor(Material.FrontFaceColor));
    }

    [Fact]
    public void Colour_change_without_a_backdrop_renderer_warns_once_and_changes_nothing()
    {
        var r = new Rig();
        // Leaves the backdrop object in place but removes the renderer whose material would be
        // recoloured.
        r.T.Engine.Destroy(r.Renderer);

        r.Background.ChangeColor(Color.Black, Color.Black, 0.5f);
        r.Background.ChangeColor(Color.Black, Color.Black, 0.5f);
        // Longer than the 32-frame duration, so an error raised by a leftover tween would have
        // time to reach the log.
        r.Frames(40);

        Assert.Single(r.T.Log.Lines(LogLevel.Warning), l => l.Contains("Background", StringComparison.Ordinal));
        Assert.Empty(r.T.Log.Lines(LogLevel.Error));
    }
}
