using System.Globalization;

namespace Qor_EngineUtilities;

/// <summary>
/// A ring-array queue for work that many threads produce and one thread consumes later. Items go in at the
/// end and come out at the front (first in, first out) or at the end (last in, first out). Each operation
/// has a locked form and an unlocked one for phases in which only one thread touches the deque.
/// Taken slots are reset, so the deque keeps no reference to a taken item.
/// </summary>
public class LockedDeque<T>
{
    private readonly EngineSpinLock spinLock = new();
    private T[] elements;
    private int count;
    private int firstIndex;
    private int lastIndex = -1;

    public LockedDeque(int initialCapacity)
    {
        elements = new T[initialCapacity];
    }

    public LockedDeque() : this(16)
    {
    }

    /// <summary>The number of items held; a momentary value while other threads use the deque.</summary>
    public int Count => count;

    internal T[] Elements => elements;

    internal int FirstIndex => firstIndex;

    internal int LastIndex => lastIndex;

    public void Enqueue(T item)
    {
        spinLock.Enter();
        try
        {
            UnsafeEnqueue(item);
        }
        finally
        {
            spinLock.Exit();
        }
    }

    public void UnsafeEnqueue(T item)
    {
        if (count == elements.Length)
        {
            // The storage grows through the shared pool of arrays and the old one goes back cleared, so that a
            // deque made later reuses it.
            T[] grown = PooledStorage.TakeCleared<T>(Math.Max(4, elements.Length * 2));
            int head = elements.Length - firstIndex;
            Array.Copy(elements, firstIndex, grown, 0, head);
            Array.Copy(elements, 0, grown, head, firstIndex);
            Array.Clear(elements);
            PooledStorage.GiveBack(elements);
            elements = grown;
            firstIndex = 0;
            lastIndex = count;
        }
        else if (++lastIndex == elements.Length)
        {
            lastIndex = 0;
        }
        elements[lastIndex] = item;
        count++;
    }

    /// <summary>
    /// Once the deque is empty, gives storage grown past <paramref name="capacity"/> back to the shared pool and
    /// keeps an array of that capacity from it; unlocked, for a phase in which only one thread touches the deque.
    /// </summary>
    public void UnsafeShrinkIfEmpty(int capacity)
    {
        if (count != 0 || elements.Length <= capacity)
            return;
        PooledStorage.GiveBack(elements);
        elements = PooledStorage.TakeCleared<T>(capacity);
        firstIndex = 0;
        lastIndex = -1;
    }

    public bool TryDequeueFirst(out T item)
    {
        spinLock.Enter();
        try
        {
            return TryUnsafeDequeueFirst(out item);
        }
        finally
        {
            spinLock.Exit();
        }
    }

    public bool TryDequeueLast(out T item)
    {
        spinLock.Enter();
        try
        {
            return TryUnsafeDequeueLast(out item);
        }
        finally
        {
            spinLock.Exit();
        }
    }

    public bool TryUnsafeDequeueFirst(out T item)
    {
        if (count < 1)
        {
            item = default!;
            return false;
        }
        item = elements[firstIndex];
        elements[firstIndex] = default!;
        if (++firstIndex == elements.Length)
            firstIndex = 0;
        count--;
        return true;
    }

    public bool TryUnsafeDequeueLast(out T item)
    {
        if (count < 1)
        {
            item = default!;
            return false;
        }
        item = elements[lastIndex];
        elements[lastIndex] = default!;
        if (--lastIndex < 0)
            lastIndex += elements.Length;
        count--;
        return true;
    }

    public override string ToString() => "LockedDeque, Count: " + count.ToString(CultureInfo.InvariantCulture);
}
