using System.Globalization;

namespace Qor_EngineUtilities;

/// <summary>
/// A list of at most eight value elements held inline, read with <see cref="Get"/> and rewritten with
/// <see cref="Replace"/>. A full list refuses <see cref="Add"/>; out-of-range indices give false.
/// </summary>
public struct TinyStructList<T> where T : struct
{
    private TinySlots<T> slots;
    private int count;

    public readonly int Count => count;

    public readonly bool Get(int index, out T element)
    {
        if ((uint)index < (uint)count)
        {
            element = slots[index];
            return true;
        }
        element = default;
        return false;
    }

    public bool Replace(int index, T element)
    {
        if ((uint)index >= (uint)count)
            return false;
        slots[index] = element;
        return true;
    }

    public bool Add(T element) => slots.Add(ref count, element);

    public readonly int IndexOf(T element) => slots.IndexOf(count, element);

    public bool Remove(T element) => slots.Remove(ref count, element);

    /// <summary>Removes with shifting; the eighth slot keeps its value.</summary>
    public bool RemoveAt(int index) => slots.RemoveAt(ref count, index);

    /// <summary>Empties the list; the slots keep what they held.</summary>
    public void Clear() => count = 0;

    public override readonly string ToString() =>
        "TinyStructList<" + typeof(T).Name + ">, Count: " + count.ToString(CultureInfo.InvariantCulture);
}
