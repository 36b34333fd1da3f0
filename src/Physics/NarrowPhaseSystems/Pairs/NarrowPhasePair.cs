using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The abstract pair of two broad-phase entries that the narrow phase keeps for an overlap.</summary>
public abstract class NarrowPhasePair
{
    private BroadPhaseOverlap overlap;

    private bool needsUpdate;

    /// <summary>
    /// Set when the pair is handed out and between overlap passes; the pass clears it when it visits the pair. A
    /// live pair keeps it in its narrow phase, beside the pair's place in the live list, so that the removal of
    /// stale pairs reads it there instead of reaching every pair.
    /// </summary>
    public bool NeedsUpdate
    {
        get => ListIndex >= 0 ? NarrowPhase!.PairNeedsUpdate(ListIndex) : needsUpdate;
        set
        {
            if (ListIndex >= 0)
                NarrowPhase!.SetPairNeedsUpdate(ListIndex, value);
            else
                needsUpdate = value;
        }
    }

    /// <summary>The pair's place in its narrow phase's live list; −1 while it is not live.</summary>
    internal int ListIndex { get; set; } = -1;

    /// <summary>The overlap that made the pair: its two entries and their collision rule. Setting it binds the pair to the two entries.</summary>
    public BroadPhaseOverlap Overlap
    {
        get => overlap;
        set
        {
            overlap = value;
            Initialize(value.EntryA, value.EntryB);
        }
    }

    /// <summary>The rule inside the stored overlap; setting it changes only the rule and binds nothing again.</summary>
    public CollisionRule CollisionRule
    {
        get => overlap.CollisionRule;
        set => overlap.CollisionRule = value;
    }

    /// <summary>The factory the pair came from and goes back to.</summary>
    public PairHandlerFactory? Factory { get; set; }

    /// <summary>The narrow phase that holds the pair; null while it is pooled or used outside a space.</summary>
    public NarrowPhase? NarrowPhase { get; set; }

    /// <summary>Replaces the stored overlap without binding again, for handlers that put their entries in their own order.</summary>
    protected void StoreOverlap(in BroadPhaseOverlap value) => overlap = value;

    /// <summary>Updates the pair's contacts for a step of length <paramref name="dt"/>.</summary>
    public abstract void UpdateCollision(Fix64 dt);

    /// <summary>Binds the pair to its two entries.</summary>
    public abstract void Initialize(BroadPhaseEntry entryA, BroadPhaseEntry entryB);

    /// <summary>The pair has become live in the narrow phase.</summary>
    public abstract void OnAddedToNarrowPhase();

    /// <summary>Unbinds everything before the pair goes back to its pool.</summary>
    public abstract void CleanUp();
}
