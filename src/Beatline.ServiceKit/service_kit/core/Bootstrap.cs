/*
 * Holds the game's services and finds them by type. Awake registers the container with the engine,
 * reads the package switches and creates each marked class that passes the switch and platform
 * tests, lowest order first. Start then adds the components found from its own object and calls
 * Startup on the marked services, so the injected services already exist when the first Startup
 * runs. Lookups walk one shared list from the front, which makes registration order decide between
 * several matches.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Beatline.Platform;
using Tavimor.Lumenkit.Core.Configuration;

namespace Tavimor.Lumenkit.Core;

/// <summary>
/// The service container: creates the configured services when it is created, starts those marked for
/// start-up before its first frame, and answers lookups by type. One lives for the whole application.
/// </summary>
public sealed class Bootstrap : Component
{
    public const string ConfigurationResource = "ServiceConfigurations";
    public const string ContainerObjectName = "Bootstrap";

    private readonly List<object> m_Services = new();

    /// <summary>Objects from the content that survive scene loads together with the container.</summary>
    public List<GameObject> dontDestroyObjects = new();

    /// <summary>
    /// Null until Awake has read the switches; IsServiceEnable then allows every package.
    /// </summary>
    public ServiceConfigurations? serviceConfigurations;

    /// <summary>The running engine's live container, or none before its first one was created.</summary>
    public static Bootstrap? Instance => Engine.Current?.GetService<Bootstrap>();

    /// <summary>Registered services in registration order.</summary>
    public IReadOnlyList<object> Services => m_Services;

    /// <summary>Creates the container's object in the scene being built (the preload scene).</summary>
    public static Bootstrap CreateContainerObject(Engine engine, IEnumerable<GameObject>? dontDestroyObjects = null)
    {
        var go = new GameObject(engine, ContainerObjectName);
        return go.AddComponent<Bootstrap>(b =>
        {
            // Awake walks this list, so the objects are handed over in the callback and not after
            // AddComponent has returned.
            if (dontDestroyObjects is not null) b.dontDestroyObjects.AddRange(dontDestroyObjects);
        });
    }

    /// <summary>
    /// Null means either that no container is live or that no registered service matches; callers
    /// have to test for it.
    /// </summary>
    public static T? GetService<T>() where T : class => Instance?.GetRequiredService<T>();

    public T? GetRequiredService<T>() where T : class
    {
        // The first match wins. When two services implement the same interface, the one registered
        // earlier answers, so changing an Order can change which one callers get.
        foreach (var s in m_Services)
            if (s is T t) return t;
        return null;
    }

    public object? GetRequiredService(Type type)
    {
        foreach (var s in m_Services)
            if (type.IsInstanceOfType(s)) return s;
        return null;
    }

    /// <summary>Appends a new instance: no descriptor, switch or platform test and no log line.</summary>
    public T AddService<T>() where T : new()
    {
        var service = new T();
        m_Services.Add(service!);
        return service;
    }

    public object AddService([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        // Needs a public parameterless constructor, or CreateInstance throws. No game object is
        // made here; a component service goes through InjectService, which makes one.
        var service = Activator.CreateInstance(type)!;
        m_Services.Add(service);
        return service;
    }

    /// <summary>The package switch test.</summary>
    public bool IsServiceEnable(string? serviceName)
    {
        if (string.IsNullOrEmpty(serviceName)) return true;
        var configs = serviceConfigurations?.configs;
        if (configs is null) return true;
        // Switches work by exclusion: a package without an entry is allowed. Case is ignored and
        // the first entry with the name decides, so "tavimorcloud" set to false turns off
        // TavimorCloud even if a later entry says true.
        foreach (var c in configs)
            if (c is not null && string.Equals(c.name, serviceName, StringComparison.OrdinalIgnoreCase))
                return c.enable;
        return true;
    }

    protected override void Awake()
    {
        // A live container already exists, for instance when the preload scene is loaded again.
        // This one removes its own object and returns before it creates a second set of services.
        if (Engine.GetService<Bootstrap>() is { IsAlive: true })
        {
            Engine.DestroyImmediate(GameObject);
            return;
        }
        // Registered before any service is created, so that a service's Awake can already reach
        // the container. It finds only the services created before it.
        Engine.SetService(this);
        Development.Attach(Engine);
        // Unusable switch text stops here with no services, because going on would allow packages
        // the text may have meant to turn off.
        if (!LoadServiceConfigrations()) return;
        ResolveRuntimeInjections();
        foreach (var go in dontDestroyObjects)
            if (go is { IsAlive: true }) Engine.DontDestroyOnLoad(go);
        Engine.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        // These join after the injected services, so an injected one wins a lookup that both
        // match.
        foreach (var c in GameObject.GetComponentsInChildren<Component>()) m_Services.Add(c);
        foreach (var entry in Utils.FindTypesWithAttribute<StartupServiceAttribute>(GameAssemblyName))
        {
            var type = entry.Type;
            var service = GetRequiredService(type);
            // A marked class that was not created, such as the attribution service of another
            // platform, gives null here and is skipped.
            if (service is not IStartup startup) continue;
            try
            {
                // A failed Startup is logged and the loop goes on, so the remaining services still
                // start.
                startup.Startup();
            }
            catch (Exception e)
            {
                Log.Error($"Startup of {type.Name} failed: {e.Message}");
            }
        }
    }

    protected override void OnDestroy()
    {
        Engine.RemoveService(this);
    }

    private static string GameAssemblyName => typeof(Bootstrap).Assembly.GetName().Name!;

    /// <summary>Reads the package switches; false when the text exists but cannot be used.</summary>
    public bool LoadServiceConfigrations()
    {
        var result = KitResources.TryRead<ServiceConfigurations>(Engine, ConfigurationResource, "Service configuration",
            out var read, "; no service was created");
        switch (result)
        {
            case KitResources.ReadResult.Missing:
                // Missing text is a normal case and gives default switches, unlike invalid text,
                // which returns false and stops the creation of services.
                serviceConfigurations = new ServiceConfigurations();
                return true;
            case KitResources.ReadResult.Invalid:
                return false;
            default:
                serviceConfigurations = read ?? new ServiceConfigurations();
                return true;
        }
    }

    public void ResolveRuntimeInjections()
    {
        var ordered = Utils.FindTypesWithAttribute<InjectServiceAttribute>(GameAssemblyName)
            .OrderBy(e => e.Type.GetCustomAttribute<InjectServiceAttribute>(inherit: true)!.Order)
            .ToList();
        foreach (var entry in ordered) InjectService(entry.Type);
    }

    public void InjectService([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var attr = type.GetCustomAttribute<InjectServiceAttribute>(inherit: true);
        if (attr is null) return;
        if (!IsServiceEnable(attr.Package) || !attr.Enable) return;
        // A class marked 8 is skipped where the platform code is 11; one left at -1 passes
        // everywhere.
        if (attr.TargetPlatform != -1 && attr.TargetPlatform != Engine.App.PlatformCode) return;
        try
        {
            // A plain class needs no game object: it is constructed, registered and finished here.
            if (!typeof(Component).IsAssignableFrom(type))
            {
                m_Services.Add(Activator.CreateInstance(type)!);
                return;
            }
            // The name matters where something looks the object up by it, as the attribution SDK
            // does for its callbacks.
            var go = new GameObject(Engine, string.IsNullOrEmpty(attr.ObjectName) ? type.Name : attr.ObjectName);
            var component = go.AddComponent(type);
            Engine.DontDestroyOnLoad(go);
            // Registered only after AddComponent has returned, so a component that fails to be
            // added cannot be found by lookups.
            m_Services.Add(component);
            Development.Log("Inject " + type.Name, 3);
        }
        catch (Exception e)
        {
            // One broken service must not keep the others from being created.
            Log.Error($"Inject {type.Name} failed: {e.Message}");
        }
    }
}
