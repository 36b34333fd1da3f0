namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>
/// The warm-start state of a closest-points query that a pair keeps between steps. The contributing points
/// are kept in each shape's own local space, so the cache stays valid when the bodies move.
/// </summary>
public struct CachedSimplex
{
    /// <summary>Points of shape A, in A's local space.</summary>
    public ContributingShapeSimplex LocalSimplexA;

    /// <summary>Points of shape B, in B's local space.</summary>
    public ContributingShapeSimplex LocalSimplexB;

    public SimplexState State;

    /// <summary>A fresh cache: one vertex made of the two local origins.</summary>
    public CachedSimplex()
    {
        LocalSimplexA = default;
        LocalSimplexB = default;
        State = SimplexState.Point;
    }
}
