namespace Beatline.Platform;

/// <summary>
/// The frame loop every host runs: the script's frame, one engine tick, until the game quits or the host stops;
/// then the engine shuts down and an unfinished script is reported. A host adds only what it has around the tick
/// (a window paces, reads input and draws; headless does nothing).
/// </summary>
internal abstract class HostLoop
{
    protected HostLoop(Engine engine, HostOptions options, InputScript? script)
    {
        Engine = engine;
        Options = options;
        Script = script;
    }

    protected Engine Engine { get; }
    protected HostOptions Options { get; }
    protected InputScript? Script { get; }

    /// <summary>Frames run so far (the current one while it runs).</summary>
    public long Frame { get; private set; }

    public int Run()
    {
        Starting();
        while (!Engine.QuitRequested && KeepRunning())
        {
            Frame++;
            BeforeTick();
            var shots = Script?.BeforeFrame(Engine, Frame);
            ScriptFrame(shots);
            Engine.Tick(FrameTime());
            if (AfterTick(shots)) break;
        }
        Finishing();
        Engine.Shutdown();
        return GameHost.FinishScript(Engine, Script, Frame) ?? Engine.ExitCode;
    }

    protected virtual void Starting() { }

    /// <summary>Checked before each frame.</summary>
    protected abstract bool KeepRunning();

    protected virtual void BeforeTick() { }

    /// <summary>The screenshots the script asks for at this frame (none without a script), before the tick.</summary>
    protected virtual void ScriptFrame(IReadOnlyList<string>? shots) { }

    protected virtual float FrameTime() => Options.FrameTime;

    /// <summary>After the tick; true ends the loop after this frame.</summary>
    protected virtual bool AfterTick(IReadOnlyList<string>? shots) => false;

    protected virtual void Finishing() { }
}

/// <summary>No window, no audio device: fixed frame time, as fast as the machine runs.</summary>
internal sealed class HeadlessLoop : HostLoop
{
    public HeadlessLoop(Engine engine, HostOptions options, InputScript? script) : base(engine, options, script) { }

    protected override bool KeepRunning() => Options.Frames is not long n || Frame < n;

    protected override void ScriptFrame(IReadOnlyList<string>? shots)
    {
        if (shots is null) return;
        foreach (var shot in shots) Engine.Log.Message($"input script: no window to take the screenshot {shot} from; skipped");
    }
}
