/*
 * Hands out components and takes them back by switching their game objects on and off. Initialize
 * must run first, since creating an instance needs the prefab and container it stores. One list
 * holds the pool's instances and a second the subset that is free, so an instance in use is one
 * found only in the first.
 */
using Beatline.Platform;

namespace Beatline.Track.Pool;

/// <summary>
/// Instances of a template kept under one container and reused first in, first out.
/// It grows by one whenever asked with nothing free, and never shrinks.
/// </summary>
public sealed class ObjectsPool<T> where T : Component
{
    private Prefab<T>? _prefab;
    private int _instanceCount;
    private List<T> _instances = new();
    private List<T> _freeInstances = new();
    private Transform? _container;

    public IReadOnlyList<T> Instances => _instances;
    public IReadOnlyList<T> FreeInstances => _freeInstances;

    public void Initialize(Prefab<T> prefab, Transform container, int startingAmount)
    {
        _prefab = prefab;
        _container = container;
        _instanceCount = startingAmount;
        PreCreateInstances();
    }

    public T TakeInstance()
    {
        T instance;
        if (_freeInstances.Count > 0)
        {
            instance = _freeInstances[0];
            _freeInstances.RemoveAt(0);
        }
        else
        {
            instance = CreateNewInstance();
            // Not added to the free list, as it goes straight to the caller. Starting with 2, a
            // third take without a return leaves 3 instances and 0 free.
            _instances.Add(instance);
        }
        instance.GameObject.SetActive(true);
        return instance;
    }

    /// <summary>Gives back an instance of this pool that is in use; anything else is ignored.</summary>
    public void PutInstance(T instance)
    {
        // A second return would list the instance as free twice, and two callers could then hold
        // the same object.
        if (!_instances.Contains(instance) || _freeInstances.Contains(instance)) return;
        instance.GameObject.SetActive(false);
        _freeInstances.Add(instance);
    }

    public void Release()
    {
        // Covers instances still in use too; those already destroyed elsewhere are skipped.
        foreach (var instance in _instances)
            if (instance.IsAlive) instance.Engine.Destroy(instance.GameObject);
        _instances.Clear();
        _freeInstances.Clear();
    }

    private void PreCreateInstances()
    {
        _instances = new List<T>();
        _freeInstances = new List<T>();
        // A starting amount of zero or less creates nothing here, leaving creation to
        // TakeInstance.
        for (var i = 0; i < _instanceCount; i++)
        {
            var instance = CreateNewInstance();
            _instances.Add(instance);
            _freeInstances.Add(instance);
        }
    }

    private T CreateNewInstance()
    {
        if (_prefab is null || _container is null) throw new InvalidOperationException("the pool is not initialised");
        var instance = _container.GameObject.Engine.Instantiate(_prefab, _container);
        instance.GameObject.SetActive(false);
        return instance;
    }
}
