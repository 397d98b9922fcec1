using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Stitch;

/// <summary>
/// The at most <see cref="Most"/> cells nearest a point among cells offered one by one in list order; of cells at
/// one distance the earlier offered win. An area search offers each cell as it lists it: no second pass.
/// </summary>
public sealed class NearestCells(int most)
{
    // Candidates nearer than the farthest kept at the last pruning, in offer order; pruned to the nearest when
    // full. A list in index order nears the point row by row, and nearly every cell of a row beats the farthest:
    // appending costs less than a heap's reordering on each.
    private readonly (long D, int I)[] _candidates = new (long D, int I)[Math.Max(64, 4 * most)];

    // The candidates as single numbers, distance then position, for the pruning's selection: the pairs' order,
    // compared without a comparer's call.
    private readonly long[] _keys = new long[Math.Max(64, 4 * most)];
    private int _count;
    private Vector2Int _point;
    private long _farthest = long.MaxValue;

    public int Most { get; } = most;

    /// <summary>Forgets the cells offered; the next ones are measured from <paramref name="point"/>.</summary>
    public void Reset(Vector2Int point)
    {
        _count = 0;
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

    /// <summary>The point the cells are measured from.</summary>
    internal Vector2Int Point => _point;

    /// <summary>A cell is kept only when its squared distance is below this; it only falls as cells are kept.</summary>
    internal long Bound => _farthest;

    /// <summary>As <see cref="Offer"/> for a cell whose squared distance the caller measured below <see cref="Bound"/>.</summary>
    internal void Keep(int index, long d)
    {
        if (_count == _candidates.Length)
            Prune();
        // A cell at the farthest kept distance, offered later, loses to it.
        if (d < _farthest)
            _candidates[_count++] = (d, index);
    }

    // Keeps the nearest (then earliest) Most, in no order; the farthest of them bounds the cells worth keeping
    // from now on. A few times a tap over a large area: compiled optimized at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Prune()
    {
        if (_count < Most)
            return;
        if (Most == 0)
        {
            _count = 0;
            _farthest = long.MinValue;
            return;
        }
        if (_count > Most && !SelectNearest())
            Array.Sort(_candidates, 0, _count);
        _count = Most;
        var farthest = long.MinValue;
        for (var i = 0; i < Most; i++)
            farthest = Math.Max(farthest, _candidates[i].D);
        _farthest = farthest;
    }

    // Moves the nearest Most to the front, as distance and position packed in one number each (the pairs' order,
    // and no two alike): a selection, not a sort. False, with nothing moved, for distances of 2^31 and more
    // (grids over 32,768 cells wide), which do not fit beside the position.
    private bool SelectNearest()
    {
        var keys = _keys.AsSpan(0, _count);
        for (var i = 0; i < keys.Length; i++)
        {
            var (d, index) = _candidates[i];
            if ((ulong)d >= 1UL << 31 || index < 0)
                return false;
            keys[i] = d << 32 | (uint)index;
        }
        // Hoare's selection: the part that holds the Most-th smallest is split until it is that one alone.
        int low = 0, high = keys.Length - 1, k = Most - 1;
        while (low < high)
        {
            var pivot = keys[low + (high - low) / 2];
            int i = low, j = high;
            while (i <= j)
            {
                while (keys[i] < pivot)
                    i++;
                while (keys[j] > pivot)
                    j--;
                if (i <= j)
                {
                    (keys[i], keys[j]) = (keys[j], keys[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j)
                high = j;
            else if (k >= i)
                low = i;
            else
                break;
        }
        for (var i = 0; i < Most; i++)
            _candidates[i] = (keys[i] >> 32, (int)(keys[i] & uint.MaxValue));
        return true;
    }

    /// <summary>The list positions of the cells kept, in list order.</summary>
    public int[] Chosen()
    {
        Prune();
        var chosen = new int[Math.Min(_count, Most)];
        for (var i = 0; i < chosen.Length; i++)
            chosen[i] = _candidates[i].I;
        Array.Sort(chosen);
        return chosen;
    }
}
