using Qor_EnginePhysics.BroadPhaseEntries;

namespace Qor_EnginePhysics;

/// <summary>An object whose broad-phase entry the space hands to its broad phase.</summary>
public interface IBroadPhaseEntryOwner
{
    BroadPhaseEntry Entry { get; }
}

/// <summary>An object whose deferred-event source the space hands to its deferred-event stage.</summary>
public interface IDeferredEventCreatorOwner
{
    IDeferredEventCreator EventCreator { get; }
}

/// <summary>An object whose island member the space hands to its deactivation manager.</summary>
public interface ISimulationIslandMemberOwner
{
    SimulationIslandMember IslandMember { get; }
}

/// <summary>An object with a surface material.</summary>
public interface IMaterialOwner
{
    Materials.Material? Material { get; set; }
}

/// <summary>
/// The engine scene object a body may be linked to: whether it is still alive and its transform, which the
/// physics library keeps without looking into it.
/// </summary>
public interface ISceneObjectLink
{
    bool IsAlive { get; }

    object? Transform { get; }
}
