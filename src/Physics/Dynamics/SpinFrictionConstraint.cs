using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The friction of a convex constraint against spinning about the contact normal.</summary>
public class SpinFrictionConstraint : ContactChildConstraint
{
    public ConvexContactConstraint? Manifold { get; private set; }

    /// <summary>The twisting impulse accumulated in the step; 0 once cleaned up.</summary>
    public Fix64 AccumulatedImpulse { get; set; }

    public void Setup(ConvexContactConstraint manifold)
    {
        Manifold = manifold;
        IsActive = true;
    }

    public void CleanUp()
    {
        IsActive = false;
        Manifold = null;
        AccumulatedImpulse = Fix64.Zero;
    }
}
