using System.Numerics;

namespace Corvane.Stitch;

/// <summary>
/// The fingers that are down, by pointer id, with their last screen positions, in the order they went down;
/// a removal keeps the order of the rest, so "touch 0" stays the oldest finger.
/// </summary>
public sealed class TouchMap
{
    private readonly List<(int Id, Vector2 Position)> _entries = [];

    public int Count => _entries.Count;

    public bool ContainsKey(int pointerId) => IndexOf(pointerId) >= 0;

    public Vector2 this[int pointerId]
    {
        get => _entries[IndexOf(pointerId)].Position;
        set
        {
            var i = IndexOf(pointerId);
            if (i >= 0)
                _entries[i] = (pointerId, value);
            else
                _entries.Add((pointerId, value));
        }
    }

    public bool Remove(int pointerId)
    {
        var i = IndexOf(pointerId);
        if (i < 0)
            return false;
        _entries.RemoveAt(i);
        return true;
    }

    /// <summary>The position of the i-th finger in the map's order; the zero vector outside the map.</summary>
    public Vector2 PositionAt(int index) => (uint)index < (uint)_entries.Count ? _entries[index].Position : Vector2.Zero;

    public void Clear() => _entries.Clear();

    private int IndexOf(int pointerId)
    {
        for (var i = 0; i < _entries.Count; i++)
            if (_entries[i].Id == pointerId)
                return i;
        return -1;
    }
}
