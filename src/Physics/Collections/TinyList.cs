using System.Globalization;

namespace Qor_EngineUtilities;

/// <summary>
/// A list of at most eight elements held inline: it never touches a heap array. A full list refuses
/// <see cref="Add"/>; out-of-range indices read the default value and write nothing.
/// </summary>
public struct TinyList<T>
{
    private TinySlots<T> slots;
    private int count;

    public readonly int Count => count;

    public T this[int index]
    {
        readonly get => (uint)index < (uint)count ? slots[index] : default!;
        set
        {
            if ((uint)index < (uint)count)
                slots[index] = value;
        }
    }

    public bool Add(T element) => slots.Add(ref count, element);

    public readonly int IndexOf(T element) => slots.IndexOf(count, element);

    public bool Remove(T element) => slots.Remove(ref count, element);

    /// <summary>Removes with shifting; the eighth slot keeps its value.</summary>
    public bool RemoveAt(int index) => slots.RemoveAt(ref count, index);

    /// <summary>Empties the list and resets all eight slots.</summary>
    public void Clear()
    {
        slots = default;
        count = 0;
    }

    public override readonly string ToString() =>
        "TinyList<" + typeof(T).Name + ">, Count: " + count.ToString(CultureInfo.InvariantCulture);
}
