using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Beatline.Platform.Raylib;

/// <summary>
/// The left mouse button's and the followed keys' presses and releases as the X server reports them (XInput2 raw
/// events), read on a connection and thread of their own and stamped when they arrive, not when the main thread next
/// polls. Raylib keeps only the button's state, so a click whose press and release reach the window together
/// (between two polls, or while the server was busy) would be lost. Raw events come from every window: the host takes
/// a press only while its window has the focus (and, for the button, the pointer).
/// None when the display has no XInput2 (or no X at all): the host then reads Raylib's states.
/// </summary>
internal sealed unsafe class RawInput : IDisposable
{
    /// <summary>The <see cref="Edge.Key"/> of the left mouse button.</summary>
    public const int Button = -1;

    private const int XIRawKeyPress = 13;
    private const int XIRawKeyRelease = 14;
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly Thread _thread;
    private readonly Queue<Edge> _queue = new();
    private readonly Dictionary<int, int> _keycodes;
    private volatile bool _stopping;

    /// <summary>A press or release: of the button, or of the key at this index of the keysyms the reader was opened with.</summary>
    public readonly record struct Edge(long Stamp, int Key, bool Down);

    private RawInput(IntPtr display, int opcode, Dictionary<int, int> keycodes)
    {
        _display = display;
        _opcode = opcode;
        _keycodes = keycodes;
        _thread = new Thread(Read) { IsBackground = true, Name = "raw input" };
        _thread.Start();
    }

    /// <param name="keysyms">The X keysym of each followed key, in the host's order.</param>
    public static RawInput? TryOpen(IReadOnlyList<ulong> keysyms)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // 2.1 or later: raw events come even while the window holds the pointer's grab (the press's release).
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var keycodes = new Dictionary<int, int>();
            for (var i = 0; i < keysyms.Count; i++)
                if (XKeysymToKeycode(display, keysyms[i]) is var code and > 0) keycodes.TryAdd(code, i);
            var bits = stackalloc byte[3];
            foreach (var type in new[] { XIRawKeyPress, XIRawKeyRelease, XIRawButtonPress, XIRawButtonRelease })
                bits[type >> 3] |= (byte)(1 << (type & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new RawInput(display, opcode, keycodes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes what arrived since the last call, oldest first.</summary>
    public void Drain(List<Edge> into)
    {
        lock (_queue)
            while (_queue.Count > 0) into.Add(_queue.Dequeue());
    }

    private void Read()
    {
        var ev = stackalloc long[24];
        var fd = new PollFd { Fd = XConnectionNumber(_display), Events = 1 };
        while (!_stopping)
        {
            if (XPending(_display) == 0)
            {
                // Wakes at once when something arrives; the timeout only lets a closing host end the thread.
                Poll(&fd, 1, 100);
                continue;
            }
            XNextEvent(_display, ev);
            var stamp = Stopwatch.GetTimestamp();
            var bytes = (byte*)ev;
            if (*(int*)bytes != GenericEvent || *(int*)(bytes + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            var type = *(int*)(bytes + 36);
            var data = *(byte**)(bytes + 48);
            var detail = *(int*)(data + 56);
            if (type is XIRawButtonPress or XIRawButtonRelease && detail == LeftButton)
                lock (_queue) _queue.Enqueue(new Edge(stamp, Button, type == XIRawButtonPress));
            else if (type is XIRawKeyPress or XIRawKeyRelease && _keycodes.TryGetValue(detail, out var key))
                lock (_queue) _queue.Enqueue(new Edge(stamp, key, type == XIRawKeyPress));
            XFreeEventData(_display, ev);
        }
        XCloseDisplay(_display);
    }

    public void Dispose() => _stopping = true;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XConnectionNumber(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, long* ev);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, long* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, long* cookie);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
    [DllImport("libc", EntryPoint = "poll")] private static extern int Poll(PollFd* fds, ulong count, int timeoutMs);
}
