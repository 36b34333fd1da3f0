namespace Qor_EngineUtilities;

/// <summary>
/// Which face of a triangle (a, b, c) counts, with N = (b − a) × (c − a): a ray travelling against N
/// meets the clockwise face, one travelling along N the counterclockwise face.
/// </summary>
public enum TriangleSidedness
{
    DoubleSided = 0,
    Clockwise = 1,
    Counterclockwise = 2,
}
