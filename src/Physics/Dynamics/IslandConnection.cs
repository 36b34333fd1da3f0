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
    private readonly PackedList<SimulationIslandMember> entries = new(2);

    /// <summary>The members it joins, in the order they were added.</summary>
    public ReadOnlyList<SimulationIslandMember> Entries => new(entries);

    /// <summary>The item that made the connection, or null once it let go of it.</summary>
    public IIslandConnectionOwner? Owner { get; set; }

    /// <summary>The deactivation manager holding the connection, or null.</summary>
    public DeactivationManager? DeactivationManager { get; internal set; }

    /// <summary>Whether the connection waits for its manager to let go of it.</summary>
    public bool PendingRemoval { get; internal set; }

    public void Add(SimulationIslandMember member) => entries.Add(member);

    /// <summary>Forgets the members and the owner, ready for reuse.</summary>
    public void CleanUp()
    {
        entries.Clear();
        Owner = null;
        DeactivationManager = null;
        PendingRemoval = false;
    }
}
