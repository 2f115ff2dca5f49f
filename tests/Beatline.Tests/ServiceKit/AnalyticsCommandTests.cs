/*
 * Checks the command that counts events in an analytics log, using a file written by
 * JsonlAnalyticsSdk itself plus some damaged lines. ResolvePath finds the file, Summarise counts
 * it and Format prints the totals, while Run ties this to the command line and its failures.
 */
using Beatline.Content;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Tests.Support;

namespace Beatline.Tests.ServiceKit;

public class AnalyticsCommandTests
{
    [Fact]
    public void Counts_events_per_name_most_frequent_first_and_skips_bad_lines()
    {
        using var data = new TempDir();
        var sdk = new JsonlAnalyticsSdk(data.Path, new MemoryLog());
        sdk.SetAnalyticsCollectionEnabled(true);
        foreach (var name in new[] { "videoads_show", "fb_analytics_initialize", "videoads_show", "b", "a" }) sdk.LogEvent(name);
        sdk.SetUserProperty("tavimor_open_session", "1");
        File.AppendAllText(Path.Combine(data.Path, JsonlAnalyticsSdk.FileName), "not json\n\n{\"kind\":\"event\"}\n");

        var path = AnalyticsCommand.ResolvePath(data.Path);
        var s = AnalyticsCommand.Summarise(path);

        // Ties are broken by name: a, b and fb_analytics_initialize were each logged once, in the
        // opposite order.
        Assert.Equal(new[] { ("videoads_show", 2), ("a", 1), ("b", 1), ("fb_analytics_initialize", 1) }, s.Counts);
        // The first bad line is number 8, beyond the five events, so sound lines of other kinds
        // count neither as events nor as malformed.
        Assert.Equal((5, 2, 8), (s.Events, s.Malformed, s.FirstMalformedLine));
        Assert.Equal("    2  videoads_show\n    1  a\n    1  b\n    1  fb_analytics_initialize\n    5  events in total\n",
            AnalyticsCommand.Format(s).Replace("\r\n", "\n", StringComparison.Ordinal));
        // A path that already names the file comes back unchanged.
        Assert.Equal(path, AnalyticsCommand.ResolvePath(path));
    }

    [Fact]
    public void A_folder_without_analytics_is_a_clear_failure()
    {
        using var data = new TempDir();
        var e = Assert.Throws<ToolException>(() => new AnalyticsCommand().Run(new[] { data.Path }));
        Assert.Contains("analytics.jsonl does not exist", e.Message, StringComparison.Ordinal);
        Assert.Throws<ToolException>(() => new AnalyticsCommand().Run(new[] { "a", "b" }));
        // Through ContentTool the same failure becomes exit code 2 instead of an exception.
        Assert.Equal(2, ContentTool.Run(new[] { "analytics", data.Path }));
    }
}
