using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Which side of a split search has claimed a member.</summary>
public enum IslandSearchState
{
    Unclaimed = 0,
    OwnedByFirst = 1,
    OwnedBySecond = 2,
}

/// <summary>
/// A body's part in sleeping and waking: its resting timer, its sleep candidacy and the connections it takes
/// part in. A member in an island is awake while its island is; outside any island it counts as awake while its
/// slow time is not positive, and waking it marks it with a slow time of −1.
/// </summary>
public class SimulationIslandMember
{
    private static readonly Fix64 awakeSlowTime = -1;

    // Moves whenever any member starts or stops resting alone, or a stage's list of bodies changes: the stages'
    // lists of possibly awake bodies are made again when it moved. Process-wide, as members belong to no space.
    private static long restVersion;

    private readonly PackedList<IslandConnection> connections = new(16);
    private Action<SimulationIslandMember>? activated;
    private Action<SimulationIslandMember>? becameSleepCandidate;
    private Action<SimulationIslandMember>? becameNonSleepCandidate;
    private Action<SimulationIslandMember>? deactivated;
    private bool isAlwaysActive;
    private Fix64 slowTime;
    private SimulationIsland? islandLink;
    private bool wasActive = true;

    public SimulationIslandMember(Entity owner)
    {
        Owner = owner;
    }

    public Entity Owner { get; }

    /// <summary>The squared linear plus angular speed at the last candidacy update.</summary>
    public Fix64 PreviousSpeedSquared { get; internal set; }

    /// <summary>How long the body has been below the sleeping speed; −1 for a member that must count as awake.</summary>
    public Fix64 SlowTime
    {
        get => slowTime;
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        internal set
        {
            // A member in an island does not rest alone before or after: most writes, every step of an awake body.
            if (islandLink is not null)
                slowTime = value;
            else
                SetNotingRest(ref slowTime, value);
        }
    }

    /// <summary>Whether the member's speed did not rise in its last candidacy update.</summary>
    public bool IsSlowing { get; internal set; }

    public bool IsSleepCandidate { get; private set; }

    /// <summary>Guards the member's island link against the wake pass of kinematic members.</summary>
    public EngineSpinLock IslandLock { get; } = new();

    internal bool WasActive
    {
        get => wasActive;
        set
        {
            if (islandLink is not null)
                wasActive = value;
            else
                SetNotingRest(ref wasActive, value);
        }
    }

    /// <summary>
    /// Whether the member is outside any island, asleep by its slow time and already seen asleep by the sleep
    /// pass, and its body takes no impulse: a kinematic body at rest, which no stage has anything to do for until
    /// something wakes it, and every wake sets its slow time. Its velocity stays what the sleep pass last saw, as
    /// only the setters, which wake, change it.
    /// </summary>
    internal bool RestsAlone => islandLink is null && slowTime > Fix64.Zero && !wasActive && Owner.TakesNoImpulse;

    /// <summary>Sets a field that <see cref="RestsAlone"/> reads, moving the rest version when that changes.</summary>
    private void SetNotingRest<T>(ref T field, T value)
    {
        bool rested = RestsAlone;
        field = value;
        if (RestsAlone != rested)
            NoteRestChange();
    }

    /// <summary>The count of changes of any member's <see cref="RestsAlone"/> and of the stages' lists.</summary>
    internal static long RestVersion => Volatile.Read(ref restVersion);

    /// <summary>Moves the rest version: the stages make their lists of possibly awake bodies again.</summary>
    internal static void NoteRestChange() => Interlocked.Increment(ref restVersion);

    /// <summary>Whether the slow-body damping may act on the member's body.</summary>
    public bool MayStabilize { get; set; } = true;

    /// <summary>A member that is always active never becomes a candidate; switching it on wakes the member.</summary>
    public bool IsAlwaysActive
    {
        get => isAlwaysActive;
        set
        {
            isAlwaysActive = value;
            if (value)
                Activate();
        }
    }

    /// <summary>The island the member was put in, which need not be the root.</summary>
    public SimulationIsland? Island
    {
        get => islandLink;
        internal set => SetNotingRest(ref islandLink, value);
    }

    /// <summary>The deactivation manager the member belongs to, if any.</summary>
    public DeactivationManager? Manager { get; internal set; }

    internal IslandSearchState SearchState { get; set; }

    /// <summary>The connections that include this member.</summary>
    public ReadOnlyList<IslandConnection> Connections => new(connections);

    /// <summary>The connection list itself, for the views that walk it live.</summary>
    internal PackedList<IslandConnection> ConnectionList => connections;

    public bool IsDynamic => Owner.IsDynamic;

    /// <summary>The root of the member's island, or null.</summary>
    public SimulationIsland? GetSimulationIsland() => Island?.GetRoot();

