using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>One child of a compound collidable, bounded by its own collidable's box.</summary>
public class CompoundChild : IBoxBounded
{
    public CompoundChild(EntityCollidable collisionInformation)
    {
        CollisionInformation = collisionInformation;
    }

    public EntityCollidable CollisionInformation { get; }

    public BoundingBox BoundingBox => CollisionInformation.BoundingBox;
}
