namespace Beatline.Platform.Scenes;

/// <summary>A pending scene load or unload. IsDone turns true on a later frame, never inside the request.</summary>
public sealed class SceneOperation : IAwaitableOperation
{
    internal SceneOperation(string sceneName, bool isLoad, LoadSceneMode mode)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
        Mode = mode;
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; private set; }

    /// <summary>Why the operation failed, or null when it succeeded.</summary>
    public string? Error { get; private set; }

    public event Action<SceneOperation>? Completed;

    internal void Finish(string? error)
    {
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
