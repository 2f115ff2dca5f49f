using System.Reflection;

namespace Tavimor.Lumenkit.Core;

public static class Utils
{
    /// <summary>
    /// The registry classes of the named assembly that carry a descriptor of kind A (also one declared on a base class),
    /// lazily and in registry order. Fails when no loaded assembly has that exact name.
    /// </summary>
    public static IEnumerable<Type> FindTypesWithAttribute<A>(string assemblyName) where A : Attribute
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies()
            .FirstOrDefault(a => string.Equals(a.GetName().Name, assemblyName, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"no loaded assembly is named '{assemblyName}'");
        return Walk<A>(assembly);
    }

    private static IEnumerable<Type> Walk<A>(Assembly assembly) where A : Attribute
    {
        foreach (var type in ServiceRegistry.Classes)
            if (type.Assembly == assembly && type.GetCustomAttribute<A>(inherit: true) is not null)
                yield return type;
    }
}
