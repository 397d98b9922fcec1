namespace Corvane;

/// <summary>A counter cycling MIN .. MAX. Reading <see cref="Value"/> advances it, so keep it in a field or array.</summary>
public struct LoopInt
{
    public int MIN;
    public int MAX;
    private int _counter;

    public LoopInt(int min, int max)
    {
        MIN = min;
        MAX = max;
        _counter = 0 < min ? min : 0 > max ? max : 0;
    }

    public void Reset() => _counter = MIN;

    public int Value
    {
        get
        {
            if (_counter > MAX)
                _counter = MIN;
            return _counter++;
        }
    }
}
