namespace Client.Net;

/// <summary>A first-in first-out queue whose every operation takes one lock.</summary>
public sealed class LockedQueue<T>
{
    private readonly Lock gate = new();
    private readonly Queue<T> items = new();

    public void Enqueue(T item)
    {
        lock (gate)
            items.Enqueue(item);
    }

    /// <summary>Removes every queued item and returns them in queue order; false when there were none.</summary>
    public bool TryDequeueAll(out T[] all)
    {
        lock (gate)
        {
            if (items.Count == 0)
            {
                all = [];
                return false;
            }
            all = items.ToArray();
            items.Clear();
            return true;
        }
    }

    public void Clear()
    {
        lock (gate)
            items.Clear();
    }
}
