namespace Beatline.Platform;

/// <summary>Something a delayed step can wait on until it is done (scene loads).</summary>
public interface IAwaitableOperation
{
    bool IsDone { get; }
}
