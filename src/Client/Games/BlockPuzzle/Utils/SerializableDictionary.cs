/*
 * Keeps a keyed table in a form JSON can store while still offering lookup by key. The converter
 * fills and writes just the two lists; the View getter turns them into the map when it is first
 * needed. After changes by key, SyncToLists must run before Count, enumeration or the written JSON
 * show them. After direct edits to the lists once the map is filled, RebuildFromLists carries them
 * the other way.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gridmoor.Scripts.Utils;

/// <summary>
/// A table stored as two lists matched by position, with a map built from them on first use. Reads and writes by
/// key act on the map; the lists change only with <see cref="SyncToLists"/>. Position, count and enumeration
/// follow the lists. Stored as <c>{ "keys": [...], "values": [...] }</c>.
/// </summary>
[Serializable]
[JsonConverter(typeof(SerializableDictionaryConverterFactory))]
public sealed class SerializableDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
{
    public const string LengthMismatchMessage = "The dictionary's key and value lists differ in length.";
    public const string NoMatchMessage = "No entry of the dictionary matches.";

    public List<TKey> keys = [];
    public List<TValue> values = [];

    /// <summary>
    /// Derived from the lists and left out of storage; members reach it through View, except the
    /// two methods that copy between map and lists.
    /// </summary>
    [NonSerialized] private readonly Dictionary<TKey, TValue> view = [];

    private Dictionary<TKey, TValue> View
    {
        get
        {
            // An empty map stands for one not built yet, which is how lists assigned after
            // construction, as the converter does, are picked up without a separate flag.
            if (view.Count == 0) RebuildFromLists();
            return view;
        }
    }

    public TValue this[TKey key]
    {
        // A missing key raises KeyNotFoundException here, while the setter adds the key or
        // replaces its value.
        get => View[key];
        set => View[key] = value;
    }

    /// <summary>
    /// Pairs the lists by position without touching the map; an index outside either list raises.
    /// </summary>
    public KeyValuePair<TKey, TValue> this[int index] => new(keys[index], values[index]);

    public int Count => keys.Count;

    public IReadOnlyList<TKey> Keys
    {
        get
        {
            // Read for its effect: if the map is still empty it is built, so lists of unequal
            // length raise here before the keys are handed out.
            _ = View;
            // A read-only wrapper over the live list, not a copy, so a later SyncToLists shows
            // through it.
            return keys.AsReadOnly();
        }
    }

    public bool TryGetValue(TKey key, out TValue value) => View.TryGetValue(key, out value!);

    public bool ContainsKey(TKey key) => View.ContainsKey(key);

    public bool Remove(TKey key) => View.Remove(key);

    public bool TryFind(Func<KeyValuePair<TKey, TValue>, bool> predicate, out KeyValuePair<TKey, TValue> found)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        _ = View;
        // Walks the lists, so the lowest matching position wins and a key listed twice is tested
        // twice.
        for (int i = 0; i < keys.Count; i++)
        {
            var pair = this[i];
            if (predicate(pair))
            {
                found = pair;
                return true;
            }
        }
        found = default;
        return false;
    }

    /// <summary>
    /// Raises when nothing matches, since a default pair could not be told from a real entry;
    /// TryFind is the form that reports a miss.
    /// </summary>
    public KeyValuePair<TKey, TValue> FindFirst(Func<KeyValuePair<TKey, TValue>, bool> predicate)
        => TryFind(predicate, out var found) ? found : throw new InvalidOperationException(NoMatchMessage);

    public bool AnyMatch(Func<KeyValuePair<TKey, TValue>, bool> predicate) => TryFind(predicate, out _);

    /// <summary>The map again from the lists; the first of a key listed twice wins. Lists of different lengths raise.</summary>
    public void RebuildFromLists()
    {
        // Cleared before the length check, so a mismatch leaves the map empty and the next access
        // by key tries again and raises again.
        view.Clear();
        if (keys.Count != values.Count) throw new InvalidOperationException(LengthMismatchMessage);
        // TryAdd ignores a repeated key: keys a, a with values 1, 2 give a lookup of 1, while
        // Count stays 2 and enumeration yields both pairs.
        for (int i = 0; i < keys.Count; i++) view.TryAdd(keys[i], values[i]);
    }

    /// <summary>The lists again from the map, in its enumeration order.</summary>
    public void SyncToLists()
    {
        keys.Clear();
        values.Clear();
        foreach (var (key, value) in view)
        {
            keys.Add(key);
            values.Add(value);
        }
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator()
    {
        // As this is an iterator, the map is built, and a length mismatch raised, at the first
        // MoveNext rather than when the enumerator is requested.
        _ = View;
        for (int i = 0; i < keys.Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Reads and writes a <see cref="SerializableDictionary{TKey, TValue}"/> as its two lists.</summary>
public sealed class SerializableDictionaryConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>);

    /// <summary>
    /// Closes the private converter over the table's own type arguments, so a table of string to
    /// int gets Converter&lt;string, int&gt;.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<,>).MakeGenericType(typeToConvert.GetGenericArguments()))!;

    private sealed class Converter<TKey, TValue> : JsonConverter<SerializableDictionary<TKey, TValue>> where TKey : notnull
    {
        public override SerializableDictionary<TKey, TValue>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return null;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a dictionary is an object of its keys and values lists");
            var made = new SerializableDictionary<TKey, TValue>();
            // A missing or null list becomes an empty one. Lengths are not compared while reading;
            // a mismatch surfaces when the map is first built.
            if (root.TryGetProperty("keys", out var keys)) made.keys = keys.Deserialize<List<TKey>>(options) ?? [];
            if (root.TryGetProperty("values", out var values)) made.values = values.Deserialize<List<TValue>>(options) ?? [];
            return made;
        }

        public override void Write(Utf8JsonWriter writer, SerializableDictionary<TKey, TValue> value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("keys");
            // Passing the options on lets converters registered for the key and value types apply
            // inside the lists.
            JsonSerializer.Serialize(writer, value.keys, options);
            writer.WritePropertyName("values");
            JsonSerializer.Serialize(writer, value.values, options);
            writer.WriteEndObject();
        }
    }
}
