using System.Collections;

namespace Qor_EngineUtilities;

/// <summary>
/// A live read-only view of a list: reads go to the wrapped list, every changing member fails with
/// <see cref="NotSupportedException"/>. Copies of the view show the same list.
/// </summary>
public readonly struct ReadOnlyList<T> : IList<T>
{
    private readonly IList<T> wrappedList;

    public ReadOnlyList(IList<T> wrappedList)
    {
        this.wrappedList = wrappedList;
    }

    public T this[int index]
    {
        get => wrappedList[index];
        set => throw ReadOnly();
    }

    public int IndexOf(T item) => wrappedList.IndexOf(item);

    public void Insert(int index, T item) => throw ReadOnly();

    public void RemoveAt(int index) => throw ReadOnly();

    public int Count => wrappedList.Count;

    public bool IsReadOnly => true;

    public void Add(T item) => throw ReadOnly();

    public void Clear() => throw ReadOnly();

    public bool Contains(T item) => wrappedList.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => wrappedList.CopyTo(array, arrayIndex);

    public bool Remove(T item) => throw ReadOnly();

    public Enumerator GetEnumerator() => new(wrappedList);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => wrappedList.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => wrappedList.GetEnumerator();

    private static NotSupportedException ReadOnly() => new("The list is read-only.");

    /// <summary>Re-reads the wrapped list's count on every step: items appended during a walk are visited.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly IList<T> wrappedList;
        private int index;

        public Enumerator(IList<T> wrappedList)
        {
            this.wrappedList = wrappedList;
            index = -1;
        }

        public readonly T Current => wrappedList[index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => ++index < wrappedList.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
