namespace Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;

/// <summary>How many vertices a simplex uses; a simplex in state n uses its first n vertices.</summary>
public enum SimplexState : byte
{
    Empty = 0,
    Point = 1,
    Segment = 2,
    Triangle = 3,
    Tetrahedron = 4,
}
