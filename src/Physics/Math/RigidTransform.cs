namespace Qor_EngineUtilities;

/// <summary>
/// A rotation followed by a translation: a local point p maps to Orientation applied to p, plus Position.
/// The out forms may write into one of their inputs.
/// </summary>
public struct RigidTransform
{
    public Vector3 Position;
    public Quaternion Orientation;

    public RigidTransform(Vector3 position, Quaternion orientation)
    {
        Position = position;
        Orientation = orientation;
    }

    public RigidTransform(Vector3 position)
        : this(position, Quaternion.GetIdentity())
    {
    }

    public RigidTransform(Quaternion orientation)
        : this(default, orientation)
    {
    }

    public static RigidTransform GetIdentity() => new(default, Quaternion.GetIdentity());

    /// <summary>The 4×4 matrix of the rotation alone.</summary>
    public readonly Matrix GetOrientationMatrix() => Matrix.CreateFromQuaternion(Orientation);

    /// <summary>The 4×4 matrix of the rotation with the position as its translation.</summary>
    public readonly Matrix GetMatrix()
    {
        Matrix m = Matrix.CreateFromQuaternion(Orientation);
        m.SetTranslation(Position);
        return m;
    }

    /// <summary>The inverse transform; the conjugate stands for the inverse rotation of a unit orientation.</summary>
    public static void Invert(in RigidTransform transform, out RigidTransform inverse)
    {
        Vector3 position = transform.Position;
        Quaternion.Conjugate(transform.Orientation, out Quaternion orientation);
        Quaternion.Transform(position, orientation, out position);
        Vector3.Negate(position, out position);
        inverse = new(position, orientation);
    }

    /// <summary>a followed by b.</summary>
    public static void Multiply(in RigidTransform a, in RigidTransform b, out RigidTransform result)
    {
        Quaternion.Transform(a.Position, b.Orientation, out Vector3 position);
        Vector3.Add(position, b.Position, out position);
        Quaternion.Concatenate(a.Orientation, b.Orientation, out Quaternion orientation);
        result = new(position, orientation);
    }

    /// <summary>a followed by the inverse of b; result may be a or b.</summary>
    public static void MultiplyByInverse(in RigidTransform a, in RigidTransform b, out RigidTransform result)
    {
        Invert(b, out RigidTransform inverse);
        Multiply(a, inverse, out result);
    }

    public static void Transform(in Vector3 position, in RigidTransform transform, out Vector3 result)
    {
        Quaternion.Transform(position, transform.Orientation, out Vector3 rotated);
        Vector3.Add(rotated, transform.Position, out result);
    }

    public static void TransformByInverse(in Vector3 position, in RigidTransform transform, out Vector3 result)
    {
        Vector3.Subtract(position, transform.Position, out Vector3 offset);
        Quaternion.Conjugate(transform.Orientation, out Quaternion conjugate);
        Quaternion.Transform(offset, conjugate, out result);
    }

    public override readonly string ToString() => $"{{Position: {Position}, Orientation: {Orientation}}}";
}
