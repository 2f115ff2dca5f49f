using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Track.Scenery;
using Beatline.UI;

namespace Beatline.Scenes;

/// <summary>
/// The backdrop behind the menus: a fade layer over the level, the focused song's world seen by its own camera
/// (with the scenery off, a field of slowly turning outlined cubes), and a fade layer over them. Each panel tints
/// the backdrop with its own two colours.
/// </summary>
internal static class MenuBackdrop
{
    /// <summary>
    /// The camera draws this layer and the cubes' renderers are put on it; a cube moved to another
    /// layer drops out of the backdrop.
    /// </summary>
    public const int BackdropLayer = 1;

    public static PanelBackground Build(Engine engine, UiFactory ui, GameObject menus)
    {
        var back = ui.Canvas("Backdrop Back", -5);
        var backFade = ui.Image(ui.Fill("Fade", back), Color.Clear);

        var cameraObject = new GameObject(engine, "Backdrop Camera");
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.Depth = 0;
            c.CullingLayer = BackdropLayer;
            c.FieldOfView = 55;
            c.Background = new Color(0.02f, 0.02f, 0.05f);
        });
        cameraObject.Transform.Position = new Vector3(0, 0, -12);

        var field = new GameObject(engine, "Backdrop");
        field.Transform.Position = new Vector3(0, 0, 18);
        var material = new Material(Color.White);
        material.SetColor(Material.OutlineColor, new Color(0.3f, 0.5f, 1f));
        material.SetColor(Material.FrontFaceColor, new Color(0.06f, 0.08f, 0.2f));
        // The backdrop's material, which the panels tint; the world reads its colours, the cubes wear it.
        var tint = field.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = MeshKind.Box;
            m.Material = material;
            m.Layer = BackdropLayer;
        });
        var cubes = new GameObject(engine, "Cubes", field.Transform);
        // The root's own cube sits far back and small: its material is the one every cube shares.
        field.Transform.LocalScale = new Vector3(1f);
        var rng = new Random(7);
        for (var i = 0; i < 70; i++)
        {
            var cube = new GameObject(engine, $"Cube{i}", cubes.Transform);
            cube.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = MeshKind.Box;
                m.Material = material;
                m.Layer = BackdropLayer;
            });
            var angle = rng.NextSingle() * MathF.Tau;
            var radius = 4f + rng.NextSingle() * 16f;
            cube.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 0.6f, rng.NextSingle() * 14 - 4);
            cube.Transform.LocalScale = new Vector3(0.5f + rng.NextSingle() * 1.3f);
            cube.Transform.LocalEulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
        }
        cubes.AddComponent<BackdropMotion>(b => b._root = tint);
        field.AddComponent<BackdropWorld>(w =>
        {
            w._camera = camera;
            w._tint = tint;
            w._plain = cubes;
        });
        field.SetActive(false);

        var front = ui.Canvas("Backdrop Front", 5);
        var frontFade = ui.Image(ui.Fill("Fade", front), Color.Clear);

        var holder = new GameObject(engine, "Background");
        var background = holder.AddComponent<PanelBackground>(b =>
        {
            b._backFade = backFade;
            b._frontFade = frontFade;
            b._background3d = field;
            b._invisibleColor = new Color(0.02f, 0.02f, 0.05f, 0f);
            b._visibleColor = new Color(0.02f, 0.02f, 0.05f, 1f);
        });
        holder.SetActive(false);
        return background;
    }

    /// <summary>Turns the field slowly and keeps every cube on the root's material, which the background tints.</summary>
    private sealed class BackdropMotion : Component
    {
        private MeshRenderer[] _children = Array.Empty<MeshRenderer>();
        internal MeshRenderer? _root;

        protected override void Start()
        {
            _children = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r != _root).ToArray();
        }

        protected override void LateUpdate()
        {
            var t = (float)GameTime.Time;
            // Worked out from the clock, so no error builds up: 6 degrees a second about y is one
            // turn a minute.
            Transform.LocalEulerAngles = new Vector3(MathF.Sin(t * 0.1f) * 8, t * 6f, MathF.Sin(t * 0.07f) * 5);
            if (_root is null) return;
            foreach (var c in _children)
            {
                // Repeated each frame so that the cubes follow even when the root is given another
                // material object.
                c.Material = _root.Material;
                // Comes to 9 degrees a second about x and 15 about y at any frame rate.
                c.Transform.LocalEulerAngles += new Vector3(0.3f, 0.5f, 0) * (GameTime.DeltaTime * 30f);
            }
        }
    }
}
