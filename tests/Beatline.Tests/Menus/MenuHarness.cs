using System.Text.Json.Nodes;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Platform.UI;
using Beatline.Tests.Gameplay;
using Beatline.Tests.ServiceKit;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.UI;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.Menus;

/// <summary>
/// The real main scene driven like a player: presses land on controls found by their place on screen, keys go
/// through the UI's navigation. Every panel's show and hide is recorded with the frame it happened in.
/// </summary>
public sealed class MenuHarness : IDisposable
{
    /// <summary>Ten taps, half a second apart: a chain of k hits scores k × k × 10 out of 1,000.</summary>
    public static LevelFile TenNotes() => GameHarness.MakeLevel(Enumerable.Range(0, 10).Select(i => (1f + 0.5f * i, 0f)).ToArray());

    private readonly TempDir? _content;
    private readonly HashSet<UIPanel> _shown = new();

    private MenuHarness(GameHarness h, TempDir? content, bool kit)
    {
        H = h;
        _content = content;
        foreach (var panel in Engine.FindAll<UIPanel>(includeInactive: true))
        {
            var p = panel;
            // The menu's first show ran in the first frame, before anyone could listen.
            if (p.GameObject.ActiveSelf) Record(p, "show");
            p.ShowStarted += _ => Record(p, "show");
            p.ShowCompleted += () =>
            {
                _shown.Add(p);
                Record(p, "shown");
            };
            p.HideStarted += () =>
            {
                _shown.Remove(p);
                Record(p, "hide");
            };
            p.HideCompleted += () => Record(p, "hidden");
        }
    }

    public GameHarness H { get; }
    public Engine Engine => H.Engine;
    public Game Game => H.Game;
    public MemoryLog Log => H.T.Log;
    public UISystem Ui => Engine.System<UISystem>();
    public IPreferences Prefs => Engine.Preferences;

    /// <summary>The ad mediation the kit's rewarded video runs on, when started with one.</summary>
    public FakeAdSdk? Ads { get; private set; }

    /// <summary>Every call the kit made to the faked SDKs.</summary>
    public CallLog? SdkCalls { get; private set; }

    /// <summary>"frame Key event" for every show, shown, hide and hidden.</summary>
    public List<string> Events { get; } = new();

    /// <param name="skins">Use only the first this many shipped skins.</param>
    /// <param name="kit">Create the service container (with faked outside SDKs) before the main scene.</param>
    /// <param name="difficulties">Give every track a Normal and a Hard level after the Easy ones, as the shipped catalogue does.</param>
    public static MenuHarness Start(int tracks = 3, bool direct = false, LevelFile? level = null, int? skins = null,
        IPreferences? preferences = null, bool kit = false, IReadOnlyList<int>? rewardSteps = null, bool difficulties = false,
        Action<Engine>? beforeMain = null)
    {
        var content = skins is int n ? ContentWithSkins(n) : null;
        var calls = kit ? new CallLog() : null;
        FakeAdSdk? ads = null;
        var h = GameHarness.Start(level ?? TenNotes(), direct: direct, levelCount: tracks, preferences: preferences,
            contentRoot: content?.Path, beforeMain: e =>
            {
                if (calls is not null) ads = StartKit(e, calls);
                beforeMain?.Invoke(e);
            }, difficulties: difficulties);
        if (rewardSteps is not null) h.Game._starsForReward = rewardSteps.ToList();
        var m = new MenuHarness(h, content, kit) { Ads = ads, SdkCalls = calls };
        return m;
    }

    private static FakeAdSdk StartKit(Engine engine, CallLog calls)
    {
        var ads = new FakeAdSdk(calls);
        engine.SetService<IAnalyticsSdk>(new FakeAnalyticsSdk(calls));
        engine.SetService<IAdMediationSdk>(ads);
        engine.SetService<ICloudSdk>(new FakeCloudSdk(calls));
        engine.SetService<IRemoteConfigSdk>(new FakeRemoteConfigSdk(calls));
        engine.SetService<IPushMessagingSdk>(new FakePushSdk(calls));
        engine.SetService<IAttributionSdk>(new FakeAttributionSdk(calls));
        Bootstrap.CreateContainerObject(engine);
        return ads;
    }

