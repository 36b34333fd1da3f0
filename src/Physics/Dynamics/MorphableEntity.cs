using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>
/// A body whose collidable can be exchanged while it is in a space: it leaves the space and rejoins it with the
/// new collidable, keeping its identity, material, island member and damping.
/// </summary>
public class MorphableEntity : Entity
{
    public MorphableEntity(EntityCollidable collisionInformation) : base(collisionInformation)
    {
    }

    public MorphableEntity(EntityCollidable collisionInformation, Fix64 mass) : base(collisionInformation, mass)
    {
    }

    public MorphableEntity(EntityCollidable collisionInformation, Fix64 mass, Matrix3x3 inertiaTensor)
        : base(collisionInformation, mass, inertiaTensor)
    {
    }

    public MorphableEntity(EntityShape shape) : base(shape)
    {
    }

    public MorphableEntity(EntityShape shape, Fix64 mass) : base(shape, mass)
    {
    }

    public MorphableEntity(EntityShape shape, Fix64 mass, Matrix3x3 inertiaTensor) : base(shape, mass, inertiaTensor)
    {
    }

    /// <summary>
    /// Exchanges the collidable: a dynamic body keeps its mass and takes the new shape's inertia, a kinematic one
    /// stays kinematic. A body in a space is removed first and added again afterwards.
    /// </summary>
    public void SetCollisionInformation(EntityCollidable collisionInformation) =>
        Exchange(collisionInformation, IsDynamic ? Mass : (Fix64?)null, null);

    /// <summary>Exchanges the collidable and gives the body <paramref name="mass"/> (kinematic when not positive).</summary>
    public void SetCollisionInformation(EntityCollidable collisionInformation, Fix64 mass) => Exchange(collisionInformation, mass, null);

    /// <summary>Exchanges the collidable and gives the body <paramref name="mass"/> and <paramref name="inertiaTensor"/>.</summary>
    public void SetCollisionInformation(EntityCollidable collisionInformation, Fix64 mass, Matrix3x3 inertiaTensor) =>
        Exchange(collisionInformation, mass, inertiaTensor);

    private void Exchange(EntityCollidable collisionInformation, Fix64? mass, Matrix3x3? inertiaTensor)
    {
        Space? space = Space;
        space?.Remove(this);
        if (CollisionInformation is EntityCollidable old)
            old.Entity = null;
        if (mass is not Fix64 given)
            Initialize(collisionInformation);
        else if (inertiaTensor is Matrix3x3 tensor)
            Initialize(collisionInformation, given, tensor);
        else
            Initialize(collisionInformation, given);
        space?.Add(this);
    }
}
