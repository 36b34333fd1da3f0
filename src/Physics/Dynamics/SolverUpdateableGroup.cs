using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>A solver item made of child items, which follow it into and out of its solver.</summary>
public abstract class SolverUpdateableGroup : SolverUpdateable
{
    private readonly PackedList<SolverUpdateable> solverUpdateables = new();

    /// <summary>The children, in the order they were added.</summary>
    public ReadOnlyList<SolverUpdateable> SolverUpdateables => new(solverUpdateables);

    /// <summary>Setting the solver sets it on every child too.</summary>
    public override Solver? Solver
    {
        get => base.Solver;
        set
        {
            base.Solver = value;
            for (int i = 0; i < solverUpdateables.Count; i++)
                solverUpdateables.Elements[i].Solver = value;
        }
    }

    /// <summary>Appends a child; it takes this group's solver.</summary>
    /// <exception cref="InvalidOperationException">The child belongs to a solver or to a group already.</exception>
    protected void Add(SolverUpdateable child)
    {
        if (child.Solver is not null)
            throw new InvalidOperationException("The item already belongs to a solver.");
        if (child.SolverGroup is not null)
            throw new InvalidOperationException("The item already belongs to a group.");
        solverUpdateables.Add(child);
        child.SolverGroup = this;
        child.Solver = Solver;
    }

    /// <summary>Takes a child out, keeping the order of the rest.</summary>
    /// <exception cref="InvalidOperationException">The item is not a child of this group.</exception>
    protected void Remove(SolverUpdateable child)
    {
        if (child.SolverGroup != this)
            throw new InvalidOperationException("The item is not a child of this group.");
        solverUpdateables.Remove(child);
        child.SolverGroup = null;
        child.Solver = null;
    }
}
