using System.Runtime.CompilerServices;

namespace Scripting.Marshalling;

/// <summary>
/// The host objects that Lua can see. Each object gets a slot; the Lua userdata for it holds the slot and
/// the slot's generation. A slot is given up when the last userdata for it is collected, or at once when
/// its object is found destroyed; the generation then moves on, so any userdata still holding the old
/// generation reads as destroyed even after the slot has been reused.
/// </summary>
internal sealed class ObjectTable
{
    private Slot[] slots = new Slot[64];
    private int used;
    private int freeHead = -1;
    private readonly Dictionary<object, int> index = new(ReferenceEqualityComparer.Instance);

    private struct Slot
    {
        public object? Target;

        /// <summary>The target's own type, kept so that the call path checks an object's class without asking for it.</summary>
        public Type? Type;
        public int Generation;
        public int LuaRefs;
        public int NextFree;
    }

    internal int Count => index.Count;

    internal bool TryFind(object target, out int slot) => index.TryGetValue(target, out slot);

    internal int Generation(int slot) => slots[slot].Generation;

    /// <summary>The slot for <paramref name="target"/>, made if needed, with one more userdata counted.</summary>
    internal int Retain(object target)
    {
        if (!index.TryGetValue(target, out int slot))
        {
            if (freeHead >= 0)
            {
                slot = freeHead;
                freeHead = slots[slot].NextFree;
            }
            else
            {
                if (used == slots.Length) Array.Resize(ref slots, used * 2);
                slot = used++;
            }
            slots[slot].Target = target;
            slots[slot].Type = target.GetType();
            slots[slot].LuaRefs = 0;
            index.Add(target, slot);
        }
        slots[slot].LuaRefs++;
        return slot;
    }

    /// <summary>The object in the slot, or null when the generation no longer matches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? Get(int slot, int generation) =>
        (uint)slot < (uint)used && slots[slot].Generation == generation ? slots[slot].Target : null;

    /// <summary>The object in the slot with its own type, or null when the generation no longer matches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? Get(int slot, int generation, out Type? type)
    {
        if ((uint)slot < (uint)used)
        {
            ref var s = ref slots[slot];
            if (s.Generation == generation && s.Target is { } target)
            {
                type = s.Type;
                return target;
            }
        }
        type = null;
        return null;
    }

    /// <summary>A userdata for the slot was collected.</summary>
    internal void Release(int slot, int generation)
    {
        if ((uint)slot >= (uint)used || slots[slot].Generation != generation || slots[slot].Target is null) return;
        if (--slots[slot].LuaRefs == 0) Free(slot);
    }

    /// <summary>Gives up the slot at once (its object was destroyed); userdata still holding it read as destroyed.</summary>
    internal void Free(int slot)
    {
        ref var s = ref slots[slot];
        if (s.Target is null) return;
        index.Remove(s.Target);
        s.Target = null;
        s.Type = null;
        s.LuaRefs = 0;
        s.Generation++;
        s.NextFree = freeHead;
        freeHead = slot;
    }
}
