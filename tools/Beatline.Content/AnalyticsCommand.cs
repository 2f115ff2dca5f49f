/*
 * Tallies recorded events from a JSON-lines file and prints one row per event name plus a total.
 * Run passes its optional argument through ResolvePath, hands the path to Summarise, and prints
 * what Format builds from the resulting Summary. Malformed lines do not fail the command: they are
 * skipped, counted, and reported on the error stream, so standard output holds the table alone and
 * the exit code stays 0.
 */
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

    /// <summary>Event lines by name, most frequent first; other kinds of lines are not events and are not counted.</summary>
    internal static Summary Summarise(string path)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        int events = 0, malformed = 0, firstBad = 0, lineNo = 0;
        foreach (var line in File.ReadLines(path))
        {
            // Counted before any skip, so the reported number matches the line an editor shows.
            // Empty lines are passed over silently, but a line of only spaces fails to parse and
            // counts as malformed.
            lineNo++;
            if (line.Length == 0) continue;
            string? name = null;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
                    throw new JsonException("no kind");
                // Valid lines of another kind leave here without touching either counter.
                if (kind.GetString() != "event") continue;
                if (!root.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) throw new JsonException("event without a name");
                name = n.GetString()!;
            }
            catch (JsonException)
            {
                malformed++;
                if (firstBad == 0) firstBad = lineNo;
                continue;
            }
            counts[name] = counts.GetValueOrDefault(name) + 1;
            events++;
        }
        // Ties are broken by ordinal name, which makes the output repeatable: b=3, a=3, c=7 prints
        // as c, a, b.
        var ordered = counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => (kv.Key, kv.Value)).ToArray();
        return new Summary(ordered, events, malformed, firstBad);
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
