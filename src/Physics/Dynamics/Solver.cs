using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The stage that enforces constraints by sequential impulses. It holds its items in the order they were added;
/// each step the running items prepare, apply their warm-start impulses, then are iterated pass after pass
/// until the iteration limit, each one stopping early once its impulses become negligible.
/// </summary>
public class Solver : ThreadableUpdateStage
{
    private readonly PackedList<SolverUpdateable> solverUpdateables = new();
    private readonly EngineSpinLock addRemoveLock = new();
    private readonly Action<int> prestepAction;
    private readonly Action<int> exclusiveUpdateAction;
    private readonly Action<int> iterationAction;
    private int iterationLimit = 10;

    /// <summary>The indices of the items still running in the current pass; at least as long as the item list's array, kept between steps and grown through the shared pool.</summary>
    private int[] running = [];

    /// <summary>The running contact constraints' rows and bodies, copied side by side for the single-threaded passes.</summary>
    private readonly PackedContactRows packed = new();

    /// <summary>Whether the single-threaded passes may run independent contact constraints side by side in vector lanes (same bits either way).</summary>
    internal bool ContactLanesAllowed
    {
        get => packed.LanesAllowed;
        set => packed.LanesAllowed = value;
    }

    /// <summary>The fewest passes per contact constraint, on average over the step before, for which a step runs them in lanes; zero whenever allowed.</summary>
    internal int ContactLaneMinimumPasses
    {
        get => packed.LaneMinimumPasses;
        set => packed.LaneMinimumPasses = value;
    }

    public Solver()
    {
        prestepAction = PrestepAt;
        exclusiveUpdateAction = ExclusiveUpdateAt;
        iterationAction = IterateMapped;
        Enabled = true;
    }

    public Solver(StepSettings stepSettings, DeactivationManager deactivationManager) : this()
    {
        StepSettings = stepSettings;
        DeactivationManager = deactivationManager;
    }

    public Solver(StepSettings stepSettings, DeactivationManager deactivationManager, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        prestepAction = PrestepAt;
        exclusiveUpdateAction = ExclusiveUpdateAt;
        iterationAction = IterateMapped;
        StepSettings = stepSettings;
        DeactivationManager = deactivationManager;
        Enabled = true;
    }

    public StepSettings? StepSettings { get; set; }

    public DeactivationManager? DeactivationManager { get; set; }

    /// <summary>The permutation that spreads the iterations of the threaded path; it advances every step.</summary>
    public PrimeStridePermutation PermutationMapper { get; set; } = new();

    /// <summary>The iteration passes per step; negative values store 0.</summary>
    public int IterationLimit
    {
        get => iterationLimit;
        set => iterationLimit = Math.Max(value, 0);
    }

    /// <summary>The items, in the order they were added.</summary>
    public ReadOnlyList<SolverUpdateable> SolverUpdateables => new(solverUpdateables);

    /// <summary>Adds the item, makes this solver its owner and hands its island connection to the deactivation manager.</summary>
    /// <exception cref="ArgumentException">The item belongs to a solver already.</exception>
    public virtual void Add(SolverUpdateable item)
    {
        if (item.Solver is not null)
            throw new ArgumentException("The item already belongs to a solver.", nameof(item));
        item.Solver = this;
        addRemoveLock.Enter();
        item.SolverIndex = solverUpdateables.Count;
        solverUpdateables.AddPooled(item);
        addRemoveLock.Exit();
        DeactivationManager?.Add(item.IslandConnection);
        item.OnAdditionToSolver(this);
    }

    /// <summary>Removes the item, keeping the order of the rest; their indices are left as they were.</summary>
    /// <exception cref="ArgumentException">The item does not belong to this solver.</exception>
    public virtual void Remove(SolverUpdateable item)
    {
        if (item.Solver != this)
            throw new ArgumentException("The item does not belong to this solver.", nameof(item));
        item.Solver = null;
        addRemoveLock.Enter();
        solverUpdateables.Remove(item);
        solverUpdateables.ReleaseIfEmpty();
        addRemoveLock.Exit();
        DeactivationManager?.Remove(item.IslandConnection);
        item.OnRemovalFromSolver(this);
    }

    /// <summary>
    /// One sequential iteration of <paramref name="item"/>: counts it, stops it at a cap, otherwise iterates it and
    /// stops it after too many low impulses in a row.
    /// </summary>
    internal static void IterateItem(SolverUpdateable item, int iterationLimit)
    {
        SolverSettings settings = item.SolverSettings;
        int current = ++settings.CurrentIterations;
        if (current > iterationLimit || current > settings.MaxIterations)
        {
            item.RunsInSolver = false;
            return;
        }
        // The pairs' contact constraints are most of the items: called directly rather than through the table.
        Fix64 impulse = item is NonConvexContactConstraint contacts ? contacts.IterateOnce(iterationLimit) : item.IterateOnce();
        CountImpulse(item, impulse);
    }

    private static void CountImpulse(SolverUpdateable item, Fix64 impulse)
    {
        SolverSettings settings = item.SolverSettings;
        if (impulse < settings.MinimumImpulse)
        {
            settings.QuietIterations++;
            if (settings.QuietIterations > settings.QuietIterationLimit)
                item.RunsInSolver = false;
        }
        else
        {
            settings.QuietIterations = 0;
        }
    }

    /// <summary>The contact constants of the step being solved; valid only while the solver runs its step.</summary>
    internal ContactStepConstants StepConstants;

