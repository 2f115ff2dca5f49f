using Beatline.Platform;

namespace Tavimor.Lumenkit.Core;

/// <summary>The kit's switchable logger; its switch and target belong to the running engine.</summary>
public static class Development
{
    public static bool isActiveLog
    {
        get => KitState.Current?.IsActiveLog ?? true;
        set
        {
            if (KitState.Current is { } state) state.IsActiveLog = value;
        }
    }

    /// <summary>The engine log the kit writes to; the container sets it when it is created.</summary>
    public static ILog Target => KitState.Current?.Target ?? NullLog.Instance;

    internal static void Attach(Engine engine)
    {
        var state = KitState.Of(engine);
        state.Target = engine.Log;
        state.DevelopmentBuild = engine.App.IsDevelopmentBuild;
    }

    /// <summary>Writes with the engine's numbering of log kinds: 0 error, 1 assertion (nothing), 2 warning, 3 message, else error.</summary>
    public static void Log(string s, int type)
    {
        var state = KitState.Current;
        if (state is null || !state.IsActiveLog) return;
        var target = state.Target;
        switch (type)
        {
            case 1:
                return;
            case 2:
                target.Warning(s);
                return;
            case 3:
                target.Message(s);
                return;
            default:
                target.Error(s);
                return;
        }
    }

    /// <summary>True switches logging on; false switches it on in development builds only.</summary>
    public static void SetActiveLog(bool isActive)
    {
        if (KitState.Current is { } state) state.IsActiveLog = isActive || state.DevelopmentBuild;
    }
}
