namespace Qor_EngineUtilities;

/// <summary>The result of a ray cast: the hit point, the surface normal there, and the ray parameter of the hit.</summary>
public struct RayHit
{
    public Vector3 Location;
    public Vector3 Normal;
    public Fix64 T;

    public override readonly string ToString() => $"{{Location: {Location}, Normal: {Normal}, T: {T}}}";
}
