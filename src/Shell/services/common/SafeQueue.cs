namespace Shell.Services;

/// <summary>First-in first-out queue whose every operation holds the lock (the inner queue) for that one operation.</summary>
public class SafeQueue<T>
{
    private readonly Queue<T> queue = new();

    public void Enqueue(T item)
    {
        lock (queue) queue.Enqueue(item);
    }

    public int Count
    {
        get
        {
            lock (queue) return queue.Count;
        }
    }

    /// <summary>The oldest item; check <see cref="Count"/> first, an empty queue throws.</summary>
    public T Dequeue()
    {
        lock (queue) return queue.Dequeue();
    }

    public void Clear()
    {
        lock (queue) queue.Clear();
    }
}
