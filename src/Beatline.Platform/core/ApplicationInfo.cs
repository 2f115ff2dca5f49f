namespace Beatline.Platform;

/// <summary>Facts about the running application.</summary>
public sealed class ApplicationInfo
{
    /// <summary>Platform code of a Linux desktop.</summary>
    public const int LinuxDesktop = 13;

    /// <summary>Platform code of a Windows desktop: a player's build, not the content editor (7).</summary>
    public const int WindowsDesktop = 2;

    /// <summary>Platform code of a macOS desktop: a player's build, not the content editor (0).</summary>
    public const int MacDesktop = 1;

    /// <summary>The code of the system this process runs on.</summary>
    public static int RunningPlatform => PlatformCodeOf(OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());

    /// <summary>The desktop's code by its system; anything that is neither Windows nor macOS runs as Linux does.</summary>
    public static int PlatformCodeOf(bool windows, bool macOS) => windows ? WindowsDesktop : macOS ? MacDesktop : LinuxDesktop;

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
