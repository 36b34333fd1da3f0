namespace Client.Common;

/// <summary>
/// A few ended objects of one kind (routine objects, buffers of timed jobs), kept for the next runs. When an answer
/// is slow the next run starts while the last one still waits, and each takes one of its own; beyond
/// <see cref="Limit"/> an ended one is let go.
/// </summary>
internal struct Spares<T> where T : class
{
    public const int Limit = 8;

    private T?[]? items;
    private int count;

    /// <summary>A kept object, or null when none is kept.</summary>
    public T? Take()
    {
        if (count == 0) return null;
        var item = items![--count];
        items[count] = null;
        return item;
    }

    /// <summary>Keeps an ended object; one kept already is not kept twice.</summary>
    public void Keep(T item)
    {
        items ??= new T?[Limit];
        if (count == Limit || Array.IndexOf(items, item, 0, count) >= 0) return;
        items[count++] = item;
    }
}
