using System.Numerics;
using Beatline.Platform;

namespace Beatline.Scenes;

/// <summary>The main scene. For now it proves the handover from the preload scene; the gameplay fills it.</summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(Engine engine)
    {
        var camera = new GameObject(engine, "Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        new GameObject(engine, "Title").AddComponent<ScreenText>(t =>
        {
            t.Text = "Main";
            t.Size = 56;
            t.Position = new Vector2(80, 170);
        });
        engine.Log.Message("scene Main loaded");
    }
}
