using Qor_EnginePhysics.CollisionTests;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>How a child pair handler reports to the group pair handler that owns it.</summary>
public interface IPairHandlerParent
{
    void OnChildContactAdded(Contact contact);

    void OnChildContactRemoved(Contact contact);

    /// <summary>Takes the child's constraint in, in place of the solver.</summary>
    void AddSolverUpdateable(SolverUpdateable solverUpdateable);

    /// <summary>Lets the child's constraint go again.</summary>
    void RemoveSolverUpdateable(SolverUpdateable solverUpdateable);
}
