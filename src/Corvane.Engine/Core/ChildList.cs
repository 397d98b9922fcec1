using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// An object's ordered children, or a scene's root objects. A pool hands out its oldest object and takes objects
/// back at the end, and effects come and go under their parent in much the same order: so finding and removing
/// a child work from the nearer end, where a plain list would search and shift all the others.
/// </summary>
internal sealed class ChildList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] _items = [];
    private int _start;
    private int _count;
    private int _version;

    public int Count => _count;

    public SceneObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return _items[_start + index]!;
        }
    }

    public void Add(SceneObject item)
    {
        if (_start + _count == _items.Length)
            MakeRoom();
        _items[_start + _count++] = item;
        _version++;
    }

    public void AddRange(IEnumerable<SceneObject> items)
    {
        foreach (var item in items)
            Add(item);
    }

    public void Insert(int index, SceneObject item)
    {
        if ((uint)index > (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (_start + _count == _items.Length)
            MakeRoom();
        var at = _start + index;
        Array.Copy(_items, at, _items, at + 1, _count - index);
        _items[at] = item;
        _count++;
        _version++;
    }

    /// <summary>The child's index; searched from both ends at once, as the children come and go at the ends.</summary>
    public int IndexOf(SceneObject item)
    {
        var items = _items;
        for (int front = _start, back = _start + _count - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(items[front], item))
                return front - _start;
            if (ReferenceEquals(items[back], item))
                return back - _start;
        }
        return -1;
    }

    public bool Remove(SceneObject item)
    {
        var index = IndexOf(item);
        if (index < 0)
            return false;
        RemoveAt(index);
        return true;
    }

    // Shifts the shorter side.
    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        if (index < _count / 2)
        {
            Array.Copy(_items, _start, _items, _start + 1, index);
            _items[_start++] = null;
        }
        else
        {
            Array.Copy(_items, _start + index + 1, _items, _start + index, _count - index - 1);
            _items[_start + _count - 1] = null;
        }
        if (--_count == 0)
            _start = 0;
        _version++;
    }

    public void Clear()
    {
        Array.Clear(_items, _start, _count);
        _start = 0;
        _count = 0;
        _version++;
    }

    public SceneObject[] ToArray()
    {
        if (_count == 0)
            return [];
        var copy = new SceneObject[_count];
        Array.Copy(_items, _start, copy, 0, _count);
        return copy;
    }

    // Room at the end: the free front is taken back when it is at least half the array, else the array grows.
    private void MakeRoom()
    {
        if (_start > 0 && _count <= _items.Length / 2)
        {
            Array.Copy(_items, _start, _items, 0, _count);
            Array.Clear(_items, _count, _start);
            _start = 0;
            return;
        }
        var grown = new SceneObject?[Math.Max(4, _items.Length * 2)];
        Array.Copy(_items, _start, grown, 0, _count);
        _items = grown;
        _start = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly ChildList _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(ChildList list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
        }

        public readonly SceneObject Current => _list._items[_list._start + _index]!;

        readonly object IEnumerator.Current => Current;

        // As a list's own enumerator: a change during the walk is a fault of the walk.
        public bool MoveNext()
        {
            if (_version != _list._version)
                throw new InvalidOperationException("The children changed during the walk");
            return ++_index < _list._count;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
