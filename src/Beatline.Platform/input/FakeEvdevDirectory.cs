namespace Beatline.Platform.Input;

/// <summary>
/// Gamepads made of pipes, for tests and benches on machines without <c>/dev/input</c>: each pad's records go
/// through a real file descriptor, so the reader polls and reads them as it does a kernel device. Unplugging
/// closes the writing end, which the reader sees as the device gone.
/// </summary>
public sealed class FakeEvdevDirectory : IEvdevDirectory, IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, FakePad> _pads = new();
    private int _next;

    public string Describe => "a fake evdev folder";

    public bool Exists => true;

    /// <summary>A new pad, found by the reader's next scan.</summary>
    public FakePad Plug(string name = "Fake Pad", IReadOnlyDictionary<int, AbsRange>? abs = null)
    {
        var pad = FakePad.Create(name, abs ?? FakePad.StickAxes);
        lock (_gate) _pads.Add("fake/event" + _next++, pad);
        return pad;
    }

    public IReadOnlyList<string> List()
    {
        lock (_gate) return _pads.Where(p => !p.Value.Unplugged).Select(p => p.Key).ToArray();
    }

    public EvdevDevice? Open(string path, out string? refusal)
    {
        refusal = null;
        FakePad? pad;
        lock (_gate) _pads.TryGetValue(path, out pad);
        if (pad is null || pad.Unplugged) return null;
        return pad.Take(path);
    }

    public void Dispose()
    {
        lock (_gate)
            foreach (var p in _pads.Values) p.Unplug();
    }
}
