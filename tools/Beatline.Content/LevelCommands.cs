/*
 * Loads a level file, lets the level's own scene objects work on it, and writes the result back.
 * Both commands here take the same course: parse the options, read the file with ReadLevel, build
 * the objects with Open, call the path viewer or the camera director, copy their results into the
 * LevelFile and save it with WriteLevel. The copying matters, because the file is serialized from
 * the LevelFile and not from the scene objects. Wrong options and malformed levels end in a
 * ToolException whose message is meant for the user.
 */
using System.Globalization;
using System.Numerics;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;
using Beatline.Track.Cameras;

namespace Beatline.Content;

/// <summary>Reading and writing level files, and the options the level commands share.</summary>
internal static class LevelCommands
{
    /// <summary>
    /// The size limit for JSON is handed to the read itself, so it applies before parsing. A format
    /// error becomes a ToolException, which lets the commands deal with one exception type.
    /// </summary>
    public static LevelFile ReadLevel(string file)
    {
        string text;
        // The reader consumes a byte order mark at the start of the data, so the parser does not
        // see it.
        using (var reader = new StreamReader(new MemoryStream(ContentRead.Given(file, ContentResources.MaxJsonBytes)), System.Text.Encoding.UTF8))
            text = reader.ReadToEnd();
        try
        {
            return LevelFile.Parse(text, file);
        }
        catch (LevelFormatException e)
        {
            throw new ToolException(e.Message);
        }
    }

    /// <summary>
    /// Written beside and moved over, so an interrupted write never leaves half a level; refused when the game would
    /// refuse the file for its size, or when a link stands in its place.
    /// </summary>
    public static void WriteLevel(string file, LevelFile level)
    {
        // A bare name such as "a.json" has no folder part; made absolute, it gives ContentChange
        // the working folder to write in.
        var full = Path.GetFullPath(file);
        using var change = new ContentChange(Path.GetDirectoryName(full)!, null);
        change.Put(Path.GetFileName(full), level.Serialize());
        change.Commit();
    }

    /// <summary>The content folder: the one given, else content/ of the repository around the working folder.</summary>
    public static string ContentRoot(string? given)
    {
        if (given is not null)
        {
            if (!Directory.Exists(given)) throw new ToolException($"content folder not found: {given}");
            return Path.GetFullPath(given);
        }
        // Climbs from the working folder to the root, where Parent is null and the loop ends.
        // Started in /r/tools/x with Beatline.sln in /r, it returns /r/content.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Beatline.sln")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new ToolException("no content folder: run inside the repository or pass --content DIR");
    }

    /// <summary>Builds the level's objects in a scratch engine that never runs a frame: the authoring view of the level.</summary>
    public static LevelInfo Open(LevelFile level) => LevelScene.Build(new Engine(), level);

