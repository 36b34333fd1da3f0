using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The entity collidable of a convex shape; it comes with an event manager of its own.</summary>
public abstract class ConvexCollidable : EntityCollidable
{
    protected ConvexCollidable(ConvexShape shape)
    {
        Shape = shape;
        Events = new ContactEventManager<EntityCollidable>(null);
    }

    /// <summary>The ray against the collidable's shape in world space.</summary>
    public abstract bool RayCast(Ray ray, Fix64 maximumLength, out RayHit hit);

    /// <summary>Computes the world box for the current <see cref="EntityCollidable.WorldTransform"/> and the body's motion over <paramref name="dt"/>.</summary>
    public abstract void UpdateBoundingBoxInternal(Fix64 dt);
}

/// <summary>A convex collidable that knows the class of its shape.</summary>
public class ConvexCollidable<T> : ConvexCollidable where T : ConvexShape
{
    public ConvexCollidable(T shape) : base(shape)
    {
    }

    /// <summary>The shape as a <typeparamref name="T"/>; an invalid-cast error when it was replaced by another class.</summary>
    public new T? Shape => (T?)base.Shape;

    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit hit) =>
        Shape!.RayTest(ray, WorldTransform, maximumLength, out hit);

    public override void UpdateBoundingBoxInternal(Fix64 dt)
    {
        Shape!.GetBoundingBox(WorldTransform, out boundingBox);
        ExpandBoundingBox(ref boundingBox, dt);
    }
}
