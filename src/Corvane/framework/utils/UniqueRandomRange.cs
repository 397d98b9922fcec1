using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Draws the values MIN .. MIN + MAX - 1 in random order without repeating within a cycle; a new cycle's first
/// draw is redrawn once when it equals the previous cycle's last value.
/// </summary>
public sealed class UniqueRandomRange
{
    private readonly int[] _counters;
    public readonly int MIN;
    public readonly int MAX;
    private readonly List<int> _takenIndexes;
    private int _lastIndex;
    private UniformRandom _random;

    public UniqueRandomRange(int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(max, 1);
        _lastIndex = -1;
        // Unseeded it starts from the host's wall clock, so a pinned clock gives the same draws.
        _random = new UniformRandom();
        MIN = min;
        MAX = max;
        _takenIndexes = new List<int>(max);
        _counters = new int[max];
        Reset();
    }

    public void SetupSeed(int seed) => _random = new UniformRandom(seed);

    /// <summary>Appends every index again (without clearing what is left) and refills the values.</summary>
    public void Reset()
    {
        for (var i = 0; i < MAX; i++)
        {
            _takenIndexes.Add(i);
            _counters[i] = i + MIN;
        }
    }

    public int GetRandomIndex()
    {
        var index = Take();
        if (_takenIndexes.Count > 0 && index == _lastIndex)
            index = Take();
        _lastIndex = index;
        return index;
    }

    public int GetUniqueRandom()
    {
        if (_takenIndexes.Count == 0)
            Reset();
        return _counters[GetRandomIndex()];
    }

    private int Take()
    {
        var p = _random.Range(0, _takenIndexes.Count);
        var index = _takenIndexes[p];
        _takenIndexes.RemoveAt(p);
        return index;
    }
}
