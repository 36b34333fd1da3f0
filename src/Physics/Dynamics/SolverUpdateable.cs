namespace Qor_EnginePhysics;

/// <summary>Anything the solver iterates: it knows the solver it belongs to and the group it is a child of.</summary>
public abstract class SolverUpdateable : ISpaceObject
{
    /// <summary>The list index at the moment the item was added to its solver; not kept up to date afterwards.</summary>
    public int SolverIndex { get; internal set; }

    /// <summary>The solver the item belongs to, or null.</summary>
    public virtual Solver? Solver { get; set; }

    /// <summary>The user switch of the item; the children of a contact constraint are active exactly while in use.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>The group the item is a child of, or null.</summary>
    public SolverUpdateableGroup? SolverGroup { get; set; }

    /// <summary>The space the item was added to directly, if any.</summary>
    public Space? Space { get; set; }

    public object? Tag { get; set; }

    /// <summary>Called by the space once the item is in its solver; nothing here.</summary>
    public virtual void OnAdditionToSpace(Space newSpace)
    {
    }

    /// <summary>Called by the space once the item left it; nothing here.</summary>
    public virtual void OnRemovalFromSpace(Space oldSpace)
    {
    }

    /// <summary>Called by <paramref name="solver"/> once the item has been added.</summary>
    public virtual void OnAdditionToSolver(Solver solver)
    {
    }

    /// <summary>Called by <paramref name="solver"/> once the item has been removed.</summary>
    public virtual void OnRemovalFromSolver(Solver solver)
    {
    }
}
