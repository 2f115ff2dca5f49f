using System.Globalization;

namespace Beatline.Platform.Hosting;

/// <summary>A bad command line: the message names the option.</summary>
public sealed class OptionException : Exception
{
    public OptionException(string message) : base(message) { }
}

/// <summary>The command line. Hosting options are known here; the game declares its own on top.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// The shortest fixed frame a run may take. Every clock of a run adds frames to a 32-bit float, which stops
    /// moving once a step is under half its spacing: above 2^-10 s (at the slowest replay speed, ½) it keeps moving
    /// to 2^15 s, past the longest music the mixer plays (2^30 frames, 6.8 h at 44.1 kHz).
    /// </summary>
    public const float MinFrameTime = 1f / 500f;

    /// <summary>The longest fixed frame: one a second.</summary>
    public const float MaxFrameTime = 1f;

    public bool Headless { get; private set; }
    /// <summary>
    /// Null sets no cap; with 0 the headless loop stops before its first frame.
    /// </summary>
    public long? Frames { get; private set; }
    public float FrameTime { get; private set; } = 1f / 60f;

    /// <summary>--frame-time was given: a window steps by it too instead of by the wall clock.</summary>
    public bool FixedFrameTime { get; private set; }
    /// <summary>
    /// FrameLimit.Resolve reads this only when FrameLimit is null, so an explicit --frame-limit
    /// beats --no-vsync.
    /// </summary>
    public bool VSync { get; private set; } = true;

    /// <summary>--frame-limit, when given.</summary>
    public FrameLimit? FrameLimit { get; private set; }

    /// <summary>--antialiasing, when given.</summary>
    public AntialiasingMode? Antialiasing { get; private set; }
    public string? DataDir { get; private set; }
    public string? ContentDir { get; private set; }
    public bool Dev { get; private set; }
    public string? Screenshot { get; private set; }
    public float? AudioOffsetMs { get; private set; }
    public string? InputScript { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>--install-desktop-entry: write the desktop menu's entry for this executable, then stop.</summary>
    public bool InstallDesktopEntry { get; private set; }

    /// <summary>Game options by name ("--level"): the value, or "" for a switch.</summary>
    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>
    /// Keys keep their leading dashes and match case-sensitively. A repeated option overwrites the
    /// earlier value.
    /// </summary>
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public bool Has(string name) => _extras.ContainsKey(name) || _lists.ContainsKey(name);

    /// <summary>Game options that take every value up to the next option ("--import A B C").</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Lists => _lists;

    private readonly Dictionary<string, IReadOnlyList<string>> _lists = new(StringComparer.Ordinal);

    /// <summary>
    /// Null means the option was not given, which keeps it distinct from 0. The text is converted
    /// here and not in Parse, so a bad or overflowing number such as 3000000000 throws only when
    /// the game asks for it.
    /// </summary>
    public int? GetInt(string name)
    {
        if (!_extras.TryGetValue(name, out var v)) return null;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new OptionException($"{name} needs a whole number, got '{v}'");
        return n;
    }

    public const string Usage =
        "options: --headless  --frames N  --frame-time S  --no-vsync  --data-dir DIR  --content DIR  --dev\n" +
        "         --screenshot FILE  --audio-offset MS  --input-script FILE  --frame-limit vsync|N|unlimited\n" +
        "         --antialiasing auto|on|off  --version  --install-desktop-entry";

    /// <summary>Parses; switches and valued options of the game are declared by name.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IEnumerable<string>? gameSwitches = null, IEnumerable<string>? gameValued = null,
        IEnumerable<string>? gameLists = null)
    {
        var switches = new HashSet<string>(gameSwitches ?? Array.Empty<string>(), StringComparer.Ordinal);
        var valued = new HashSet<string>(gameValued ?? Array.Empty<string>(), StringComparer.Ordinal);
        var lists = new HashSet<string>(gameLists ?? Array.Empty<string>(), StringComparer.Ordinal);
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--no-vsync": o.VSync = false; break;
                case "--dev": o.Dev = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--install-desktop-entry": o.InstallDesktopEntry = true; break;
                case "--frames":
                    {
                        var v = Value();
                        if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                            throw new OptionException($"--frames needs a whole number of frames, got '{v}'");
                        o.Frames = n;
                        break;
                    }
                case "--frame-time":
                    o.FrameTime = ParseFrameTime(Value());
                    o.FixedFrameTime = true;
                    break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--content": o.ContentDir = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--input-script": o.InputScript = Value(); break;
                case "--frame-limit": o.FrameLimit = Hosting.FrameLimit.Parse(Value()); break;
                case "--antialiasing": o.Antialiasing = Hosting.Antialiasing.Parse(Value()); break;
                case "--audio-offset":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) || !float.IsFinite(ms) || Math.Abs(ms) > 1000)
                            throw new OptionException($"--audio-offset needs milliseconds between -1000 and 1000, got '{v}'");
                        o.AudioOffsetMs = ms;
                        break;
                    }
                default:
                    if (switches.Contains(a)) o._extras[a] = "";
                    else if (valued.Contains(a)) o._extras[a] = Value();
                    else if (lists.Contains(a))
                    {
                        var values = new List<string>(o._lists.GetValueOrDefault(a) ?? Array.Empty<string>());
                        while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) values.Add(args[++i]);
                        if (values.Count == 0) throw new OptionException($"{a} needs at least one value");
                        o._lists[a] = values;
                    }
                    else throw new OptionException($"unknown option '{a}'");
                    break;
            }
        }
        return o;
    }

    /// <summary>The fixed frame time a game asks for when the command line gave none (a replay plays at its own).</summary>
    public void PreferFrameTime(float seconds)
    {
        if (!FixedFrameTime && seconds >= MinFrameTime && seconds <= MaxFrameTime) FrameTime = seconds;
    }

    private static float ParseFrameTime(string v)
    {
        float seconds;
        var slash = v.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0
            && float.TryParse(v[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && float.TryParse(v[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den != 0)
            seconds = num / den;
        else if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds))
            throw new OptionException($"--frame-time needs seconds (0.0166 or 1/60), got '{v}'");
        if (!(seconds >= MinFrameTime && seconds <= MaxFrameTime))
            throw new OptionException($"--frame-time must be from 0.002 (1/500) to 1 second, got '{v}'");
        return seconds;
    }
}
