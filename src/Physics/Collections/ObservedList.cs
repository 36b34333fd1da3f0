using System.Collections;

namespace Qor_EngineUtilities;

/// <summary>
/// A list that tells its owner when it changes: <see cref="Add"/>, an indexer write, <see cref="Clear"/> and a
/// successful <see cref="Remove"/> call the changed handlers afterwards; <see cref="Insert"/> and
/// <see cref="RemoveAt"/> do not.
/// </summary>
public class ObservedList<T> : IList<T>
{
    private Action<ObservedList<T>>? changed;

    public ObservedList()
    {
        InnerList = new PackedList<T>();
    }

    public ObservedList(int initialCapacity)
    {
        InnerList = new PackedList<T>(initialCapacity);
    }

    /// <summary>Copies <paramref name="source"/>; the inner list gets exactly its count as capacity, so it may not be empty.</summary>
    public ObservedList(IList<T> source)
    {
        InnerList = new PackedList<T>(source.Count);
        source.CopyTo(InnerList.Elements, 0);
        InnerList.Count = source.Count;
    }

    /// <summary>The storage. Changes made through it directly call no handler.</summary>
    public PackedList<T> InnerList { get; set; }

    public void AddChanged(Action<ObservedList<T>> handler) => HandlerChain.Add(ref changed, handler);

    public void RemoveChanged(Action<ObservedList<T>> handler) => HandlerChain.Remove(ref changed, handler);

    public void RaiseChanged() => changed?.Invoke(this);

    public T this[int index]
    {
        get => InnerList[index];
        set
        {
            InnerList[index] = value;
            RaiseChanged();
        }
    }

    public int Count => InnerList.Count;

    public bool IsReadOnly => false;

    public void Add(T item)
    {
        InnerList.Add(item);
        RaiseChanged();
    }

    public void Clear()
    {
        InnerList.Clear();
        RaiseChanged();
    }

    public bool Remove(T item)
    {
        if (!InnerList.Remove(item))
            return false;
        RaiseChanged();
        return true;
    }

    public void Insert(int index, T item) => InnerList.Insert(index, item);

    public void RemoveAt(int index) => InnerList.RemoveAt(index);

    public int IndexOf(T item) => InnerList.IndexOf(item);

    public bool Contains(T item) => InnerList.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => InnerList.CopyTo(array, arrayIndex);

    public PackedList<T>.Enumerator GetEnumerator() => InnerList.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