    private static void Prestep(SolverUpdateable item, Fix64 dt)
    {
        if (item is NonConvexContactConstraint contacts)
        {
            // The pairs' contact constraints, called directly.
            contacts.RefreshSolverActivity();
            if (!contacts.RunsInSolver)
                return;
            contacts.SolverSettings.CurrentIterations = 0;
            contacts.SolverSettings.QuietIterations = 0;
            contacts.Update(dt);
            return;
        }
        item.RefreshSolverActivity();
        if (!item.RunsInSolver)
            return;
        item.SolverSettings.CurrentIterations = 0;
        item.SolverSettings.QuietIterations = 0;
        item.Update(dt);
    }

    private void PrestepAt(int index) => Prestep(solverUpdateables.Elements[index], StepConstants.Dt);


    private void ExclusiveUpdateAt(int index)
    {
        SolverUpdateable item = solverUpdateables.Elements[index];
        if (!item.RunsInSolver)
            return;
        item.EnterLock();
        try
        {
            item.LockedUpdate();
        }
        finally
        {
            item.ExitLock();
        }
    }

    private void IterateMapped(int index)
    {
        SolverUpdateable item = solverUpdateables.Elements[PermutationMapper.GetMappedIndex(index, solverUpdateables.Count)];
        if (!item.RunsInSolver)
            return;
        item.EnterLock();
        int before = -1;
        try
        {
            if (item.RunsInSolver)
            {
                Fix64 impulse = item.IterateOnce();
                CountImpulse(item, impulse);
                before = item.SolverSettings.CurrentIterations++;
            }
        }
        finally
        {
            item.ExitLock();
        }
        if (before > iterationLimit || before > item.SolverSettings.MaxIterations)
            item.RunsInSolver = false;
    }

    protected override void UpdateMultithreaded()
    {
        StepConstants = ContactStepConstants.For(StepSettings?.StepDuration ?? Fix64.Zero);
        try
        {
            IterateMultithreaded();
        }
        finally
        {
            StepConstants = default;
        }
    }

    protected override void UpdateSingleThreaded()
    {
        StepConstants = ContactStepConstants.For(StepSettings?.StepDuration ?? Fix64.Zero);
        try
        {
            IterateSingleThreaded();
        }
        finally
        {
            StepConstants = default;
        }
    }

    private void IterateMultithreaded()
    {
        ParallelLooper looper = ParallelLooper!;
        int count = solverUpdateables.Count;
        looper.ForLoop(0, count, prestepAction);
        looper.ForLoop(0, count, exclusiveUpdateAction);
        PermutationMapper.SetSeed(PermutationMapper.GetSeed() + 1);
        looper.ForLoop(0, iterationLimit * count, iterationAction);
    }

    private void IterateSingleThreaded()
    {
        int count = solverUpdateables.Count;
        SolverUpdateable[] items = solverUpdateables.Elements;
        Fix64 dt = StepConstants.Dt;
        int limit = iterationLimit;
        // Each item is copied for the packed passes right after its update, while its rows and bodies are at hand.
        // When every running item is a pair's contact constraint, the warm starts and the passes run on those
        // rows and bodies copied side by side, with the same results.
        packed.Begin(count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                SolverUpdateable item = items[i];
                Prestep(item, dt);
                packed.TryAdd(item);
            }
        }
        catch
        {
            // No body keeps a slot of a copy that will not be iterated.
            packed.Abandon();
            throw;
        }
        bool ok = packed.Finish();
        if (ok)
        {
            PermutationMapper.SetSeed(PermutationMapper.GetSeed() + 1);
            packed.Iterate(limit);
            StoreCounters(items, count);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            SolverUpdateable item = items[i];
            if (!item.RunsInSolver)
                continue;
            if (item is NonConvexContactConstraint contacts)
                contacts.LockedUpdate();
            else
                item.LockedUpdate();
        }
        PermutationMapper.SetSeed(PermutationMapper.GetSeed() + 1);
        // The passes, each visiting the running items in list order. An item that stops running stays stopped
        // for the rest of the step, so each pass keeps, in order, the indices of those still running for the next.
        if (limit == 0)
        {
            StoreCounters(items, count);
            return;
        }
        if (running.Length < count)
        {
            PooledStorage.GiveBack(running);
            running = PooledStorage.TakeCleared<int>(items.Length);
        }
        int[] indices = running;
        int live = 0;
        for (int i = 0; i < count; i++)
        {
            SolverUpdateable item = items[i];
            if (!item.RunsInSolver)
                continue;
            IteratePass(item, limit);
            if (item.RunsInSolver)
                indices[live++] = i;
        }
        for (int pass = 1; pass < limit && live > 0; pass++)
        {
            int kept = 0;
            for (int k = 0; k < live; k++)
            {
                int i = indices[k];
                SolverUpdateable item = items[i];
                IteratePass(item, limit);
                if (item.RunsInSolver)
                    indices[kept++] = i;
            }
            live = kept;
        }
        StoreCounters(items, count);
    }

    /// <summary>One pass's iteration of a running item: a pair's contact constraint counts it with the counters it keeps beside its children.</summary>
    private static void IteratePass(SolverUpdateable item, int iterationLimit)
    {
        if (item is NonConvexContactConstraint contacts)
            contacts.IteratePass(iterationLimit);
        else
            IterateItem(item, iterationLimit);
    }

    /// <summary>Gives the counters that the pairs' contact constraints kept beside their children back to the children's settings.</summary>
    private static void StoreCounters(SolverUpdateable[] items, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] is NonConvexContactConstraint contacts)
                contacts.StoreCounters();
        }
    }
}
