/*
 * Adds a camera, a ball, a wavy line and a title to the engine, so that one frame shows several
 * kinds of drawing. After Build has run, Orbit is what moves, placing the ball anew each Update.
 */
using System.Numerics;
using Beatline.Platform;

namespace Beatline.Scenes;

/// <summary>A scene that exercises the whole drawing path: camera, lit sphere, line and text.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Build(Engine engine)
    {
        var camera = new GameObject(engine, "Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2.5f, -7f);
        // Over the 9 units to the ball a pitch of 15 degrees drops about 2.4, which aims the view
        // near height 0.1.
        camera.Transform.LocalEulerAngles = new Vector3(15f, 0, 0);

        var ball = new GameObject(engine, "Ball");
        ball.AddComponent<MeshRenderer>(m => m.Material = new Material(new Color(0.95f, 0.45f, 0.2f)));
        ball.AddComponent<Orbit>();
        ball.Transform.LocalScale = new Vector3(1.6f);

        var line = new GameObject(engine, "Path");
        line.AddComponent<LineRenderer>(l =>
        {
            l.Width = 0.15f;
            l.ColorGradient = new Gradient(new Color(0.3f, 0.8f, 1f, 0.2f), new Color(0.9f, 0.3f, 1f, 1f));
            var pts = new Vector3[64];
            for (var i = 0; i < pts.Length; i++)
            {
                // Dividing by Length - 1 lets t reach 1: point 0 has z -2 and point 63 has z 18.
                // Without the cast, integer division would give 0 until the last point.
                var t = i / (float)(pts.Length - 1);
                pts[i] = new Vector3(MathF.Sin(t * MathF.Tau * 1.5f) * 3f, -1f + MathF.Sin(t * MathF.Tau) * 0.4f, t * 20f - 2f);
            }
            l.SetPositions(pts);
        });

        var title = new GameObject(engine, "Title");
        title.AddComponent<ScreenText>(t =>
        {
            t.Text = "Beatline";
            t.Size = 48;
            t.Position = new Vector2(40, 30);
        });
    }

    /// <summary>Bobs the ball so a screenshot proves frames advance.</summary>
    private sealed class Orbit : Component
    {
        protected override void Update()
        {
            var t = (float)GameTime.Time;
            // Height swings twice as fast as x, which draws a flat figure eight about every 6.3
            // seconds.
            Transform.Position = new Vector3(MathF.Sin(t) * 1.5f, MathF.Sin(t * 2f) * 0.3f, 2f);
        }
    }
}
