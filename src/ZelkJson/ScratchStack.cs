using System.Buffers;
using System.Runtime.CompilerServices;

namespace ZelkJson;

/// <summary>A stack of items on a pooled array, for gathering the contents of nested containers while reading.</summary>
/// <remarks>A mutable struct: keep it in a field, never copy it. <see cref="Dispose"/> gives the array back.</remarks>
internal struct ScratchStack<T> : IDisposable
{
    private T[] _items;
    private int _count;

    /// <summary>Starts an empty stack; the array is rented at the first push.</summary>
    public ScratchStack()
    {
        _items = [];
    }

    /// <summary>The number of items on the stack.</summary>
    public readonly int Count => _count;

    /// <summary>Pushes an item.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(T item)
    {
        if (_count == _items.Length)
        {
            Grow();
        }

        _items[_count++] = item;
    }

    /// <summary>The items from the given position to the top, oldest first.</summary>
    public readonly ReadOnlySpan<T> From(int start) => _items.AsSpan(start, _count - start);

    /// <summary>Drops the items from the given position to the top.</summary>
    public void Truncate(int start)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            _items.AsSpan(start, _count - start).Clear();
        }

        _count = start;
    }

    /// <summary>Gives the array back to the pool.</summary>
    public void Dispose()
    {
        T[] items = _items;
        _items = [];
        _count = 0;
        if (items.Length > 0)
        {
            ArrayPool<T>.Shared.Return(items, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow()
    {
        T[] larger = ArrayPool<T>.Shared.Rent(Math.Max(16, _items.Length * 2));
        _items.AsSpan(0, _count).CopyTo(larger);
        T[] old = _items;
        _items = larger;
        if (old.Length > 0)
        {
            ArrayPool<T>.Shared.Return(old, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }
}