    /// <summary>The shipped content with the skin list cut to its first n entries.</summary>
    private static TempDir ContentWithSkins(int n)
    {
        var dir = new TempDir();
        foreach (var folder in new[] { "skins", "ui", "config" })
        {
            Directory.CreateDirectory(dir.File(folder));
            foreach (var f in Directory.GetFiles(Path.Combine(RepoPaths.Content, folder)))
                File.Copy(f, dir.File(Path.Combine(folder, Path.GetFileName(f))));
        }
        var skins = JsonNode.Parse(File.ReadAllText(dir.File("skins/skins.json")))!;
        var list = skins["skins"]!.AsArray();
        while (list.Count > n) list.RemoveAt(list.Count - 1);
        File.WriteAllText(dir.File("skins/skins.json"), skins.ToJsonString());
        return dir;
    }

    public T Panel<T>() where T : UIPanel => Engine.FindAll<T>(includeInactive: true).Single();

    /// <summary>Between its show completing and its next hide starting.</summary>
    public bool IsShown(UIPanel panel) => _shown.Contains(panel);

    public bool IsShown<T>() where T : UIPanel => IsShown(Panel<T>());

    public void WaitShown<T>() where T : UIPanel
    {
        var panel = Panel<T>();
        RunUntil(() => IsShown(panel));
    }

    public void WaitHidden<T>() where T : UIPanel
    {
        var panel = Panel<T>();
        RunUntil(() => !panel.GameObject.ActiveSelf);
    }

    public IEnumerable<string> EventsOf(UIPanelKey key) => Events.Where(e => e.Split(' ')[1] == key.Name).Select(e => e.Split(' ')[2]);

    public long Frame => Engine.Time.FrameCount;

    public void Tick() => H.Tick();

    public void Seconds(float s) => H.Seconds(s);

    public int RunUntil(Func<bool> condition, int maxFrames = 200_000) => H.RunUntil(condition, maxFrames);

    /// <summary>A mouse click on the control's centre, down and up a frame apart; fails when something else is there.</summary>
    public void Click(UISelectable control)
    {
        var at = Ui.ScreenCenterOf(control);
        var hit = Ui.ControlAt(at);
        Assert.True(ReferenceEquals(hit, control), $"'{control.Name}' is not what a press at {at} hits (that is '{hit?.Name ?? "nothing"}')");
        ClickAt(at);
    }

    public void ClickAt(System.Numerics.Vector2 at)
    {
        Engine.Input.MovePointer(at);
        Engine.Input.PointerDown(at);
        Tick();
        Engine.Input.PointerUp(at);
        Tick();
    }

    /// <summary>A key pressed and released, a frame each.</summary>
    public void Press(Key key)
    {
        Engine.Input.KeyDown(key);
        Tick();
        Engine.Input.KeyUp(key);
        Tick();
    }

    /// <summary>From the start of a run: hits the first k notes of <see cref="TenNotes"/>, lets the rest pass, waits for the results.</summary>
    public int PlayRun(int hits)
    {
        RunUntil(() => Game.IsGameStarted);
        var notes = Game.Notes!;
        for (var i = 0; i < hits; i++)
        {
            H.PressAt(notes[i].TimeAppear);
            H.Release();
        }
        var ended = false;
        Game.RunEnded += OnEnded;
        RunUntil(() => ended);
        Game.RunEnded -= OnEnded;
        return Game.ScoreController.Score;

        void OnEnded(int score, int level) => ended = true;
    }

    /// <summary>Plays a run and waits until the results panel listens to its buttons.</summary>
    public UIPanelResults PlayToResults(int hits)
    {
        PlayRun(hits);
        WaitShown<UIPanelResults>();
        return Panel<UIPanelResults>();
    }

    private void Record(UIPanel panel, string what) => Events.Add($"{Frame} {panel.Key.Name} {what}");

    public void Dispose()
    {
        H.Dispose();
        _content?.Dispose();
    }
}
