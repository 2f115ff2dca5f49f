/*
 * Holds the components of one scene object, its place in the transform tree and a cached answer to
 * whether it and its ancestors are switched on. The constructor puts the object under a parent or
 * among a scene's roots before it works out that flag. Later changes come through SetActive and
 * OnParentChanged, and both end in RefreshActive, which tells the engine about each object whose
 * state flipped. Destroyed components stay in the list until RemoveDestroyedComponents runs, so
 * the typed lookups skip them.
 */
using System.Diagnostics.CodeAnalysis;

namespace Beatline.Platform;

/// <summary>A named object in a scene: a transform, an active flag and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Combines _activeSelf with the parent's cached flag; destruction is not part of it, so
    /// ActiveInHierarchy tests that separately.
    /// </summary>
    private bool _activeInHierarchy;

    /// <summary>Creates an object at the top level of the scene being built, or of the active scene.</summary>
    public GameObject(Engine engine, string name = "GameObject", Transform? parent = null)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
        if (parent is not null)
        {
            // Set before SetParent because OnParentChanged calls into Scene.
            Scene = parent.GameObject.Scene;
            Transform.SetParent(parent, false);
        }
        else
        {
            Scene = engine.Scenes.TargetSceneForNewObjects();
            Scene.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public long Id { get; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>True once destruction was requested; the object leaves at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    public GameObject? Parent => Transform.Parent?.GameObject;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; configure runs before its creation step, as scene content would.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        Attach(c);
        // The component is already bound and listed here, but the engine hears of it only
        // afterwards, so values set by configure are in place by then.
        configure?.Invoke(c);
        Engine.ComponentAdded(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        Engine.ComponentAdded(c);
        return c;
    }

    private void Attach(Component c)
    {
        // Thrown before binding, so a refused component never enters the list.
        if (IsDestroyed) throw new InvalidOperationException($"object '{Name}' is destroyed");
        c.Bind(this);
        _components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Runs lazily over the live list, so components must not be added or removed until the caller
    /// has finished enumerating.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) yield return t;
    }

    /// <summary>Depth first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the walk for its whole subtree, not just for itself.
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        // The copy lets the caller reparent children while enumerating.
        foreach (var child in Transform.Children.ToArray())
            foreach (var t in child.GameObject.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object, so its own component wins over an ancestor's; inactive objects
        // count too.
        for (var go = this; go is not null; go = go.Parent)
        {
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// Looks at direct children only and returns the first with exactly this name.
    /// </summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.Name == name) return child.GameObject;
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent is not null)
        {
            var newScene = Transform.Parent.GameObject.Scene;
            // Must come before the loop, which overwrites this object's Scene first and would lose
            // the old scene.
            Scene.RemoveRoot(this);
            foreach (var d in SelfAndDescendants()) d.Scene = newScene;
        }
        else if (!Scene.Roots.Contains(this))
        {
            // A detached object stays in its current scene; the check above keeps it from being
            // listed as a root twice.
            Scene.AddRoot(this);
        }
        RefreshActive();
    }

    private bool ComputeActiveInHierarchy() => _activeSelf && (Parent is null || Parent._activeInHierarchy);

    internal void RefreshActive()
    {
        var now = ComputeActiveInHierarchy();
        if (now != _activeInHierarchy)
        {
            // Stored before the children are visited, since each child reads its parent's flag.
            // Switching off a parent turns a child with ActiveSelf true from true to false and
            // reports it; a child already off stays false and is not reported.
            _activeInHierarchy = now;
            if (now) Engine.ObjectActivated(this);
            else Engine.ObjectDeactivated(this);
        }
        // Copied because the engine calls made during the walk may change the child list.
        using var children = new PooledCopy<Transform>(Transform.ChildList);
        foreach (var child in children.Items) child.GameObject.RefreshActive();
    }

    internal List<Component> ComponentList => _components;

    internal void RemoveDestroyedComponents() => _components.RemoveAll(c => c.IsDestroyed);

    public override string ToString() => Name;
}
