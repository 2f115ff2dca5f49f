namespace Beatline.Platform;

/// <summary>Facts about the running application.</summary>
public sealed class ApplicationInfo
{
    /// <summary>Platform code of a Linux desktop.</summary>
    public const int LinuxDesktop = 13;

    public ApplicationInfo(int platformCode = LinuxDesktop, bool isDevelopmentBuild = false, string dataDirectory = "", bool isHeadless = true)
    {
        PlatformCode = platformCode;
        IsDevelopmentBuild = isDevelopmentBuild;
        DataDirectory = dataDirectory;
        IsHeadless = isHeadless;
    }

    public int PlatformCode { get; }
    public bool IsDevelopmentBuild { get; }
    public string DataDirectory { get; }
    public bool IsHeadless { get; }

    public static bool CompiledAsDebug
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }
}
