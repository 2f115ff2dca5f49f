using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>One live particle. Position and velocity are in world space or in the effect's local space.</summary>
internal struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Spin;
}
