/*
 * Follows analytics from the JSON-lines file to the printed table: ResolvePath turns a folder or
 * file argument into the file, Summarise counts its events, and Format lays the counts out. Bad
 * lines are counted and skipped, while a missing file or one that is not regular raises a
 * ToolException.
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
        // The repeated name must come first with 2; the three names with 1 each then follow in
        // alphabetical order.
        foreach (var name in new[] { "videoads_show", "fb_analytics_initialize", "videoads_show", "b", "a" }) sdk.LogEvent(name);
        sdk.SetUserProperty("tavimor_open_session", "1");
        // None of the three appended lines counts as an event. "not json" is the first malformed
        // line, at number 8, after seven recorded lines.
        File.AppendAllText(Path.Combine(data.Path, JsonlAnalyticsSdk.FileName), "not json\n\n{\"kind\":\"event\"}\n");

        var path = AnalyticsCommand.ResolvePath(data.Path);
        var s = AnalyticsCommand.Summarise(path);

        Assert.Equal(new[] { ("videoads_show", 2), ("a", 1), ("b", 1), ("fb_analytics_initialize", 1) }, s.Counts);
        Assert.Equal((5, 2, 8), (s.Events, s.Malformed, s.FirstMalformedLine));
        // Counts are right-aligned to five characters with two spaces after them.
        Assert.Equal("    2  videoads_show\n    1  a\n    1  b\n    1  fb_analytics_initialize\n    5  events in total\n",
            AnalyticsCommand.Format(s).Replace("\r\n", "\n", StringComparison.Ordinal));
        Assert.Equal(path, AnalyticsCommand.ResolvePath(path));
    }

    [Fact]
    public void A_folder_without_analytics_is_a_clear_failure()
    {
        using var data = new TempDir();
        var e = Assert.Throws<ToolException>(() => new AnalyticsCommand().Run(new[] { data.Path }));
        Assert.Contains("analytics.jsonl does not exist", e.Message, StringComparison.Ordinal);
        Assert.Throws<ToolException>(() => new AnalyticsCommand().Run(new[] { "a", "b" }));
        // Run through the tool, the same failure becomes exit code 2 instead of an exception.
        Assert.Equal(2, ContentTool.Run(new[] { "analytics", data.Path }));
    }

    /// <summary>
    /// /dev/zero has no end, and opening a fifo for reading waits for a writer, so the kind of file
    /// must be checked before it is read.
    /// </summary>
    [Theory]
    [InlineData("device")]
    [InlineData("fifo")]
    [InlineData("folder with a fifo")]
    public void A_device_or_a_fifo_is_refused_at_once_instead_of_read_for_ever(string kind)
    {
        using var data = new TempDir();
        var fifo = data.File(JsonlAnalyticsSdk.FileName);
        if (kind != "device") Beatline.Tests.Track.ContentFixtures.MakeFifo(fifo);
        var given = kind switch { "device" => "/dev/zero", "fifo" => fifo, _ => data.Path };

        // Resolving and summarising both run under the hang guard, so a blocking read fails the
        // test instead of stalling the suite.
        var failure = Beatline.Tests.Track.ContentFixtures.NoHang(() => Record.Exception(() => AnalyticsCommand.Summarise(AnalyticsCommand.ResolvePath(given))));

        Assert.Equal($"{(kind == "device" ? "/dev/zero" : fifo)} is not a regular file", Assert.IsType<ToolException>(failure).Message);
    }

    [Fact]
    public void A_line_too_long_to_be_an_event_is_skipped_as_malformed_without_being_held()
    {
        using var data = new TempDir();
        var path = data.File(JsonlAnalyticsSdk.FileName);
        using (var f = File.Create(path))
        {
            // A byte order mark and a CRLF ending must not spoil the first event.
            f.Write("\uFEFF{\"kind\":\"event\",\"name\":\"a\"}\r\n"u8);
            // A name of 3 MB: far past anything the game writes.
            f.Write("{\"kind\":\"event\",\"name\":\""u8);
            f.Write(Enumerable.Repeat((byte)'x', 3 << 20).ToArray());
            f.Write("\"}\n"u8);
            // With no newline at the end, this last line still has to count, which also shows that
            // reading resumes properly after the long one.
            f.Write("{\"kind\":\"event\",\"name\":\"b\"}"u8);
        }

        var s = AnalyticsCommand.Summarise(path);

        Assert.Equal(new[] { ("a", 1), ("b", 1) }, s.Counts);
        Assert.Equal((2, 1, 2), (s.Events, s.Malformed, s.FirstMalformedLine));
    }
}
