using System.Globalization;
using System.Text;
using Beatline.Gameplay;
using Beatline.Platform;

namespace Beatline.Storage;

/// <summary>One stored replay: its file, its place in the order runs ended, and what it holds.</summary>
public sealed record StoredReplay(string Path, int Number, Replay Replay);

/// <summary>
/// The replays folder of the data folder: one file per finished run, numbered in the order the runs ended;
/// the last <see cref="KeepLast"/> are kept, and each level's best run whatever its age.
/// </summary>
public static class ReplayStore
{
    public const string FolderName = "replays";
    public const int KeepLast = 50;

    /// <summary>How long a reader of the folder, or the game's end, waits for a save in flight.</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(5);

    // Saves in flight, one after another per folder: a save reads every kept replay and syncs the new one to the
    // disk, tens of ms with fifty kept, too long for the frame the results appear in.
    private static readonly Dictionary<string, Task<string?>> Saving = new(StringComparer.Ordinal);

    /// <summary>
    /// Stores a replay off the frame, after any save of the same folder still in flight; the task gives its path,
    /// or null when it could not be stored (said in a warning).
    /// </summary>
    public static Task<string?> SaveInBackground(string folder, Replay replay, ILog log)
    {
        lock (Saving)
        {
            var before = Saving.GetValueOrDefault(folder) ?? Task.FromResult<string?>(null);
            var save = before.ContinueWith(_ =>
            {
                try
                {
                    return Save(folder, replay, log);
                }
                catch (Exception e)
                {
                    // A worker's failure has no caller to go to: the run's results stand, only its replay is missing.
                    log.Warning($"replay: cannot store the run's replay in {folder}: {e.Message}");
                    return null;
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            Saving[folder] = save;
            save.ContinueWith(done =>
            {
                lock (Saving)
                    if (Saving.GetValueOrDefault(folder) == done) Saving.Remove(folder);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return save;
        }
    }

    /// <summary>Waits for the folder's saves in flight; false when they are still running after the wait.</summary>
    public static bool WaitForSaves(string folder, TimeSpan timeout)
    {
        Task<string?>? last;
        lock (Saving) last = Saving.GetValueOrDefault(folder);
        if (last is null) return true;
        return last.Wait(timeout);
    }

    /// <summary>
    /// Stores a replay (atomically, owner-only, never through a link) and lets go of those no longer kept; returns its
    /// path. Files in the folder that are not replays are left alone, each named in a warning, and no number is reused.
    /// </summary>
    public static string Save(string folder, Replay replay, ILog? log = null)
    {
        SafeFiles.CreateDirectory(folder);
        RemoveLeftTemporaries(folder);
        var stored = Scan(folder, out var problems, out var taken);
        foreach (var problem in problems) log?.Warning($"{problem}; left alone");
        var highest = stored.Select(s => s.Number).Concat(taken).DefaultIfEmpty(0).Max();
        if (highest == int.MaxValue)
        {
            stored = Renumber(stored, taken);
            highest = stored.Select(s => s.Number).Concat(taken).DefaultIfEmpty(0).Max();
            if (highest == int.MaxValue)
                throw new IOException($"replay numbers in {folder} are used up: a file that is not a replay holds the last one");
        }
        var number = highest + 1;
        var path = Path.Combine(folder, FileName(number, replay.Level));
        SafeFiles.WriteAtomic(path, Encoding.UTF8.GetBytes(replay.ToText()));
        stored.Add(new StoredReplay(path, number, replay));
        foreach (var gone in NotKept(stored)) File.Delete(gone.Path);
        return path;
    }

    // The folder is one game's at a time (the data folder's lock): a temporary beside a replay is what a write
    // killed midway left.
    private static void RemoveLeftTemporaries(string folder)
    {
        const string infix = Replay.Extension + ".";
        foreach (var path in Directory.GetFiles(folder, "*" + infix + "*.tmp"))
        {
            var name = Path.GetFileName(path);
            var pid = name[(name.IndexOf(infix, StringComparison.Ordinal) + infix.Length)..^".tmp".Length];
            if (pid.Length > 0 && pid.All(char.IsAsciiDigit)) File.Delete(path);
        }
    }

    // The numbers have run to the top of their range: the kept replays are numbered again from 1, in their order,
    // past the numbers of files left alone.
    private static List<StoredReplay> Renumber(List<StoredReplay> stored, IReadOnlyCollection<int> taken)
    {
        var kept = stored.Except(NotKept(stored)).OrderBy(s => s.Number).ToList();
        foreach (var gone in stored.Except(kept)) File.Delete(gone.Path);
        var renumbered = new List<StoredReplay>(kept.Count);
        var next = 0;
        foreach (var s in kept)
        {
            do next++;
            while (taken.Contains(next));
            var path = Path.Combine(Path.GetDirectoryName(s.Path)!, FileName(next, s.Replay.Level));
            // Numbers only shrink and every lower one has moved already: a clash refuses the move, never overwrites.
            if (path != s.Path) File.Move(s.Path, path, overwrite: false);
            renumbered.Add(s with { Path = path, Number = next });
        }
        return renumbered;
    }

    public static string FileName(int number, int level) =>
        $"{number.ToString("D6", CultureInfo.InvariantCulture)}-level{level.ToString(CultureInfo.InvariantCulture)}{Replay.Extension}";

    /// <summary>
    /// The replays in the folder, newest first, once a save in flight has landed; files that are not replays are
    /// left alone and named in problems.
    /// </summary>
    public static List<StoredReplay> List(string folder, out List<string> problems)
    {
        WaitForSaves(folder, SaveWait);
        return Scan(folder, out problems, out _);
    }

    /// <summary>The replays, and the numbers in the names of those files that are not.</summary>
    private static List<StoredReplay> Scan(string folder, out List<string> problems, out HashSet<int> taken)
    {
        problems = new List<string>();
        taken = new HashSet<int>();
        var list = new List<StoredReplay>();
        if (!Directory.Exists(folder)) return list;
        string[] paths;
        try
        {
            paths = Directory.GetFiles(folder, "*" + Replay.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"replays {folder}: cannot be read: {e.Message}");
            return list;
        }
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            var dash = name.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                problems.Add($"replay {path}: not named NUMBER-levelL{Replay.Extension} with a number up to {int.MaxValue}");
                continue;
            }
            try
            {
                list.Add(new StoredReplay(path, number, Read(path)));
            }
            catch (ReplayFormatException e)
            {
                problems.Add(e.Message);
                // A damaged file keeps its number; a link holds nothing of ours, and a rename over it replaces only the link.
                if (!SafeFiles.IsLink(path)) taken.Add(number);
            }
        }
        list.Sort((a, b) => b.Number.CompareTo(a.Number));
        return list;
    }

    /// <summary>Reads one replay file; a damaged one gives one <see cref="ReplayFormatException"/> naming it.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFiles.ReadRegular(path, Replay.MaxFileBytes, followLinks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"replay {path}: cannot be read: {e.Message}");
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFormatException($"replay {path}: not text");
        }
        return Replay.Parse(text, path);
    }

    /// <summary>Those neither among the last kept nor the best of their level (the earliest of equal scores).</summary>
    public static IEnumerable<StoredReplay> NotKept(IReadOnlyCollection<StoredReplay> stored)
    {
        var newestFirst = stored.OrderByDescending(s => s.Number).ToList();
        var kept = new HashSet<int>(newestFirst.Take(KeepLast).Select(s => s.Number));
        foreach (var level in stored.GroupBy(s => s.Replay.LevelKey))
            kept.Add(level.OrderByDescending(s => s.Replay.Outcome?.Score ?? -1).ThenBy(s => s.Number).First().Number);
        return newestFirst.Where(s => !kept.Contains(s.Number));
    }
}
