/*
 * Defines the JSON form of a level and the checks it must pass before it is played. Parse
 * deserialises the text through the generated LevelJsonContext, with the two converters at the end
 * handling vectors and colours, then runs Validate over the result; either step reports trouble as
 * a LevelFormatException. The content classes are plain data whose initial values stand in for
 * fields a file leaves out, while nullable ones let Validate tell a missing part from a given one.
 * Serialize writes the same form back without validating it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Track.Cameras;
using Beatline.Track.Scenery;

namespace Beatline.Track;

/// <summary>Bad level content: the message names the file and the field.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message) : base(message) { }
}

/// <summary>
/// What a level scene owns, as stored in content/levels/NAME.json: the level description, the curve, the path
/// view settings, the hold sectors, the camera director and the track data.
/// </summary>
public sealed class LevelFile
{
    /// <summary>
    /// The sections are nullable so that Validate can name a missing one. Of those here, only
    /// HoldSectors and Scenery may be absent: after Parse the first is an empty list and the second
    /// stays null.
    /// </summary>
    public LevelInfoContent? LevelInfo { get; set; }
    public CurveContent? Curve { get; set; }
    public PathViewContent? PathView { get; set; }
    public List<TrackHoldSector>? HoldSectors { get; set; }
    public CameraContent? Camera { get; set; }
    public GameTrackData? TrackData { get; set; }

    /// <summary>The world around the path; without it the level takes its theme from its track.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public SceneryContent? Scenery { get; set; }

    public const int MaxResolution = 1000;

    /// <summary>The level and level catalogue files' options; their types' metadata is generated, not reflected.</summary>
    public static JsonSerializerOptions JsonOptions => LevelJsonContext.Default.Options;

    /// <summary>Reads and checks a level; a problem throws with the file and the field named.</summary>
    public static LevelFile Parse(string json, string fileName)
    {
        LevelFile? level;
        try
        {
            level = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelFile);
        }
        catch (JsonException e)
        {
            throw new LevelFormatException($"{fileName}: {DescribeJsonError(e)}");
        }
        // A file holding just the word null is valid JSON and deserialises to null without an
        // exception.
        if (level is null) throw new LevelFormatException($"{fileName}: the file holds no level");
        level.Validate(fileName);
        return level;
    }

    public string Serialize() => JsonSerializer.Serialize(this, LevelJsonContext.Default.LevelFile) + "\n";

    internal static string DescribeJsonError(JsonException e)
    {
        var field = FieldName(e.Path);
        var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
        var message = e.Message;
        // The serialiser may append its own path and position to the message; they are cut, since
        // field and where already say it.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        if (message.Contains("missing required properties", StringComparison.Ordinal))
        {
            // Keeps the names after the first colon, without quotes and the final full stop: a
            // list ending in "'A', 'B'." under the field Keys[0] gives "Keys[0].A, B: missing".
            var names = message[(message.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().TrimEnd('.').Replace("'", "", StringComparison.Ordinal);
            return $"{(field.Length == 0 ? "" : field + ".")}{names}: missing";
        }
        // The cases are told apart by the library's English wording, so a changed wording would
        // only lose the shorter text. A converter's own message, such as "expected [x, y, z]",
        // matches none and goes through as it is. JsonReaderException is internal to the library,
        // hence the comparison by name.
        if (message.Contains("could not be mapped", StringComparison.Ordinal)) message = "unknown field";
        else if (message.Contains("could not be converted", StringComparison.Ordinal)) message = "value of the wrong kind";
        else if (e.InnerException?.GetType().Name == "JsonReaderException") message = "not valid JSON: " + message;
        return field.Length == 0 ? $"{message}{where}" : $"{field}: {message}{where}";
    }

    private static string FieldName(string? path)
    {
        // A path of "$" is the root, which has no field to name; otherwise the leading "$." goes,
        // and a path such as "$['a b']" loses only its "$".
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    private const float LeadIn = -Beatline.Music.MusicTheme.MUSIC_START_DELAY;

    /// <summary>
    /// Stops at the first problem, so a file with several is mended one message at a time. The
    /// order matters: a part is required before its fields are read, and the notes are checked
    /// before the hold sectors, whose NoteIndex must point into them.
    /// </summary>
    private void Validate(string file)
    {
        var info = Require(LevelInfo, file, "LevelInfo");
        Positive(info.Speed, file, "LevelInfo.Speed");
        Finite(info.NoteTimeOffset, file, "LevelInfo.NoteTimeOffset");
        // The gameplay clock starts at minus this offset and the music clock at minus its lead-in: any other value puts the ball off the judging clock all run.
        if (info.NoteTimeOffset != LeadIn) Fail(file, "LevelInfo.NoteTimeOffset", $"must be {LeadIn}, the music's lead-in in seconds");
        NotNegative(info.NoteTimeTolerance, file, "LevelInfo.NoteTimeTolerance");
        NotNegative(info.AlmostSuccessTolerance, file, "LevelInfo.AlmostSuccessTolerance");

        var curve = Require(Curve, file, "Curve");
        // Every segment is sampled this many times for the path line and every hold sector: unbounded, it exhausts memory.
        if (curve.Resolution < 1) Fail(file, "Curve.Resolution", "must be at least 1");
        if (curve.Resolution > MaxResolution) Fail(file, "Curve.Resolution", $"must be at most {MaxResolution}");
        var points = Require(curve.Points, file, "Curve.Points");
        if (points.Count < 2) Fail(file, "Curve.Points", "a curve needs at least two points");
        for (var i = 0; i < points.Count; i++)
        {
            var p = Require(points[i], file, $"Curve.Points[{i}]");
            Finite(Require(p.Position, file, $"Curve.Points[{i}].Position"), file, $"Curve.Points[{i}].Position");
            Finite(Require(p.Handle1, file, $"Curve.Points[{i}].Handle1"), file, $"Curve.Points[{i}].Handle1");
            Finite(Require(p.Handle2, file, $"Curve.Points[{i}].Handle2"), file, $"Curve.Points[{i}].Handle2");
        }
        // The loop above has shown that the position is there and finite. The distance from the
        // origin may be up to 0.001, which forgives rounding: (0.0005, 0, 0) passes, (0, 0.01, 0)
        // does not.
        if (points[0]!.Position!.Value.Length() > 1e-3f) Fail(file, "Curve.Points[0].Position", "the first point must be at the origin, where the ball starts");

        var view = Require(PathView, file, "PathView");
        Positive(view.Speed, file, "PathView.Speed");
        Finite(view.NoteTimeOffset, file, "PathView.NoteTimeOffset");
        // Speed and offset are stored twice and compared exactly, which works because the same
        // number in the file reads as the same float. A level that sets LevelInfo.Speed to 12 and
        // leaves PathView.Speed out fails here, as the latter defaults to 10.
        if (view.Speed != info.Speed) Fail(file, "PathView.Speed", "must equal LevelInfo.Speed, or the ball and the notes drift apart");
        if (view.NoteTimeOffset != info.NoteTimeOffset) Fail(file, "PathView.NoteTimeOffset", "must equal LevelInfo.NoteTimeOffset, or the ball and the notes drift apart");
        NotNegative(view.LineBehindDistance, file, "PathView.LineBehindDistance");
        NotNegative(view.LineFrontDistance, file, "PathView.LineFrontDistance");
        NotNegative(view.LineWidth, file, "PathView.LineWidth");
        NotNegative(view.HoldLineWidth, file, "PathView.HoldLineWidth");
        if (view.NoteAvailabilities is { } lanes)
            for (var i = 0; i < lanes.Count; i++) Require(lanes[i], file, $"PathView.NoteAvailabilities[{i}]");
        CheckGradient(view.LineGradient, file, "PathView.LineGradient");
        CheckGradient(view.DefaultHoldGradient, file, "PathView.DefaultHoldGradient");
        CheckGradient(view.SuccessHoldGradient, file, "PathView.SuccessHoldGradient");
        CheckGradient(view.FailHoldGradient, file, "PathView.FailHoldGradient");
        // A level without a Point is checked against the default look; the default is not written
        // back, so view.Point stays null.
        var look = view.Point ?? new PointContent();
        // Case counts, so "sphere" is refused. Plane is a MeshKind too, and so has to be ruled out
        // by name.
        if (!Enum.TryParse<MeshKind>(look.Mesh, ignoreCase: false, out _) || look.Mesh == nameof(MeshKind.Plane))
            Fail(file, "PathView.Point.Mesh", $"'{look.Mesh}' is not a marker shape (Sphere or Box)");
        Positive(look.Size, file, "PathView.Point.Size");
        Finite(look.Lift, file, "PathView.Point.Lift");

        var track = Require(TrackData, file, "TrackData");
        if (track.MusicTrackIndex < 0) Fail(file, "TrackData.MusicTrackIndex", "must not be negative");
        var notes = Require(track.NoteDatas, file, "TrackData.NoteDatas");
        if (notes.Count == 0) Fail(file, "TrackData.NoteDatas", "a level needs at least one note");
        for (var i = 0; i < notes.Count; i++)
        {
            var n = Require(notes[i], file, $"TrackData.NoteDatas[{i}]");
            Finite(n.TimeAppear, file, $"TrackData.NoteDatas[{i}].TimeAppear");
            if (n.StringIndex < 0 || n.StringIndex >= NoteGeneration.LaneCount)
                Fail(file, $"TrackData.NoteDatas[{i}].StringIndex", $"{n.StringIndex} is not a lane (0 to {NoteGeneration.LaneCount - 1})");
            if (!(n.Duration >= 0) || !float.IsFinite(n.Duration)) Fail(file, $"TrackData.NoteDatas[{i}].Duration", "must be 0 or more");
            // Equal times pass, so notes can sound together: 1.0, 1.0, 1.5 is in order, while 1.5
            // followed by 1.0 fails at the later note.
            if (i > 0 && notes[i - 1].TimeAppear > n.TimeAppear) Fail(file, $"TrackData.NoteDatas[{i}].TimeAppear", "notes must be in time order");
        }

        // Filled in on the level itself, so code that gets a parsed level need not expect null
        // here.
        HoldSectors ??= new List<TrackHoldSector>();
        for (var i = 0; i < HoldSectors.Count; i++)
        {
            var s = Require(HoldSectors[i], file, $"HoldSectors[{i}]");
            if (s.NoteIndex < 0 || s.NoteIndex >= notes.Count) Fail(file, $"HoldSectors[{i}].NoteIndex", $"{s.NoteIndex} is not a note of this level");
            Finite(s.FromTime, file, $"HoldSectors[{i}].FromTime");
            Finite(s.ToTime, file, $"HoldSectors[{i}].ToTime");
            if (s.ToTime < s.FromTime) Fail(file, $"HoldSectors[{i}].ToTime", "ends before it starts");
            // Only the starts must ascend. Sectors may overlap or nest, such as 1 to 5 followed by
            // 2 to 3, and one may have no length.
            if (i > 0 && HoldSectors[i - 1].FromTime > s.FromTime) Fail(file, $"HoldSectors[{i}].FromTime", "sectors must be in time order");
        }

        var camera = Require(Camera, file, "Camera");
        Positive(camera.FieldOfView, file, "Camera.FieldOfView");
        Finite(camera.DefaultPosition, file, "Camera.DefaultPosition");
        Finite(camera.DefaultRotation, file, "Camera.DefaultRotation");
        // The last key ends the run: without one a run would end at once.
        if (camera.Keys is not { Count: > 0 }) throw new LevelFormatException($"{file}: Camera.Keys: a level needs at least one camera key");
        // The throw above is written out instead of going through Fail, so that the compiler knows
        // Keys is not null from here on.
        for (var i = 0; i < camera.Keys.Count; i++)
        {
            var k = Require(camera.Keys[i], file, $"Camera.Keys[{i}]");
            Finite(k.Position, file, $"Camera.Keys[{i}].Position");
            Finite(k.Rotation, file, $"Camera.Keys[{i}].Rotation");
        }

        Scenery?.Validate(file);
    }

    /// <summary>
    /// A gradient is optional, and so are its two key lists. Times run from 0 to 1 and may repeat;
    /// the previous key can be read without a null check because its own turn in the loop has
    /// already required it.
    /// </summary>
    private static void CheckGradient(GradientContent? g, string file, string field)
    {
        if (g is null) return;
        var colors = g.ColorKeys ?? new List<ColorKeyContent?>();
        for (var i = 0; i < colors.Count; i++)
        {
            var key = Require(colors[i], file, $"{field}.ColorKeys[{i}]");
            if (!(key.Time >= 0 && key.Time <= 1)) Fail(file, $"{field}.ColorKeys[{i}].Time", "must be between 0 and 1");
            if (i > 0 && colors[i - 1]!.Time > key.Time) Fail(file, $"{field}.ColorKeys[{i}].Time", "keys must be in order");
        }
        var alphas = g.AlphaKeys ?? new List<AlphaKeyContent?>();
        for (var i = 0; i < alphas.Count; i++)
        {
            var key = Require(alphas[i], file, $"{field}.AlphaKeys[{i}]");
            if (!(key.Time >= 0 && key.Time <= 1)) Fail(file, $"{field}.AlphaKeys[{i}].Time", "must be between 0 and 1");
            if (!(key.Alpha >= 0 && key.Alpha <= 1)) Fail(file, $"{field}.AlphaKeys[{i}].Alpha", "must be between 0 and 1");
            if (i > 0 && alphas[i - 1]!.Time > key.Time) Fail(file, $"{field}.AlphaKeys[{i}].Time", "keys must be in order");
        }
    }

    private static T Require<T>(T? value, string file, string field) where T : class =>
        value ?? throw new LevelFormatException($"{file}: {field}: missing");

    /// <summary>
    /// A second overload because a Vector3? is a nullable struct, which the generic one, limited to
    /// classes, cannot take.
    /// </summary>
    private static Vector3 Require(Vector3? value, string file, string field) =>
        value ?? throw new LevelFormatException($"{file}: {field}: missing");

    /// <summary>
    /// Always throws, yet returns void, so the compiler does not treat a call as the end of a path:
    /// code after it may still need a "!" or a value.
    /// </summary>
    private static void Fail(string file, string field, string problem) => throw new LevelFormatException($"{file}: {field}: {problem}");

    private static void Finite(float v, string file, string field)
    {
        if (!float.IsFinite(v)) Fail(file, field, "must be a finite number");
    }

    private static void Finite(Vector3 v, string file, string field)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) Fail(file, field, "must be three finite numbers");
    }

    private static void Positive(float v, string file, string field)
    {
        // Written as "not above 0" rather than "at most 0" because each comparison with NaN is
        // false: this form refuses NaN, and IsFinite adds positive infinity. NotNegative does the
        // same, but lets 0 through.
        if (!(v > 0) || !float.IsFinite(v)) Fail(file, field, "must be a number above 0");
    }

    private static void NotNegative(float v, string file, string field)
    {
        if (!(v >= 0) || !float.IsFinite(v)) Fail(file, field, "must be 0 or more");
    }
}

/// <summary>
/// These values apply to a field the file leaves out. The two tolerances are also JudgedLevel's
/// fallback and go into LevelChart's identity hash, so changing a default gives a new identity to
/// the levels that omit it. An omitted NoteTimeOffset passes Validate only while its default equals
/// LeadIn.
/// </summary>
public sealed class LevelInfoContent
{
    public float Speed { get; set; } = 10f;
    public float NoteTimeOffset { get; set; } = 2f;
    public float NoteTimeTolerance { get; set; } = 0.15f;
    public float AlmostSuccessTolerance { get; set; } = 0.2f;
}

public sealed class CurveContent
{
    public int Resolution { get; set; } = 10;
    public List<CurvePointContent?>? Points { get; set; }
}

/// <summary>A control point; the handles are in world coordinates.</summary>
public sealed class CurvePointContent
{
    /// <summary>
    /// Nullable so that a point left without a position or handle is reported as missing instead of
    /// being taken for one at the origin.
    /// </summary>
    public Vector3? Position { get; set; }
    public Vector3? Handle1 { get; set; }
    public Vector3? Handle2 { get; set; }
}

/// <summary>
/// Speed and NoteTimeOffset repeat LevelInfo's and have the same defaults, so a level that omits
/// both pairs still agrees with itself; change a default in both classes together.
/// </summary>
public sealed class PathViewContent
{
    public float Speed { get; set; } = 10f;
    public float NoteTimeOffset { get; set; } = 2f;
    public float LineBehindDistance { get; set; } = 10f;
    public float LineFrontDistance { get; set; } = 20f;
    public List<NoteAvailability?>? NoteAvailabilities { get; set; }
    public float LineWidth { get; set; } = 0.35f;
    public GradientContent? LineGradient { get; set; }
    public float HoldLineWidth { get; set; } = 0.6f;
    public GradientContent? DefaultHoldGradient { get; set; }
    public GradientContent? SuccessHoldGradient { get; set; }
    public GradientContent? FailHoldGradient { get; set; }
    public PointContent? Point { get; set; }
}

/// <summary>The look of the note point template.</summary>
public sealed class PointContent
{
    /// <summary>
    /// Kept as text rather than as a MeshKind so that Validate can answer an unknown shape with the
    /// field's name and the value found.
    /// </summary>
    public string Mesh { get; set; } = nameof(MeshKind.Sphere);
    public float Size { get; set; } = 0.7f;

    /// <summary>Height of the marker above the path.</summary>
    public float Lift { get; set; } = 0.35f;

    public Color Color { get; set; } = new(1f, 0.85f, 0.3f);
    public Color OutlineColor { get; set; } = new(1f, 1f, 1f);
    public float Emission { get; set; } = 0.6f;

    /// <summary>Colour of the puff played on a missed note.</summary>
    public Color FailedColor { get; set; } = new(1f, 0.25f, 0.25f);
}

public sealed class GradientContent
{
    public List<ColorKeyContent?>? ColorKeys { get; set; }
    public List<AlphaKeyContent?>? AlphaKeys { get; set; }

    /// <summary>
    /// Splits two colours into separate colour and alpha keys at times 0 and 1. A start with alpha
    /// 0.5 and an end with alpha 0 give colour keys that are both opaque and alpha keys of 0.5 and
    /// 0, so the fade is held in AlphaKeys alone.
    /// </summary>
    public static GradientContent From(Color start, Color end) => new()
    {
        ColorKeys = new List<ColorKeyContent?> { new() { Time = 0, Color = start with { A = 1 } }, new() { Time = 1, Color = end with { A = 1 } } },
        AlphaKeys = new List<AlphaKeyContent?> { new() { Time = 0, Alpha = start.A }, new() { Time = 1, Alpha = end.A } },
    };

    public Gradient ToGradient()
    {
        var g = new Gradient();
        // A missing list adds no keys. Null entries are skipped because a gradient built in code
        // need not have passed CheckGradient, which refuses them in a parsed level.
        foreach (var k in ColorKeys ?? new List<ColorKeyContent?>())
            if (k is not null) g.ColorKeys.Add((k.Time, k.Color));
        foreach (var k in AlphaKeys ?? new List<AlphaKeyContent?>())
            if (k is not null) g.AlphaKeys.Add((k.Time, k.Alpha));
        return g;
    }
}

public sealed class ColorKeyContent
{
    public float Time { get; set; }
    public Color Color { get; set; } = Color.White;
}

public sealed class AlphaKeyContent
{
    public float Time { get; set; }
    public float Alpha { get; set; } = 1f;
}

public sealed class CameraContent
{
    public float FieldOfView { get; set; } = 60f;
    public Color Background { get; set; } = new(0.06f, 0.07f, 0.12f);
    /// <summary>
    /// Not nullable, so a file that leaves it out gets the zero vector and passes, unlike a curve
    /// point's position.
    /// </summary>
    public Vector3 DefaultPosition { get; set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 DefaultRotation { get; set; }

    /// <summary>The key last viewed by the authoring commands.</summary>
    public int EditorNoteIndex { get; set; }

    public List<CameraInputData>? Keys { get; set; }
}

/// <summary>
/// The level files' serialisation, generated at build time: the boot reads them without reflection (and so
/// without the JIT compiling the reflection path), and a natively compiled build reads them at all.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.Strict,
    Converters = new[] { typeof(Vector3JsonConverter), typeof(ColorJsonConverter) })]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(Beatline.Gameplay.GameLevelsData))]
internal sealed partial class LevelJsonContext : JsonSerializerContext;

/// <summary>A vector as [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    /// <summary>
    /// Takes exactly three numbers and returns with the reader on the closing bracket, as the
    /// serialiser requires of a converter. [1, 2] fails in the loop, where the bracket comes
    /// instead of a number; [1, 2, 3, 4] fails at the check after it.
    /// </summary>
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected [x, y, z]");
        Span<float> v = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out v[i]))
                throw new JsonException("expected [x, y, z]");
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("expected [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        // Written raw to keep the vector on one line, where WriteIndented would give each number
        // its own. The invariant culture keeps the decimal point: under one with decimal commas,
        // 1.5 would come out as 1,5 and read as two numbers.
        writer.WriteRawValue(string.Create(CultureInfo.InvariantCulture, $"[{value.X}, {value.Y}, {value.Z}]"));
    }
}

/// <summary>A colour as "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The token kind is tested first because GetString throws on a number, and the message
        // about the expected form would be lost.
        if (reader.TokenType != JsonTokenType.String || !Color.TryParseHex(reader.GetString(), out var c))
            throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return c;
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToHex());
}
