using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The base of the body kinds: a body whose collidable is known to be a <typeparamref name="T"/>.</summary>
public class TypedEntity<T> : Entity where T : EntityCollidable
{
    /// <summary>Defaults only; the body kind calls <see cref="Entity.Initialize(EntityCollidable)"/> itself.</summary>
    public TypedEntity()
    {
    }

    /// <summary>A kinematic body.</summary>
    public TypedEntity(T collisionInformation)
    {
        Initialize(collisionInformation);
    }

    /// <summary>A dynamic body when <paramref name="mass"/> is positive, else a kinematic one.</summary>
    public TypedEntity(T collisionInformation, Fix64 mass)
    {
        Initialize(collisionInformation, mass);
    }

    public TypedEntity(T collisionInformation, Fix64 mass, Matrix3x3 inertiaTensor)
    {
        Initialize(collisionInformation, mass, inertiaTensor);
    }

    /// <summary>The body's collidable as a <typeparamref name="T"/>; an invalid-cast error when it is of another class.</summary>
    public new T? CollisionInformation => (T?)base.CollisionInformation;
}
