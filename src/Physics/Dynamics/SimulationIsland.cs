namespace Qor_EnginePhysics;

/// <summary>
/// A set of dynamic bodies linked by solver items, which sleep and wake together. A merged island points to the
/// island it joined; its members move there at their next update.
/// </summary>
public class SimulationIsland
{
    private readonly Action<SimulationIslandMember> onMemberActivated;
    private readonly Action<SimulationIslandMember> onMemberBecameCandidate;
    private readonly Action<SimulationIslandMember> onMemberBecameNonCandidate;
    private int memberCount;
    private int sleepCandidateCount;

    public SimulationIsland()
    {
        Parent = this;
        onMemberActivated = _ => IsActive = true;
        onMemberBecameCandidate = _ => Interlocked.Increment(ref sleepCandidateCount);
        onMemberBecameNonCandidate = _ => Interlocked.Decrement(ref sleepCandidateCount);
    }

    /// <summary>The island this one was merged into; the island itself for a root.</summary>
    public SimulationIsland Parent { get; internal set; }

    /// <summary>Whether the next sleep pass may put the island to sleep; an awake kinematic neighbour clears it for one pass.</summary>
    public bool MayDeactivate { get; set; } = true;

    public bool IsActive { get; set; } = true;

    public int MemberCount => memberCount;

    public int SleepCandidateCount => sleepCandidateCount;

    /// <summary>The island found by following the merge links to the end.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public SimulationIsland GetRoot()
    {
        SimulationIsland parent = Parent;
        return ReferenceEquals(parent, this) ? this : FindRoot(parent);
    }

    /// <summary>Follows the merge links from a merged island's parent to the root.</summary>
    private static SimulationIsland FindRoot(SimulationIsland island)
    {
        while (island.Parent != island)
            island = island.Parent;
        return island;
    }

    /// <exception cref="ArgumentException">The member's body is kinematic, or the member has an island.</exception>
    public void Add(SimulationIslandMember member)
    {
        if (!member.IsDynamic)
            throw new ArgumentException("Only the member of a dynamic body can join an island.", nameof(member));
        if (member.Island is not null)
            throw new ArgumentException("The member already belongs to an island.", nameof(member));
        member.Island = this;
        memberCount++;
        member.AddActivatedHandler(onMemberActivated);
        member.AddBecameSleepCandidateHandler(onMemberBecameCandidate);
        member.AddBecameNonSleepCandidateHandler(onMemberBecameNonCandidate);
        if (member.IsSleepCandidate)
            Interlocked.Increment(ref sleepCandidateCount);
    }

    /// <exception cref="ArgumentException">The member is not in this island.</exception>
    public void Remove(SimulationIslandMember member)
    {
        if (member.Island != this)
            throw new ArgumentException("The member does not belong to this island.", nameof(member));
        memberCount--;
        member.Island = null;
        member.RemoveActivatedHandler(onMemberActivated);
        member.RemoveBecameSleepCandidateHandler(onMemberBecameCandidate);
        member.RemoveBecameNonSleepCandidateHandler(onMemberBecameNonCandidate);
        if (member.IsSleepCandidate)
            Interlocked.Decrement(ref sleepCandidateCount);
    }

    /// <summary>Empties the island's counts and makes it an awake root again; the sleep permission stays.</summary>
    public void CleanUp()
    {
        memberCount = 0;
        sleepCandidateCount = 0;
        IsActive = true;
        Parent = this;
    }
}
