/*
 * Wraps a plain queue so that threads can share it; each call is atomic by itself, but reading
 * Count and then calling Dequeue is two steps, between which another thread may act.
 */
namespace CorvaneDL;

/// <summary>A first-in first-out queue whose every operation holds one lock.</summary>
public sealed class ConcurrentQueue<T>
{
    private readonly object queueLock = new();
    private readonly Queue<T> queue = new();

    public int Count
    {
        get
        {
            lock (queueLock)
                return queue.Count;
        }
    }

    /// <summary>
    /// Throws InvalidOperationException on an empty queue, as Dequeue does.
    /// </summary>
    public T Peek()
    {
        lock (queueLock)
            return queue.Peek();
    }

    public void Enqueue(T item)
    {
        lock (queueLock)
            queue.Enqueue(item);
    }

    public T Dequeue()
    {
        lock (queueLock)
            return queue.Dequeue();
    }

    public void Clear()
    {
        lock (queueLock)
            queue.Clear();
    }
}
