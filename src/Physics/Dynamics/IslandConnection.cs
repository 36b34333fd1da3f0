using System.Collections;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Whatever joins island members, such as a solver item binding its bodies together.</summary>
public interface IIslandConnectionOwner
{
    IslandConnection IslandConnection { get; }
}

/// <summary>
/// The link a solver item makes between the island members of the bodies it acts on. It is replaced, never
/// edited, when those bodies change.
/// </summary>
public sealed class IslandConnection
{
    /// <summary>One member of the connection and the connection's place in that member's list.</summary>
    public struct Entry
    {
        public SimulationIslandMember Member;

        /// <summary>The position of the connection in the member's connections; −1 until attached.</summary>
        public int Index;
    }

    internal readonly PackedList<Entry> Entries = new(2);

    /// <summary>The members it joins, in the order they were added.</summary>
    public SimulationIslandMemberList ConnectedMembers => new(Entries);

    /// <summary>The item that made the connection, or null once it let go of it.</summary>
    public IIslandConnectionOwner? Owner { get; set; }

    /// <summary>The deactivation manager holding the connection, or null.</summary>
    public DeactivationManager? Manager { get; set; }

    /// <summary>Whether the connection was removed from its manager and waits for its split attempt.</summary>
    public bool PendingRemoval { get; set; }

    /// <summary>
    /// How many times the connection was cleaned up for reuse. A split attempt queued for one use of the
    /// connection carries the value of that use, and is void once the connection serves another item: which
    /// pooled connection an item receives must never decide when an island is split.
    /// </summary>
    public int Use { get; private set; }

    public void Add(SimulationIslandMember simulationIslandMember) => Entries.Add(new Entry { Member = simulationIslandMember, Index = -1 });

    /// <summary>Lists the connection with each of its members.</summary>
    public void AttachToMembers()
    {
        for (int i = 0; i < Entries.Count; i++)
            Entries.Elements[i].Index = Entries.Elements[i].Member.AttachConnection(this);
    }

    /// <summary>Takes the connection out of each member's list.</summary>
    public void DetachFromMembers()
    {
        for (int i = 0; i < Entries.Count; i++)
            Entries.Elements[i].Member.DetachConnection(this, Entries.Elements[i].Index);
    }

    /// <summary>Sets the index of the first entry of <paramref name="member"/>.</summary>
    public void SetEntryIndex(SimulationIslandMember member, int index)
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries.Elements[i].Member == member)
            {
                Entries.Elements[i].Index = index;
                return;
            }
        }
    }

    /// <summary>
    /// Moves the recorded place of <paramref name="member"/> from <paramref name="from"/> to <paramref name="to"/>:
    /// the entry of that member recorded at <paramref name="from"/>, so that a connection listing the member twice
    /// keeps both places right; the member's first entry when none is.
    /// </summary>
    internal void MoveEntryIndex(SimulationIslandMember member, int from, int to)
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries.Elements[i].Member == member && Entries.Elements[i].Index == from)
            {
                Entries.Elements[i].Index = to;
                return;
            }
        }
        SetEntryIndex(member, to);
    }

    /// <summary>Forgets the members, the owner and the manager, ready for reuse, and voids the split attempts still queued for this use.</summary>
    public void CleanUp()
    {
        Entries.Clear();
        PendingRemoval = false;
        Owner = null;
        Manager = null;
        Use = unchecked(Use + 1);
    }
}

/// <summary>A read-only view of the members of a connection, in entry order.</summary>
public readonly struct SimulationIslandMemberList : IList<SimulationIslandMember>
{
    private readonly PackedList<IslandConnection.Entry> entries;

    internal SimulationIslandMemberList(PackedList<IslandConnection.Entry> entries)
    {
        this.entries = entries;
    }

    public int Count => entries.Count;

    public bool IsReadOnly => true;

    /// <exception cref="NotSupportedException">On a write.</exception>
    public SimulationIslandMember this[int index]
    {
        get => entries.Elements[index].Member;
        set => throw ReadOnly();
    }

    public int IndexOf(SimulationIslandMember item)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries.Elements[i].Member == item)
                return i;
        }
        return -1;
    }

    public bool Contains(SimulationIslandMember item) => IndexOf(item) >= 0;

    public void CopyTo(SimulationIslandMember[] array, int arrayIndex)
    {
        for (int i = 0; i < entries.Count; i++)
            array[arrayIndex + i] = entries.Elements[i].Member;
    }

    public void Add(SimulationIslandMember item) => throw ReadOnly();

    public void Insert(int index, SimulationIslandMember item) => throw ReadOnly();

    public bool Remove(SimulationIslandMember item) => throw ReadOnly();

    public void RemoveAt(int index) => throw ReadOnly();

    public void Clear() => throw ReadOnly();

    public Enumerator GetEnumerator() => new(entries);

    IEnumerator<SimulationIslandMember> IEnumerable<SimulationIslandMember>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static NotSupportedException ReadOnly() => new("The members of a connection cannot be changed through this list.");

    /// <summary>Walks the members in entry order.</summary>
    public struct Enumerator : IEnumerator<SimulationIslandMember>
    {
        private readonly PackedList<IslandConnection.Entry> entries;
        private int index;

        internal Enumerator(PackedList<IslandConnection.Entry> entries)
        {
            this.entries = entries;
            index = -1;
        }

        public readonly SimulationIslandMember Current => entries.Elements[index].Member;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++index < entries.Count;

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
