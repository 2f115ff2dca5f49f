using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Beatline.Platform;

/// <summary>Which per-frame steps a component type defines itself; the base class's are empty.</summary>
internal static class FrameSteps
{
    private static readonly MethodInfo BaseUpdate = Find(typeof(Component), "Update");
    private static readonly MethodInfo BaseLateUpdate = Find(typeof(Component), "LateUpdate");
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Known = new();

    // Component asks for its subclasses' non-public methods to be kept, so GetType() on one carries that.
    public static (bool Update, bool LateUpdate) Of([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type) =>
        Known.TryGetValue(type, out var steps) ? steps : Known.GetOrAdd(type, (Overrides(type, BaseUpdate), Overrides(type, BaseLateUpdate)));

    private static MethodInfo Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null) ?? throw new MissingMethodException(type.Name, name);

    // Without DeclaredOnly the lookup answers the most derived declaration of the protected step: an override
    // anywhere between the type and Component, or Component's own empty one.
    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, MethodInfo baseMethod)
    {
        var m = type.GetMethod(baseMethod.Name, BindingFlags.Instance | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().MethodHandle == baseMethod.MethodHandle;
    }
}
