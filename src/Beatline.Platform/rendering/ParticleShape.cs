namespace Beatline.Platform.Rendering;

/// <summary>Where particles start and which way they fly, in the effect's local space.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, in every direction.</summary>
    Sphere,

    /// <summary>From the centre, upwards (+Y) in a half sphere.</summary>
    Hemisphere,

    /// <summary>Forwards (+Z) within ConeAngle of the axis, from a disc of ShapeRadius.</summary>
    Cone,
}
