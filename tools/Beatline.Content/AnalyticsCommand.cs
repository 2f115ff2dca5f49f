using System.Globalization;
using System.Text.Json;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;

namespace Beatline.Content;

/// <summary>Counts the analytics events the desktop game recorded in a data folder.</summary>
public sealed class AnalyticsCommand : IToolCommand
{
    public string Name => "analytics";

    public string Help => "[DATA_DIR | FILE.jsonl]  counts per event name in the game's analytics.jsonl";

    public int Run(string[] args)
    {
        if (args.Length > 1) throw new ToolException("expected at most one argument: a data folder or an analytics.jsonl file");
        var path = ResolvePath(args.Length == 1 ? args[0] : null);
        var summary = Summarise(path);
        Console.Write(Format(summary));
        if (summary.Malformed > 0)
            Console.Error.WriteLine($"beatline-content analytics: skipped {summary.Malformed} malformed line(s) of {path}, first at line {summary.FirstMalformedLine}");
        return 0;
    }

    internal static string ResolvePath(string? argument)
    {
        // With no argument the platform's data folder is used. A folder gets the standard file
        // name appended, while anything else is taken as the file itself, so a mistyped folder is
        // reported as a missing file.
        var target = argument ?? DataFolder.Resolve(null);
        var path = Directory.Exists(target) ? Path.Combine(target, JsonlAnalyticsSdk.FileName) : target;
        if (!File.Exists(path)) throw new ToolException($"no analytics recorded: {Path.GetFullPath(path)} does not exist");
        return path;
    }

    internal sealed record Summary(IReadOnlyList<(string Name, int Count)> Counts, int Events, int Malformed, int FirstMalformedLine);

    /// <summary>No line the game writes comes near this; a longer one is counted as malformed without being held.</summary>
    internal const int MaxLineBytes = 1 << 20;

    /// <summary>Event lines by name, most frequent first; other kinds of lines are not events and are not counted.</summary>
    internal static Summary Summarise(string path)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        int events = 0, malformed = 0, firstBad = 0, lineNo = 0;
        FileStream stream;
        try
        {
            // Only a regular file, opened without waiting: a FIFO or a device in its place is refused at once.
            stream = SafeFiles.OpenRead(path, long.MaxValue, followLinks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException(e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message : $"{path}: {e.Message}");
        }
        using (stream)
        {
            foreach (var (line, tooLong) in Lines(stream))
            {
                lineNo++;
                if (line.IsEmpty && !tooLong) continue;
                string? name = null;
                try
                {
                    if (tooLong) throw new JsonException("line too long");
                    // Bytes that are not UTF-8 read as U+FFFD, as a text reader reads them.
                    using var doc = JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(line.Span));
                    var root = doc.RootElement;
                    if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
                        throw new JsonException("no kind");
                    if (kind.GetString() != "event") continue;
                    if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) throw new JsonException("event without a name");
                    name = n.GetString()!;
                }
                // A text the reader takes but cannot hand over as a string (a lone surrogate escape) is as bad as broken JSON.
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    malformed++;
                    if (firstBad == 0) firstBad = lineNo;
                    continue;
                }
                counts[name] = counts.GetValueOrDefault(name) + 1;
                events++;
            }
        }
        var ordered = counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => (kv.Key, kv.Value)).ToArray();
        return new Summary(ordered, events, malformed, firstBad);
    }

    /// <summary>
    /// The stream's lines as UTF-8 bytes, without their line ends and a leading byte order mark. A line over the cap
    /// comes back empty and marked too long, its bytes skipped, so memory stays small whatever the file holds.
    /// </summary>
    internal static IEnumerable<(ReadOnlyMemory<byte> Bytes, bool TooLong)> Lines(Stream stream)
    {
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        var tooLong = false;
        var first = true;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var start = 0;
            if (first && read >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF) start = 3;
            first = false;
            while (start < read)
            {
                var end = Array.IndexOf(buffer, (byte)'\n', start, read - start);
                var stop = end < 0 ? read : end;
                if (!tooLong)
                {
                    if (line.Length + (stop - start) > MaxLineBytes) tooLong = true;
                    else line.Write(buffer, start, stop - start);
                }
                if (end < 0) break;
                yield return Finish(line, ref tooLong);
                start = end + 1;
            }
        }
        if (line.Length > 0 || tooLong) yield return Finish(line, ref tooLong);
    }

    private static (ReadOnlyMemory<byte>, bool) Finish(MemoryStream line, ref bool tooLong)
    {
        var bytes = tooLong ? Array.Empty<byte>() : line.ToArray();
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r') bytes = bytes[..^1];
        var result = (bytes, tooLong);
        line.SetLength(0);
        tooLong = false;
        return result;
    }

    internal static string Format(Summary s)
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        // The column is at least 5 wide and grows with the largest count, so 1234567 widens it to
        // 7.
        var width = Math.Max(5, s.Counts.Count == 0 ? 0 : s.Counts.Max(c => c.Count).ToString(CultureInfo.InvariantCulture).Length);
        foreach (var (name, count) in s.Counts) w.WriteLine($"{count.ToString(CultureInfo.InvariantCulture).PadLeft(width)}  {name}");
        w.WriteLine($"{s.Events.ToString(CultureInfo.InvariantCulture).PadLeft(width)}  events in total");
        return w.ToString();
    }
}
