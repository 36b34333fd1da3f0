namespace Qor_EnginePhysics.CollisionRuleManagement;

/// <summary>How far the engine takes a pair of entries, from full collision response to not even testing their boxes.</summary>
public enum CollisionRule
{
    Defer = 0,
    Normal = 1,
    NoSolver = 2,
    NoNarrowPhaseUpdate = 3,
    NoNarrowPhasePair = 4,
    NoBroadPhase = 5,
}
