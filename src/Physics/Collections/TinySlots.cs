using System.Runtime.CompilerServices;

namespace Qor_EngineUtilities;

/// <summary>
/// The eight inline element slots of <see cref="TinyList{T}"/> and <see cref="TinyStructList{T}"/>, with
/// the operations both lists share; the owning list keeps the count.
/// </summary>
[InlineArray(Capacity)]
internal struct TinySlots<T>
{
    public const int Capacity = 8;

    private T slot0;

    public bool Add(ref int count, T element)
    {
        if (count == Capacity)
            return false;
        this[count++] = element;
        return true;
    }

    /// <summary>Index of the first live slot equal to <paramref name="element"/>, or -1; later slots are never compared.</summary>
    public readonly int IndexOf(int count, T element)
    {
        ReadOnlySpan<T> live = this[..count];
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < live.Length; i++)
        {
            if (comparer.Equals(live[i], element))
                return i;
        }
        return -1;
    }

    public bool Remove(ref int count, T element)
    {
        int index = IndexOf(count, element);
        return index >= 0 && RemoveAt(ref count, index);
    }

    /// <summary>Moves slots index + 1 .. 7 one slot down; slot 7 keeps its value.</summary>
    public bool RemoveAt(ref int count, int index)
    {
        if ((uint)index >= (uint)count)
            return false;
        Span<T> slots = this;
        slots[(index + 1)..].CopyTo(slots[index..]);
        count--;
        return true;
    }
}
