using System.Buffers;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// One use's list of cells of a <see cref="Width"/>-wide grid, each held as its index x + y × width, in an array
/// rented from the shared pool and handed back by <see cref="Release"/>: a large area's list is a large-object
/// array, and a fresh one costs a collection and its pages on first write. An index is half a cell's two
/// coordinates: a whole area's list is written and read again in half the memory.
/// </summary>
public sealed class RentedCells
{
    private int[] _array = [];

    public int Count { get; private set; }

    /// <summary>The grid's width the indexes are of, set by <see cref="Clear"/>.</summary>
    public int Width { get; private set; } = 1;

    /// <summary>The cells' indexes, x + y × <see cref="Width"/>.</summary>
    public ReadOnlySpan<int> Pixels => _array.AsSpan(0, Count);

    public Vector2Int this[int index] => (uint)index < (uint)Count
        ? new Vector2Int(_array[index] % Width, _array[index] / Width)
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Room for at least <paramref name="capacity"/> indexes, those held kept; written through the span returned.</summary>
    public Span<int> Room(int capacity)
    {
        if (_array.Length < capacity)
        {
            var larger = ArrayPool<int>.Shared.Rent(capacity);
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

    /// <summary>Adds a cell of the grid (0 ≤ x &lt; <see cref="Width"/>).</summary>
    public void Add(int x, int y)
    {
        if (Count == _array.Length)
            Room(Math.Max(16, Count * 2));
        _array[Count++] = x + y * Width;
    }

    /// <summary>Empties the list for the cells of a grid that wide.</summary>
    public void Clear(int width)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        Width = width;
        Count = 0;
    }

    /// <summary>The cells as coordinates, in order.</summary>
    public void CopyTo(List<Vector2Int> list)
    {
        list.EnsureCapacity(list.Count + Count);
        foreach (var p in Pixels)
            list.Add(new Vector2Int(p % Width, p / Width));
    }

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
            ArrayPool<int>.Shared.Return(_array);
    }
}
