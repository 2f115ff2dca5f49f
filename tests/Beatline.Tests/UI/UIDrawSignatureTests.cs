/*
 * Checks two answers the UI drawing gives about laid-out canvases: whether the picture differs
 * from one signed earlier, and whether a shape hides everything beneath it. Scene builds a small
 * menu, and its Sign lays the menu out and writes a signature, so a test signs, changes something
 * and signs again. The cover cases each build one shape and ask CoversScreen. Both answers are
 * worked out from the layout's nodes, so the layout has to run after the last change and before
 * the question.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

/// <summary>
/// The drawn picture of a still menu is kept and shown again while its signature stays the same, so every change the
/// drawing would show must change the signature, and nothing outside the range or hidden may.
/// </summary>
public class UIDrawSignatureTests
{
    private sealed class Scene
    {
        public readonly UIParts P = new();
        public readonly UIImage Panel;
        public readonly UIImage Icon;
        public readonly UIText Label;
        public readonly UIButton Button;
        public readonly UIGroup Group;
        public readonly UIImage Above;
        /// <summary>
        /// Kept as a field so a test can raise the version of the very sprite the icon shows; 16
        /// bytes are four for each of the 2 × 2 pixels.
        /// </summary>
        public readonly Sprite Sprite = new("dot", 2, 2, new byte[16]);

        public Scene()
        {
            var f = P.F;
            var panel = f.Element("Panel", null, r => r.Place(Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100)));
            Panel = panel.AddComponent<UIImage>(i => i.CornerRadius = 12);
            Icon = f.Element("Icon", panel.Transform, r => r.Place(Vector2.Zero, new Vector2(40, 40), new Vector2(10, 10)))
                .AddComponent<UIImage>(i => i.Sprite = Sprite);
            Label = f.Element("Label", panel.Transform, r => r.Place(Vector2.Zero, new Vector2(200, 40), new Vector2(60, 10)))
                .AddComponent<UIText>(t => t.Text = "Best 1200");
            Button = f.Button("Play", panel.Transform, new Vector2(200, 200), new Vector2(120, 48));
            var hidden = f.Element("Hidden", null, r => r.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(600, 100)));
            // Zero alpha on the group hides the image added next, though that image stays enabled;
            // the "group shown" case raises the alpha to bring it into the picture.
            Group = hidden.AddComponent<UIGroup>(g => g.Alpha = 0);
            hidden.AddComponent<UIImage>();
            // A canvas above the range signed.
            var top = f.NewCanvas("Top", 10);
            P.Layout.AddCanvas(top);
            Above = f.Element("Above", top.Transform, r => r.Place(Vector2.Zero, new Vector2(50, 50), new Vector2(0, 0)))
                .AddComponent<UIImage>();
        }

        /// <summary>
        /// Width goes only into the signature, while the layout keeps using the engine's screen;
        /// the resize case therefore proves that the size itself is signed, not just the positions
        /// it leads to.
        /// </summary>
        public UIDrawSignature Sign(UISelectable? focus = null, int width = 1280)
        {
            P.Layout.Run(P.F.Engine.Screen);
            var s = new UIDrawSignature();
            // The upper bound is exclusive: the Top canvas, made with 10, falls outside a range
            // that ends at 10.
            s.Write(P.Layout.Nodes, P.Layout.SortedCanvases, int.MinValue, 10, focus, width, 720);
            return s;
        }
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below; a name without one throws there
    /// instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "panel colour", "panel corner", "panel border", "panel shadow", "panel shadow offset", "panel gradient", "panel fill",
        "panel disabled", "icon sprite", "icon pixels", "icon aspect", "label text", "label size", "label bold",
        "label align", "label outline", "label spacing", "label wrap", "button moved", "button tint", "group shown",
        "screen resized", "focus ring",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_the_drawing_shows_changes_the_signature(string change)
    {
        var s = new Scene();
        // Sign returns a new object each time, so this one still describes the unchanged scene
        // when it is compared at the end.
        var before = s.Sign();
        UISelectable? focus = null;
        var width = 1280;
        switch (change)
        {
            case "panel colour": s.Panel.Color = new Color(0.2f, 0.3f, 0.4f); break;
            case "panel corner": s.Panel.CornerRadius = 14; break;
            case "panel border": s.Panel.BorderWidth = 2; break;
            case "panel shadow": s.Panel.ShadowSize = 6; break;
            case "panel shadow offset": s.Panel.ShadowOffset = new Vector2(0, 6); break;
            case "panel gradient": s.Panel.BottomColor = Color.Black; break;
            case "panel fill": s.Panel.FillAmount = 0.5f; break;
            case "panel disabled": s.Panel.Enabled = false; break;
            // Name, size and pixels equal the old sprite's, so only the different object can
            // change the signature.
            case "icon sprite": s.Icon.Sprite = new Sprite("dot", 2, 2, new byte[16]); break;
            // The pixels are not touched: raising the version is what tells the signature that
            // they have changed, so code that edits a sprite's pixels in place must raise it too.
            case "icon pixels": s.Sprite.Version++; break;
            case "icon aspect": s.Icon.PreserveAspect = true; break;
            case "label text": s.Label.Text = "Best 1300"; break;
            case "label size": s.Label.FontSize = 30; break;
            case "label bold": s.Label.Bold = true; break;
            case "label align": s.Label.Align = TextAlign.Left; break;
            case "label outline": s.Label.OutlineColor = Color.Black; break;
            case "label spacing": s.Label.LetterSpacing = 1; break;
            case "label wrap": s.Label.Wrap = true; break;
            case "button moved": s.Button.GetComponent<UIRect>()!.AnchoredPosition += new Vector2(0, 1); break;
            case "button tint": s.Button.GetComponent<UIImage>()!.StateTint = new Color(0.9f, 0.9f, 0.9f); break;
            case "group shown": s.Group.Alpha = 0.5f; break;
            case "screen resized": width = 1000; break;
            case "focus ring": focus = s.Button; break;
            default: throw new ArgumentOutOfRangeException(nameof(change));
        }
        Assert.False(s.Sign(focus, width).SameAs(before), change);
    }

    [Fact]
    public void What_is_hidden_or_outside_the_range_leaves_it_alone()
    {
        var s = new Scene();
        var before = s.Sign();
        // Laying out and signing again with no change must give an equal signature, or a still
        // menu would never reuse its picture.
        Assert.True(s.Sign().SameAs(before));
        Assert.Equal(4, before.Graphics); // panel, icon, label, button: not the hidden one, not the canvas above
        s.Above.Color = new Color(1, 0, 0);
        // This image sits under the group with zero alpha, so its colour cannot reach the screen.
        s.Group.GameObject.GetComponent<UIImage>()!.Color = new Color(0, 1, 0);
        Assert.True(s.Sign().SameAs(before));
        // The same text set again is the same picture.
        s.Label.Text = "Best " + 1200;
        // Joining a string and a number makes a new string at run time, so this passes only if the
        // text is compared by its characters and not by reference.
        Assert.True(s.Sign().SameAs(before));
    }
}

/// <summary>A frame leaves out what lies under a canvas that covers the whole screen with an opaque plain shape.</summary>
public class UIDrawCoverTests
{
    [Theory]
    [InlineData("opaque fill", true)]
    [InlineData("beyond the screen, rounded", true)]
    [InlineData("rounded corners on screen", false)]
    [InlineData("nearly opaque", false)]
    [InlineData("faded by a group", false)]
    [InlineData("textured", false)]
    [InlineData("gradient", false)]
    [InlineData("half filled", false)]
    [InlineData("disabled", false)]
    [InlineData("a pixel short", false)]
    [InlineData("clipped", false)]
    [InlineData("another canvas", false)]
    public void Only_an_opaque_plain_shape_over_every_pixel_covers_the_screen(string shape, bool covers)
    {
        var p = new UIParts();
        var f = p.F;
        // The other canvas is made with 20, past the range end of 10 asked about below, so even a
        // full opaque shape on it does not count.
        var canvas = shape == "another canvas" ? f.NewCanvas("Other", 20) : f.Canvas;
        if (canvas != f.Canvas) p.Layout.AddCanvas(canvas);
        var parent = canvas.Transform;
        // The viewport itself stretches over the whole canvas, so the answer is false because of
        // the clipping parent, not because any pixel is left bare.
        if (shape == "clipped")
            parent = f.Element("Viewport", parent, r => r.Stretch()).AddComponent<UIVerticalList>(g => g.Clip = true).Transform;
        var go = f.Element("Fade", parent, r =>
        {
            // A width of 1279 against a screen of 1280 leaves one column uncovered.
            if (shape == "a pixel short") r.Place(Vector2.Zero, new Vector2(1279, 720));
            else if (shape == "beyond the screen, rounded") r.Stretch().Inset(-30, -30, -30, -30);
            else r.Stretch();
        });
        var img = go.AddComponent<UIImage>(i => i.Color = new Color(0.02f, 0.02f, 0.04f));
        // Shapes without a case here are either the plain opaque fill or were already set apart
        // above by their canvas, parent or size.
        switch (shape)
        {
            // The edges lie 30 outside the screen and the radius is 24, so the rounded corners end
            // before they reach a visible pixel; the next case has the same radius with its
            // corners on screen.
            case "beyond the screen, rounded": img.CornerRadius = 24; break;
            case "rounded corners on screen": img.CornerRadius = 24; break;
            case "nearly opaque": img.Color = img.Color with { A = 0.99f }; break;
            // The image's own colour stays opaque; the group's alpha of 0.9 alone lets what lies
            // below show through.
            case "faded by a group": go.AddComponent<UIGroup>(g => g.Alpha = 0.9f); break;
            case "textured": img.Sprite = new Sprite("dot", 2, 2, new byte[16]); break;
            case "gradient": img.BottomColor = Color.Black; break;
            case "half filled": img.FillAmount = 0.5f; break;
            case "disabled": img.Enabled = false; break;
        }
        // Runs only now because the size, parent and components set above must be in the nodes
        // that CoversScreen reads.
        p.Layout.Run(f.Engine.Screen);
        Assert.Equal(covers, UIDraw.CoversScreen(p.Layout.Nodes, p.Layout.SortedCanvases, int.MinValue, 10, 1280, 720));
    }
}
