using System.Buffers;

namespace Beatline.Platform;

/// <summary>
/// A copy of a list taken before calling out to code that may change the list, in a rented array, so taking
/// one on every activation allocates nothing.
/// </summary>
internal ref struct PooledCopy<T>
{
    private T[]? _array;
    private readonly int _count;

    public PooledCopy(List<T> list)
    {
        _count = list.Count;
        _array = _count == 0 ? null : ArrayPool<T>.Shared.Rent(_count);
        if (_array is not null) list.CopyTo(_array);
    }

    public readonly ReadOnlySpan<T> Items => _array is null ? ReadOnlySpan<T>.Empty : _array.AsSpan(0, _count);

    public void Dispose()
    {
        if (_array is null) return;
        // Cleared so the pool does not keep objects alive.
        Array.Clear(_array, 0, _count);
        ArrayPool<T>.Shared.Return(_array);
        _array = null;
    }
}
