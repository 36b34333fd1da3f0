namespace Qor_EngineUtilities;

/// <summary>Checks that reject the saturated values <see cref="Fix64.MaxValue"/> and <see cref="Fix64.MinValue"/>.</summary>
public static class MathValidation
{
    public static bool IsInvalid(Fix64 value) => value == Fix64.MaxValue || value == Fix64.MinValue;

    /// <exception cref="NotFiniteNumberException">The value has saturated.</exception>
    public static void Validate(Fix64 value)
    {
        if (IsInvalid(value))
            throw new NotFiniteNumberException($"The value {value} has saturated.");
    }

    /// <summary>Checks the squared length.</summary>
    public static void Validate(Vector3 v) => Validate(v.LengthSquared());

    /// <summary>Checks the squared length.</summary>
    public static void Validate(Quaternion q) => Validate(q.LengthSquared());

    public static void Validate(Matrix2x2 m) => ValidateAll(m.M11, m.M12, m.M21, m.M22);

    public static void Validate(Matrix3x2 m) => ValidateAll(m.M11, m.M12, m.M21, m.M22, m.M31, m.M32);

    public static void Validate(Matrix2x3 m) => ValidateAll(m.M11, m.M12, m.M13, m.M21, m.M22, m.M23);

    /// <summary>Checks the fourth column, M14, M24, M34 and M44.</summary>
    public static void Validate(Matrix m) => ValidateAll(m.M14, m.M24, m.M34, m.M44);

    /// <summary>Checks the radius.</summary>
    public static void Validate(BoundingSphere sphere) => Validate(sphere.Radius);

    /// <summary>Checks nothing.</summary>
    public static void Validate(Matrix3x3 m)
    {
    }

    /// <summary>Checks nothing.</summary>
    public static void Validate(RigidTransform transform)
    {
    }

    /// <summary>Checks nothing.</summary>
    public static void Validate(AffineTransform transform)
    {
    }

    /// <summary>Checks nothing.</summary>
    public static void Validate(BoundingBox box)
    {
    }

    private static void ValidateAll(params ReadOnlySpan<Fix64> values)
    {
        foreach (Fix64 value in values)
            Validate(value);
    }
}
