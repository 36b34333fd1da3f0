using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// A solver item made of child items, which follow it into and out of its solver. The group acts on the
/// bodies of all its children and runs while any child does.
/// </summary>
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
    protected void Add(SolverUpdateable solverUpdateable)
    {
        AddChild(solverUpdateable);
        CheckInvolvedBodies();
    }

    /// <summary>Takes a child out, keeping the order of the rest.</summary>
    /// <exception cref="InvalidOperationException">The item is not a child of this group.</exception>
    protected void Remove(SolverUpdateable solverUpdateable)
    {
        RemoveChild(solverUpdateable);
        CheckInvolvedBodies();
    }

    /// <summary>Appends a child and gives it this group's solver, without gathering the bodies again.</summary>
    /// <exception cref="InvalidOperationException">The child belongs to a solver or to a group already; nothing changes.</exception>
    protected void AddChild(SolverUpdateable solverUpdateable)
    {
        if (solverUpdateable.Solver is not null)
            throw new InvalidOperationException("The item already belongs to a solver.");
        if (solverUpdateable.SolverGroup is not null)
            throw new InvalidOperationException("The item already belongs to a group.");
        solverUpdateables.Add(solverUpdateable);
        solverUpdateable.SolverGroup = this;
        solverUpdateable.Solver = Solver;
    }

    /// <summary>Takes a child out, keeping the order of the rest, without gathering the bodies again.</summary>
    /// <exception cref="InvalidOperationException">The item is not a child of this group; nothing changes.</exception>
    protected void RemoveChild(SolverUpdateable solverUpdateable)
    {
        if (solverUpdateable.SolverGroup != this)
            throw new InvalidOperationException("The item is not a child of this group.");
        solverUpdateables.Remove(solverUpdateable);
        solverUpdateable.SolverGroup = null;
        solverUpdateable.Solver = null;
    }

    /// <summary>The bodies of every child, each once, in the order the children list them.</summary>
    protected internal override void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities)
    {
        for (int i = 0; i < solverUpdateables.Count; i++)
        {
            ReadOnlyList<Entity> bodies = solverUpdateables.Elements[i].InvolvedEntities;
            for (int j = 0; j < bodies.Count; j++)
            {
                if (!outputInvolvedEntities.Contains(bodies[j]))
                    outputInvolvedEntities.Add(bodies[j]);
            }
        }
    }

    /// <summary>The group runs while it is active and any of its children runs.</summary>
    public override void RefreshSolverActivity()
    {
        RunsInSolver = false;
        if (!IsActive)
            return;
        for (int i = 0; i < solverUpdateables.Count; i++)
        {
            SolverUpdateable child = solverUpdateables.Elements[i];
            child.RefreshSolverActivity();
            RunsInSolver |= child.RunsInSolver;
        }
    }

    public override void Update(Fix64 dt)
    {
        for (int i = 0; i < solverUpdateables.Count; i++)
            UpdateChild(solverUpdateables.Elements[i], dt);
    }

    /// <summary>Resets the child's iteration counts and prepares it when it runs.</summary>
    protected static void UpdateChild(SolverUpdateable child, Fix64 dt)
    {
        child.SolverSettings.CurrentIterations = 0;
        child.SolverSettings.QuietIterations = 0;
        if (child.RunsInSolver)
            child.Update(dt);
    }

    /// <summary>
    /// One iteration of a running child under the solver's limits; <paramref name="activeCount"/> grows when the
    /// child still runs afterwards.
    /// </summary>
    protected void SolveChild(SolverUpdateable child, ref int activeCount)
    {
        if (!child.RunsInSolver)
            return;
        Solver.IterateItem(child, Solver?.IterationLimit ?? 0);
        if (child.RunsInSolver)
            activeCount++;
    }

    public override void LockedUpdate()
    {
        for (int i = 0; i < solverUpdateables.Count; i++)
        {
            SolverUpdateable child = solverUpdateables.Elements[i];
            if (child.RunsInSolver)
                child.LockedUpdate();
        }
    }

    /// <summary>
    /// Iterates every running child under the solver's rules; the group ends when no child runs any more, never
    /// by its own low-impulse rule.
    /// </summary>
    public override Fix64 IterateOnce()
    {
        int active = 0;
        for (int i = 0; i < solverUpdateables.Count; i++)
            SolveChild(solverUpdateables.Elements[i], ref active);
        RunsInSolver = active > 0;
        return SolverSettings.MinimumImpulse + Fix64.One;
    }

    public override void OnAdditionToSpace(Space newSpace)
    {
        for (int i = 0; i < solverUpdateables.Count; i++)
            solverUpdateables.Elements[i].OnAdditionToSpace(newSpace);
    }

    public override void OnRemovalFromSpace(Space oldSpace)
    {
        for (int i = 0; i < solverUpdateables.Count; i++)
            solverUpdateables.Elements[i].OnRemovalFromSpace(oldSpace);
    }

    public override void OnAdditionToSolver(Solver solver)
    {
        for (int i = 0; i < solverUpdateables.Count; i++)
            solverUpdateables.Elements[i].OnAdditionToSolver(solver);
    }

    public override void OnRemovalFromSolver(Solver solver)
    {
        for (int i = 0; i < solverUpdateables.Count; i++)
            solverUpdateables.Elements[i].OnRemovalFromSolver(solver);
    }
}

/// <summary>A group whose children the caller adds and removes.</summary>
public class BasicSolverUpdateableGroup : SolverUpdateableGroup
{
    /// <inheritdoc cref="SolverUpdateableGroup.Add"/>
    public new void Add(SolverUpdateable solverUpdateable) => base.Add(solverUpdateable);

    /// <inheritdoc cref="SolverUpdateableGroup.Remove"/>
    public new void Remove(SolverUpdateable solverUpdateable) => base.Remove(solverUpdateable);
}
