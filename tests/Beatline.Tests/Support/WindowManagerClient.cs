/*
 * Talks to the X server through Xlib to close a window from outside the program that owns it. Open
 * makes the connection, FindWindow walks the window tree for a title, and RequestClose sends the
 * message to the id found. An id of 0 means no match, so callers check it before asking for a
 * close. Dispose ends the connection, after which no other method may be called.
 */
using System.Runtime.InteropServices;

namespace Beatline.Tests.Support;

/// <summary>
/// Asks a window to close the way a window manager does (its close button, Alt+F4): a WM_DELETE_WINDOW client
/// message. A bare Xvfb has no window manager, so the test sends it itself, on its own X connection.
/// </summary>
internal sealed class WindowManagerClient : IDisposable
{
    private const int ClientMessage = 33;
    private readonly IntPtr _display;

    private WindowManagerClient(IntPtr display) => _display = display;

    /// <summary>
    /// Gives null when no server answers on that display, so an instance starts with an open
    /// connection.
    /// </summary>
    public static WindowManagerClient? Open(string display)
    {
        var d = X.XOpenDisplay(display);
        return d == IntPtr.Zero ? null : new WindowManagerClient(d);
    }

    /// <summary>The first top-level window (or child of one) with this title, or 0.</summary>
    public ulong FindWindow(string title) => Find(X.XDefaultRootWindow(_display), title, depth: 0);

    /// <summary>
    /// Depth first, a window before its children, with an exact title match. The root is depth 0
    /// and depth 3 is checked by name but not opened, so the search reaches three levels below the
    /// root.
    /// </summary>
    private ulong Find(ulong window, string title, int depth)
    {
        if (X.XFetchName(_display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var found = Marshal.PtrToStringUTF8(name);
            // Xlib allocated the name, so it is freed here; the comparison uses the managed copy.
            X.XFree(name);
            if (found == title) return window;
        }
        // A failed query counts as no match in this branch.
        if (depth > 2 || X.XQueryTree(_display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, 8 bytes in a 64-bit Linux process: the third
                // child is at offset 16.
                var child = (ulong)Marshal.ReadInt64(children, i * 8);
                if (Find(child, title, depth + 1) is var hit and not 0) return hit;
            }
            return 0;
        }
        finally
        {
            // Runs on the early return too; the pointer is null for a window without children.
            if (children != IntPtr.Zero) X.XFree(children);
        }
    }

    /// <summary>Sends the close request to the window and flushes it to the server.</summary>
    public void RequestClose(ulong window)
    {
        // XClientMessageEvent inside the 24-long XEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
        var ev = new long[24];
        // Each field takes one 8-byte slot, padding included. Those left at zero include the
        // serial (1) and the timestamp (8).
        ev[0] = ClientMessage;
        ev[2] = 1;
        ev[3] = (long)_display;
        ev[4] = (long)window;
        ev[5] = (long)X.XInternAtom(_display, "WM_PROTOCOLS", false);
        // Format 32 marks the data as 32-bit items; the first, in slot 7, names the protocol asked
        // for.
        ev[6] = 32;
        ev[7] = (long)X.XInternAtom(_display, "WM_DELETE_WINDOW", false);
        // With an empty mask and no propagation the event goes to the client that created the
        // window. A non-zero result does not say that the window has closed.
        Assert.NotEqual(0, X.XSendEvent(_display, window, false, 0, ev));
        // Xlib buffers requests, so without this the message could stay unsent.
        X.XFlush(_display);
    }

    public void Dispose() => X.XCloseDisplay(_display);

    /// <summary>
    /// The ulong ids and long masks match C's long on 64-bit Linux.
    /// </summary>
    private static class X
    {
        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern IntPtr XOpenDisplay(string name);

        [DllImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern ulong XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

        [DllImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);

        [DllImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XFree(IntPtr data);

        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

        [DllImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] ev);

        [DllImport("libX11.so.6")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int XFlush(IntPtr display);
    }
}
