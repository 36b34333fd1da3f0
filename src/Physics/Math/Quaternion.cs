using System.Runtime.CompilerServices;

namespace Qor_EngineUtilities;

/// <summary>
/// Rotation as a quaternion: (X, Y, Z) the vector part, W the scalar part. Nothing enforces unit length.
/// <see cref="Concatenate(in Quaternion, in Quaternion, out Quaternion)"/>(a, b) is rotation a followed by b.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public Fix64 X;
    public Fix64 Y;
    public Fix64 Z;
    public Fix64 W;

    // Inlined also where a large caller has used up the runtime's inlining budget.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Quaternion(Fix64 x, Fix64 y, Fix64 z, Fix64 w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quaternion GetIdentity() => new(0, 0, 0, 1);

    public static void Add(in Quaternion a, in Quaternion b, out Quaternion result) =>
        result = new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);

    /// <summary>The Hamilton product a·b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Multiply(in Quaternion a, in Quaternion b, out Quaternion result) =>
        result = new(
            a.X * b.W + a.W * b.X + a.Y * b.Z - a.Z * b.Y,
            a.Y * b.W + a.W * b.Y + a.Z * b.X - a.X * b.Z,
            a.Z * b.W + a.W * b.Z + a.X * b.Y - a.Y * b.X,
            a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Quaternion operator *(Quaternion a, Quaternion b)
    {
        Multiply(a, b, out Quaternion result);
        return result;
    }

    public static void Multiply(in Quaternion q, Fix64 scale, out Quaternion result) =>
        result = new(q.X * scale, q.Y * scale, q.Z * scale, q.W * scale);

    /// <summary>Rotation a followed by rotation b: the product b·a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Concatenate(in Quaternion a, in Quaternion b, out Quaternion result) => Multiply(b, a, out result);

    public static Quaternion Concatenate(Quaternion a, Quaternion b)
    {
        Multiply(b, a, out Quaternion result);
        return result;
    }

    public static void Conjugate(in Quaternion q, out Quaternion result) => result = new(-q.X, -q.Y, -q.Z, q.W);

    public static Quaternion Conjugate(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    public static void Negate(in Quaternion q, out Quaternion result) => result = new(-q.X, -q.Y, -q.Z, -q.W);

    public static Quaternion operator -(Quaternion q) => new(-q.X, -q.Y, -q.Z, -q.W);

    /// <summary>The rotation from a to b: Concatenate(Conjugate(a), b).</summary>
    public static void GetRelativeRotation(in Quaternion a, in Quaternion b, out Quaternion result) =>
        Concatenate(Conjugate(a), b, out result);

    /// <summary>Concatenate(a, Conjugate(b)).</summary>
    public static void GetLocalRotation(in Quaternion a, in Quaternion b, out Quaternion result) =>
        Concatenate(a, Conjugate(b), out result);

    public readonly Fix64 LengthSquared() => X * X + Y * Y + Z * Z + W * W;

    /// <exception cref="ArgumentOutOfRangeException">The squared length has wrapped negative.</exception>
    public readonly Fix64 Length() => Fix64.Sqrt(LengthSquared());

    /// <summary>Scales by the reciprocal of the length, with no zero test (the zero quaternion stays zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Normalize(in Quaternion quaternion, out Quaternion toReturn)
    {
        Quaternion q = quaternion;
        Fix64 inverse = Fix64.One / Fix64.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        toReturn = new(q.X * inverse, q.Y * inverse, q.Z * inverse, q.W * inverse);
    }

    /// <inheritdoc cref="Normalize(in Quaternion, out Quaternion)"/>
    public static Quaternion Normalize(Quaternion quaternion)
    {
        Normalize(quaternion, out Quaternion result);
        return result;
    }

    /// <inheritdoc cref="Normalize(in Quaternion, out Quaternion)"/>
    public void Normalize() => Normalize(this, out this);

    /// <summary>v rotated by q; q is not normalized first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transform(in Vector3 v, in Quaternion q, out Vector3 result)
    {
        Products(q, out Fix64 xx2, out Fix64 xy2, out Fix64 xz2, out Fix64 yy2, out Fix64 yz2, out Fix64 zz2, out Fix64 wx2, out Fix64 wy2, out Fix64 wz2);
        Vector3 p = v;
        result = new(
            p.X * (Fix64.One - yy2 - zz2) + p.Y * (xy2 - wz2) + p.Z * (xz2 + wy2),
            p.X * (xy2 + wz2) + p.Y * (Fix64.One - xx2 - zz2) + p.Z * (yz2 - wx2),
            p.X * (xz2 - wy2) + p.Y * (yz2 + wx2) + p.Z * (Fix64.One - xx2 - yy2));
    }

    public static Vector3 Transform(Vector3 v, Quaternion q)
    {
        Transform(v, q, out Vector3 result);
        return result;
    }

    /// <summary>(x, 0, 0) rotated by q.</summary>
    public static void TransformX(Fix64 x, in Quaternion q, out Vector3 result)
    {
        Products(q, out _, out Fix64 xy2, out Fix64 xz2, out Fix64 yy2, out _, out Fix64 zz2, out _, out Fix64 wy2, out Fix64 wz2);
        result = new(x * (Fix64.One - yy2 - zz2), x * (xy2 + wz2), x * (xz2 - wy2));
    }

    /// <summary>(0, y, 0) rotated by q.</summary>
    public static void TransformY(Fix64 y, in Quaternion q, out Vector3 result)
    {
        Products(q, out Fix64 xx2, out Fix64 xy2, out _, out _, out Fix64 yz2, out Fix64 zz2, out Fix64 wx2, out _, out Fix64 wz2);
        result = new(y * (xy2 - wz2), y * (Fix64.One - xx2 - zz2), y * (yz2 + wx2));
    }

    /// <summary>(0, 0, z) rotated by q.</summary>
    public static void TransformZ(Fix64 z, in Quaternion q, out Vector3 result)
    {
        Products(q, out Fix64 xx2, out _, out Fix64 xz2, out Fix64 yy2, out Fix64 yz2, out _, out Fix64 wx2, out Fix64 wy2, out _);
        result = new(z * (xz2 + wy2), z * (yz2 - wx2), z * (Fix64.One - xx2 - yy2));
    }

    /// <summary>The nine doubled products of the rotation formula.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Products(in Quaternion q, out Fix64 xx2, out Fix64 xy2, out Fix64 xz2, out Fix64 yy2, out Fix64 yz2,
        out Fix64 zz2, out Fix64 wx2, out Fix64 wy2, out Fix64 wz2)
    {
        Fix64 x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        xx2 = q.X * x2;
        xy2 = q.X * y2;
        xz2 = q.X * z2;
        yy2 = q.Y * y2;
        yz2 = q.Y * z2;
        zz2 = q.Z * z2;
        wx2 = q.W * x2;
        wy2 = q.W * y2;
        wz2 = q.W * z2;
    }

    /// <summary>The rotation by <paramref name="angle"/> about <paramref name="axis"/>, which should be of unit length.</summary>
    public static void CreateFromAxisAngle(in Vector3 axis, Fix64 angle, out Quaternion q)
    {
        Fix64 half = angle * FixedConstants.C13;
        Fix64 s = Fix64.Sin(half);
        q = new(axis.X * s, axis.Y * s, axis.Z * s, Fix64.Cos(half));
    }

    public static Quaternion CreateFromAxisAngle(Vector3 axis, Fix64 angle)
    {
        CreateFromAxisAngle(axis, angle, out Quaternion q);
        return q;
    }

    /// <summary>The rotation of a row-vector rotation matrix, so that both rotate vectors alike.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The matrix is so far from a rotation that a square root's argument is negative.</exception>
    public static void CreateFromRotationMatrix(in Matrix3x3 m, out Quaternion q)
    {
        Fix64 trace = m.M11 + m.M22 + m.M33;
        Fix64 s, inverse;
        if (trace >= Fix64.Zero)
        {
            s = Fix64.Sqrt(trace + Fix64.One) * FixedConstants.C3;
            inverse = Fix64.One / s;
            q = new(inverse * (m.M23 - m.M32), inverse * (m.M31 - m.M13), inverse * (m.M12 - m.M21), s * FixedConstants.C14);
        }
        else if (m.M11 > m.M22 && m.M11 > m.M33)
        {
            s = Fix64.Sqrt(Fix64.One + m.M11 - m.M22 - m.M33) * FixedConstants.C3;
            inverse = Fix64.One / s;
            q = new(s * FixedConstants.C14, inverse * (m.M21 + m.M12), inverse * (m.M31 + m.M13), inverse * (m.M23 - m.M32));
        }
        else if (m.M22 > m.M33)
        {
            s = Fix64.Sqrt(Fix64.One + m.M22 - m.M11 - m.M33) * FixedConstants.C3;
            inverse = Fix64.One / s;
            q = new(inverse * (m.M21 + m.M12), s * FixedConstants.C14, inverse * (m.M32 + m.M23), inverse * (m.M31 - m.M13));
        }
        else
        {
            s = Fix64.Sqrt(Fix64.One + m.M33 - m.M11 - m.M22) * FixedConstants.C3;
            inverse = Fix64.One / s;
            q = new(inverse * (m.M31 + m.M13), inverse * (m.M32 + m.M23), s * FixedConstants.C14, inverse * (m.M12 - m.M21));
        }
    }

    public static Quaternion CreateFromRotationMatrix(Matrix3x3 m)
    {
        CreateFromRotationMatrix(m, out Quaternion q);
        return q;
    }

    /// <summary>The rotation of the upper-left 3×3 of a 4×4 matrix.</summary>
    public static void CreateFromRotationMatrix(in Matrix m, out Quaternion q) =>
        CreateFromRotationMatrix(Matrix3x3.CreateFromMatrix(m), out q);

    public static Quaternion CreateFromRotationMatrix(Matrix m)
    {
        CreateFromRotationMatrix(m, out Quaternion q);
        return q;
    }

    /// <summary>Yaw about Y, pitch about X and roll about Z.</summary>
    public static void CreateFromYawPitchRoll(Fix64 yaw, Fix64 pitch, Fix64 roll, out Quaternion q)
    {
        Fix64 halfYaw = yaw * FixedConstants.C13, halfPitch = pitch * FixedConstants.C13, halfRoll = roll * FixedConstants.C13;
        Fix64 sy = Fix64.Sin(halfYaw), cy = Fix64.Cos(halfYaw);
        Fix64 sp = Fix64.Sin(halfPitch), cp = Fix64.Cos(halfPitch);
        Fix64 sr = Fix64.Sin(halfRoll), cr = Fix64.Cos(halfRoll);
        Fix64 sycp = sy * cp, cysp = cy * sp, cycp = cy * cp, sysp = sy * sp;
        q = new(sycp * sr + cysp * cr, sycp * cr - cysp * sr, cycp * sr - sysp * cr, cycp * cr + sysp * sr);
    }

    public static Quaternion CreateFromYawPitchRoll(Fix64 yaw, Fix64 pitch, Fix64 roll)
    {
        CreateFromYawPitchRoll(yaw, pitch, roll, out Quaternion q);
        return q;
    }

    /// <summary>
    /// Spherical interpolation from start to end. When the two lie more than a quarter turn apart in
    /// quaternion space, the caller's <paramref name="end"/> is negated in place (the same rotation) so
    /// that the result takes the short arc. Rotations that are equal to the precision of the number
    /// give start.
    /// </summary>
    public static void Slerp(in Quaternion start, ref Quaternion end, Fix64 amount, out Quaternion result)
    {
        Fix64 cos = start.W * end.W + start.X * end.X + start.Y * end.Y + start.Z * end.Z;
        if (cos < Fix64.Zero)
        {
            end = new(-end.X, -end.Y, -end.Z, -end.W);
            cos = -cos;
        }
        // Also at exactly one: the weights below would then divide by a zero sine.
        if (cos >= FixedConstants.C41)
        {
            result = start;
            return;
        }
        Fix64 half = Fix64.Acos(cos);
        Fix64 sinHalf = Fix64.Sqrt(Fix64.One - cos * cos);
        Fix64 startWeight = Fix64.Sin(half * (Fix64.One - amount)) / sinHalf;
        Fix64 endWeight = Fix64.Sin(half * amount) / sinHalf;
        result = new(
            start.X * startWeight + end.X * endWeight,
            start.Y * startWeight + end.Y * endWeight,
            start.Z * startWeight + end.Z * endWeight,
            start.W * startWeight + end.W * endWeight);
    }

    /// <inheritdoc cref="Slerp(in Quaternion, ref Quaternion, Fix64, out Quaternion)"/>
    public static Quaternion Slerp(Quaternion start, Quaternion end, Fix64 amount)
    {
        Slerp(start, ref end, amount, out Quaternion result);
        return result;
    }

    /// <summary>The rotation angle: 2 acos |W|, or 0 when |W| exceeds one.</summary>
    public static Fix64 GetAngle(Quaternion q)
    {
        Fix64 a = Fix64.Abs(q.W);
        return a > Fix64.One ? Fix64.Zero : Fix64.Acos(a) * FixedConstants.C3;
    }

    /// <summary>The unit axis and the angle of the rotation; (0, 1, 0) and 0 for a rotation with no vector part.</summary>
    public static void GetAxisAngle(Quaternion q, out Vector3 axis, out Fix64 angle)
    {
        Fix64 w;
        if (q.W > Fix64.Zero)
        {
            axis = new(q.X, q.Y, q.Z);
            w = q.W;
        }
        else
        {
            axis = new(-q.X, -q.Y, -q.Z);
            w = -q.W;
        }
        Fix64 lengthSquared = axis.LengthSquared();
        if (lengthSquared > FixedConstants.C18)
        {
            Vector3.Divide(axis, Fix64.Sqrt(lengthSquared), out axis);
            angle = Fix64.Acos(ScalarMath.Clamp(w, -1, Fix64.One)) * FixedConstants.C3;
        }
        else
        {
            axis = GeometryToolbox.PositiveYVector;
            angle = Fix64.Zero;
        }
    }

    /// <summary>The shortest-arc rotation taking unit vector a to unit vector b.</summary>
    public static void CreateBetweenNormalizedVectors(in Vector3 a, in Vector3 b, out Quaternion q)
    {
        Fix64 dot = Vector3.Dot(a, b);
        Quaternion result;
        if (dot < FixedConstants.C40)
        {
            // Nearly opposite: a half turn about an axis perpendicular to a.
            Fix64 ax = Fix64.Abs(a.X), ay = Fix64.Abs(a.Y), az = Fix64.Abs(a.Z);
            if (ax < ay && ax < az)
                result = new(0, -a.Z, a.Y, 0);
            else if (ay < az)
                result = new(-a.Z, 0, a.X, 0);
            else
                result = new(-a.Y, a.X, 0, 0);
        }
        else
        {
            Vector3.Cross(a, b, out Vector3 axis);
            result = new(axis.X, axis.Y, axis.Z, dot + Fix64.One);
        }
        result.Normalize();
        q = result;
    }

    public static bool operator ==(Quaternion a, Quaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Quaternion other && this == other;

    public override readonly int GetHashCode() => unchecked(X.GetHashCode() + Y.GetHashCode() + Z.GetHashCode() + W.GetHashCode());

    public override readonly string ToString() => "{X: " + X + ", Y: " + Y + ", Z: " + Z + ", W: " + W + VectorText.Close;
}
