using System.Numerics;
using Beatline.Platform;
using Beatline.Platform.Tweening;
using Beatline.Tests.Support;

namespace Beatline.Tests.Motion;

/// <summary>An engine on frames of 1/64 s, which add up exactly, so frame counts in timing checks are exact.</summary>
internal sealed class MotionRig
{
    public const float Frame = 1f / 64f;

    public MotionRig() => Tweens = T.Engine.Tweens();

    public TestEngine T { get; } = new();
    public Engine Engine => T.Engine;
    public TweenSystem Tweens { get; }
    public List<string> Events { get; } = new();

    public void Frames(int n) => T.Frames(n, Frame);

    /// <summary>Frames for a span that is a whole number of frames.</summary>
    public void Seconds(double seconds) => T.Frames((int)Math.Round(seconds / Frame), Frame);

    public Transform NewObject(string name = "target", Vector3 position = default)
    {
        var go = new GameObject(Engine, name);
        go.Transform.Position = position;
        return go.Transform;
    }

    public void AssertNoErrors() => Assert.Empty(T.Log.Lines(LogLevel.Error));
}

/// <summary>Runs an action in its Update once, to create things from inside a frame.</summary>
internal sealed class RunInUpdate : Component
{
    public Action? Action;

    protected override void Update()
    {
        var a = Action;
        Action = null;
        a?.Invoke();
    }
}
