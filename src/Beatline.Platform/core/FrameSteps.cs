using System.Collections.Concurrent;
using System.Reflection;

namespace Beatline.Platform;

/// <summary>Which per-frame steps a component type defines itself; the base class's are empty.</summary>
internal static class FrameSteps
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly MethodInfo BaseUpdate = Find(typeof(Component), "Update");
    private static readonly MethodInfo BaseLateUpdate = Find(typeof(Component), "LateUpdate");
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Known = new();

    public static (bool Update, bool LateUpdate) Of(Type type) =>
        Known.GetOrAdd(type, static t => (Overrides(t, BaseUpdate), Overrides(t, BaseLateUpdate)));

    private static MethodInfo Find(Type type, string name) =>
        type.GetMethod(name, Declared, null, Type.EmptyTypes, null) ?? throw new MissingMethodException(type.Name, name);

    private static bool Overrides(Type type, MethodInfo baseMethod)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(baseMethod.Name, Declared, null, Type.EmptyTypes, null);
            if (m is not null && m.GetBaseDefinition().MethodHandle == baseMethod.MethodHandle) return true;
        }
        return false;
    }
}