    /// <summary>Options as "--name value" pairs; switches get "".</summary>
    public static Dictionary<string, string> Options(string[] args, int from, IReadOnlyCollection<string> valued, IReadOnlyCollection<string>? switches = null)
    {
        // Names are compared by exact case. An option given twice keeps its last value, since the
        // indexer overwrites.
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = from; i < args.Length; i++)
        {
            var a = args[i];
            // Switches are tested before valued options, so a name found in both collections takes
            // no value.
            if (switches is not null && switches.Contains(a))
            {
                options[a] = "";
                continue;
            }
            if (!valued.Contains(a)) throw new ToolException($"unknown option '{a}'");
            if (i + 1 >= args.Length) throw new ToolException($"{a} needs a value");
            // The next argument is taken as it stands, even if it starts with a dash, which lets
            // "--position -1,0,2" through. The increment keeps the value from being read as an
            // option on the next turn.
            options[a] = args[++i];
        }
        return options;
    }

    /// <summary>
    /// Only presence is checked: an option given with an empty value passes here and is left to the
    /// later parsing.
    /// </summary>
    public static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var v) ? v : throw new ToolException($"{name} is needed");

    /// <summary>
    /// A number too large for an int fails the parse like any other bad text and gives the same
    /// message.
    /// </summary>
    public static int Int(string name, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ToolException($"{name} needs a whole number, got '{value}'");

    /// <summary>
    /// Reads "1,0.5,-2" as (1, 0.5, -2). The comma separates the parts, so decimals must use a
    /// point, which the invariant culture ensures on any machine. NaN and infinities parse as
    /// floats and are therefore refused separately.
    /// </summary>
    public static Vector3 Vector(string name, string value)
    {
        var parts = value.Split(',');
        var v = new float[3];
        if (parts.Length != 3) throw new ToolException($"{name} needs x,y,z, got '{value}'");
        for (var i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                throw new ToolException($"{name} needs x,y,z, got '{value}'");
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros, so 1.25 prints as 1.25 and 2 as
    /// 2. The shape is the one Vector reads, so printed values can be passed back as options.
    /// </summary>
    public static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.###},{v.Y:0.###},{v.Z:0.###}");
}

/// <summary>Rebuilds a level's hold sectors from its notes, after working out which notes its lane filter lets through.</summary>
public sealed class CreateHoldSectorsCommand : IToolCommand
{
    public string Name => "create-hold-sectors";
    public string Help => "create-hold-sectors --level FILE: rebuild the hold sectors from the held notes the lane filter keeps";

    public int Run(string[] args) => Run(args, Console.Out);

    /// <summary>
    /// The writer is a parameter, so a caller within the assembly can collect the output instead of
    /// printing it.
    /// </summary>
    internal static int Run(string[] args, TextWriter output)
    {
        var options = LevelCommands.Options(args, 0, new[] { "--level" });
        var file = LevelCommands.Required(options, "--level");
        var level = LevelCommands.ReadLevel(file);
        var viewer = LevelCommands.Open(level).TrackPathViewer!;
        // Keep this order: the lane filter's result has to be worked out by the drawing before
        // CreateHoldSectors picks the held notes, and the refresh flag is set ahead of the drawing
        // that is to use it.
        viewer.RefreshPath = true;
        viewer.DrawAuthoringView();
        viewer.CreateHoldSectors();
        // Replaces the whole list with copies in the file's own type, so sectors the level had
        // before are gone even when the new list is empty.
        level.HoldSectors = viewer.HoldSectors.Select(s => new TrackHoldSector { NoteIndex = s.NoteIndex, FromTime = s.FromTime, ToTime = s.ToTime }).ToList();
        LevelCommands.WriteLevel(file, level);
        output.WriteLine($"{file}: {level.HoldSectors.Count} hold sectors");
        return 0;
    }
}

/// <summary>
/// The camera director's authoring operations on a level file. The designer's camera is given by --position
/// (and --rotation for the start and for keys, whose rotations are edited directly).
/// </summary>
public sealed class CameraCommand : IToolCommand
{
    public string Name => "camera";

    public string Help =>
        "camera add|update|remove|move-to-note|next|previous|set-start|list --level FILE [--note N] [--position x,y,z] [--rotation x,y,z]: edit camera keys";

    public int Run(string[] args) => Run(args, Console.Out);

    /// <summary>
    /// Each action works on the director, and the shared tail saves the outcome. An action that
    /// throws leaves the file as it was, because the write comes after the switch.
    /// </summary>
    internal static int Run(string[] args, TextWriter output)
    {
        if (args.Length == 0) throw new ToolException("usage: " + new CameraCommand().Help);
        var action = args[0];
        var options = LevelCommands.Options(args, 1, new[] { "--level", "--note", "--position", "--rotation" });
        var file = LevelCommands.Required(options, "--level");
        var level = LevelCommands.ReadLevel(file);
        var info = LevelCommands.Open(level);
        var director = info.CameraDirector!;
        var camera = director.Camera!.Transform;
        // Evaluated only by the actions that call it, so "list" or "set-start" can be run without
        // --note.
        int Note() => LevelCommands.Int("--note", LevelCommands.Required(options, "--note"));
        // The position is compulsory, the rotation is not: without it the camera keeps the angles
        // it had when the level was opened.
        void PlaceCamera()
        {
            camera.Position = LevelCommands.Vector("--position", LevelCommands.Required(options, "--position"));
            if (options.TryGetValue("--rotation", out var r)) camera.EulerAngles = LevelCommands.Vector("--rotation", r);
        }
        static CameraInputData? Key(CameraDirector d, int note) => d.InputDatas?.FirstOrDefault(k => k.NoteIndex == note);
        // Actions save unless they clear this flag or return early, so a new action that only
        // looks must do one of the two.
        var changed = true;
        switch (action)
        {
            case "add":
                {
                    var note = Note();
                    // Notes count from zero: in a level of 10 notes, 9 is the last accepted and 10
                    // is refused.
                    if (note < 0 || note >= level.TrackData!.NoteDatas.Count)
                        throw new ToolException($"--note {note} is not a note of this level (0 to {level.TrackData!.NoteDatas.Count - 1})");
                    PlaceCamera();
                    director.AddCameraData(note);
                    // The new key is taken to be the last in the list. The typed angles are
                    // written straight into it, over what AddCameraData recorded; without
                    // --rotation that recording stays.
                    if (options.TryGetValue("--rotation", out var r)) director.InputDatas![^1].Rotation = LevelCommands.Vector("--rotation", r);
                    break;
                }
            case "update":
                {
                    var note = Note();
                    // Checked before the camera is moved, so a note without a key gives a clear
                    // message, and the lookup after the update can rely on the key.
                    if (Key(director, note) is null) throw new ToolException($"no camera key at note {note}");
                    PlaceCamera();
                    director.UpdateCameraData(note);
                    if (options.TryGetValue("--rotation", out var r)) Key(director, note)!.Rotation = LevelCommands.Vector("--rotation", r);
                    break;
                }
            case "remove":
                {
                    var note = Note();
                    if (Key(director, note) is null) throw new ToolException($"no camera key at note {note}");
                    director.RemoveCameraData(note);
                    break;
                }
            case "move-to-note":
                director.MoveCameraToNote(Note());
                // The move shows only in the line printed below; neither the keys nor the note
                // index goes to the file.
                changed = false;
                break;
            case "next":
                // Unlike move-to-note, stepping is saved, so the director's note index after the
                // step is stored in the level.
                director.MoveToNextNote();
                break;
            case "previous":
                director.MoveToPrevNote();
                break;
            case "set-start":
                PlaceCamera();
                director.SetStartPosition();
                break;
            case "list":
                // Sorted for reading only: the director's own order is untouched, and the return
                // skips the save.
                foreach (var key in director.InputDatas!.OrderBy(k => k.NoteIndex))
                    output.WriteLine($"key at note {key.NoteIndex}: position {LevelCommands.Format(key.Position)} rotation {LevelCommands.Format(key.Rotation)}");
                return 0;
            default:
                throw new ToolException($"unknown camera action '{action}' (add, update, remove, move-to-note, next, previous, set-start, list)");
        }
        if (changed)
        {
            // Everything the actions may have altered is copied back, whichever one ran: the keys,
            // the start position and rotation, and the editor's note index.
            level.Camera!.Keys = director.InputDatas!.ToList();
            level.Camera.DefaultPosition = director.DefaultPosition;
            level.Camera.DefaultRotation = director.DefaultRotation;
            level.Camera.EditorNoteIndex = director.EditorNoteIndex;
            LevelCommands.WriteLevel(file, level);
        }
        output.WriteLine($"note {director.EditorNoteIndex}: camera at {LevelCommands.Format(camera.Position)}; {director.InputDatas!.Count} keys");
        return 0;
    }
}
