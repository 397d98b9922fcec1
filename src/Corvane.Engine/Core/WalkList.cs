namespace Corvane.Engine;

/// <summary>
/// A list walked every frame whose walks may add or remove items, as the frame loop's own lists are: a walk
/// visits the items as they stood when it began; one removed meanwhile leaves a hole the walk skips, one added
/// waits at the end for the next walk. Holes close once no walk is on. A walk copies nothing.
/// </summary>
internal sealed class WalkList<T>
    where T : class
{
    private readonly List<T?> _items = [];
    private int _walks;
    private int _holes;

    public int Count => _items.Count - _holes;

    public bool Contains(T item) => _items.Contains(item);

    public void Add(T item) => _items.Add(item);

    public bool Remove(T item)
    {
        var i = _items.IndexOf(item);
        if (i < 0)
            return false;
        if (_walks > 0)
        {
            _items[i] = null;
            _holes++;
        }
        else
        {
            _items.RemoveAt(i);
        }
        return true;
    }

    /// <summary>The items present now, in order; for use with <c>foreach</c>, which ends the walk.</summary>
    public Walker Walk() => new(this);

    private void EndWalk()
    {
        if (--_walks > 0 || _holes == 0)
            return;
        _items.RemoveAll(static item => item is null);
        _holes = 0;
    }

    public struct Walker : IDisposable
    {
        private readonly WalkList<T> _list;
        private readonly int _end;
        private int _next;

        internal Walker(WalkList<T> list)
        {
            _list = list;
            _end = list._items.Count;
            _next = 0;
            Current = null!;
            list._walks++;
        }

        public T Current { get; private set; }

        public readonly Walker GetEnumerator() => this;

        public bool MoveNext()
        {
            while (_next < _end)
            {
                if (_list._items[_next++] is { } item)
                {
                    Current = item;
                    return true;
                }
            }
            return false;
        }

        public readonly void Dispose() => _list.EndWalk();
    }
}
