using System.Diagnostics;
using System.Numerics;

namespace Beatline.Platform.Input;

/// <summary>
/// The gamepads' evdev devices read on a thread of their own, each event stamped with the kernel's time of it.
/// The folder is scanned again at a modest rate, off the frame, so a pad plugged in while the game runs is found;
/// one pulled out lets go of what it held and is forgotten. Several pads count as one: a button is down while any
/// pad holds it.
/// </summary>
public sealed unsafe class GamepadReader : IDisposable
{
    public static readonly TimeSpan DefaultRescan = TimeSpan.FromSeconds(1);

    // The thread wakes at least this often, so a closing host ends it soon.
    private const int LongestWaitMs = 100;

    private readonly IEvdevDirectory _directory;
    private readonly ILog _log;
    private readonly long _rescanStamps;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly List<PadEvent> _queue = new();
    private readonly List<EvdevDevice> _devices = new();
    // Paths refused once are not tried again (nor logged again) until they leave the folder.
    private readonly HashSet<string> _refused = new();
    private readonly HashSet<string> _notPads = new();
    private readonly Dictionary<Key, int> _holders = new();
    private readonly List<PadEvent> _decoded = new();
    private volatile bool _stopping;
    private volatile int _connected;
    private volatile int _refusedCount;
    private long _scans;

    public GamepadReader(IEvdevDirectory directory, ILog log, TimeSpan? rescan = null)
    {
        _directory = directory ?? throw new ArgumentNullException(nameof(directory));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _rescanStamps = (long)((rescan ?? DefaultRescan).TotalSeconds * Stopwatch.Frequency);
        _thread = new Thread(Run) { IsBackground = true, Name = "gamepad input" };
        _thread.Start();
    }

    /// <summary>Pads open now.</summary>
    public int Connected => _connected;

    /// <summary>Pads seen that could not be opened (no permission): the host reads those through its fallback.</summary>
    public int Refused => _refusedCount;

    /// <summary>Scans of the folder done so far (tests wait on it rather than on the clock).</summary>
    public long Scans => Interlocked.Read(ref _scans);

    /// <summary>Takes what was read since the last call, oldest first.</summary>
    public void Drain(List<PadEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (_gate)
        {
            into.AddRange(_queue);
            _queue.Clear();
        }
    }

    public void Dispose() => _stopping = true;

    private void Run()
    {
        var buffer = new byte[EvdevDecoder.RecordSize * 64];
        var keyState = new byte[0x300 / 8];
        var nextScan = 0L;
        var fds = new Libc.PollFd[8];
        try
        {
            while (!_stopping)
            {
                var now = Stopwatch.GetTimestamp();
                if (now >= nextScan)
                {
                    Scan(now);
                    nextScan = now + _rescanStamps;
                }
                if (fds.Length < _devices.Count) fds = new Libc.PollFd[_devices.Count * 2];
                for (var i = 0; i < _devices.Count; i++) fds[i] = new Libc.PollFd { Fd = _devices[i].Fd, Events = Libc.PollIn };
                var waitMs = (int)Math.Clamp((nextScan - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency + 1, 1, LongestWaitMs);
                int ready;
                fixed (Libc.PollFd* p = fds) ready = Libc.Poll(p, (ulong)_devices.Count, waitMs);
                if (ready <= 0) continue;
                _decoded.Clear();
                for (var i = _devices.Count - 1; i >= 0; i--)
                {
                    var revents = fds[i].Revents;
                    if (revents == 0) continue;
                    // What is still waiting is read before a hang-up is taken as the device gone.
                    if (!ReadAll(_devices[i], buffer, keyState) || (revents & (Libc.PollErr | Libc.PollHup | Libc.PollNval)) != 0)
                        Remove(i, "disconnected", _decoded);
                }
                // Pads read one after another: their presses are counted in the order they were made.
                Publish(StableByStamp(_decoded));
            }
        }
        catch (Exception e)
        {
            // A reader that fails must not take the game down: the pads stop, the keys go on.
            _log.Error($"gamepad: the reader stopped: {e.Message}");
        }
        finally
        {
            _decoded.Clear();
            for (var i = _devices.Count - 1; i >= 0; i--) Remove(i, null, _decoded);
            Publish(_decoded);
        }
    }

    private void Scan(long now)
    {
        Interlocked.Increment(ref _scans);
        if (!_directory.Exists) return;
        var paths = _directory.List();
        _refused.IntersectWith(paths);
        _notPads.IntersectWith(paths);
        _refusedCount = _refused.Count;
        foreach (var path in paths)
        {
            if (_refused.Contains(path) || _notPads.Contains(path) || _devices.Exists(d => d.Path == path)) continue;
            var device = _directory.Open(path, out var refusal);
            if (device is null)
            {
                if (refusal is null)
                {
                    _notPads.Add(path);
                }
                else
                {
                    _refused.Add(path);
                    _refusedCount = _refused.Count;
                    _log.Warning($"gamepad: {path} {refusal}");
                }
                continue;
            }
            _log.Message($"gamepad: {device.Name} connected ({path})");
            _devices.Add(device);
            _connected = _devices.Count;
        }
    }

    /// <summary>Reads until nothing is waiting; false when the device is gone.</summary>
    private bool ReadAll(EvdevDevice device, byte[] buffer, byte[] keyState)
    {
        while (true)
        {
            var n = device.Read(buffer, out var gone);
            var stamp = Stopwatch.GetTimestamp();
            if (n == 0 || gone) return false;
            if (n < 0) return true;
            device.Decoder.Feed(buffer.AsSpan(0, n), stamp, _decoded);
            if (device.Decoder.NeedsResync && device.ReadKeyState(keyState)) device.Decoder.Resync(keyState, stamp, _decoded);
            if (n < buffer.Length) return true;
        }
    }

    /// <summary>Forgets a device; its held buttons are let go in <paramref name="into"/>, after what it read last.</summary>
    private void Remove(int index, string? why, List<PadEvent> into)
    {
        var device = _devices[index];
        _devices.RemoveAt(index);
        device.Decoder.ReleaseAll(Stopwatch.GetTimestamp(), into);
        device.Dispose();
        if (why is not null) _log.Message($"gamepad: {device.Name} {why} ({device.Path})");
        _connected = _devices.Count;
    }

    private static List<PadEvent> StableByStamp(List<PadEvent> events)
    {
        for (var i = 1; i < events.Count; i++)
        {
            var e = events[i];
            var j = i;
            while (j > 0 && events[j - 1].Stamp > e.Stamp)
            {
                events[j] = events[j - 1];
                j--;
            }
            events[j] = e;
        }
        return events;
    }

    // Counted across pads: the second pad pressing what the first holds is no new press.
    private void Publish(List<PadEvent> events)
    {
        if (events.Count == 0) return;
        lock (_gate)
        {
            foreach (var e in events)
            {
                if (e.Button == Key.None)
                {
                    _queue.Add(e);
                    continue;
                }
                _holders.TryGetValue(e.Button, out var n);
                var after = Math.Max(n + (e.Down ? 1 : -1), 0);
                _holders[e.Button] = after;
                if ((n == 0) != (after == 0)) _queue.Add(e);
            }
        }
    }

    /// <summary>The left stick of the pad that moved it last, as seen by the events drained so far.</summary>
    public static Vector2 LastStick(IReadOnlyList<PadEvent> events, Vector2 before)
    {
        ArgumentNullException.ThrowIfNull(events);
        for (var i = events.Count - 1; i >= 0; i--)
            if (events[i].Button == Key.None) return events[i].Stick;
        return before;
    }
}
