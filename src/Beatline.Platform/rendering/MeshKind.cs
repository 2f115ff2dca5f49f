/*
 * Selects the shape of a MeshRenderer, which starts as a sphere.
 */
namespace Beatline.Platform.Rendering;

public enum MeshKind
{
    Sphere,
    Box,
    Plane,
}
