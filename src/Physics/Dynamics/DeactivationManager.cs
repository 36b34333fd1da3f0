using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// The stage that puts resting bodies to sleep. It keeps the island members of the space's bodies and the
/// islands they form through the connections of solver items; each step it splits islands whose connections
/// were removed, updates every member's candidacy and puts islands made only of candidates to sleep.
/// </summary>
public class DeactivationManager : ThreadableUpdateStage
{
    // Process-wide tuning, fixed for the run: every space splits islands alike.
    private static Fix64 splitBudgetFraction = Fix64.FromRaw(0x28F5C28);
    private static int splitBudgetMinimum = 3;

    // The scratch of the split searches, empty between two searches. Managers step on whatever thread runs their
    // space, so each thread keeps one set, shared by the managers it steps: a manager made later finds the
    // collections grown to the largest island searched before instead of growing them again while it steps.
    [ThreadStatic]
    private static SplitSearch? splitSearch;
    private readonly PackedList<SimulationIslandMember> members = new();
    private readonly AwakeCandidates<SimulationIslandMember> awakeMembers = new(member => member);
    private readonly PackedList<SimulationIsland> islands = new();
    // The islands no manager uses, one stock per thread shared by the managers stepped on it like the split
    // search's scratch: a manager made later, or one that started afresh, takes them and the stock's storage as
    // they are instead of making them again while it steps. A cleaned-up island carries nothing of its last use.
    [ThreadStatic]
    private static UnlockedObjectPool<SimulationIsland>? sparedIslands;
    private readonly Action<int> candidacyLoopBody;
    private const int SplitQueueCapacity = 16;
    private readonly LockedDeque<QueuedSplit> splitQueue = new(SplitQueueCapacity);
    private readonly EngineSpinLock connectionLock = new();
    private Fix64 sleepSpeedLimit = Fix64.FromRaw(0x428F5C28);
    private Fix64 sleepDelay = Fix64.One;

    public DeactivationManager(StepSettings stepSettings)
    {
        StepSettings = stepSettings;
        SleepSpeedLimitSquared = Fix64.FromRaw(0x114E3BCD);
        candidacyLoopBody = UpdateCandidacyAt;
        Enabled = true;
    }

    public DeactivationManager(StepSettings stepSettings, ParallelLooper? parallelLooper) : base(parallelLooper)
    {
        StepSettings = stepSettings;
        SleepSpeedLimitSquared = Fix64.FromRaw(0x114E3BCD);
        candidacyLoopBody = UpdateCandidacyAt;
        Enabled = true;
    }

    /// <summary>The share of the queued removed connections split-tested per step; within [0, 1].</summary>
    /// <exception cref="ArgumentException">The value is outside [0, 1]; the stored value stays.</exception>
    public static Fix64 SplitBudgetFraction
    {
        get => splitBudgetFraction;
        set
        {
            if (value > Fix64.One || value < Fix64.Zero)
                throw new ArgumentException("The split budget fraction must lie within 0 and 1.", nameof(value));
            splitBudgetFraction = value;
        }
    }

    /// <summary>The fewest removed connections split-tested per step.</summary>
    /// <exception cref="ArgumentException">The value is negative; the stored value stays.</exception>
    public static int SplitBudgetMinimum
    {
        get => splitBudgetMinimum;
        set
        {
            if (value < 0)
                throw new ArgumentException("The split budget minimum cannot be negative.", nameof(value));
            splitBudgetMinimum = value;
        }
    }

    public StepSettings StepSettings { get; set; }

    /// <summary>The members the sleep pass examines per step, about.</summary>
    public int DeactivationBudget { get; set; } = 100;

    /// <summary>The rotating position of the sleep pass in the islands.</summary>
    public int IslandCursor { get; private set; }

    /// <summary>The members, in the order they were added.</summary>
    public ReadOnlyList<SimulationIslandMember> Members => new(members);

