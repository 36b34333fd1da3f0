using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The stage that enforces constraints; it holds its items in the order they were added.</summary>
public class Solver : ThreadableUpdateStage
{
    private readonly PackedList<SolverUpdateable> solverUpdateables = new();
    private readonly EngineSpinLock addRemoveLock = new();

    public Solver()
    {
        Enabled = true;
    }

    public Solver(StepSettings stepSettings, DeactivationManager deactivationManager, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        StepSettings = stepSettings;
        DeactivationManager = deactivationManager;
        Enabled = true;
    }

    public StepSettings? StepSettings { get; set; }

    public DeactivationManager? DeactivationManager { get; set; }

    /// <summary>The items, in the order they were added.</summary>
    public ReadOnlyList<SolverUpdateable> SolverUpdateables => new(solverUpdateables);

    /// <summary>Adds the item and makes this solver its owner.</summary>
    /// <exception cref="ArgumentException">The item belongs to a solver already.</exception>
    public virtual void Add(SolverUpdateable item)
    {
        if (item.Solver is not null)
            throw new ArgumentException("The item already belongs to a solver.", nameof(item));
        item.Solver = this;
        addRemoveLock.Enter();
        item.SolverIndex = solverUpdateables.Count;
        solverUpdateables.Add(item);
        addRemoveLock.Exit();
        item.OnAdditionToSolver(this);
    }

    /// <summary>Removes the item, keeping the order of the rest.</summary>
    /// <exception cref="ArgumentException">The item does not belong to this solver.</exception>
    public virtual void Remove(SolverUpdateable item)
    {
        if (item.Solver != this)
            throw new ArgumentException("The item does not belong to this solver.", nameof(item));
        item.Solver = null;
        addRemoveLock.Enter();
        solverUpdateables.Remove(item);
        addRemoveLock.Exit();
        item.OnRemovalFromSolver(this);
    }

    protected override void UpdateMultithreaded()
    {
    }

    protected override void UpdateSingleThreaded()
    {
    }
}
