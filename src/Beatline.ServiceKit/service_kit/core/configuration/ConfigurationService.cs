/*
 * Loads the settings object of a service from the asset named by the attribute on the service's
 * type. A null result means no settings, and callers have to handle it.
 */
using Beatline.Platform;
using System.Reflection;

namespace Tavimor.Lumenkit.Core.Configuration;

/// <summary>Reads the configuration asset a service names in its descriptor.</summary>
[InjectService]
public sealed class ConfigurationService
{
    public C? GetConfiguration<T, C>() where C : class
    {
        // An attribute on a base class counts too. A type without one gets null with no error
        // logged.
        var attr = typeof(T).GetCustomAttribute<ServiceConfigurationAttribute>(inherit: true);
        if (attr is null) return null;
        var engine = Bootstrap.Instance?.Engine;
        if (engine is null)
        {
            Development.Target.Error("Could not found " + attr.Name + " asset");
            return null;
        }
        var result = KitResources.TryRead<C>(engine, attr.Name, "Configuration asset", out var config);
        // A read that yields null is reported like a missing asset; any other result returns
        // config without a log entry here.
        if (result == KitResources.ReadResult.Missing || (result == KitResources.ReadResult.Read && config is null))
        {
            engine.Log.Error("Could not found " + attr.Name + " asset");
            return null;
        }
        return config;
    }
}
