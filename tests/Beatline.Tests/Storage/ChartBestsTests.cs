using Beatline.Platform;
using Beatline.Storage;

namespace Beatline.Tests.Storage;

/// <summary>A best belongs to the chart it was made on: what a level shows, and what a run on it stores, by what the store holds.</summary>
public class ChartBestsTests
{
    private const int Level = 2;
    private const int Now = 0x1111;
    private const int Before = 0x2222;

    /// <summary>
    /// The store as a case: "best/stars" or "-" for none, the chart key ("v1" for a store of the first release, which has
    /// none), the level's first-release chart ("-" for a level added since); then the best and the earlier best the menu
    /// shows, and after a run of 700 (3 stars) the stored best/stars, earlier best/stars and chart key.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // First release, chart unchanged since: the best stands and is tagged with the chart on the next run.
        { "900/4 v1 now", "900 0", "900/4", "0/0", "now" },
        // First release, chart changed: the old best is the earlier chart's; the new chart starts afresh.
        { "900/4 v1 before", "0 900", "700/3", "900/4", "now" },
        // First release, a level added since (no record of its first chart): the stored best stands.
        { "900/4 v1 -", "900 0", "900/4", "0/0", "now" },
        // Stored by this version on this chart: the usual raising, a worse run leaves it.
        { "500/2 now now", "500 0", "700/3", "0/0", "now" },
        // Stored on a chart the level has since left: set aside once, never shown as this chart's.
        { "900/5 before before", "0 900", "700/3", "900/5", "now" },
        // Nothing stored yet.
        { "- v1 before", "0 0", "700/3", "0/0", "now" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_best_is_shown_with_the_chart_it_was_made_on_and_set_aside_when_the_chart_has_changed(
        string store, string shown, string best, string earlier, string chartAfter)
    {
        var parts = store.Split(' ');
        var prefs = new MemoryPreferences();
        if (parts[0] != "-")
        {
            var v = parts[0].Split('/');
            prefs.SetInt($"best_score_{Level}", int.Parse(v[0]));
            prefs.SetInt($"stars_{Level}", int.Parse(v[1]));
        }
        if (parts[1] != "v1") prefs.SetInt($"best_chart_{Level}", Chart(parts[1]));
        int? first = parts[2] == "-" ? null : Chart(parts[2]);
        var bests = new ChartBests(new StorageController(prefs), l => l == Level ? new ChartIds(Now, first) : null);

        Assert.Equal(shown, $"{bests.GetBestScore(Level)} {bests.GetEarlierBestScore(Level)}");
        bests.Record(Level, 700, 3);
        Assert.Equal(best, $"{prefs.GetInt($"best_score_{Level}")}/{prefs.GetInt($"stars_{Level}")}");
        Assert.Equal(earlier, $"{prefs.GetInt($"earlier_best_score_{Level}")}/{prefs.GetInt($"earlier_stars_{Level}")}");
        Assert.Equal(Chart(chartAfter), prefs.GetInt($"best_chart_{Level}"));
        // What it shows now is the chart's own.
        Assert.Equal(int.Parse(best.Split('/')[0]), bests.GetBestScore(Level));
    }

    [Fact]
    public void A_level_whose_chart_cannot_be_read_keeps_its_store_as_it_is()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("best_score_0", 800);
        var bests = new ChartBests(new StorageController(prefs), _ => null);
        Assert.Equal(800, bests.GetBestScore(0));
        Assert.False(bests.Record(0, 500, 2));
        Assert.Equal(800, prefs.GetInt("best_score_0"));
        Assert.False(prefs.HasKey("best_chart_0"));
    }

    private static int Chart(string name) => name == "now" ? Now : Before;
}
