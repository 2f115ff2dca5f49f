using Beatline.Music.Library;
using Beatline.Platform;

namespace Beatline.Scenes;

/// <summary>A level's file by its scene name: a player's song's from the music library, a shipped one's from the content.</summary>
public static class LevelFiles
{
    /// <summary>The player's songs' level files only; null for any other name, whose file is in the content.</summary>
    public static Func<string, byte[]?> Reader(Engine engine) => name => PlayerLevel(engine, name);

    public static byte[]? PlayerLevel(Engine engine, string sceneName) =>
        SongLevelId.TryParseScene(sceneName, out var id) ? engine.GetService<PlayerSongs>()?.Library.LevelBytes(id.Value) : null;

    /// <summary>The file's bytes wherever it is; null when it cannot be read.</summary>
    public static byte[]? Bytes(Engine engine, string sceneName)
    {
        if (SongLevelId.TryParseScene(sceneName, out _)) return PlayerLevel(engine, sceneName);
        return SceneManager.IsValidName(sceneName) && engine.Content.TryReadBytes(LevelScene.ContentNameOf(sceneName), out var bytes, out _) ? bytes : null;
    }
}
