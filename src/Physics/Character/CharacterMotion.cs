using Qor_EnginePhysics.BroadPhaseEntries;
using Qor_EnginePhysics.BroadPhaseEntries.MobileCollidables;
using Qor_EnginePhysics.Materials;
using Qor_EnginePhysics.NarrowPhaseSystems.Pairs;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Character;

/// <summary>The steps both character controllers share: finding the support, relative velocity to it, the jump, and their pairs' material.</summary>
internal static class CharacterMotion
{
    /// <summary>The body's velocity relative to its support at the support position; a dynamic support is read under its lock.</summary>
    public static Vector3 RelativeVelocity(Entity body, CharacterSupportFinder supportFinder, in SupportData supportData)
    {
        Vector3 velocity = body.LinearVelocity;
        if (!supportFinder.HasSupport || (supportData.SupportObject as EntityCollidable)?.Entity is not Entity support)
            return velocity;
        bool locked = support.IsDynamic;
        if (locked)
            support.SpinLock.Enter();
        try
        {
            GeometryToolbox.GetVelocityOfPoint(supportData.Position, support.Position, support.LinearVelocity, support.AngularVelocity, out Vector3 pointVelocity);
            return velocity - pointVelocity;
        }
        finally
        {
            if (locked)
                support.SpinLock.Exit();
        }
    }

    /// <summary>
    /// Finds the supports for this step along the movement direction; a support newly found under a body that moves
    /// away from it does not count yet. Gives the support and the body's velocity relative to it.
    /// </summary>
    public static SupportData FindSupport(Entity body, CharacterSupportFinder supportFinder, HorizontalMotionConstraint horizontal, out Vector3 relativeVelocity)
    {
        bool hadSupport = supportFinder.HasSupport;
        supportFinder.UpdateSupports(horizontal.MovementDirection3d);
        SupportData supportData = supportFinder.SupportData;
        relativeVelocity = RelativeVelocity(body, supportFinder, supportData);
        if (!hadSupport && supportFinder.HasSupport && Vector3.Dot(supportData.Normal, relativeVelocity) < Fix64.Zero)
        {
            supportFinder.ClearSupportData();
            supportData = default;
        }
        return supportData;
    }

    /// <summary>
    /// A requested jump: straight up against <paramref name="down"/> with traction, off the support's normal when
    /// only sliding, nothing without support. A jump leaves the body without contacts or support; the support
    /// that remains is returned.
    /// </summary>
    public static SupportData Jump(Entity body, CharacterSupportFinder supportFinder, Vector3 down, Fix64 jumpSpeed, Fix64 slidingJumpSpeed,
        Fix64 jumpForceFactor, in SupportData supportData, Vector3 relativeVelocity)
    {
        if (supportFinder.HasTraction)
        {
            Fix64 speed = ScalarMath.Max(Vector3.Dot(down, relativeVelocity) + jumpSpeed, Fix64.Zero);
            ApplyJumpVelocity(body, jumpForceFactor, supportData, down * -speed, ref relativeVelocity);
        }
        else if (supportFinder.HasSupport)
        {
            Fix64 speed = ScalarMath.Max(slidingJumpSpeed - Vector3.Dot(supportData.Normal, relativeVelocity), Fix64.Zero);
            ApplyJumpVelocity(body, jumpForceFactor, supportData, supportData.Normal * -speed, ref relativeVelocity);
        }
        else
        {
            return supportData;
        }
        ClearContacts(body);
        supportFinder.ClearSupportData();
        return default;
    }

    /// <summary>
    /// Changes the body's velocity by <paramref name="velocityChange"/>; a dynamic support takes the opposite momentum
    /// scaled by <paramref name="jumpForceFactor"/>. The relative velocity follows.
    /// </summary>
    public static void ApplyJumpVelocity(Entity body, Fix64 jumpForceFactor, in SupportData supportData, Vector3 velocityChange, ref Vector3 relativeVelocity)
    {
        body.LinearVelocity += velocityChange;
        if ((supportData.SupportObject as EntityCollidable)?.Entity is { IsDynamic: true } support)
        {
            Vector3 change = velocityChange * jumpForceFactor;
            support.SpinLock.Enter();
            try
            {
                support.LinearMomentum += change * -body.Mass;
            }
            finally
            {
                support.SpinLock.Exit();
            }
            velocityChange += change;
        }
        relativeVelocity += velocityChange;
    }

    /// <summary>Adds the body and its two constraints, in this order, hooks the bounding-box stage, and stops the body.</summary>
    public static void Join(Space space, Entity body, SolverUpdateable horizontal, SolverUpdateable vertical, Action expandBoundingBox)
    {
        space.Add(body);
        space.Add(horizontal);
        space.Add(vertical);
        space.BoundingBoxUpdater.AddFinishingHook(expandBoundingBox);
        body.AngularVelocity = default;
        body.LinearVelocity = default;
    }

    /// <summary>Removes the body and its two constraints, in this order, and unhooks the bounding-box stage.</summary>
    public static void Leave(Space space, Entity body, SolverUpdateable horizontal, SolverUpdateable vertical, Action expandBoundingBox)
    {
        space.Remove(body);
        space.Remove(horizontal);
        space.Remove(vertical);
        space.BoundingBoxUpdater.RemoveFinishingHook(expandBoundingBox);
    }

    /// <summary>
    /// Makes a character's body: continuous position updates, no rotation from impulses or damping, and no friction
    /// on the pairs it enters.
    /// </summary>
    public static void PrepareBody(Entity body)
    {
        body.PositionUpdateMode = PositionUpdateMode.Continuous;
        body.LocalInertiaTensorInverse = default;
        body.CollisionInformation!.Events.DetectingInitialCollision += RemoveFriction;
        body.AngularDamping = 0;
    }

    /// <summary>Clears the contacts of every pair of the body.</summary>
    public static void ClearContacts(Entity body)
    {
        ReadOnlyList<CollidablePairHandler> pairs = body.CollisionInformation!.Pairs;
        for (int i = 0; i < pairs.Count; i++)
            pairs[i].ClearContacts();
    }

    /// <summary>New pairs of a character get no friction and no bounce; the motion constraints do all tangential work.</summary>
    public static void RemoveFriction(EntityCollidable sender, Collidable other, CollidablePairHandler pair) =>
        pair.SetMaterialProperties(new InteractionProperties());

    /// <exception cref="ArgumentException">The value is negative.</exception>
    public static Fix64 NotNegative(Fix64 value, string name)
    {
        if (value < Fix64.Zero)
            throw new ArgumentException($"{name} must not be negative.", nameof(value));
        return value;
    }
}
