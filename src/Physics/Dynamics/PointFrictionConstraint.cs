using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The friction at one contact of a non-convex constraint, bound to the penetration constraint of that contact.</summary>
public class PointFrictionConstraint : ContactChildConstraint
{
    public ContactConstraintBase? Manifold { get; private set; }

    /// <summary>The penetration constraint of the same contact; null while pooled.</summary>
    public PenetrationConstraint? PenetrationConstraint { get; private set; }

    /// <summary>The friction impulse accumulated in the step; 0 once cleaned up.</summary>
    public Fix64 AccumulatedImpulse { get; set; }

    public void Setup(ContactConstraintBase manifold, PenetrationConstraint penetrationConstraint)
    {
        Manifold = manifold;
        PenetrationConstraint = penetrationConstraint;
        IsActive = true;
    }

    public void CleanUp()
    {
        Manifold = null;
        PenetrationConstraint = null;
        AccumulatedImpulse = Fix64.Zero;
        IsActive = false;
    }
}
