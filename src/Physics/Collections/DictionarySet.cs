using System.Collections;

namespace Qor_EngineUtilities;

/// <summary>The engine's hash set, over the platform map with the element type's own hash and equality.</summary>
public class DictionarySet<T> : IEnumerable<T> where T : notnull
{
    private readonly Dictionary<T, bool> items = new();

    /// <summary>Stores <paramref name="item"/>; false, and no change, when it is already present.</summary>
    public bool Add(T item) => items.TryAdd(item, false);

    public bool Remove(T item) => items.Remove(item);

    public bool Contains(T item) => items.ContainsKey(item);

    public void Clear() => items.Clear();

    public Dictionary<T, bool>.KeyCollection.Enumerator GetEnumerator() => items.Keys.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
