using System.Reflection;

namespace Tavimor.Lumenkit.Core;

public static class Utils
{
    /// <summary>
    /// The registry classes of the named assembly that carry a descriptor of kind A (also one declared on a base class),
    /// lazily and in registry order. Fails when no loaded assembly has that exact name.
    /// </summary>
    public static IEnumerable<ServiceClass> FindTypesWithAttribute<A>(string assemblyName) where A : Attribute
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies()
            .FirstOrDefault(a => string.Equals(a.GetName().Name, assemblyName, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"no loaded assembly is named '{assemblyName}'");
        return Walk<A>(assembly);
    }

    private static IEnumerable<ServiceClass> Walk<A>(Assembly assembly) where A : Attribute
    {
        foreach (var entry in ServiceRegistry.Entries)
            if (entry.Type.Assembly == assembly && entry.Type.GetCustomAttribute<A>(inherit: true) is not null)
                yield return entry;
    }
}
