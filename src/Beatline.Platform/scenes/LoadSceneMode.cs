namespace Beatline.Platform.Scenes;

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene except the objects kept across loads.</summary>
    Single,
    /// <summary>Adds the scene beside those loaded.</summary>
    Additive,
}
