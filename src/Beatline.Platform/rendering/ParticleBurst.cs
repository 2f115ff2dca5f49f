namespace Beatline.Platform.Rendering;

/// <summary>A number of particles emitted at once, a time after the start of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
