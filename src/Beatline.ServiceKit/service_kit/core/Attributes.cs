namespace Tavimor.Lumenkit.Core;

/// <summary>Marks a class as a service the container creates. At most one per class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class InjectServiceAttribute : Attribute
{
    /// <summary>Creation rank: lower first; equal ranks keep registry order.</summary>
    public int Order { get; set; }

    [Obsolete("Has no effect: whether a service is a component follows from its class.")]
    public bool IsComponent { get; set; }

    /// <summary>Platform code of the only platform the service is created on; -1 for all.</summary>
    public int TargetPlatform { get; set; } = -1;

    /// <summary>Has no effect.</summary>
    public bool SingleOnTop { get; set; }

    public bool Enable { get; set; } = true;

    /// <summary>Package switch key; none or empty: always allowed.</summary>
    public string? Package { get; set; }

    /// <summary>Name of the object made for a component service; none or empty: the class's short name.</summary>
    public string? ObjectName { get; set; }
}

/// <summary>The container calls Startup() on the registered instance of a marked class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class StartupServiceAttribute : Attribute
{
}

/// <summary>Names the configuration asset of a service.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ServiceConfigurationAttribute : Attribute
{
    public ServiceConfigurationAttribute(string name, Type type)
    {
        Name = name;
        Type = type;
    }

    /// <summary>Resource name of the asset.</summary>
    public string Name { get; }

    /// <summary>Class of the asset; informative, the reader uses the class its caller asks for.</summary>
    public Type Type { get; }
}
