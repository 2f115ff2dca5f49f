/*
 * Checks that static entry points such as Bootstrap.Instance, MusicTheme.Instance and the
 * development log switch resolve to the engine current for the calling flow, not to one value for
 * the process. Creating a harness or ticking it makes its engine the current one, and a thread
 * inherits the engine of the flow that starts it. The tests therefore depend on the order in which
 * harnesses are created, ticked and used to start threads. The last test cuts that inheritance to
 * see what the statics answer with no engine.
 */
using Beatline.Music;
using Beatline.Platform;
using Beatline.Tests.Support;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.ServiceKit;

/// <summary>The statics the game and the kit are reached by belong to the engine a piece of work runs for.</summary>
public class EngineScopeTests
{
    private static MusicTheme AddTheme(Engine engine)
    {
        var root = new GameObject(engine, "MusicTheme");
        root.AddComponent<Beatline.Platform.Audio.AudioSource>();
        return root.AddComponent<MusicTheme>();
    }

    [Fact]
    public void Two_engines_in_one_process_each_see_their_own_container_music_log_switch_and_fetch_slot()
    {
        using var a = new KitHarness();
        var containerA = a.Start();
        var themeA = AddTheme(a.Engine);
        Development.isActiveLog = false;
        // Held in a local so that the later check can compare by reference and prove that the very
        // same delegate came back.
        Action<bool> onFetch = _ => { };
        RemoteConfigService.onRemoteConfigFetchComplete = onFetch;

        using var b = new KitHarness();
        var containerB = b.Start();
        var themeB = AddTheme(b.Engine);
        // The newest engine is the running one here: none of a's values show through.
        Assert.Same(containerB, Bootstrap.Instance);
        Assert.Same(themeB, MusicTheme.Instance);
        Assert.True(Development.isActiveLog);
        Assert.Null(RemoteConfigService.onRemoteConfigFetchComplete);
        Assert.NotSame(Bootstrap.GetService<IVideoAds>(), containerA.GetRequiredService<IVideoAds>());

        // A frame of a makes it the running one again, with its values as they were.
        a.Tick();
        Assert.Same(containerA, Bootstrap.Instance);
        Assert.Same(themeA, MusicTheme.Instance);
        Assert.False(Development.isActiveLog);
        Assert.Same(onFetch, RemoteConfigService.onRemoteConfigFetchComplete);
    }

    [Fact]
    public void Work_queued_from_a_thread_lands_in_the_queue_of_the_engine_that_started_the_thread()
    {
        using var a = new KitHarness();
        a.Start();
        using var b = new KitHarness();
        b.Start();
        var ranOn = new List<string>();

        // b was created last and is current at this point. Ticking a first makes it current again,
        // so the thread started below carries a; without this tick the work would land in b's
        // queue.
        a.Tick();
        var worker = new Thread(() => DoOnMainThread.QueueOnMainThread(() => ranOn.Add("a")));
        worker.Start();
        worker.Join();
        Assert.Equal((1, 0), (a.Engine.MainThread.Pending, b.Engine.MainThread.Pending));

        // b's drain must leave a's item alone; only the following tick of a runs it.
        b.Tick();
        Assert.Empty(ranOn);
        a.Tick();
        Assert.Equal(new[] { "a" }, ranOn);
    }

    [Fact]
    public void Engines_on_parallel_threads_log_kit_lines_only_to_their_own_log()
    {
        const int engines = 4, lines = 200;
        var kits = new KitHarness[engines];
        try
        {
            // Each thread gets its own i as a lambda parameter and writes only its own array slot,
            // so the array needs no lock. The results are read after every Join.
            var threads = Enumerable.Range(0, engines).Select(i => new Thread(() =>
            {
                kits[i] = new KitHarness();
                kits[i].CreateContainer();
                kits[i].Log.Clear();
                for (var n = 0; n < lines; n++) Development.Log($"engine {i}", 3);
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            for (var i = 0; i < engines; i++)
                Assert.Equal(Enumerable.Repeat($"engine {i}", lines), kits[i].Lines(LogLevel.Message));
        }
        finally
        {
            // A slot is still null if its harness was never assigned, hence the null check.
            foreach (var k in kits) k?.Dispose();
        }
    }

    [Fact]
    public void Without_an_engine_the_statics_answer_none_and_queued_work_goes_nowhere()
    {
        // Starts as a non-null marker, so the final null check also fails if the worker never
        // wrote its answer. The values "leaked" and "ran" tell the other two failures apart.
        string? seen = "unset";
        var worker = new Thread(() =>
        {
            // A thread started with no engine in its flow.
            seen = Bootstrap.Instance is null && MusicTheme.Instance is null && Development.isActiveLog ? null : "leaked";
            DoOnMainThread.QueueOnMainThread(() => seen = "ran");
        });
        // A thread captures the execution context when it is started, so suppression only has to
        // surround Start. Disposing the returned control restores the flow for the rest of the
        // test.
        using (ExecutionContext.SuppressFlow()) worker.Start();
        worker.Join();
        Assert.Null(seen);
    }
}
