using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Tests.UI;

/// <summary>
/// The UI system's parts on their own: the fixture's scene laid out by a layout of the test's, and input frames begun
/// by hand, so the engine's own UI system never sees them.
/// </summary>
internal sealed class UIParts
{
    public UIParts(int width = 1280, int height = 720)
    {
        F = new UiFixture(width, height);
        Layout.AddCanvas(F.Canvas);
    }

    public UiFixture F { get; }
    public UILayout Layout { get; } = new();
    public UIPointer Pointer { get; } = new();
    public UIFocus Focus { get; } = new();
    public InputState Input => F.Engine.Input;
    public MemoryLog Log => F.T.Log;
    private double _time;

    /// <summary>One UI frame: layout, then the input injected since the last one.</summary>
    public void Frame(bool hoverFocusTakesKeys = false)
    {
        Layout.Run(F.Engine.Screen);
        Input.BeginFrame(_time + 1 / 60.0, _time);
        _time += 1 / 60.0;
        Pointer.Handle(Input, Layout, Focus, Log);
        Focus.HandleKeys(Input, Layout, hoverFocusTakesKeys, Log);
    }

    public int NodeOf(Component c) => Layout.NodeOf(c as UISelectable ?? throw new ArgumentException("not a control"));

    public Vector2 Center(Component c) => Layout.Nodes[Layout.Nodes.Select((n, i) => (n, i)).First(x => x.n.Object == c.GameObject).i].Screen.Center;
}
