using Beatline.Content;
using Beatline.Tests.Support;

namespace Beatline.Tests.Fuzz;

/// <summary>Inputs from fuzzing the content tool (fuzz/, targets add-track-midi and analytics) that once escaped it.</summary>
public class ContentToolFuzzFixtureTests
{
    private static string Folder(string target) => Path.Combine(RepoPaths.Root, "tests", "Beatline.Tests", "Fuzz", "Fixtures", target);

    /// <summary>Events counted, lines skipped as malformed, the first of those.</summary>
    private static readonly Dictionary<string, (int Events, int Malformed, int First)> AnalyticsCounts = new(StringComparer.Ordinal)
    {
        // Bytes that are not UTF-8 read as U+FFFD: a kind that is no longer "event" is not one; a name still is.
        ["invalid-utf8.jsonl"] = (2, 0, 0),
        // A lone surrogate escape parses but is no text.
        ["lone-surrogates.jsonl"] = (1, 2, 2),
    };

    [Theory]
    [MemberData(nameof(FuzzFixtureTests.Fixtures), "analytics", MemberType = typeof(FuzzFixtureTests))]
    public void Analytics_fixtures_are_counted_or_skipped_line_by_line(string fixture)
    {
        var s = AnalyticsCommand.Summarise(Path.Combine(Folder("analytics"), fixture));
        Assert.True(AnalyticsCounts.TryGetValue(fixture, out var expected), $"fixture {fixture} has no counts in the table");
        Assert.Equal(expected, (s.Events, s.Malformed, s.FirstMalformedLine));
    }
}
