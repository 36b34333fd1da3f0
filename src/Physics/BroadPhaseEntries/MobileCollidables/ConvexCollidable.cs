using Qor_EnginePhysics.BroadPhaseEntries.Events;
using Qor_EnginePhysics.CollisionShapes;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;

/// <summary>The entity collidable of a convex shape; it comes with an event manager of its own.</summary>
public abstract class ConvexCollidable : EntityCollidable
{
    protected ConvexCollidable(ConvexShape shape) : base(shape)
    {
        Events = new ContactEventManager<EntityCollidable>(null);
    }

    /// <summary>The shape as a <see cref="ConvexShape"/>.</summary>
    public new ConvexShape? Shape => (ConvexShape?)base.Shape;

    /// <summary>
    /// Sweeps <paramref name="castShape"/> from <paramref name="startingTransform"/> by <paramref name="sweep"/>
    /// against this collidable's shape at rest at <see cref="EntityCollidable.WorldTransform"/>.
    /// </summary>
    public override bool ConvexCast(ConvexShape castShape, in RigidTransform startingTransform, in Vector3 sweep, out RayHit hit) =>
        MprTests.Sweep(castShape, Shape!, sweep, GeometryToolbox.ZeroVector, startingTransform, worldTransform, out hit);

    /// <summary>The shape's ray test at <see cref="EntityCollidable.WorldTransform"/>.</summary>
    public override bool RayCast(Ray ray, Fix64 maximumLength, out RayHit rayHit) =>
        Shape!.RayTest(ray, worldTransform, maximumLength, out rayHit);

    protected internal override void UpdateBoundingBoxInternal(Fix64 dt)
    {
        Shape!.GetBoundingBox(worldTransform, out boundingBox);
        ExpandBoundingBox(ref boundingBox, dt);
    }
}

/// <summary>A convex collidable that knows the class of its shape.</summary>
public class ConvexCollidable<T> : ConvexCollidable where T : ConvexShape
{
    public ConvexCollidable(T shape) : base(shape)
    {
    }

    /// <summary>The shape as a <typeparamref name="T"/>; an invalid-cast error when it was replaced by another class.</summary>
    public new T? Shape => (T?)base.Shape;
}
