/*
 * Prints a notes file's generated notes as JSON lines on the output and a summary on the error
 * stream, so the output can be piped on as JSON alone. Run parses the arguments, loads the file
 * within the MIDI size limit, passes the bytes to NoteGeneration and writes each note through
 * NoteLine. Wrong arguments throw a ToolException, while a file that cannot be read or generated
 * from prints its error and returns 1.
 */
using System.Globalization;
using System.Text.Json;
using Beatline.Music;

namespace Beatline.Content;

/// <summary>Prints the notes the game would generate from a notes file, one JSON object a line.</summary>
public sealed class NotesCommand : IToolCommand
{
    public string Name => "notes";
    public string Help => "notes FILE [--tab NAME] [--notes-track NAME]: the generated notes as JSON lines (tab SupperEasy unless told)";

    public int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? file = null;
        var tab = NoteTab.SupperEasy;
        string? track = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--tab")
            {
                if (i + 1 >= args.Length) throw new ToolException("--tab needs a name: " + string.Join(", ", Enum.GetNames<NoteTab>()));
                // TryParse also accepts numbers that match no member, so IsDefined is needed to
                // refuse them. Case is ignored.
                if (!Enum.TryParse(args[++i], ignoreCase: true, out tab) || !Enum.IsDefined(tab))
                    throw new ToolException($"unknown tab '{args[i]}' (one of {string.Join(", ", Enum.GetNames<NoteTab>())})");
            }
            else if (args[i] == "--notes-track")
            {
                if (i + 1 >= args.Length) throw new ToolException("--notes-track needs a track name");
                track = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ToolException($"unknown option '{args[i]}'");
            else if (file is null) file = args[i];
            else throw new ToolException($"one file only, got '{file}' and '{args[i]}'");
        }
        if (file is null) throw new ToolException("usage: notes FILE [--tab NAME] [--notes-track NAME]");

        byte[] bytes;
        try
        {
            // Caught here, unlike the argument errors above, so that a read failure is reported on
            // the given error writer with exit code 1.
            bytes = ContentRead.Given(file, Beatline.Platform.ContentResources.MaxMidiBytes);
        }
        catch (ToolException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        // The track is null unless --notes-track was given, and the tab then still has its default
        // or chosen value.
        var result = NoteGeneration.Generate(bytes, tab, track);
        if (!result.Succeeded)
        {
            errors.WriteLine($"{file}: {result.Error}");
            return 1;
        }
        foreach (var n in result.Notes!)
            output.WriteLine(JsonSerializer.Serialize(new NoteLine(n.timeAppear, n.duration, n.stringIndex, n.type.ToString(), n.nodeID, n.noteOrder, n.numberNoteID, n.isSlash, n.isShake)));
        // Goes to the error stream to keep the JSON lines clean; a note counts as a hold when its
        // duration is above zero.
        errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{file}: {result.Notes!.Count} notes ({tab}) from {result.Source}, {result.Notes.Count(n => n.duration > 0)} holds, {result.Bpm:0.##} bpm"));
        return 0;
    }

    /// <summary>
    /// The parameter names become the JSON keys as written, so renaming one changes the output
    /// format for whoever reads it.
    /// </summary>
    private sealed record NoteLine(float timeAppear, float duration, int stringIndex, string type, int nodeID, int noteOrder, int numberNoteID, bool isSlash, bool isShake);
}
