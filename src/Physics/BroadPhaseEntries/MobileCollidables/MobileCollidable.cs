namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>A collidable that moves.</summary>
public abstract class MobileCollidable : Collidable
{
}
