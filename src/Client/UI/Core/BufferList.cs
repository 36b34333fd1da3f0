namespace Client.UI.Core;

/// <summary>
/// A growable array that keeps its storage when cleared: the toolkit's lists that are emptied and refilled every
/// frame allocate only when they grow past their largest size so far. Items at positions from <see cref="size"/>
/// on are stale.
/// </summary>
public sealed class BufferList<T>
{
    public delegate int CompareFunc(T left, T right);

    private const int FirstCapacity = 32;

    /// <summary>The storage; its length is the capacity. Null before the first item.</summary>
    public T[]? buffer;

    /// <summary>How many items at the front of <see cref="buffer"/> are valid.</summary>
    public int size;

    /// <summary>Direct access to the storage: only the array's own bounds are checked, not <see cref="size"/>.</summary>
    public T this[int i]
    {
        get => buffer![i];
        set => buffer![i] = value;
    }

    public Enumerator GetEnumerator() => new(this);

    private void Grow()
    {
        var grown = new T[buffer is null ? FirstCapacity : Math.Max(buffer.Length * 2, FirstCapacity)];
        if (buffer is not null && size > 0) Array.Copy(buffer, grown, size);
        buffer = grown;
    }

    public void Clear() => size = 0;

    /// <summary>Empties the list and drops its storage.</summary>
    public void Release()
    {
        size = 0;
        buffer = null;
    }

    public void Add(T item)
    {
        if (buffer is null || size == buffer.Length) Grow();
        buffer![size++] = item;
    }

    /// <summary>Inserts at <paramref name="index"/>; an index outside 0 .. size - 1 appends.</summary>
    public void Insert(int index, T item)
    {
        if (buffer is null || size == buffer.Length) Grow();
        if (index >= 0 && index < size)
        {
            Array.Copy(buffer!, index, buffer!, index + 1, size - index);
            buffer![index] = item;
            size++;
        }
        else Add(item);
    }

    public bool Contains(T item) => IndexOf(item) >= 0;

    public int IndexOf(T item)
    {
        if (buffer is null) return -1;
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
            if (eq.Equals(buffer[i], item)) return i;
        return -1;
    }

    /// <summary>Removes the first equal item; false when there is none.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (buffer is null || index < 0 || index >= size) return;
        size--;
        if (index < size) Array.Copy(buffer, index + 1, buffer, index, size - index);
        buffer[size] = default!;
    }

    /// <summary>Removes and returns the last item; the default value when the list is empty.</summary>
    public T Pop()
    {
        if (buffer is null || size == 0) return default!;
        var item = buffer[--size];
        buffer[size] = default!;
        return item;
    }

    /// <summary>Shrinks the storage to exactly <see cref="size"/> items (none when empty).</summary>
    public void Trim()
    {
        if (size == 0)
        {
            buffer = null;
            return;
        }
        if (size < buffer!.Length)
        {
            var trimmed = new T[size];
            Array.Copy(buffer, trimmed, size);
            buffer = trimmed;
        }
    }

    /// <summary>Trims, then hands out the storage itself: the caller and the list share the array.</summary>
    public T[]? ToArray()
    {
        Trim();
        return buffer;
    }

    /// <summary>
    /// A stable exchange sort that restarts each pass just before the first place not known to be in order: linear
    /// on a sorted list, meant for the short, nearly sorted lists it is used on.
    /// </summary>
    public void Sort(CompareFunc comparer)
    {
        if (buffer is null) return;
        int start = 0, max = size - 1;
        bool changed = true;
        while (changed && start < max)
        {
            changed = false;
            for (int i = start; i < max; i++)
            {
                if (comparer(buffer[i], buffer[i + 1]) > 0)
                {
                    (buffer[i], buffer[i + 1]) = (buffer[i + 1], buffer[i]);
                    changed = true;
                }
                else if (!changed)
                {
                    start = i == 0 ? 0 : i - 1;
                }
            }
        }
    }

    public struct Enumerator(BufferList<T> list)
    {
        private int index = -1;

        public readonly T Current => list.buffer![index];

        public bool MoveNext() => ++index < list.size;
    }
}
