using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.CollisionRuleManagement;

namespace Qor_EnginePhysics.NarrowPhaseSystems.Pairs;

/// <summary>The abstract pair of two broad-phase entries that the narrow phase keeps for an overlap.</summary>
public abstract class NarrowPhasePair
{
    /// <summary>Set when the pair is handed out and between overlap passes; the pass clears it when it visits the pair.</summary>
    public bool NeedsUpdate { get; set; }

    /// <summary>The overlap that made the pair: its two entries and their collision rule.</summary>
    public BroadPhaseOverlap Overlap { get; set; }

    public CollisionRule CollisionRule
    {
        get => Overlap.CollisionRule;
        set
        {
            var overlap = Overlap;
            overlap.CollisionRule = value;
            Overlap = overlap;
        }
    }

    /// <summary>The factory the pair came from and goes back to.</summary>
    public PairHandlerFactory? Factory { get; set; }

    /// <summary>The narrow phase that holds the pair; null while it is pooled.</summary>
    public NarrowPhase? NarrowPhase { get; set; }
}