    public bool IsActive
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Island is { } island ? island.GetRoot().IsActive : SlowTime <= Fix64.Zero;
    }

    /// <summary>Whether the member lies in an island that is awake.</summary>
    public bool IsInActiveIsland => GetSimulationIsland() is { IsActive: true };

    /// <summary>Wakes the member: it stops being a candidate and its island wakes.</summary>
    public void Activate()
    {
        SetIsSleepCandidate(false);
        if (Island is { } island)
            island.GetRoot().IsActive = true;
        else
            SlowTime = awakeSlowTime;
    }

    /// <summary>Makes the member a candidate or not; ending the candidacy restarts the slow time.</summary>
    public void SetIsSleepCandidate(bool value)
    {
        if (value)
        {
            if (IsSleepCandidate)
                return;
            IsSleepCandidate = true;
            becameSleepCandidate?.Invoke(this);
            return;
        }
        if (IsSleepCandidate)
        {
            IsSleepCandidate = false;
            becameNonSleepCandidate?.Invoke(this);
        }
        SlowTime = Fix64.Zero;
    }

    public void AddActivatedHandler(Action<SimulationIslandMember> handler) => HandlerChain.Add(ref activated, handler);

    public void RemoveActivatedHandler(Action<SimulationIslandMember> handler) => HandlerChain.Remove(ref activated, handler);

    public void AddBecameSleepCandidateHandler(Action<SimulationIslandMember> handler) => HandlerChain.Add(ref becameSleepCandidate, handler);

    public void RemoveBecameSleepCandidateHandler(Action<SimulationIslandMember> handler) => HandlerChain.Remove(ref becameSleepCandidate, handler);

    public void AddBecameNonSleepCandidateHandler(Action<SimulationIslandMember> handler) => HandlerChain.Add(ref becameNonSleepCandidate, handler);

    public void RemoveBecameNonSleepCandidateHandler(Action<SimulationIslandMember> handler) => HandlerChain.Remove(ref becameNonSleepCandidate, handler);

    public void AddDeactivatedHandler(Action<SimulationIslandMember> handler) => HandlerChain.Add(ref deactivated, handler);

    public void RemoveDeactivatedHandler(Action<SimulationIslandMember> handler) => HandlerChain.Remove(ref deactivated, handler);

    /// <summary>Lists <paramref name="connection"/> and returns its index.</summary>
    public int AttachConnection(IslandConnection connection)
    {
        connections.AddPooled(connection);
        return connections.Count - 1;
    }

    /// <summary>
    /// Removes <paramref name="connection"/> from its place <paramref name="index"/> by moving the last one into
    /// it. A place that holds another connection is not taken: the connection is looked up instead (nothing
    /// happens when it is not listed).
    /// </summary>
    public void DetachConnection(IslandConnection connection, int index)
    {
        if (index < 0 || index >= connections.Count || connections.Elements[index] != connection)
        {
            index = -1;
            for (int i = 0; i < connections.Count; i++)
            {
                if (connections.Elements[i] == connection)
                {
                    index = i;
                    break;
                }
            }
            if (index < 0)
                return;
        }
        int last = connections.Count - 1;
        connections.FastRemoveAt(index);
        if (index < last)
            connections.Elements[index].MoveEntryIndex(this, last, index);
        // While the member belongs to a manager its connections come and go, and the storage stays; out of one,
        // its last connection gives the storage back.
        if (Manager is null)
            connections.ReleaseIfEmpty();
    }

    /// <summary>Gives the storage of an empty connection list back, for a member that left its manager.</summary>
    internal void ReleaseConnectionStorageIfEmpty() => connections.ReleaseIfEmpty();

    /// <summary>Updates the resting timer and the candidacy of the member from its body's speed.</summary>
    internal void UpdateSleepCandidacy(Fix64 dt)
    {
        DeactivationManager manager = Manager!;
        Entity owner = Owner;
        Fix64 speed = owner.LinearVelocity.LengthSquared() + owner.AngularVelocity.LengthSquared();
        bool active = IsActive;
        if (!active)
        {
            PreviousSpeedSquared = speed;
            if (WasActive)
                deactivated?.Invoke(this);
            WasActive = false;
            return;
        }
        MoveToRootIsland();
        IsSlowing = speed <= PreviousSpeedSquared;
        if (owner.IsDynamic)
        {
            // A sum that wrapped negative comes from saturated squared speeds: such a body is anything but slow.
            SlowTime = speed >= Fix64.Zero && speed < manager.SleepSpeedLimitSquared ? SlowTime + dt : Fix64.Zero;
            if (isAlwaysActive)
                SetIsSleepCandidate(false);
            else if (IsSleepCandidate)
            {
                if (SlowTime <= manager.SleepDelay)
                    SetIsSleepCandidate(false);
            }
            else if (SlowTime > manager.SleepDelay && IsSlowing)
                SetIsSleepCandidate(true);
        }
        else
        {
            SetIsSleepCandidate(speed == Fix64.Zero && !isAlwaysActive);
            if (IsSleepCandidate)
            {
                if (SlowTime == Fix64.Zero)
                    SlowTime = Fix64.One;
                else if (SlowTime < Fix64.Zero)
                    SlowTime = Fix64.Zero;
            }
            else
            {
                SlowTime = awakeSlowTime;
            }
            if (SlowTime <= Fix64.Zero)
                KeepNeighboursAwake();
        }
        PreviousSpeedSquared = speed;
        if (!WasActive)
            activated?.Invoke(this);
        WasActive = true;
    }

    private void MoveToRootIsland()
    {
        SimulationIsland? island = Island;
        if (island is null || island.Parent == island)
            return;
        IslandLock.Enter();
        try
        {
            SimulationIsland root = island.GetRoot();
            lock (island)
                island.Remove(this);
            lock (root)
                root.Add(this);
        }
        finally
        {
            IslandLock.Exit();
        }
    }

    private void KeepNeighboursAwake()
    {
        for (int i = 0; i < connections.Count; i++)
        {
            PackedList<IslandConnection.Entry> entries = connections.Elements[i].Entries;
            for (int j = entries.Count - 1; j >= 0; j--)
            {
                SimulationIslandMember member = entries.Elements[j].Member;
                member.IslandLock.Enter();
                if (member.Island is { } island)
                {
                    SimulationIsland root = island.GetRoot();
                    root.MayDeactivate = false;
                    root.IsActive = true;
                }
                member.IslandLock.Exit();
            }
        }
    }
}