    /// <summary>Every island, roots and merged ones.</summary>
    public ReadOnlyList<SimulationIsland> Islands => new(islands);

    /// <summary>The speed under which a body counts as slow; negative values store 0.</summary>
    public Fix64 SleepSpeedLimit
    {
        get => sleepSpeedLimit;
        set
        {
            sleepSpeedLimit = ScalarMath.Max(Fix64.Zero, value);
            SleepSpeedLimitSquared = sleepSpeedLimit * sleepSpeedLimit;
        }
    }

    public Fix64 SleepSpeedLimitSquared { get; private set; }

    /// <summary>How long a body must stay slow before it may sleep.</summary>
    /// <exception cref="ArgumentException">The value is not positive; the stored value stays.</exception>
    public Fix64 SleepDelay
    {
        get => sleepDelay;
        set
        {
            if (value <= Fix64.Zero)
                throw new ArgumentException("The sleep delay must be positive.", nameof(value));
            sleepDelay = value;
        }
    }

    /// <summary>Whether slow bodies get extra damping in their force step.</summary>
    public bool DampSlowBodies { get; set; } = true;

    /// <summary>The removed connections waiting for their split attempt.</summary>
    public int QueuedSplitCount => splitQueue.Count;

    /// <summary>Takes the member and wakes it; a dynamic body's member gets an island.</summary>
    /// <exception cref="ArgumentException">The member belongs to a deactivation manager already.</exception>
    public void Add(SimulationIslandMember simulationIslandMember)
    {
        if (simulationIslandMember.Manager is not null)
            throw new ArgumentException("The member already belongs to a deactivation manager.", nameof(simulationIslandMember));
        simulationIslandMember.Activate();
        simulationIslandMember.Manager = this;
        members.Add(simulationIslandMember);
        SimulationIslandMember.NoteRestChange();
        if (simulationIslandMember.IsDynamic)
            AttachMemberToIsland(simulationIslandMember);
        else
            DetachMemberFromIsland(simulationIslandMember);
    }

    /// <summary>Lets go of the member, takes it out of its island and tests its neighbours for splits.</summary>
    /// <exception cref="ArgumentException">The member does not belong to this manager.</exception>
    public void Remove(SimulationIslandMember simulationIslandMember)
    {
        if (simulationIslandMember.Manager != this)
            throw new ArgumentException("The member does not belong to this deactivation manager.", nameof(simulationIslandMember));
        simulationIslandMember.Manager = null;
        members.Remove(simulationIslandMember);
        SimulationIslandMember.NoteRestChange();
        DetachMemberFromIsland(simulationIslandMember);
        simulationIslandMember.ReleaseConnectionStorageIfEmpty();
        if (members.Count == 0)
            Reset();
    }

    /// <summary>Takes a connection: the islands of its members merge and it is listed with each member.</summary>
    /// <exception cref="ArgumentException">The connection belongs to a deactivation manager already.</exception>
    public void Add(IslandConnection connection)
    {
        if (connection.Manager is not null)
            throw new ArgumentException("The connection already belongs to a deactivation manager.", nameof(connection));
        connectionLock.Enter();
        try
        {
            connection.Manager = this;
            PackedList<IslandConnection.Entry> entries = connection.Entries;
            if (entries.Count == 0)
                return;
            SimulationIsland? island = entries.Elements[0].Member.GetSimulationIsland();
            for (int i = 1; i < entries.Count; i++)
            {
                SimulationIsland? other = entries.Elements[i].Member.GetSimulationIsland();
                if (other != island)
                    island = Merge(island, other);
            }
            if (connection.PendingRemoval)
                connection.PendingRemoval = false;
            else
                connection.AttachToMembers();
        }
        finally
        {
            connectionLock.Exit();
        }
    }

