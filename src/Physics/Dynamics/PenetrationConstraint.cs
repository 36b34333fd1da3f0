using Qor_EnginePhysics.CollisionTests;
using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>Keeps the two bodies of one contact from sinking into each other.</summary>
public class PenetrationConstraint : ContactChildConstraint
{
    /// <summary>The contact served; null while pooled.</summary>
    public Contact? Contact { get; private set; }

    /// <summary>The normal impulse accumulated in the step, kept from step to step; 0 once cleaned up.</summary>
    public Fix64 AccumulatedImpulse { get; set; }

    /// <summary>The constraint that uses this one; null while pooled.</summary>
    public ContactConstraintBase? Manifold { get; private set; }

    public void Setup(ContactConstraintBase manifold, Contact contact)
    {
        Manifold = manifold;
        Contact = contact;
        IsActive = true;
    }

    public void CleanUp()
    {
        Manifold = null;
        Contact = null;
        IsActive = false;
        AccumulatedImpulse = Fix64.Zero;
    }
}
