using System.Runtime.InteropServices;

namespace Beatline.Platform.Hosting;

/// <summary>
/// The Windows build is a window program, so no console opens beside the game; started from a terminal, it writes
/// to that terminal instead (--version, --help, the line it stops with).
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void UseParents()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to reach: the log file still has every line.
        }
    }

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);
}