    /// <summary>Lets go of a connection; the split attempt it may cause waits for the next step.</summary>
    /// <exception cref="ArgumentException">The connection does not belong to this manager.</exception>
    public void Remove(IslandConnection connection)
    {
        if (connection.Manager != this)
            throw new ArgumentException("The connection does not belong to this deactivation manager.", nameof(connection));
        connection.Manager = null;
        connection.PendingRemoval = true;
        splitQueue.Enqueue(new QueuedSplit(connection, connection.Use));
    }

    /// <summary>Told by a body that became dynamic: its member joins an island with its neighbours.</summary>
    public void OnMemberBecameDynamic(SimulationIslandMember member) => AttachMemberToIsland(member);

    /// <summary>Told by a body that became kinematic: its member leaves its island.</summary>
    public void OnMemberBecameKinematic(SimulationIslandMember member) => DetachMemberFromIsland(member);

    /// <summary>The split budget for <paramref name="queued"/> removed connections.</summary>
    public static int SplitBudget(int queued) => Math.Max(splitBudgetMinimum, (int)Fix64.ToLong((Fix64)queued * splitBudgetFraction));

    protected override void UpdateMultithreaded()
    {
        FlushSplits();
        ParallelLooper!.ForLoop(0, members.Count, candidacyLoopBody);
        PutIslandsToSleep();
    }

    protected override void UpdateSingleThreaded()
    {
        FlushSplits();
        UpdateCandidacies(StepSettings.StepDuration);
        PutIslandsToSleep();
    }

    /// <summary>
    /// The candidacy update of every member in order, but for the kinematic bodies resting alone: their update
    /// would store the speed it stored when it saw them asleep, and nothing else.
    /// </summary>
    private void UpdateCandidacies(Fix64 dt)
    {
        var visit = new CandidacyUpdate(dt);
        awakeMembers.Walk(members, ref visit);
    }

    private readonly struct CandidacyUpdate(Fix64 dt) : AwakeCandidates<SimulationIslandMember>.IVisit
    {
        public void Visit(SimulationIslandMember member) => member.UpdateSleepCandidacy(dt);
    }

    private void UpdateCandidacyAt(int index) => members.Elements[index].UpdateSleepCandidacy(StepSettings.StepDuration);

    private static SimulationIsland? Merge(SimulationIsland? s1, SimulationIsland? s2)
    {
        if (s1 is null)
        {
            if (s2 is not null)
                s2.IsActive = true;
            return s2;
        }
        if (s2 is null)
        {
            s1.IsActive = true;
            return s1;
        }
        (SimulationIsland winner, SimulationIsland loser) = s1.MemberCount < s2.MemberCount ? (s2, s1) : (s1, s2);
        winner.IsActive = true;
        loser.Parent = winner;
        return winner;
    }

    /// <summary>Split-tests the queued removed connections, within the step's budget.</summary>
    public void FlushSplits() => FlushSplits(SplitBudget(splitQueue.Count));

    private void FlushSplits(int budget)
    {
        if (budget < 1)
            return;
        int done = 0;
        while (done < budget && splitQueue.TryUnsafeDequeueFirst(out QueuedSplit queued))
        {
            // A connection removed twice before its first attempt is queued twice; once it is cleaned up and
            // pooled, what is still queued for it belongs to no item, whatever the connection serves by then.
            IslandConnection connection = queued.Connection;
            if (!connection.PendingRemoval || connection.Use != queued.Use)
                continue;
            connection.PendingRemoval = false;
            connection.DetachFromMembers();
            PackedList<IslandConnection.Entry> entries = connection.Entries;
            bool searched = false;
            for (int i = 0; i < entries.Count; i++)
            {
                for (int j = i + 1; j < entries.Count; j++)
                    searched |= TryToSplit(entries.Elements[i].Member, entries.Elements[j].Member);
            }
            if (searched)
                done++;
            if (connection.Owner is null)
                EngineListPools.ReturnIslandConnection(connection);
        }
    }

