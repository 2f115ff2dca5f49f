using System.Runtime.InteropServices;

namespace Beatline.Platform.Raylib;

/// <summary>One connection to the X display and back, on a thread of its own so a display that never answers cannot hold the start.</summary>
internal static class X11Display
{
    public static DisplayAnswer Try(string display, TimeSpan limit)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return DisplayAnswer.NoLibrary;
        var open = NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = NativeLibrary.GetExport(library, "XCloseDisplay");
        var answer = DisplayAnswer.NoAnswer;
        var probe = new Thread(() => answer = Connect(display, open, close)) { IsBackground = true, Name = "display check" };
        probe.Start();
        // A thread still waiting on a dead display is left behind: the process is about to stop anyway.
        return probe.Join(limit) ? answer : DisplayAnswer.NoAnswer;
    }

    private static unsafe DisplayAnswer Connect(string display, IntPtr open, IntPtr close)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (connection == IntPtr.Zero) return DisplayAnswer.Refused;
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return DisplayAnswer.Opened;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
