using Qor_EngineUtilities;

namespace Qor_EnginePhysics;

/// <summary>The two-axis friction of a convex constraint, acting at the centre of its contacts.</summary>
public class SlidingFrictionConstraint : ContactChildConstraint
{
    public ConvexContactConstraint? Manifold { get; private set; }

    /// <summary>The impulse accumulated along the two friction axes; zero once cleaned up.</summary>
    public Vector2 AccumulatedImpulse { get; set; }

    /// <summary>The point the friction acts at, the centre of the contacts.</summary>
    public Vector3 ManifoldCenter { get; set; }

    public void Setup(ConvexContactConstraint manifold)
    {
        Manifold = manifold;
        IsActive = true;
    }

    public void CleanUp()
    {
        IsActive = false;
        AccumulatedImpulse = default;
        Manifold = null;
    }
}
