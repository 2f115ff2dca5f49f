namespace Beatline.Platform.Rendering;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Left behind where they were emitted (trails).</summary>
    World,

    /// <summary>Carried along with the effect's object.</summary>
    Local,
}
