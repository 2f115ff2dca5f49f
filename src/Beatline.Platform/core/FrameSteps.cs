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
    // anywhere between the type and Component, or Component's own empty one. A method hiding the step with "new"
    // comes first, and then the whole list (hidden overrides included) is searched.
    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, MethodInfo baseMethod)
    {
        const BindingFlags Inherited = BindingFlags.Instance | BindingFlags.NonPublic;
        var m = type.GetMethod(baseMethod.Name, Inherited, null, Type.EmptyTypes, null);
        if (m is null || m.DeclaringType == typeof(Component)) return false;
        if (IsOverride(m, baseMethod)) return true;
        foreach (var candidate in type.GetMethods(Inherited))
            if (candidate.Name == baseMethod.Name && candidate.GetParameters().Length == 0 && IsOverride(candidate, baseMethod)) return true;
        return false;
    }

    private static bool IsOverride(MethodInfo m, MethodInfo baseMethod) =>
        m.DeclaringType != typeof(Component) && m.GetBaseDefinition().MethodHandle == baseMethod.MethodHandle;
}
