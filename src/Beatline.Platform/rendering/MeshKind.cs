namespace Beatline.Platform;

public enum MeshKind
{
    Sphere,
    Box,
    Plane,
}
