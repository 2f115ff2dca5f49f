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

    /// <summary>Stores a replay (atomically, owner-only, never through a link) and lets go of those no longer kept; returns its path.</summary>
    public static string Save(string folder, Replay replay)
    {
        SafeFiles.CreateDirectory(folder);
        var stored = List(folder, out _);
        var number = stored.Count == 0 ? 1 : stored.Max(s => s.Number) + 1;
        var path = Path.Combine(folder, FileName(number, replay.Level));
        SafeFiles.WriteAtomic(path, Encoding.UTF8.GetBytes(replay.ToText()));
        stored.Add(new StoredReplay(path, number, replay));
        foreach (var gone in NotKept(stored)) File.Delete(gone.Path);
        return path;
    }

    public static string FileName(int number, int level) =>
        $"{number.ToString("D6", CultureInfo.InvariantCulture)}-level{level.ToString(CultureInfo.InvariantCulture)}{Replay.Extension}";

    /// <summary>The replays in the folder, newest first; files that are not replays are left alone and named in problems.</summary>
    public static List<StoredReplay> List(string folder, out List<string> problems)
    {
        problems = new List<string>();
        var list = new List<StoredReplay>();
        if (!Directory.Exists(folder)) return list;
        foreach (var path in Directory.GetFiles(folder, "*" + Replay.Extension))
        {
            var name = Path.GetFileName(path);
            var dash = name.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(name.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var number)) continue;
            try
            {
                list.Add(new StoredReplay(path, number, Read(path)));
            }
            catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
            {
                problems.Add(e.Message);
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
        foreach (var level in stored.GroupBy(s => s.Replay.Level))
            kept.Add(level.OrderByDescending(s => s.Replay.Outcome?.Score ?? -1).ThenBy(s => s.Number).First().Number);
        return newestFirst.Where(s => !kept.Contains(s.Number));
    }
}
