using Beatline.Platform;

namespace Tavimor.Lumenkit.Core;

/// <summary>The kit's switchable logger.</summary>
public static class Development
{
    public static bool isActiveLog = true;

    private static volatile ILog s_target = NullLog.Instance;
    private static volatile bool s_developmentBuild = ApplicationInfo.CompiledAsDebug;

    /// <summary>The engine log the kit writes to; the container sets it when it is created.</summary>
    public static ILog Target => s_target;

    internal static void Attach(Engine engine)
    {
        s_target = engine.Log;
        s_developmentBuild = engine.App.IsDevelopmentBuild;
    }

    /// <summary>Writes with the engine's numbering of log kinds: 0 error, 1 assertion (nothing), 2 warning, 3 message, else error.</summary>
    public static void Log(string s, int type)
    {
        if (!isActiveLog) return;
        switch (type)
        {
            case 1:
                return;
            case 2:
                s_target.Warning(s);
                return;
            case 3:
                s_target.Message(s);
                return;
            default:
                s_target.Error(s);
                return;
        }
    }

    /// <summary>True switches logging on; false switches it on in development builds only.</summary>
    public static void SetActiveLog(bool isActive) => isActiveLog = isActive || s_developmentBuild;
}
