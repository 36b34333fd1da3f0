namespace Qor_EngineUtilities;

/// <summary>A sphere by centre and radius; the radius is stored first.</summary>
public struct BoundingSphere
{
    public Fix64 Radius;
    public Vector3 Center;

    public BoundingSphere(Vector3 center, Fix64 radius)
    {
        Radius = radius;
        Center = center;
    }

    public override readonly string ToString() => $"{{Center: {Center}, Radius: {Radius}}}";
}
