using System.Numerics;

namespace Beatline.Platform;

/// <summary>
/// A template: a builder that makes a fresh object each time it is instantiated, placed as the template is.
/// </summary>
public class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }
    public Vector3 Position { get; init; }
    public Vector3 EulerAngles { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;

    internal void BuildInto(GameObject go) => _build(go);
}

/// <summary>A template whose root carries a component of type T.</summary>
public class Prefab<T> : Prefab where T : class
{
    public Prefab(string name, Action<GameObject> build) : base(name, build) { }
}
