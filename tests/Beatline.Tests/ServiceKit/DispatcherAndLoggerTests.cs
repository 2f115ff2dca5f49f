/*
 * Checks main-thread dispatching, the level and on/off switch of development log lines, and the
 * reading of configuration assets, each against a kit hosted by a KitHarness. Queued work waits
 * until kit.Tick() drains it, so the dispatcher tests queue first, tick, and then compare what
 * ran. Those tests call Start, while the log and configuration tests only call CreateContainer
 * before using the static entry points. Results are read back from the harness log, which is
 * cleared wherever an exact comparison must not see lines written during set-up.
 */
using Beatline.Platform;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.Configuration;
using Tavimor.Lumenkit.Mediation;

namespace Beatline.Tests.ServiceKit;

public class DispatcherAndLoggerTests
{
    [Fact]
    public void Work_queued_from_other_threads_runs_once_each_on_the_main_thread_at_the_next_drain()
    {
        using var kit = new KitHarness();
        kit.Start();
        var mainThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough: the workers only queue the lambdas, and the
        // lambdas that add to it run on the test thread during the tick.
        var ran = new List<(int Worker, int Item, int Thread)>();

        const int workers = 6, perWorker = 500;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (var i = 0; i < perWorker; i++)
            {
                // A for loop shares one variable between its iterations, so capturing i directly
                // would record whatever value it held when the queue is drained. The copy gives
                // each lambda its own number.
                var item = i;
                DoOnMainThread.QueueOnMainThread(() => ran.Add((w, item, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The workers have finished by now, so an empty list shows that queueing alone does not
        // run anything.
        Assert.Empty(ran);

        kit.Tick();
        Assert.Equal(workers * perWorker, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        // Each worker's items keep their order.
        foreach (var g in ran.GroupBy(r => r.Worker))
            Assert.Equal(Enumerable.Range(0, perWorker), g.Select(r => r.Item));
        Assert.Equal(0, DoOnMainThread.Pending);
    }

    [Fact]
    public void Work_queued_during_a_drain_runs_in_the_same_drain_and_a_failure_stops_nothing()
    {
        using var kit = new KitHarness();
        kit.Start();
        var order = new List<string>();
        DoOnMainThread.QueueOnMainThread(() =>
        {
            order.Add("a");
            // Queued while the first item is running, so it lands behind the throwing item and
            // "b", which were already waiting. That gives a, b, c from a single tick.
            DoOnMainThread.QueueOnMainThread(() => order.Add("c"));
        });
        DoOnMainThread.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        DoOnMainThread.QueueOnMainThread(() => order.Add("b"));

        kit.Tick();
        Assert.Equal(new[] { "a", "b", "c" }, order);
        Assert.Contains(kit.Lines(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null level means that the kind writes no entry. Kinds outside 1 to 3, here 0, 4 and -1,
    /// are expected as errors.
    /// </summary>
    public static TheoryData<int, LogLevel?> Kinds => new()
    {
        { 0, LogLevel.Error },
        { 1, null },
        { 2, LogLevel.Warning },
        { 3, LogLevel.Message },
        { 4, LogLevel.Error },
        { -1, LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Development_log_maps_the_kind_to_a_level(int kind, LogLevel? level)
    {
        using var kit = new KitHarness();
        kit.CreateContainer();
        kit.Log.Clear();
        Development.Log("line", kind);
        Assert.Equal(level is null ? Array.Empty<LogEntry>() : new[] { new LogEntry(level.Value, "line") }, kit.Log.Entries);
    }

    /// <summary>
    /// The expected state is requested or dev: asking for off in a development build (false, true)
    /// still leaves the log active.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Development_switch_is_kept_on_in_development_builds(bool requested, bool dev, bool active)
    {
        using var kit = new KitHarness(dev: dev);
        kit.CreateContainer();
        kit.Log.Clear();
        Development.SetActiveLog(requested);
        Assert.Equal(active, Development.isActiveLog);
        Development.Log("kit line", 3);
        Assert.Equal(active ? 1 : 0, kit.Log.Entries.Count);
    }

    [Fact]
    public void Configuration_assets_missing_malformed_or_undeclared()
    {
        // A null asset text stands for a missing asset: the reader returns null and logs an error
        // instead of throwing.
        using (var kit = new KitHarness(admediation: null))
        {
            kit.CreateContainer();
            var reader = Bootstrap.GetService<ConfigurationService>()!;
            Assert.Null(reader.GetConfiguration<AdMediationService, AdMediationConfiguration>());
            Assert.Contains("Could not found admediation asset", kit.Lines(LogLevel.Error));
            // A class without a configuration descriptor has no asset and says nothing.
            kit.Log.Clear();
            Assert.Null(reader.GetConfiguration<DoOnMainThread, AdMediationConfiguration>());
            Assert.Empty(kit.Log.Entries);
        }

        using (var kit = new KitHarness(admediation: "{ \"appKeyAndroid\": \"k\",\n  \"consent\": maybe }"))
        {
            kit.CreateContainer();
            Assert.Null(Bootstrap.GetService<ConfigurationService>()!.GetConfiguration<AdMediationService, AdMediationConfiguration>());
            var error = Assert.Single(kit.Lines(LogLevel.Error));
            Assert.Contains("\"admediation\"", error, StringComparison.Ordinal);
            Assert.Contains("line 2, position", error, StringComparison.Ordinal);
        }

        using (var kit = new KitHarness())
        {
            kit.CreateContainer();
            var config = Bootstrap.GetService<ConfigurationService>()!.GetConfiguration<AdMediationService, AdMediationConfiguration>()!;
            Assert.Equal(("ios-key", "android-key", false), (config.appKeyIos, config.appKeyAndroid, config.consent));
            // Of the two keys in the default asset, GetKey picks the Android one under this
            // harness.
            Assert.Equal("android-key", config.GetKey());
        }
    }
}
