using Beatline.Music.Library;
using Beatline.Platform;

namespace Beatline.Scenes;

/// <summary>
/// --import FILE...: each file (or every audio file under a folder) made a song of the data folder's music library,
/// one JSON line a file on standard output saying what it became and naming its levels (--level ID:DIFFICULTY plays
/// one); then the game quits, with exit code 1 when any file was refused. Nothing else starts.
/// </summary>
public static class HeadlessImport
{
    public const string Option = "--import";

    public static void Run(Engine engine, IReadOnlyList<string> paths, TextWriter output)
    {
        if (string.IsNullOrEmpty(engine.App.DataDirectory)) throw new GameSetupException($"{Option} needs a data folder");
        var library = SongLibrary.InDataFolder(engine.App.DataDirectory, engine.Log);
        library.Load();
        var importer = new SongImporter(library);
        var failed = false;
        foreach (var path in Expand(paths))
        {
            // Each step in the log: a script (or a test that kills us midway) can see where an import stands.
            var shown = ImportResult.OneLine(path);
            importer.StageStarted = stage => engine.Log.Message($"music import: {shown}: {stage.ToString().ToLowerInvariant()}");
            var result = importer.Import(path);
            if (!result.Succeeded)
            {
                failed = true;
                engine.Log.Warning($"music import: {shown}: {ImportResult.OneLine(result.Problem)}");
            }
            output.WriteLine(ImportLine.Of(result, library).ToJson());
            output.Flush();
        }
        engine.RequestQuit(failed ? 1 : 0);
    }

    // A folder gives its audio files, as a drop of it does in the window; anything else is tried as it is.
    private static IEnumerable<string> Expand(IReadOnlyList<string> paths)
    {
        foreach (var p in paths)
        {
            if (Directory.Exists(p) && !SafeFiles.IsLink(p))
                foreach (var f in MusicFolder.AudioFilesUnder(p)) yield return Path.GetFullPath(f);
            else yield return Path.GetFullPath(p);
        }
    }
}
