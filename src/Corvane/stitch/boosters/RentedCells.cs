using System.Buffers;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// One use's list of cells, in an array rented from the shared pool and handed back by <see cref="Release"/>: a
/// large area's list is a large-object array, and a fresh one costs a collection and its pages on first write.
/// </summary>
public sealed class RentedCells
{
    private Vector2Int[] _array = [];

    public int Count { get; private set; }

    public ReadOnlySpan<Vector2Int> Cells => _array.AsSpan(0, Count);

    public Vector2Int this[int index] => (uint)index < (uint)Count ? _array[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Room for at least <paramref name="capacity"/> cells, those held kept; written through the span returned.</summary>
    public Span<Vector2Int> Room(int capacity)
    {
        if (_array.Length < capacity)
        {
            var larger = ArrayPool<Vector2Int>.Shared.Rent(capacity);
            _array.AsSpan(0, Count).CopyTo(larger);
            ReturnArray();
            _array = larger;
        }
        return _array;
    }

    /// <summary>The number of cells held, written before through <see cref="Room"/>.</summary>
    public void SetCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _array.Length);
        Count = count;
    }

    public void Add(Vector2Int cell)
    {
        if (Count == _array.Length)
            Room(Math.Max(16, Count * 2));
        _array[Count++] = cell;
    }

    public void Clear() => Count = 0;

    /// <summary>Empties the list and hands its array back to the pool.</summary>
    public void Release()
    {
        Count = 0;
        ReturnArray();
        _array = [];
    }

    private void ReturnArray()
    {
        if (_array.Length > 0)
            ArrayPool<Vector2Int>.Shared.Return(_array);
    }
}
