using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Panels;

/// <summary>A panel whose key and show parameter a test chooses.</summary>
public sealed class TestPanel : UIPanel
{
    public UIPanelKey PanelKey { get; set; } = UIPanelKey.Hud;
    public string AnimationKey { get; set; } = DefaultShowAnimationKey;

    public override UIPanelKey Key => PanelKey;
    protected override string ShowAnimationKey => AnimationKey;
}

public sealed class OtherPanel : UIPanel
{
    public override UIPanelKey Key => UIPanelKey.Pause;
}

/// <summary>Writes every hook into the harness log with the frame it ran in.</summary>
public sealed class RecordingMediator : UIMediator
{
    public PanelHarness? Harness { get; set; }
    public UIPanelPayload? SeenPayload { get; private set; }
    public UIPanelResultsPayload? SeenResults { get; private set; }
    public UIPanelRewardPayload? SeenReward { get; private set; }
    public TestPanel? SeenPanel { get; private set; }
    public OtherPanel? SeenOtherPanel { get; private set; }
    public Action<TestPanel>? OnShowStarted { get; set; }

    public Game Game => (Game)Flow;

    public void HideOwnPanel(Action? callback) => Hide(callback);

    protected override void OnPanelShowStarted()
    {
        SeenResults = GetPayload<UIPanelResultsPayload>();
        SeenReward = GetPayload<UIPanelRewardPayload>();
        SeenPayload = GetPayload<UIPanelPayload>();
        SeenPanel = GetPanel<TestPanel>();
        SeenOtherPanel = GetPanel<OtherPanel>();
        Harness?.Record("ShowStarted " + OnOff());
        if (SeenPanel is not null) OnShowStarted?.Invoke(SeenPanel);
    }

    protected override void OnPanelShowCompleted() => Harness?.Record("ShowCompleted");
    protected override void OnPanelHideStarted() => Harness?.Record("HideStarted");
    protected override void OnPanelHideCompleted() => Harness?.Record("HideCompleted " + OnOff());

    private string OnOff() => GameObject.ActiveSelf ? "on" : "off";
}

/// <summary>
/// An engine with a game, its panel controller and panels, ticking in frames of 10 ms so that
/// a 0.33 s wait started at frame f ends at frame f + 33.
/// </summary>
public sealed class PanelHarness
{
    public const float Dt = 0.01f;

    public PanelHarness()
    {
        Test = new TestEngine();
        // A game that never starts: the harness hands it its own controller.
        Game = new GameObject(Test.Engine, "Game").AddComponent<Game>(g => g.Enabled = false);
        Controller = new UIController();
        Controller.Initialize(Game);
        Canvas = new GameObject(Test.Engine, "Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public TestEngine Test { get; }
    public Game Game { get; }
    public UIController Controller { get; }
    public GameObject Canvas { get; }
    public List<string> Log { get; } = new();

    public long Frame => Test.Engine.Time.FrameCount;

    public void Record(string what) => Log.Add($"{Frame} {what}");

    public Action Callback(string name) => () => Record("callback " + name);

    public (TPanel Panel, RecordingMediator Mediator) AddPanel<TPanel>(string name, bool withAnimator, bool startActive = false, Action<TPanel>? configure = null)
        where TPanel : UIPanel, new()
    {
        var go = new GameObject(Test.Engine, name, Canvas.Transform);
        var panel = go.AddComponent(configure);
        if (withAnimator) go.AddComponent<Animator>();
        go.SetActive(startActive);
        var mediator = Controller.Register<RecordingMediator>(panel);
        mediator.Harness = this;
        return (panel, mediator);
    }

    public void Tick() => Test.Tick(Dt);

    /// <summary>Runs the actions at their frames (before that frame's tick) and ticks up to the last frame.</summary>
    public void Run(int frames, params (int Frame, Action Action)[] script)
    {
        for (var f = (int)Frame; f <= frames; f++)
        {
            foreach (var (at, action) in script)
                if (at == f) action();
            if (f < frames) Tick();
        }
    }
}
