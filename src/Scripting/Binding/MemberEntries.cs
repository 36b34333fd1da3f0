using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting.Binding;

/// <summary>
/// The host functions of all states, each at an address in a block of native memory that is reserved for
/// this and never read or written. The address is the light-userdata upvalue of the function's C closure,
/// so a call finds its function by where the address lies in the block: no handle to follow and no length
/// to ask for. A script cannot make a light userdata, and those it can get hold of point into Lua's own
/// memory, never into this block; a replaced upvalue therefore falls outside it and is refused.
/// When the block is full, functions go back to a tagged full userdata (<see cref="EntryHandle"/>).
/// </summary>
internal static unsafe class MemberEntries
{
    internal const int Capacity = 1 << 20;

    private static readonly Lock gate = new();
    private static readonly byte* block = (byte*)NativeMemory.Alloc(Capacity);
    private static readonly Stack<int> free = new();
    private static ScriptFunction?[] members = new ScriptFunction?[256];
    private static int used;

    /// <summary>
    /// The stack-slot form of the block's first address as a light userdata, learned as functions are
    /// pushed; 0 while unknown, and for good when one address did not follow it (the block then lies in
    /// two segments), so that calls look their function up by its address instead.
    /// </summary>
    private static ulong slotBase;
    private static bool slotBaseBroken;

    /// <summary>Gives <paramref name="member"/> an address; false when the block is full.</summary>
    internal static bool TryAdd(ScriptFunction member, out void* address)
    {
        lock (gate)
        {
            int i;
            if (free.Count > 0) i = free.Pop();
            else if (used < Capacity) i = used++;
            else
            {
                address = null;
                return false;
            }
            if (i >= members.Length)
            {
                var grown = new ScriptFunction?[Math.Min(Capacity, members.Length * 2)];
                members.CopyTo(grown, 0);
                Volatile.Write(ref members, grown);
            }
            members[i] = member;
            address = block + i;
            return true;
        }
    }

    /// <summary>Notes the stack-slot form of an address given out, pushed as a light userdata.</summary>
    internal static void NoteSlot(void* address, ulong slot)
    {
        lock (gate)
        {
            ulong expected = slot - (ulong)((byte*)address - block);
            if (slotBaseBroken) return;
            if (slotBase == 0) Volatile.Write(ref slotBase, expected);
            else if (slotBase != expected)
            {
                slotBaseBroken = true;
                Volatile.Write(ref slotBase, 0);
            }
        }
    }

    /// <summary>The function whose address has the stack-slot form <paramref name="slot"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptFunction? FindBySlot(ulong slot)
    {
        ulong start = Volatile.Read(ref slotBase);
        var all = Volatile.Read(ref members);
        ulong i = slot - start;
        return start != 0 && slot != 0 && i < (ulong)all.Length ? all[i] : null;
    }

    /// <summary>Frees an address once the state whose closure held it is closed.</summary>
    internal static void Remove(void* address)
    {
        lock (gate)
        {
            int i = (int)((byte*)address - block);
            members[i] = null;
            free.Push(i);
        }
    }

    /// <summary>The number of an address given out: where it lies in the block.</summary>
    internal static int IndexOf(void* address) => (int)((byte*)address - block);

    /// <summary>The function with number <paramref name="index"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptFunction? At(int index)
    {
        var all = Volatile.Read(ref members);
        return (uint)index < (uint)all.Length ? all[index] : null;
    }

    /// <summary>The function at <paramref name="address"/>, or null when the address is not one of the block's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptFunction? Find(void* address)
    {
        nuint i = (nuint)((byte*)address - block);
        var all = Volatile.Read(ref members);
        return i < (nuint)all.Length ? all[i] : null;
    }
}
