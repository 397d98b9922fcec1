using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The at most <see cref="Most"/> cells nearest a point among cells offered one by one in list order; of cells at
/// one distance the earlier offered win. An area search offers each cell as it lists it: no second pass.
/// </summary>
public sealed class NearestCells(int most)
{
    // The nearest so far, farthest (then latest listed) on top: most cells cost one comparison with it.
    private readonly PriorityQueue<int, (long D, int I)> _nearest = new(most, FarthestFirst);
    private Vector2Int _point;
    private long _farthest = long.MaxValue;

    private static readonly Comparer<(long D, int I)> FarthestFirst = Comparer<(long D, int I)>.Create((a, b) => b.CompareTo(a));

    public int Most { get; } = most;

    /// <summary>Forgets the cells offered; the next ones are measured from <paramref name="point"/>.</summary>
    public void Reset(Vector2Int point)
    {
        _nearest.Clear();
        _point = point;
        _farthest = long.MaxValue;
    }

    /// <summary>The cell at list position <paramref name="index"/>, offered after every earlier one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Offer(int index, int x, int y)
    {
        long dx = x - _point.X, dy = y - _point.Y;
        var d = dx * dx + dy * dy;
        if (d < _farthest)
            Keep(index, d);
    }

    private void Keep(int index, long d)
    {
        if (_nearest.Count < Most)
            _nearest.Enqueue(index, (d, index));
        else
            _nearest.EnqueueDequeue(index, (d, index));
        if (_nearest.Count == Most)
        {
            _nearest.TryPeek(out _, out var top);
            _farthest = top.D;
        }
    }

    /// <summary>The list positions of the cells kept, in list order.</summary>
    public int[] Chosen()
    {
        var chosen = new int[_nearest.Count];
        var i = 0;
        foreach (var (element, _) in _nearest.UnorderedItems)
            chosen[i++] = element;
        Array.Sort(chosen);
        return chosen;
    }
}
