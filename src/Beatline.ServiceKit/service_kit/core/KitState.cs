using Beatline.Platform;

namespace Tavimor.Lumenkit.Core;

/// <summary>
/// What the kit's statics hold, one per engine: two engines in one process (tests running side by side) share
/// none of it. Without an engine the statics read their start values and writes go nowhere.
/// </summary>
internal sealed class KitState
{
    public volatile bool IsActiveLog = true;
    public volatile ILog Target = NullLog.Instance;
    public volatile bool DevelopmentBuild = ApplicationInfo.CompiledAsDebug;
    public Action<bool>? OnRemoteConfigFetchComplete;

    public static KitState Of(Engine engine) => engine.GetOrAddService(static () => new KitState());

    public static KitState? Current => Engine.Current is { } engine ? Of(engine) : null;
}
