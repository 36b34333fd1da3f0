namespace Qor_EnginePhysics.NarrowPhaseSystems;

/// <summary>The stage that turns the broad phase's overlaps into pairs; pairs name the narrow phase that holds them.</summary>
public class NarrowPhase
{
}
