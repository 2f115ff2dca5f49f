/*
 * Checks the level file format and its way into the engine: writing and reading back, the errors
 * for broken files, loading through the catalogue, and release. SmallLevel supplies a valid level,
 * and Apply breaks one field of its JSON so that parsing has a single fault to report. The loading
 * tests write such files to a temporary folder with Content, register LevelScene on a test engine,
 * start a load and then Tick once before they look at the result.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.Track.Cameras;

namespace Beatline.Tests.Track;

public class LevelFileTests
{
    /// <summary>
    /// Builds a new valid level on each call, so a test may change it freely. Its parts depend on
    /// each other: the curve starts at the origin, the sector's 2 to 3 is note 1's time plus its
    /// duration, and the sector and camera key name notes that exist. Lane 3 is off, which takes
    /// out the third note. The rows of Broken address its points, notes and keys by index, so
    /// changing the order or number of these affects them.
    /// </summary>
    internal static LevelFile SmallLevel() => new()
    {
        LevelInfo = new LevelInfoContent(),
        Curve = new CurveContent
        {
            Resolution = 10,
            Points = new List<CurvePointContent?>
            {
                new() { Position = Vector3.Zero, Handle1 = new Vector3(0, 0, -10), Handle2 = new Vector3(0, 0, 10) },
                new() { Position = new Vector3(10, 2, 60), Handle1 = new Vector3(5, 2, 50), Handle2 = new Vector3(15, 2, 70) },
                new() { Position = new Vector3(0, 0, 120), Handle1 = new Vector3(0, 0, 110), Handle2 = new Vector3(0, 0, 130) },
            },
        },
        PathView = new PathViewContent
        {
            NoteAvailabilities = new List<NoteAvailability?> { new() { StringIndex = 3, Enabled = false } },
            DefaultHoldGradient = GradientContent.From(new Color(1, 1, 1, 0.5f), new Color(1, 1, 1)),
        },
        HoldSectors = new List<TrackHoldSector> { new() { NoteIndex = 1, FromTime = 2, ToTime = 3 } },
        Camera = new CameraContent
        {
            DefaultPosition = new Vector3(0, 4, -8),
            DefaultRotation = new Vector3(15, 0, 0),
            Keys = new List<CameraInputData> { new() { NoteIndex = 2, Position = new Vector3(1, 4, 40), Rotation = new Vector3(15, 5, 0) } },
        },
        TrackData = new GameTrackData
        {
            MusicTrackIndex = 0,
            NoteDatas = new List<GameNoteData>
            {
                new() { TimeAppear = 1, StringIndex = 0 },
                new() { TimeAppear = 2, StringIndex = 1, Duration = 1 },
                new() { TimeAppear = 4, StringIndex = 3 },
            },
        },
    };

    [Fact]
    public void A_world_is_optional_and_one_written_reads_back_whole()
    {
        // A file from before worlds were written has none, and reads as it did.
        Assert.Null(LevelFile.Parse(SmallLevel().Serialize(), "levels/Old.json").Scenery);
        Assert.DoesNotContain("Scenery", SmallLevel().Serialize(), StringComparison.Ordinal);
        var level = SmallLevel();
        level.Scenery = new Beatline.Track.Scenery.SceneryContent
        {
            Theme = "Harbour",
            Horizon = new Color(0.2f, 0.4f, 0.6f),
            Accents = new List<Color> { new(1, 0.8f, 0.2f) },
            Energy = new List<float> { 0.1f, 0.9f },
            Sections = new List<Beatline.Track.Scenery.ScenerySectionContent?> { new() { Start = 0, Energy = 0.3f }, new() { Start = 12.5f, Energy = 1 } },
        };
        var text = level.Serialize();
        var back = LevelFile.Parse(text, "levels/A.json");
        // Comparing the text written again covers all the fields that are written, without listing
        // them.
        Assert.Equal(text, back.Serialize());
        var (theme, colors) = back.Scenery!.Resolve();
        // What the file leaves out is the theme's own.
        Assert.Equal("Harbour", theme.Name);
        Assert.Equal(Beatline.Track.Scenery.SceneryThemes.Harbour.Colors.Zenith, colors.Zenith);
        // Compared with a small tolerance, so rounding in the written colour does not fail the
        // test.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), colors.Horizon, new ColorNear());
        Assert.Equal(12.5f, back.Scenery.Sections![1]!.Start);
    }

    /// <summary>
    /// Treats colours as equal if red, green and blue each differ by less than 0.003, a little
    /// under one step of an 8-bit channel (1 / 255 is about 0.0039). Alpha is not compared.
    /// </summary>
    private sealed class ColorNear : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.003f && MathF.Abs(a.G - b.G) < 0.003f && MathF.Abs(a.B - b.B) < 0.003f;
        /// <summary>
        /// Near colours must give the same hash to agree with Equals, and a constant is the simple
        /// way to ensure that.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }

    [Fact]
    public void A_level_survives_writing_and_reading()
    {
        var text = SmallLevel().Serialize();
        var back = LevelFile.Parse(text, "levels/A.json");
        Assert.Equal(text, back.Serialize());
        Assert.Equal(new Vector3(10, 2, 60), back.Curve!.Points![1]!.Position);
        Assert.Equal(new Vector3(1, 4, 40), back.Camera!.Keys![0].Position);
        Assert.Equal(3f, back.HoldSectors![0].ToTime);
        // A vector has to be written as a plain array on one line, with whole numbers kept short.
        // This finds the camera's default position once its name is cut to Position.
        Assert.Contains("\"Position\": [0, 4, -8]", text.Replace("DefaultPosition", "Position"), StringComparison.Ordinal);
        Assert.DoesNotContain("Collected", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is a change in the form Apply understands and a piece of text the error must
    /// contain. Rows that give only a field path leave the wording of the message open. Each change
    /// breaks one rule of the small level: a Resolution of 0 is below the least allowed 1, and
    /// moving note 2 to 0.5 puts it before note 1 at 2.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "$.Curve.Points[1].Position = [1, 2]", "Curve.Points[1].Position" },
        { "$.Curve.Points = [first]", "Curve.Points: a curve needs at least two points" },
        { "$.Curve.Resolution = 0", "Curve.Resolution: must be at least 1" },
        { "$.Curve.Points[0].Position = [0, 0, 5]", "Curve.Points[0].Position: the first point must be at the origin" },
        { "$.Curve.Points[2].Handle1 = null", "Curve.Points[2].Handle1: missing" },
        { "$.LevelInfo.Speed = \"fast\"", "LevelInfo.Speed" },
        { "$.LevelInfo.Speed = 0", "LevelInfo.Speed: must be a number above 0" },
        { "$.PathView.Speed = 12", "PathView.Speed: must equal LevelInfo.Speed" },
        { "$.LevelInfo.NoteTimeOffset = 1", "LevelInfo.NoteTimeOffset: must be 2, the music's lead-in" },
        { "$.PathView.Colour = 1", "PathView.Colour: unknown field" },
        { "$.PathView.DefaultHoldGradient.ColorKeys[0].Color = \"pink\"", "PathView.DefaultHoldGradient.ColorKeys[0].Color" },
        { "$.PathView.Point = {\"Mesh\": \"Plane\"}", "PathView.Point.Mesh" },
        { "$.TrackData.NoteDatas[2].TimeAppear = 0.5", "TrackData.NoteDatas[2].TimeAppear: notes must be in time order" },
        { "$.TrackData.NoteDatas = []", "TrackData.NoteDatas: a level needs at least one note" },
        { "$.TrackData = null", "TrackData: missing" },
        { "$.HoldSectors[0].NoteIndex = 7", "HoldSectors[0].NoteIndex: 7 is not a note of this level" },
        { "$.HoldSectors[0].ToTime = 1", "HoldSectors[0].ToTime: ends before it starts" },
        { "$.Camera.Keys[0].Rotation = [1, 2, \"x\"]", "Camera.Keys[0].Rotation" },
        { "$.Camera = null", "Camera: missing" },
        { "$.Camera.Keys = []", "Camera.Keys: a level needs at least one camera key" },
        { "$.Camera.Keys = null", "Camera.Keys: a level needs at least one camera key" },
        { "$.TrackData.NoteDatas[1].StringIndex = 99", "TrackData.NoteDatas[1].StringIndex: 99 is not a lane" },
        { "$.TrackData.NoteDatas[1].StringIndex = -1", "TrackData.NoteDatas[1].StringIndex: -1 is not a lane" },
        { "text {", "levels/Bad.json: not valid JSON: " },
        { "$.Scenery = {}", "Scenery.Theme: missing" },
        { "$.Scenery = {\"Theme\": \"Moon\"}", "Scenery.Theme: 'Moon' is not a theme (Marble, Boulevard, Harbour, Neon, Cavern, Nebula)" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Zenith\": \"blue\"}", "Scenery.Zenith" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Accents\": []}", "Scenery.Accents: needs 1 to 6 colours" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Tempo\": -1}", "Scenery.Tempo: must be 0 to 400" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Energy\": [0.5, 1.5]}", "Scenery.Energy[1]: must be between 0 and 1" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Energy\": [0.5], \"EnergyStep\": 0}", "Scenery.EnergyStep: must be 0.05 to 10 seconds" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Sections\": [null]}", "Scenery.Sections[0]: missing" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Sections\": [{\"Start\": 5, \"Energy\": 0.5}, {\"Start\": 2, \"Energy\": 0.5}]}", "Scenery.Sections[1].Start: sections must be in time order" },
        { "$.Scenery = {\"Theme\": \"Neon\", \"Sections\": [{\"Start\": 5, \"Energy\": 2}]}", "Scenery.Sections[0].Energy: must be between 0 and 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_gives_one_error_naming_the_file_and_the_field(string change, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Apply(SmallLevel().Serialize(), change), "levels/Bad.json"));
        Assert.StartsWith("levels/Bad.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // The message has to stay on one line, also when the JSON itself cannot be parsed.
        Assert.DoesNotContain("\n", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Applies "$.a.b[1].c = json" to the text; "text X" replaces the whole file.</summary>
    internal static string Apply(string json, string change)
    {
        // The five characters of the prefix are dropped, so "text {" gives a file that holds just
        // an opening brace.
        if (change.StartsWith("text ", StringComparison.Ordinal)) return change[5..];
        // Splits at the first " = ", so the value may contain that text itself.
        var (path, value) = (change[..change.IndexOf(" = ", StringComparison.Ordinal)], change[(change.IndexOf(" = ", StringComparison.Ordinal) + 3)..]);
        var root = JsonNode.Parse(json)!;
        // Drops the leading "$." and makes each index a part of its own:
        // "$.Curve.Points[1].Position" becomes Curve, Points, [1], Position.
        var parts = path[2..].Replace("[", ".[", StringComparison.Ordinal).Split('.');
        JsonNode node = root;
        // Stops one part early, because a value is replaced through its parent. The parts on the
        // way must already exist.
        for (var i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i])!;
        var last = parts[^1];
        // The first point is copied through its text, since a JsonNode can have only one parent
        // and this one already sits in the tree. The value "null" parses to a null reference,
        // which is written back as a JSON null.
        JsonNode? newValue = value == "[first]" ? JsonNode.Parse(root["Curve"]!["Points"]![0]!.ToJsonString()) is { } p ? new JsonArray(p) : null : JsonNode.Parse(value);
        // An index must already be in the array, while a name is added if the object lacks it.
        // That is how "$.PathView.Colour = 1" produces an unknown field.
        if (last.StartsWith('[')) node.AsArray()[int.Parse(last[1..^1], System.Globalization.CultureInfo.InvariantCulture)] = newValue;
        else node.AsObject()[last] = newValue;
        return root.ToJsonString();
    }

    /// <summary>
    /// Takes one step down the tree, by index for a part such as [1] and by name otherwise. A
    /// missing name gives null.
    /// </summary>
    private static JsonNode? Step(JsonNode node, string part) =>
        part.StartsWith('[') ? node.AsArray()[int.Parse(part[1..^1], System.Globalization.CultureInfo.InvariantCulture)] : node[part];

    /// <summary>
    /// Writes the files into a new temporary folder that the caller has to dispose. Only the levels
    /// folder is created, so names must lie in it or at the top.
    /// </summary>
    private static TempDir Content(params (string Name, string Text)[] files)
    {
        var dir = new TempDir();
        Directory.CreateDirectory(dir.File("levels"));
        foreach (var (name, text) in files) File.WriteAllText(dir.File(name), text);
        return dir;
    }

    /// <summary>
    /// Lists Good and Bad only, so a file called Unlisted.json can be on disk without being a known
    /// level.
    /// </summary>
    private const string Catalogue = """{ "Levels": [ { "SceneName": "Good", "LevelName": "Good one" }, { "SceneName": "Bad", "LevelName": "Broken" } ] }""";

    [Fact]
    public void Levels_of_the_catalogue_load_by_scene_name_and_a_broken_one_fails_alone()
    {
        using var dir = Content(
            ("levels/levels.json", Catalogue),
            ("levels/Good.json", SmallLevel().Serialize()),
            ("levels/Bad.json", Apply(SmallLevel().Serialize(), "$.Curve.Resolution = 0")),
            ("levels/Unlisted.json", SmallLevel().Serialize()));
        var t = new TestEngine(dir.Path);
        LevelScene.Register(t.Engine);

        var bad = t.Engine.Scenes.LoadAsync("Bad", LoadSceneMode.Additive);
        // The load finishes during a tick, so its result is read only after this.
        t.Tick();
        Assert.True(bad.IsDone);
        Assert.Contains("levels/Bad.json: Curve.Resolution: must be at least 1", bad.Error, StringComparison.Ordinal);
        Assert.Single(t.Log.Lines(LogLevel.Error));
        // A failed load must leave neither a level object nor a loaded scene behind, and the next
        // load has to work in the same engine.
        Assert.Null(t.Engine.FindFirst<LevelInfo>());
        Assert.False(t.Engine.Scenes.IsLoadedScene("Bad"));

        var good = t.Engine.Scenes.LoadAsync("Good", LoadSceneMode.Additive);
        t.Tick();
        Assert.Null(good.Error);
        var info = t.Engine.FindFirst<LevelInfo>()!;
        Assert.NotNull(info);
        var viewer = info.TrackPathViewer!;
        Assert.True(viewer.IsPrepared);
        Assert.Equal(3, viewer.NotePositions.Count);
        // All three notes have a position, but the third is on the lane that is off, so only two
        // get points.
        Assert.Equal(2, viewer.PointsDatas.Count);
        Assert.Single(viewer.HoldSectorRenderers);
        Assert.Same(info.Curve, viewer.Curve);
        Assert.Same(info.CameraDirector!.Camera!.GameObject, info.CameraDirector.GameObject);
        Assert.Equal(new Vector3(0, 4, -8), info.CameraDirector.Camera.Transform.Position);
        Assert.Equal(10f, info.Speed);

        // A scene loads by its name in the catalogue and not by a path: a file that is not listed,
        // a path that leads to a real level and a name with its extension all fail.
        foreach (var name in new[] { "Unlisted", "../levels/Good", "Good.json" })
        {
            var op = t.Engine.Scenes.LoadAsync(name, LoadSceneMode.Additive);
            t.Tick();
            Assert.NotNull(op.Error);
        }
        // The three failed loads added nothing, so the good level is still the only one.
        Assert.Single(t.Engine.FindAll<LevelInfo>());
    }

    [Fact]
    public void Release_removes_every_object_of_the_level()
    {
        using var dir = Content(("levels/levels.json", Catalogue), ("levels/Good.json", SmallLevel().Serialize()));
        var t = new TestEngine(dir.Path);
        LevelScene.Register(t.Engine);
        t.Engine.Scenes.LoadAsync("Good", LoadSceneMode.Additive);
        t.Tick();
        var info = t.Engine.FindFirst<LevelInfo>()!;
        // Copied before the release, so that the lines themselves can be checked after the viewer
        // is gone.
        var lines = info.TrackPathViewer!.HoldSectorRenderers.ToArray();
        info.Release();
        // The removal is checked after a tick, not straight after Release.
        t.Tick();
        Assert.Null(t.Engine.FindFirst<LevelInfo>());
        Assert.Null(t.Engine.FindFirst<CameraDirector>());
        Assert.Null(t.Engine.FindFirst<TrackPathViewer>());
        Assert.Null(t.Engine.FindFirst<PointView>());
        Assert.All(lines, l => Assert.False(l.IsAlive));
        // The scene is still found as loaded; only its objects are gone.
        Assert.Empty(t.Engine.Scenes.GetLoaded("Good")!.Roots);
    }

    /// <summary>
    /// Covers a scene name that is a path, one of the wrong type, a misspelt field and an empty
    /// object. The name is refused while the catalogue is parsed, before any level file is opened.
    /// </summary>
    [Theory]
    [InlineData("""{ "Levels": [ { "SceneName": "../x" } ] }""", "Levels[0].SceneName")]
    [InlineData("""{ "Levels": [ { "SceneName": 3 } ] }""", "Levels[0].SceneName")]
    [InlineData("""{ "Level": [] }""", "Level: unknown field")]
    [InlineData("""{ }""", "Levels: missing")]
    public void A_broken_catalogue_names_the_field(string json, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => GameLevelsData.Parse(json, "levels/levels.json"));
        // Catalogue errors have the same form as level errors: the file, a colon, then the path of
        // the field.
        Assert.Contains("levels/levels.json: " + expected, e.Message, StringComparison.Ordinal);
    }
}
