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

    // The candidates as single numbers, distance then position, for the pruning's sort: the same order as the
    // pairs', sorted without a comparer's call per comparison.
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

    // Keeps the nearest (then earliest) Most; the farthest of them bounds the cells worth keeping from now on.
    private void Prune()
    {
        Sort();
        if (_count >= Most)
        {
            _count = Most;
            _farthest = Most > 0 ? _candidates[Most - 1].D : long.MinValue;
        }
    }

    private void Sort()
    {
        var keys = _keys.AsSpan(0, _count);
        for (var i = 0; i < keys.Length; i++)
        {
            var (d, index) = _candidates[i];
            // Distances of 2^31 and more (grids over 32,768 cells wide) do not fit beside the position.
            if ((ulong)d >= 1UL << 31 || index < 0)
            {
                Array.Sort(_candidates, 0, _count);
                return;
            }
            keys[i] = d << 32 | (uint)index;
        }
        keys.Sort();
        for (var i = 0; i < keys.Length; i++)
            _candidates[i] = (keys[i] >> 32, (int)(keys[i] & uint.MaxValue));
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