    private bool TryToSplit(SimulationIslandMember a, SimulationIslandMember b)
    {
        if (a.Island is null || b.Island is null || a.GetSimulationIsland() != b.GetSimulationIsland())
            return false;
        SplitSearch search = splitSearch ??= new SplitSearch();
        Queue<SimulationIslandMember> searchQueueFirst = search.QueueFirst, searchQueueSecond = search.QueueSecond;
        PackedList<SimulationIslandMember> searchedFirst = search.SearchedFirst, searchedSecond = search.SearchedSecond;
        Claim(a, IslandSearchState.OwnedByFirst, searchQueueFirst, searchedFirst);
        Claim(b, IslandSearchState.OwnedBySecond, searchQueueSecond, searchedSecond);
        bool touching = false;
        while (searchQueueFirst.Count > 0 && searchQueueSecond.Count > 0)
        {
            if (Expand(searchQueueFirst, searchedFirst, IslandSearchState.OwnedByFirst, IslandSearchState.OwnedBySecond)
                || Expand(searchQueueSecond, searchedSecond, IslandSearchState.OwnedBySecond, IslandSearchState.OwnedByFirst))
            {
                touching = true;
                break;
            }
        }
        if (!touching)
        {
            SimulationIsland island = IslandPool.Take();
            islands.AddPooled(island);
            PackedList<SimulationIslandMember> moving = searchQueueFirst.Count == 0 ? searchedFirst : searchedSecond;
            for (int i = 0; i < moving.Count; i++)
            {
                SimulationIslandMember member = moving.Elements[i];
                member.Island!.Remove(member);
                island.Add(member);
            }
            a.Activate();
            b.Activate();
        }
        searchQueueFirst.Clear();
        searchQueueSecond.Clear();
        for (int i = 0; i < searchedFirst.Count; i++)
            searchedFirst.Elements[i].SearchState = IslandSearchState.Unclaimed;
        for (int i = 0; i < searchedSecond.Count; i++)
            searchedSecond.Elements[i].SearchState = IslandSearchState.Unclaimed;
        searchedFirst.Clear();
        searchedSecond.Clear();
        return true;
    }

    private static void Claim(SimulationIslandMember member, IslandSearchState state, Queue<SimulationIslandMember> queue, PackedList<SimulationIslandMember> searched)
    {
        member.SearchState = state;
        queue.Enqueue(member);
        searched.Add(member);
    }

    /// <summary>Expands one member of a side; true when the side met the other one.</summary>
    private static bool Expand(Queue<SimulationIslandMember> queue, PackedList<SimulationIslandMember> searched, IslandSearchState own, IslandSearchState other)
    {
        SimulationIslandMember current = queue.Dequeue();
        ReadOnlyList<IslandConnection> connections = current.Connections;
        for (int i = 0; i < connections.Count; i++)
        {
            PackedList<IslandConnection.Entry> entries = connections[i].Entries;
            for (int j = 0; j < entries.Count; j++)
            {
                SimulationIslandMember member = entries.Elements[j].Member;
                if (member == current || member.Island is null)
                    continue;
                if (member.SearchState == IslandSearchState.Unclaimed)
                    Claim(member, own, queue, searched);
                else if (member.SearchState == other)
                    return true;
            }
        }
        return false;
    }

    private void PutIslandsToSleep()
    {
        if (DeactivationBudget < 1)
            return;
        int n = islands.Count;
        int examined = 0;
        for (int k = 0; k < n && islands.Count > 0; k++)
        {
            // The cursor's next place wrapped round the list; a division only where it has gone past the end.
            int next = IslandCursor + 1, count = islands.Count;
            IslandCursor = next < count ? next : next % count;
            SimulationIsland island = islands.Elements[IslandCursor];
            if (island.MemberCount == 0)
            {
                islands.FastRemoveAt(IslandCursor);
                island.CleanUp();
                IslandPool.Return(island);
                continue;
            }
            if (!island.MayDeactivate)
                island.MayDeactivate = true;
            else if (island.IsActive && island.SleepCandidateCount == island.MemberCount)
                island.IsActive = false;
            examined += island.MemberCount;
            if (examined >= DeactivationBudget)
                break;
        }
    }

