/*
 * Builds a small UI scene in a test engine and drives it with injected input. The constructor
 * makes the engine, sizes its screen and adds a canvas, which is the parent of elements given
 * none. Input helpers queue an event and tick the engine, so its own UISystem handles the event
 * before the helper returns.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Tests.Support;

namespace Beatline.Tests.UI;

/// <summary>A headless engine with one canvas and helpers that press controls by injected pointer input.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        // The engine must exist first, since the Engine property used by the next lines reads it
        // from T.
        T = new TestEngine();
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Canvas = NewCanvas("Canvas", 0);
    }

    public TestEngine T { get; }
    public Engine Engine => T.Engine;
    public Canvas Canvas { get; }
    public UISystem Ui => Engine.System<UISystem>();

    public Canvas NewCanvas(string name, int sortOrder)
    {
        var go = new GameObject(Engine, name);
        return go.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    public GameObject Element(string name, Transform? parent, Action<UIRect> place)
    {
        var go = new GameObject(Engine, name, parent ?? Canvas.Transform);
        // Placement runs after the rectangle has been added to its object, not as part of adding
        // it.
        place(go.AddComponent<UIRect>());
        return go;
    }

    public UIButton Button(string name, Transform? parent, Vector2 center, Vector2 size, Action? onClick = null)
    {
        // Callers give the centre, while Place takes the top left corner: centre 300, 300 and size
        // 200 x 100 give 200, 250.
        var go = Element(name, parent, r => r.Place(Vector2.Zero, size, center - size / 2));
        go.AddComponent<UIImage>();
        var b = go.AddComponent<UIButton>();
        if (onClick is not null) b.Clicked += onClick;
        return b;
    }

    public Vector2 CenterOf(Component c) => Ui.ScreenCenterOf(c);

    /// <summary>Down then up at a point, one frame each; returns the two events as the UI left them.</summary>
    public (PointerEvent Down, PointerEvent Up) Click(Vector2 at) => Press(at, at);

    /// <summary>
    /// The down event is read before the second tick, as each frame has its own events. Single
    /// throws if a phase appears twice or not at all.
    /// </summary>
    public (PointerEvent Down, PointerEvent Up) Press(Vector2 down, Vector2 up)
    {
        Engine.Input.MovePointer(down);
        Engine.Input.PointerDown(down);
        T.Tick();
        var d = Engine.Input.PointerEvents.Single(e => e.Phase == PointerPhase.Down);
        Engine.Input.MovePointer(up);
        Engine.Input.PointerUp(up);
        T.Tick();
        var u = Engine.Input.PointerEvents.Single(e => e.Phase == PointerPhase.Up);
        return (d, u);
    }

    /// <summary>
    /// Leaves the key held after its frame; Release must follow before the same key can be pressed
    /// anew.
    /// </summary>
    public void Key(Key key)
    {
        Engine.Input.KeyDown(key);
        T.Tick();
    }

    public void Release(Key key)
    {
        Engine.Input.KeyUp(key);
        T.Tick();
    }
}
