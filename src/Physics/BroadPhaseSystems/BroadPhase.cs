using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseSystems;

/// <summary>
/// The stage that turns the bounding boxes of its entries into the overlaps the narrow phase reads. Each
/// update clears <see cref="Overlaps"/> and reports every pair whose boxes intersect (touching counts)
/// through <see cref="ReportPair"/>, which drops pairs that the collision rules keep out of the broad phase.
/// </summary>
public abstract class BroadPhase : ThreadableUpdateStage
{
    private readonly EngineSpinLock overlapLock = new();

    protected BroadPhase()
    {
        AllowMultithreading = true;
    }

    protected BroadPhase(ParallelLooper? parallelLooper) : base(parallelLooper)
    {
    }

    /// <summary>Held by the update for its whole run; others may take it to keep the broad phase from updating.</summary>
    public object UpdateLock { get; set; } = new();

    /// <summary>The overlaps of the last update, in the order they were reported.</summary>
    public PackedList<BroadPhaseOverlap> Overlaps { get; } = new();

    /// <summary>The ray and volume queries of this broad phase, when it answers them.</summary>
    public IBroadPhaseQueries? Queries { get; set; }

    /// <summary>Binds the entry to this broad phase; subclasses insert it into their structure after this.</summary>
    /// <exception cref="ArgumentException">The entry belongs to a broad phase already.</exception>
    public virtual void Add(BroadPhaseEntry entry)
    {
        if (entry.BroadPhase is not null)
            throw new ArgumentException("The entry already belongs to a broad phase.", nameof(entry));
        entry.BroadPhase = this;
    }

    /// <summary>Unbinds the entry from this broad phase.</summary>
    /// <exception cref="ArgumentException">The entry does not belong to this broad phase.</exception>
    public virtual void Remove(BroadPhaseEntry entry)
    {
        if (entry.BroadPhase != this)
            throw new ArgumentException("The entry does not belong to this broad phase.", nameof(entry));
        entry.BroadPhase = null;
    }

    /// <summary>Appends the overlap under the overlap lock.</summary>
    protected void AddOverlap(in BroadPhaseOverlap overlap)
    {
        overlapLock.Enter();
        Overlaps.Add(overlap);
        overlapLock.Exit();
    }

    /// <summary>Appends (a, b) with their rule, in that order, unless the rule keeps them out of the broad phase.</summary>
    protected internal void ReportPair(BroadPhaseEntry a, BroadPhaseEntry b)
    {
        CollisionRule rule = GetBroadPhaseRule(a, b);
        if (rule != CollisionRule.NoBroadPhase)
            AddOverlap(new BroadPhaseOverlap(a, b, rule));
    }

    /// <summary><see cref="CollisionRule.NoBroadPhase"/> when neither entry is active, else the rules' decision.</summary>
    protected static CollisionRule GetBroadPhaseRule(BroadPhaseEntry a, BroadPhaseEntry b) =>
        !a.IsActive && !b.IsActive ? CollisionRule.NoBroadPhase : CollisionRules.GetCollisionRule(a, b);
}