    private void AttachMemberToIsland(SimulationIslandMember member)
    {
        if (member.Island is not null)
            throw new ArgumentException("The member already belongs to an island.", nameof(member));
        ReadOnlyList<IslandConnection> connections = member.Connections;
        for (int i = 0; i < connections.Count && member.Island is null; i++)
        {
            PackedList<IslandConnection.Entry> entries = connections[i].Entries;
            for (int j = 0; j < entries.Count; j++)
            {
                if (entries.Elements[j].Member.GetSimulationIsland() is { } root)
                {
                    root.Add(member);
                    break;
                }
            }
        }
        if (member.Island is null)
        {
            SimulationIsland fresh = IslandPool.Take();
            islands.AddPooled(fresh);
            fresh.Add(member);
            return;
        }
        SimulationIsland? island = member.GetSimulationIsland();
        for (int i = 0; i < connections.Count; i++)
        {
            PackedList<IslandConnection.Entry> entries = connections[i].Entries;
            for (int j = 0; j < entries.Count; j++)
            {
                SimulationIslandMember other = entries.Elements[j].Member;
                if (other == member || other.Island is null)
                    continue;
                SimulationIsland? root = other.GetSimulationIsland();
                if (root != island)
                    island = Merge(island, root);
                break;
            }
        }
    }

    private void DetachMemberFromIsland(SimulationIslandMember member)
    {
        if (member.Island is { } island)
        {
            island.Remove(member);
            if (island.MemberCount == 0)
                return;
        }
        ReadOnlyList<IslandConnection> connections = member.Connections;
        for (int i = 0; i < connections.Count; i++)
        {
            SimulationIslandMember? x = FirstWithIsland(connections[i]);
            if (x is null)
                continue;
            x.Activate();
            for (int k = i + 1; k < connections.Count; k++)
            {
                SimulationIslandMember? y = FirstWithIsland(connections[k]);
                if (y is null)
                    continue;
                y.Activate();
                TryToSplit(x, y);
            }
        }
    }

    private static SimulationIslandMember? FirstWithIsland(IslandConnection connection)
    {
        PackedList<IslandConnection.Entry> entries = connection.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries.Elements[i].Member.Island is not null)
                return entries.Elements[i].Member;
        }
        return null;
    }

    /// <summary>
    /// Brings a manager whose last member left back to the state of a new one: its queued split attempts are
    /// settled without a budget, its islands go back to the spare stock and the cursor starts afresh.
    /// </summary>
    private void Reset()
    {
        FlushSplits(int.MaxValue);
        UnlockedObjectPool<SimulationIsland> pool = IslandPool;
        for (int i = 0; i < islands.Count; i++)
        {
            islands.Elements[i].CleanUp();
            pool.Return(islands.Elements[i]);
        }
        islands.Clear();
        islands.ReleaseIfEmpty();
        IslandCursor = 0;
    }

    private static UnlockedObjectPool<SimulationIsland> IslandPool => sparedIslands ??= new UnlockedObjectPool<SimulationIsland>(0);

    /// <summary>The two sides' queues and searched members of a split search.</summary>
    private sealed class SplitSearch
    {
        public readonly Queue<SimulationIslandMember> QueueFirst = new();
        public readonly Queue<SimulationIslandMember> QueueSecond = new();
        public readonly PackedList<SimulationIslandMember> SearchedFirst = new();
        public readonly PackedList<SimulationIslandMember> SearchedSecond = new();
    }

    /// <summary>A split attempt waiting for its step: the removed connection and the use it was removed in.</summary>
    private readonly record struct QueuedSplit(IslandConnection Connection, int Use);
}
