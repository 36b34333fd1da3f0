using System.Diagnostics;

namespace Qor_EngineUtilities;

/// <summary>
/// The open-addressing table shared by <see cref="QuickSet{T}"/> and <see cref="QuickDictionary{TKey, TValue}"/>:
/// a table slot holds a dense index + 1 (0 is empty); a key lives at or after its home slot
/// (hash &amp; mask), reached by stepping over occupied slots only.
/// </summary>
internal static class HashSlots
{
    public static bool Find<T>(int[] table, int tableMask, T[] keys, T key, out int tableIndex, out int denseIndex)
    {
        var comparer = EqualityComparer<T>.Default;
        int slot = comparer.GetHashCode(key!) & tableMask;
        while (true)
        {
            int stored = table[slot];
            if (stored < 1)
            {
                tableIndex = slot;
                denseIndex = -1;
                return false;
            }
            if (comparer.Equals(keys[stored - 1], key))
            {
                tableIndex = slot;
                denseIndex = stored - 1;
                return true;
            }
            slot = (slot + 1) & tableMask;
        }
    }

    /// <summary>
    /// Empties table slot <paramref name="hole"/> by shifting back every later entry of its probe run whose
    /// home does not lie after the hole, so that no deleted marker is left.
    /// </summary>
    public static void Remove<T>(int[] table, int tableMask, T[] keys, int hole)
    {
        var comparer = EqualityComparer<T>.Default;
        int slot = hole;
        while (true)
        {
            slot = (slot + 1) & tableMask;
            int stored = table[slot];
            if (stored < 1)
                break;
            int home = comparer.GetHashCode(keys[stored - 1]!) & tableMask;
            if (((slot - hole) & tableMask) > ((slot - home) & tableMask))
                continue;
            table[hole] = stored;
            hole = slot;
        }
        table[hole] = 0;
    }

    /// <summary>
    /// Points the table entry of the key that moved from dense index <paramref name="from"/> to
    /// <paramref name="to"/> at its new index; both dense slots still hold the key.
    /// </summary>
    public static void Repoint<T>(int[] table, int tableMask, T[] keys, int from, int to)
    {
        Find(table, tableMask, keys, keys[to], out int tableIndex, out int found);
        Debug.Assert(found == from, "The moved key's entry still names its old index.");
        table[tableIndex] = to + 1;
    }
}
