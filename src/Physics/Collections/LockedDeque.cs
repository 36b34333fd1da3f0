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

    /// <summary>
    /// Appends without the lock. A full deque first grows to max(4, twice its capacity), the items moved in order to
    /// the front of the new array; the capacity never shrinks.
    /// </summary>
    public void UnsafeEnqueue(T item)
    {
        if (count == elements.Length)
        {
            var grown = new T[Math.Max(4, elements.Length * 2)];
            int head = elements.Length - firstIndex;
            Array.Copy(elements, firstIndex, grown, 0, head);
            Array.Copy(elements, 0, grown, head, firstIndex);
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
