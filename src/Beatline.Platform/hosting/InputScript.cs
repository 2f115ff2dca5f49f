using System.Globalization;
using System.Numerics;
using Beatline.Platform.UI;

namespace Beatline.Platform.Hosting;

/// <summary>A script that cannot be used: the message names the file and the line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message) { }
}

public enum InputScriptAction
{
    Click,
    Down,
    Up,
    Move,
    Key,
    WaitText,
    Screenshot,
    Quit,
    Drop,
}

/// <summary>One line of an input script.</summary>
/// <param name="EarlierMs">How long before its frame's tick a press or release was made (a time between two frames).</param>
public sealed record InputScriptStep(int Line, bool Relative, long Frame, InputScriptAction Action, Vector2 Position, Key Key, string Text, double EarlierMs = 0);

/// <summary>
/// Scripted input for unattended runs (screenshots, smoke runs): one step a line, "FRAME ACTION ARGUMENTS".
/// FRAME is the loop's frame number (the first frame is 1) or "+N", N frames after the previous step (after a wait,
/// after the frame it ended); "FRAME-Tms" (or "+N-Tms") places a press or release T milliseconds before that frame's
/// tick, between it and the frame before, delivered with that frame at its own time. Actions: click X Y, down X Y, up X Y, move X Y (window pixels), key NAME,
/// wait-text TEXT (holds the later steps until a text containing TEXT is fully visible), screenshot FILE,
/// drop PATH (a file or folder dropped on the window, as the desktop drops it), quit.
/// "#" starts a comment.
/// </summary>
public sealed class InputScript
{
    private readonly List<InputScriptStep> _steps;
    private readonly List<(long Frame, Action Apply)> _releases = new();
    private int _next;
    private long _base;
    private bool _waiting;

    private InputScript(string name, List<InputScriptStep> steps)
    {
        Name = name;
        _steps = steps;
    }

    public string Name { get; }
    public IReadOnlyList<InputScriptStep> Steps => _steps;

    /// <summary>Every step has run.</summary>
    public bool Finished => _next >= _steps.Count && _releases.Count == 0;

    /// <summary>The step the script stands at, for the message when a run ends before the script.</summary>
    public InputScriptStep? Pending => _next < _steps.Count ? _steps[_next] : null;

    /// <summary>When a run ended with steps left: one line saying where the script stood; otherwise none.</summary>
    public string? Unfinished(long lastFrame)
    {
        if (Finished) return null;
        var at = Pending is { } p ? $"line {p.Line}" : "a key or button still held";
        var waiting = Pending is { Action: InputScriptAction.WaitText } w && _waiting ? $", still waiting for '{w.Text}'" : "";
        return $"input script {Name}: the run ended at frame {lastFrame} before {at}{waiting}";
    }

    public const long MaxScriptBytes = 16L * 1024 * 1024;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            // Only a regular file of sane size: a device such as /dev/urandom would never end.
            using var reader = new StreamReader(new MemoryStream(SafeFiles.ReadRegular(path, MaxScriptBytes, followLinks: true)), System.Text.Encoding.UTF8);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"input script {path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    private static readonly string KeyNames = string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)));

