namespace Qor_EngineUtilities;

/// <summary>The feature of triangle (a, b, c) nearest to a point: a vertex, an edge or the face.</summary>
public enum TriangleVoronoiRegion
{
    A = 0,
    B = 1,
    C = 2,
    AB = 3,
    AC = 4,
    BC = 5,
    ABC = 6,
}
