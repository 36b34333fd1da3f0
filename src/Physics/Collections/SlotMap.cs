namespace Qor_EngineUtilities;

/// <summary>
/// A map whose walk order is part of its contract: entries enumerate in the order they were inserted, except that
/// an insertion after removals takes the most recently freed slot first, so the new entry stands where the removed
/// one stood. The lookup only finds slots; it never decides the order.
/// </summary>
public sealed class SlotMap<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, int> slotsByKey;
    private readonly PackedList<int> freeSlots = new();
    private TKey[] keys;
    private TValue[] values;
    private bool[] used;
    private int slotCount;

    public SlotMap(int initialCapacity = 4)
    {
        int capacity = Math.Max(initialCapacity, 1);
        slotsByKey = new Dictionary<TKey, int>(capacity);
        keys = new TKey[capacity];
        values = new TValue[capacity];
        used = new bool[capacity];
    }

    /// <summary>The number of entries.</summary>
    public int Count => slotsByKey.Count;

    /// <summary>The number of slots ever used; a walk visits the used ones among them in slot order.</summary>
    public int SlotCount => slotCount;

    /// <summary>Whether slot <paramref name="slot"/> holds an entry, and which.</summary>
    public bool TryGetSlot(int slot, out TKey key, out TValue value)
    {
        if (!used[slot])
        {
            key = default!;
            value = default!;
            return false;
        }
        key = keys[slot];
        value = values[slot];
        return true;
    }

    public bool ContainsKey(TKey key) => slotsByKey.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (slotsByKey.TryGetValue(key, out int slot))
        {
            value = values[slot];
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Adds an entry, in the most recently freed slot when there is one, else after the last.</summary>
    /// <exception cref="ArgumentException">The key is in the map already.</exception>
    public void Add(TKey key, TValue value)
    {
        if (slotsByKey.ContainsKey(key))
            throw new ArgumentException("The key is in the map already.", nameof(key));
        int slot;
        if (freeSlots.Count > 0)
        {
            slot = freeSlots.Elements[freeSlots.Count - 1];
            freeSlots.RemoveAt(freeSlots.Count - 1);
        }
        else
        {
            if (slotCount == keys.Length)
                Grow();
            slot = slotCount++;
        }
        keys[slot] = key;
        values[slot] = value;
        used[slot] = true;
        slotsByKey.Add(key, slot);
    }

    /// <summary>Removes the entry of <paramref name="key"/>, if any; its slot is the next one an insertion takes.</summary>
    public bool Remove(TKey key)
    {
        if (!slotsByKey.Remove(key, out int slot))
            return false;
        keys[slot] = default!;
        values[slot] = default!;
        used[slot] = false;
        freeSlots.Add(slot);
        return true;
    }

    /// <summary>Removes every entry; the next insertions start from the first slot again.</summary>
    public void Clear()
    {
        slotsByKey.Clear();
        freeSlots.Clear();
        Array.Clear(keys, 0, slotCount);
        Array.Clear(values, 0, slotCount);
        Array.Clear(used, 0, slotCount);
        slotCount = 0;
    }

    private void Grow()
    {
        int capacity = keys.Length * 2;
        Array.Resize(ref keys, capacity);
        Array.Resize(ref values, capacity);
        Array.Resize(ref used, capacity);
    }

    /// <summary>The entries in slot order.</summary>
    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the used slots in order; the map must not change during the walk.</summary>
    public struct Enumerator
    {
        private readonly SlotMap<TKey, TValue> map;
        private int slot;

        internal Enumerator(SlotMap<TKey, TValue> map)
        {
            this.map = map;
            slot = -1;
        }

        public readonly KeyValuePair<TKey, TValue> Current => new(map.keys[slot], map.values[slot]);

        public bool MoveNext()
        {
            while (++slot < map.slotCount)
            {
                if (map.used[slot])
                    return true;
            }
            return false;
        }
    }
}

/// <summary>A read-only view of a <see cref="SlotMap{TKey, TValue}"/>, walked in the map's slot order.</summary>
public readonly struct ReadOnlySlotMap<TKey, TValue> where TKey : notnull
{
    private readonly SlotMap<TKey, TValue> map;

    public ReadOnlySlotMap(SlotMap<TKey, TValue> map)
    {
        this.map = map;
    }

    public int Count => map.Count;

    public bool ContainsKey(TKey key) => map.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => map.TryGetValue(key, out value);

    public SlotMap<TKey, TValue>.Enumerator GetEnumerator() => map.GetEnumerator();
}
