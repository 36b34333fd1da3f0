using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Qor_EngineUtilities;

/// <summary>A live read-only view of a dictionary: it offers the reading members and nothing that changes it.</summary>
public readonly struct ReadOnlyDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    private readonly IDictionary<TKey, TValue> dictionary;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary)
    {
        this.dictionary = dictionary;
    }

    public int Count => dictionary.Count;

    public bool IsReadOnly => true;

    /// <summary>The value for <paramref name="key"/>; a missing key fails with <see cref="KeyNotFoundException"/>.</summary>
    public TValue this[TKey key] => dictionary[key];

    public ReadOnlyEnumerable<TKey> Keys => new(dictionary.Keys);

    public ReadOnlyEnumerable<TValue> Values => new(dictionary.Values);

    public bool Contains(KeyValuePair<TKey, TValue> item) => dictionary.Contains(item);

    public bool ContainsKey(TKey key) => dictionary.ContainsKey(key);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => dictionary.CopyTo(array, arrayIndex);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dictionary.TryGetValue(key, out value);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => dictionary.GetEnumerator();
}