    public static InputScript Parse(string text, string name)
    {
        var steps = new List<InputScriptStep>();
        var lines = text.Split('\n');
        long last = 0;
        var afterWait = false;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var n = i + 1;
            InputScriptException Bad(string why) => new($"input script {name} line {n}: {why}");

            var parts = line.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw Bad($"needs a frame and an action, got '{line}'");
            var relative = parts[0].StartsWith('+');
            var frameText = relative ? parts[0][1..] : parts[0];
            var earlierMs = 0.0;
            var minus = frameText.IndexOf('-', StringComparison.Ordinal);
            if (minus >= 0)
            {
                var ms = frameText[(minus + 1)..];
                if (!ms.EndsWith("ms", StringComparison.Ordinal)
                    || !double.TryParse(ms[..^2], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out earlierMs)
                    || !double.IsFinite(earlierMs) || earlierMs > 1000)
                    throw Bad($"a time between frames is FRAME-Tms with T milliseconds up to 1000, got '{parts[0]}'");
                frameText = frameText[..minus];
            }
            if (!long.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || (!relative && frame < 1))
                throw Bad($"the frame must be a number from 1 or +N, got '{parts[0]}'");
            if (!relative)
            {
                if (afterWait) throw Bad("after a wait, frames count from where it ended: write +N");
                if (frame < last) throw Bad($"frame {frame} comes before the previous step's frame {last}");
                last = frame;
            }
            var args = parts.Length > 2 ? parts[2] : "";
            var action = parts[1].ToLowerInvariant();
            var position = Vector2.Zero;
            var key = Key.None;
            var arg = "";
            InputScriptAction kind;
            switch (action)
            {
                case "click": kind = InputScriptAction.Click; position = Point(args); break;
                case "down": kind = InputScriptAction.Down; position = Point(args); break;
                case "up": kind = InputScriptAction.Up; position = Point(args); break;
                case "move": kind = InputScriptAction.Move; position = Point(args); break;
                case "key":
                    kind = InputScriptAction.Key;
                    var keyName = Enum.GetNames<Key>().FirstOrDefault(k => k != nameof(Key.None) && string.Equals(k, args.Trim(), StringComparison.OrdinalIgnoreCase))
                        ?? throw Bad($"unknown key '{args.Trim()}'; keys are {KeyNames}");
                    key = Enum.Parse<Key>(keyName);
                    break;
                case "wait-text":
                    kind = InputScriptAction.WaitText;
                    arg = args.Trim();
                    if (arg.Length == 0) throw Bad("wait-text needs the text to wait for");
                    break;
                case "screenshot":
                    kind = InputScriptAction.Screenshot;
                    arg = args.Trim();
                    if (arg.Length == 0) throw Bad("screenshot needs a file name");
                    break;
                case "drop":
                    kind = InputScriptAction.Drop;
                    arg = args.Trim();
                    if (arg.Length == 0) throw Bad("drop needs the path of a file or folder");
                    break;
                case "quit":
                    kind = InputScriptAction.Quit;
                    if (args.Trim().Length > 0) throw Bad("quit takes no arguments");
                    break;
                default:
                    throw Bad($"unknown action '{parts[1]}'; actions are click, down, up, move, key, wait-text, screenshot, drop, quit");
            }
            if (earlierMs > 0 && kind is not (InputScriptAction.Click or InputScriptAction.Down or InputScriptAction.Up or InputScriptAction.Key))
                throw Bad($"only click, down, up and key take a time between frames, not {action}");
            if (kind == InputScriptAction.WaitText) afterWait = true;
            steps.Add(new InputScriptStep(n, relative, frame, kind, position, key, arg, earlierMs));

            Vector2 Point(string a)
            {
                var xy = a.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2
                    || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    throw Bad($"{action} needs two numbers X Y in window pixels, got '{a}'");
                return new Vector2(x, y);
            }
        }
        return new InputScript(name, steps);
    }

    /// <summary>
    /// Injects this frame's input before the engine ticks it; returns the screenshot files due after the frame is drawn.
    /// </summary>
    public IReadOnlyList<string> BeforeFrame(Engine engine, long frame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        for (var i = _releases.Count - 1; i >= 0; i--)
        {
            if (_releases[i].Frame > frame) continue;
            _releases[i].Apply();
            _releases.RemoveAt(i);
        }
        List<string>? shots = null;
        while (_next < _steps.Count)
        {
            var step = _steps[_next];
            var due = step.Relative ? _base + step.Frame : step.Frame;
            if (frame < due) break;
            if (step.Action == InputScriptAction.WaitText)
            {
                if (!_waiting)
                {
                    _waiting = true;
                    engine.Log.Message($"input script line {step.Line}: waiting for '{step.Text}'");
                }
                if (!TextVisible(engine, step.Text)) break;
                _waiting = false;
            }
            Run(engine, step, frame, ref shots);
            _base = frame;
            _next++;
        }
        return (IReadOnlyList<string>?)shots ?? Array.Empty<string>();
    }

    private void Run(Engine engine, InputScriptStep step, long frame, ref List<string>? shots)
    {
        var input = engine.Input;
        var age = step.EarlierMs / 1000;
        switch (step.Action)
        {
            case InputScriptAction.Click:
                input.MovePointer(step.Position);
                input.PointerDown(step.Position, age: age);
                _releases.Add((frame + 1, () => input.PointerUp(step.Position)));
                break;
            case InputScriptAction.Down:
                input.MovePointer(step.Position);
                input.PointerDown(step.Position, age: age);
                break;
            case InputScriptAction.Up:
                input.MovePointer(step.Position);
                input.PointerUp(step.Position, age: age);
                break;
            case InputScriptAction.Move:
                input.MovePointer(step.Position);
                break;
            case InputScriptAction.Key:
                input.KeyDown(step.Key, age);
                _releases.Add((frame + 1, () => input.KeyUp(step.Key)));
                break;
            case InputScriptAction.Screenshot:
                (shots ??= new List<string>()).Add(step.Text);
                break;
            case InputScriptAction.Drop:
                engine.Log.Message($"input script line {step.Line}: dropping {step.Text}");
                input.InjectDrop(new[] { step.Text });
                break;
            case InputScriptAction.Quit:
                engine.RequestQuit(0);
                break;
        }
    }

    /// <summary>A text on an active canvas, fully faded in, that contains the words.</summary>
    private static bool TextVisible(Engine engine, string text)
    {
        foreach (var t in engine.FindAll<UIText>())
        {
            if (!t.Text.Contains(text, StringComparison.Ordinal)) continue;
            var rect = t.GetComponent<UIRect>();
            if (rect is not null && rect.EffectiveAlpha >= 0.99f) return true;
        }
        return false;
    }
}
