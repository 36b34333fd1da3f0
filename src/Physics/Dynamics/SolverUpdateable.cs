using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// Anything the solver iterates. It acts on a few bodies, kept sorted by instance id, and joins their island
/// members through its island connection so that they sleep and wake together.
/// </summary>
public abstract class SolverUpdateable : ISpaceObject, IIslandConnectionOwner
{
    private readonly PackedList<Entity> involvedEntities = new(2);
    private int involvedCount;
    private bool isActive = true;
    private IslandConnection islandConnection;

    protected SolverUpdateable()
    {
        islandConnection = EngineListPools.TakeIslandConnection();
        islandConnection.Owner = this;
    }

    /// <summary>The list index at the moment the item was added to its solver; not kept up to date afterwards.</summary>
    public int SolverIndex { get; internal set; }

    /// <summary>The solver the item belongs to, or null.</summary>
    public virtual Solver? Solver { get; set; }

    /// <summary>The link between the island members of the involved bodies.</summary>
    public virtual IslandConnection IslandConnection => islandConnection;

    /// <summary>The bodies the item acts on, by ascending instance id.</summary>
    public ReadOnlyList<Entity> InvolvedEntities => new(involvedEntities);

    public SolverSettings SolverSettings { get; } = new();

    /// <summary>The user switch of the item; switching it wakes one of its bodies.</summary>
    public bool IsActive
    {
        get => isActive;
        set
        {
            if (value == isActive)
                return;
            WakeInvolvedEntity();
            isActive = value;
        }
    }

    /// <summary>Whether the item takes part in the current step; rebuilt each step, cleared by the early exit.</summary>
    public bool RunsInSolver { get; internal set; } = true;

    /// <summary>The group the item is a child of, or null.</summary>
    public SolverUpdateableGroup? SolverGroup { get; set; }

    /// <summary>The space the item was added to directly, if any.</summary>
    public virtual Space? Space { get; set; }

    public virtual object? Tag { get; set; }

    /// <summary>Called by the space once the item is in its solver; nothing here.</summary>
    public virtual void OnAdditionToSpace(Space newSpace)
    {
    }

    /// <summary>Called by the space once the item left it; nothing here.</summary>
    public virtual void OnRemovalFromSpace(Space oldSpace)
    {
    }

    /// <summary>
    /// Decides whether the item runs this step: it does when it is active and one of its members lies in an
    /// awake island.
    /// </summary>
    public virtual void RefreshSolverActivity()
    {
        if (!isActive)
        {
            RunsInSolver = false;
            return;
        }
        RunsInSolver = false;
        SimulationIslandMemberList entries = IslandConnection.ConnectedMembers;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].IsInActiveIsland)
            {
                RunsInSolver = true;
                return;
            }
        }
    }

    /// <summary>Prepares the item for the step.</summary>
    public abstract void Update(Fix64 dt);

    /// <summary>The per-step work that needs the involved bodies exclusively, such as warm starting.</summary>
    public abstract void LockedUpdate();

    /// <summary>One iteration; returns the magnitude of the impulse it applied.</summary>
    public abstract Fix64 IterateOnce();

    /// <summary>Refreshes the involved bodies and the island connection when the gathered bodies changed.</summary>
    public virtual void CheckInvolvedBodies()
    {
        PackedList<Entity> gathered = EngineListPools.TakeEntityList();
        GatherInvolvedBodies(gathered);
        if (SameBodies(gathered))
        {
            EngineListPools.ReturnEntityList(gathered);
            return;
        }
        WakeInvolvedEntity();
        RefreshInvolvedEntities();
        SolverGroup?.CheckInvolvedBodies();
        WakeInvolvedEntity();
        EngineListPools.ReturnEntityList(gathered);
    }

    /// <summary>Appends the bodies the item acts on to <paramref name="outputInvolvedEntities"/>.</summary>
    protected internal abstract void GatherInvolvedBodies(PackedList<Entity> outputInvolvedEntities);

    /// <summary>Called by <paramref name="solver"/> once the item has been added.</summary>
    public virtual void OnAdditionToSolver(Solver solver)
    {
    }

    /// <summary>Called by <paramref name="solver"/> once the item has been removed.</summary>
    public virtual void OnRemovalFromSolver(Solver solver)
    {
    }

    /// <summary>Wakes the first dynamic involved body; the others are left alone.</summary>
    public void WakeInvolvedEntity()
    {
        for (int i = 0; i < involvedEntities.Count; i++)
        {
            Entity entity = involvedEntities.Elements[i];
            if (entity.IsDynamic)
            {
                entity.IslandMember.Activate();
                return;
            }
        }
    }

    /// <summary>Takes the locks of the dynamic involved bodies in ascending id order.</summary>
    public void EnterLock()
    {
        for (int i = 0; i < involvedCount; i++)
        {
            Entity entity = involvedEntities.Elements[i];
            if (entity.IsDynamic)
                entity.SpinLock.Enter();
        }
    }

    /// <summary>Releases the locks of the dynamic involved bodies in reverse order.</summary>
    public void ExitLock()
    {
        for (int i = involvedCount - 1; i >= 0; i--)
        {
            Entity entity = involvedEntities.Elements[i];
            if (entity.IsDynamic)
                entity.SpinLock.Exit();
        }
    }

    /// <summary>Tries each lock once; on a failure releases those taken and returns false.</summary>
    public bool TryEnterLock()
    {
        for (int i = 0; i < involvedCount; i++)
        {
            Entity entity = involvedEntities.Elements[i];
            if (!entity.IsDynamic || entity.SpinLock.TryEnter())
                continue;
            for (int j = i - 1; j >= 0; j--)
            {
                Entity taken = involvedEntities.Elements[j];
                if (taken.IsDynamic)
                    taken.SpinLock.Exit();
            }
            return false;
        }
        return true;
    }

    /// <summary>Gathers the involved bodies anew, sorts them and replaces the island connection.</summary>
    protected internal void RefreshInvolvedEntities()
    {
        involvedEntities.Clear();
        GatherInvolvedBodies(involvedEntities);
        SortInvolvedEntities();
        RefreshIslandConnection();
    }

    /// <summary>Notes the involved count and sorts the bodies by ascending instance id.</summary>
    protected internal void SortInvolvedEntities()
    {
        involvedCount = involvedEntities.Count;
        // Insertion sort: the lists are short, ids are unique, and it allocates nothing (a comparer-based sort
        // makes a delegate on every call).
        Entity[] items = involvedEntities.Elements;
        for (int i = 1; i < involvedCount; i++)
        {
            Entity entity = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].InstanceId > entity.InstanceId)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = entity;
        }
    }

    private void RefreshIslandConnection()
    {
        IslandConnection old = islandConnection;
        old.Owner = null;
        DeactivationManager? manager = old.Manager;
        if (manager is not null)
            manager.Remove(old);
        else if (!old.PendingRemoval)
            EngineListPools.ReturnIslandConnection(old);
        IslandConnection fresh = EngineListPools.TakeIslandConnection();
        for (int i = 0; i < involvedEntities.Count; i++)
            fresh.Add(involvedEntities.Elements[i].IslandMember);
        fresh.Owner = this;
        islandConnection = fresh;
        manager?.Add(fresh);
    }

    private bool SameBodies(PackedList<Entity> gathered)
    {
        if (gathered.Count != involvedEntities.Count)
            return false;
        for (int i = 0; i < gathered.Count; i++)
        {
            if (gathered.Elements[i] != involvedEntities.Elements[i])
                return false;
        }
        return true;
    }
}
