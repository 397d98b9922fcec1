using System.Collections;

namespace Corvane.Engine;

/// <summary>
/// An object's ordered children, or a scene's root objects. Each object keeps the slot it holds, so finding it
/// needs no search; a removal from the middle leaves a hole instead of shifting the others (effects leave their
/// parent in no particular order), and the holes are packed away when a position is asked for, when they
/// outnumber the children, or when the array is full.
/// </summary>
internal sealed class ChildList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] _items = [];
    private int _start;
    private int _end;
    private int _count;
    private int _version;
    private int _packs;

    public int Count => _count;

    internal int Capacity => _items.Length;

    private int Holes => _end - _start - _count;

    public SceneObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new ArgumentOutOfRangeException(nameof(index));
            Pack();
            return _items[_start + index]!;
        }
    }

    public void Add(SceneObject item)
    {
        if (_end == _items.Length)
            MakeRoom();
        _items[_end] = item;
        item.ChildSlot = _end++;
        _count++;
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
        Pack();
        if (_end == _items.Length)
            MakeRoom();
        var at = _start + index;
        for (var i = _end; i > at; i--)
        {
            var moved = _items[i - 1]!;
            _items[i] = moved;
            moved.ChildSlot = i;
        }
        _items[at] = item;
        item.ChildSlot = at;
        _end++;
        _count++;
        _version++;
    }

    public int IndexOf(SceneObject item)
    {
        if (Find(item) < 0)
            return -1;
        Pack();
        return Find(item) - _start;
    }

    public bool Remove(SceneObject item)
    {
        var slot = Find(item);
        if (slot < 0)
            return false;
        RemoveSlot(slot);
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        Pack();
        RemoveSlot(_start + index);
    }

    public void Clear()
    {
        Array.Clear(_items, _start, _end - _start);
        _start = _end = _count = 0;
        _version++;
    }

    public SceneObject[] ToArray()
    {
        if (_count == 0)
            return [];
        var copy = new SceneObject[_count];
        var n = 0;
        for (var i = _start; i < _end; i++)
            if (_items[i] is { } item)
                copy[n++] = item;
        return copy;
    }

    // The slot the object says it holds, else a search from both ends (an object may sit in a list of its own
    // besides its parent's, which overwrites the slot it keeps).
    private int Find(SceneObject item)
    {
        var slot = item.ChildSlot;
        if (slot >= _start && slot < _end && ReferenceEquals(_items[slot], item))
            return slot;
        for (int front = _start, back = _end - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(_items[front], item))
                return item.ChildSlot = front;
            if (ReferenceEquals(_items[back], item))
                return item.ChildSlot = back;
        }
        return -1;
    }

    // The slot is cleared (nothing is kept alive by the array); at either end the run of holes is dropped.
    private void RemoveSlot(int slot)
    {
        _items[slot] = null;
        _count--;
        _version++;
        if (_count == 0)
        {
            Array.Clear(_items, _start, _end - _start);
            _start = _end = 0;
            return;
        }
        if (slot == _start)
        {
            while (_items[_start] is null)
                _start++;
        }
        else if (slot == _end - 1)
        {
            while (_items[_end - 1] is null)
                _end--;
        }
        else if (Holes > _count)
        {
            Pack();
        }
    }

    // Moves the children together from the first used slot on and clears the slots left behind.
    private void Pack()
    {
        if (Holes == 0)
            return;
        var write = _start;
        for (var read = _start; read < _end; read++)
        {
            if (_items[read] is not { } item)
                continue;
            _items[write] = item;
            item.ChildSlot = write++;
        }
        Array.Clear(_items, write, _end - write);
        _end = write;
        _packs++;
    }

    /// <summary>
    /// Room at the end: the children move to the front when the free slots (before, between and after them)
    /// are at least half the array, else the array doubles.
    /// </summary>
    private void MakeRoom()
    {
        var target = _count > 0 && _count <= _items.Length / 2 ? _items : new SceneObject?[Math.Max(4, _items.Length * 2)];
        var write = 0;
        for (var read = _start; read < _end; read++)
        {
            if (_items[read] is not { } item)
                continue;
            target[write] = item;
            item.ChildSlot = write++;
        }
        if (ReferenceEquals(target, _items))
            Array.Clear(_items, write, _end - write);
        _items = target;
        _start = 0;
        _end = write;
        _packs++;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly ChildList _list;
        private readonly int _version;
        private int _packs;
        private int _slot;
        private int _seen;

        internal Enumerator(ChildList list)
        {
            _list = list;
            _version = list._version;
            _packs = list._packs;
            _slot = list._start - 1;
            _seen = 0;
        }

        public readonly SceneObject Current =>
            _list._items[_packs == _list._packs ? _slot : _list._start + _seen - 1]!;

        readonly object IEnumerator.Current => Current;

        // As a list's own enumerator: a change during the walk is a fault of the walk. A read of a position
        // during the walk may pack the holes away: the walk goes on from the same child.
        public bool MoveNext()
        {
            if (_version != _list._version)
                throw new InvalidOperationException("The children changed during the walk");
            if (_packs != _list._packs)
            {
                _packs = _list._packs;
                _slot = _list._start + _seen - 1;
            }
            var items = _list._items;
            var end = _list._end;
            while (++_slot < end)
            {
                if (items[_slot] is not null)
                {
                    _seen++;
                    return true;
                }
            }
            return false;
        }

        public void Reset()
        {
            _packs = _list._packs;
            _slot = _list._start - 1;
            _seen = 0;
        }

        public readonly void Dispose() { }
    }
}
