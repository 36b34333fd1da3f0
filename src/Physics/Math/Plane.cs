namespace Qor_EngineUtilities;

/// <summary>The points x with Dot(<see cref="Normal"/>, x) + <see cref="D"/> = 0; the normal need not be of unit length.</summary>
public struct Plane
{
    public Vector3 Normal;
    public Fix64 D;

    /// <summary>The plane through <paramref name="position"/> with the given normal.</summary>
    public Plane(in Vector3 position, in Vector3 normal)
    {
        Normal = normal;
        D = -Vector3.Dot(position, normal);
    }

    public Plane(in Vector3 normal, Fix64 d)
    {
        Normal = normal;
        D = d;
    }

    /// <summary>Dot(Normal, point) + D: zero on the plane, of the normal's sign in front of it.</summary>
    public readonly void GetSignedValue(in Vector3 point, out Fix64 value) => value = Vector3.Dot(Normal, point) + D;

    public override readonly string ToString() => $"{{Normal: {Normal}, D: {D}}}";
}
