namespace Beatline.Platform;

/// <summary>What a delayed step waits for.</summary>
public abstract class Wait
{
    public static readonly Wait Frame = new FrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal virtual void Begin(Engine engine) { }

    internal abstract bool IsOver(Engine engine);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(Engine engine) => true;
    }

    private sealed class SecondsWait : Wait
    {
        private readonly float _seconds;
        private double _until;

        public SecondsWait(float seconds) => _seconds = seconds;

        internal override void Begin(Engine engine) => _until = engine.Time.Time + _seconds;

        // A hair of tolerance so 0.3 s at a fixed step of 0.1 s ends on the third frame, not the fourth.
        internal override bool IsOver(Engine engine) => engine.Time.Time >= _until - 1e-6;
    }

    private sealed class UntilWait : Wait
    {
        private readonly Func<bool> _condition;
        public UntilWait(Func<bool> condition) => _condition = condition;
        internal override bool IsOver(Engine engine) => _condition();
    }
}
