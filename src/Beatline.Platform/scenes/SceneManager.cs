/*
 * Loads and unloads scenes by name. LoadAsync and UnloadAsync only queue an operation;
 * ProcessPending later runs the queue in request order through Execute, which finds a builder,
 * unloads what a Single load replaces and runs the builder. LoadNow takes the same path at once,
 * without the queue. While a builder runs, _building names its scene, and TargetSceneForNewObjects
 * prefers that over _active.
 */
using System.Text.RegularExpressions;

namespace Beatline.Platform.Scenes;

/// <summary>Scenes by name: loaded singly or additively, unloaded, asynchronously.</summary>
public sealed partial class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Engine>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _pending = new();
    private readonly Scene _persistent;
    private Scene? _building;
    private Scene? _active;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        _persistent = new Scene(PersistentSceneName, persistent: true);
    }

    /// <summary>Resolves scene names that were not registered (level scenes from content).</summary>
    public Func<string, Action<Engine>?>? Resolver { get; set; }

    public IReadOnlyList<Scene> Loaded => _loaded;
    public Scene? ActiveScene => _active;
    public Scene PersistentScene => _persistent;

    /// <summary>Every scene with objects: the persistent one first, then the loaded ones in load order.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        yield return _persistent;
        foreach (var s in _loaded) yield return s;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Null and names over 128 characters are refused before the pattern runs; the empty string
    /// fails the pattern, which needs one character.
    /// </summary>
    public static bool IsValidName(string? name) => name is not null && name.Length <= 128 && NamePattern().IsMatch(name);

    public void Register(string name, Action<Engine> builder)
    {
        if (!IsValidName(name)) throw new ArgumentException($"bad scene name '{name}'", nameof(name));
        _builders[name] = builder;
    }

    public bool IsLoadedScene(string name) => _loaded.Any(s => s.Name == name);

    public Scene? GetLoaded(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Checks nothing here: a bad or unknown name still yields an operation, and its error arrives
    /// through Finish.
    /// </summary>
    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name, true, mode);
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(string name)
    {
        // The mode is only a filler, since Execute returns from its unload branch before reading
        // it.
        var op = new SceneOperation(name, false, LoadSceneMode.Additive);
        _pending.Add(op);
        return op;
    }

    /// <summary>Builds a scene at once (start-up, tests). Returns the error, or null.</summary>
    public string? LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        try
        {
            return Execute(new SceneOperation(name, true, mode));
        }
        catch (GameSetupException e)
        {
            return e.Message;
        }
    }

    internal Scene TargetSceneForNewObjects()
    {
        // Scene being built first, then the active one; with neither, an "Untitled" scene is
        // created and made active, so the result is never null.
        if (_building is not null) return _building;
        if (_active is not null && _active.IsLoaded) return _active;
        var s = new Scene("Untitled");
        _loaded.Add(s);
        _active = s;
        return s;
    }

    internal void MakePersistent(GameObject go)
    {
        var root = go;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == _persistent) return;
        root.Scene.RemoveRoot(root);
        foreach (var d in root.SelfAndDescendants()) d.Scene = _persistent;
        _persistent.AddRoot(root);
    }

    /// <summary>Runs the operations requested before this frame.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // Works on a copy, so an operation requested by a builder or a Completed handler waits for
        // the next call.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var op in batch)
        {
            var error = Execute(op);
            if (error is not null) _engine.Log.Error(error);
            op.Finish(error);
        }
    }

    private string? Execute(SceneOperation op)
    {
        if (!IsValidName(op.SceneName))
            return $"scene name '{op.SceneName}' is not allowed (letters, digits, '_' and '-' only)";
        if (!op.IsLoad)
        {
            var scene = GetLoaded(op.SceneName);
            if (scene is null) return $"scene '{op.SceneName}' is not loaded";
            Unload(scene);
            return null;
        }
        // A registered builder wins over Resolver. The lookup comes before any unloading, so an
        // unknown name leaves the loaded scenes as they were.
        var builder = _builders.GetValueOrDefault(op.SceneName) ?? Resolver?.Invoke(op.SceneName);
        if (builder is null) return $"no scene named '{op.SceneName}'";
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) Unload(s);
        var newScene = new Scene(op.SceneName);
        _loaded.Add(newScene);
        // An additive load takes over as active only when no loaded scene is active.
        if (op.Mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded) _active = newScene;
        // Kept because a builder may itself call LoadNow; the outer scene must become the target
        // again afterwards.
        var previous = _building;
        _building = newScene;
        try
        {
            _engine.Build(() => builder(_engine));
        }
        catch (GameSetupException)
        {
            // Content the game cannot run without: the host reports it and exits.
            _building = previous;
            Unload(newScene);
            throw;
        }
        catch (Exception e)
        {
            // The half-built scene is removed, but scenes a Single load already unloaded do not
            // come back.
            _building = previous;
            Unload(newScene);
            return $"scene '{op.SceneName}' failed to build: {e.Message}";
        }
        _building = previous;
        return null;
    }

    private void Unload(Scene scene)
    {
        // Iterates over a copy so that roots can leave the list while they are destroyed.
        foreach (var root in scene.Roots.ToArray()) _engine.DestroyImmediate(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        // The most recently loaded remaining scene takes over: with A, B, C loaded and A active,
        // unloading A activates C. With none left it becomes null.
        if (_active == scene) _active = _loaded.LastOrDefault();
    }
}
