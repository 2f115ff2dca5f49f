/*
 * Turns a skin definition into a player template through nested setup callbacks. The outer
 * callback receives the avatar's root object, builds the ball and halo under it, then the effects
 * beside them, and finally adds the player component that is given references to them. The
 * portrait and the point effect template are created outside that callback, so avatars set up by
 * it share them.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Gameplay;

/// <summary>Makes a skin's avatar template from its colours: the lit ball, its trail and its five effects.</summary>
public static class SkinPrefabs
{
    public static PlayerPrefab Build(SkinDefinition skin)
    {
        // Rendered on the first read of its value and then kept; the template and the player
        // component hold this same instance, so the portrait is drawn once per call.
        var portrait = new Lazy<Sprite>(() => SkinPortrait.Render(skin));
        var pointFx = new Prefab<ParticleEffect>($"{skin.Name} Point Fx", go => go.AddComponent<ParticleEffect>(e =>
        {
            ParticlePresets.HitBurst(e, skin.Accent, 30);
            // The point keeps this instance and plays it again on its next hit, so it must outlive its burst.
            e.StopAction = ParticleStopAction.Deactivate;
            e.PlayOnStart = true;
        }));
        return new PlayerPrefab($"Player {skin.Name}", portrait, go =>
        {
            var content = new GameObject(go.Engine, "Content", go.Transform);
            content.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = MeshKind.Sphere;
                m.Material = new Material(skin.Ball) { Emission = skin.Emission, Glow = 0.6f };
            });
            content.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
            content.Transform.LocalScale = new Vector3(0.9f);
            // Child of the ball's object, so scales multiply: 0.9 × 1.25 = 1.125 across, a faint
            // shell just outside the ball that moves with it.
            var halo = new GameObject(go.Engine, "Halo", content.Transform);
            halo.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = MeshKind.Sphere;
                m.Material = new Material(skin.Accent with { A = 0.18f }) { Emission = 1f };
            });
            halo.Transform.LocalScale = new Vector3(1.25f);

            // Effects hang from the root, not the ball, so the ball's 0.9 scale doesn't reach
            // them; the 0.45 lift repeats the ball's height and must change with it.
            ParticleEffect Fx(string name, Action<ParticleEffect> setup)
            {
                var fxObject = new GameObject(go.Engine, name, go.Transform);
                fxObject.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
                return fxObject.AddComponent<ParticleEffect>(setup);
            }

            var trail = Fx("Trail", e =>
            {
                // The preset goes first so that the colours and start setting below have the last
                // word.
                ParticlePresets.Trail(e, skin.TrailStart);
                var g = new Gradient();
                g.ColorKeys.Add((0f, skin.TrailStart));
                g.ColorKeys.Add((1f, skin.TrailEnd));
                g.AlphaKeys.Add((0f, 0.9f));
                g.AlphaKeys.Add((1f, 0f));
                e.ColorOverLifetime = g;
                e.StartColor = Color.White;
                e.PlayOnStart = true;
            });
            var hit = Fx("Success Hit", e => ParticlePresets.HitBurst(e, skin.Accent));
            // Near misses and failed holds use fixed colours, not the skin's.
            var near = Fx("Near Miss", e => ParticlePresets.NearMiss(e, new Color(1f, 0.85f, 0.4f)));
            var failed = Fx("Failed Hit", e => ParticlePresets.FailurePuff(e));
            var hold = Fx("Success Hold", e => ParticlePresets.HoldSparks(e, skin.Accent));
            var holdFailed = Fx("Failed Hold", e => ParticlePresets.FailurePuff(e, new Color(1f, 0.3f, 0.35f, 0.8f)));
            // Comes last because its setup needs the effects and ball made above.
            go.AddComponent<Player>(p =>
            {
                p._skinSprite = portrait;
                p._trailFx = trail;
                p._successHitFx = hit;
                p._almostSuccessHitFx = near;
                p._failedHitFx = failed;
                p._successHoldFx = hold;
                p._failledHoldFx = holdFailed;
                p._pointSuccessFxPrefab = pointFx;
                p._content = content.Transform;
            });
        });
    }
}
