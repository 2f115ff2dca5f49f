namespace Beatline.Gameplay;

/// <summary>A level catalogue entry: the scene to load additively and a display name.</summary>
public sealed class LevelData
{
    public string SceneName { get; set; } = "";
    public string LevelName { get; set; } = "";
}
