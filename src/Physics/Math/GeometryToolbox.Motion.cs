namespace Qor_EngineUtilities;

// Bounding-box utilities, the velocity of a point of a moving body, and the orientation integrator.
public static partial class GeometryToolbox
{
    /// <summary>The velocity of a point of a body moving with the given linear and angular velocity about <paramref name="center"/>.</summary>
    public static void GetVelocityOfPoint(in Vector3 point, in Vector3 center, in Vector3 linearVelocity, in Vector3 angularVelocity, out Vector3 velocity)
    {
        Vector3.Subtract(point, center, out Vector3 offset);
        Vector3.Cross(angularVelocity, offset, out Vector3 spin);
        Vector3.Add(spin, linearVelocity, out velocity);
    }

    /// <inheritdoc cref="GetVelocityOfPoint(in Vector3, in Vector3, in Vector3, in Vector3, out Vector3)"/>
    public static Vector3 GetVelocityOfPoint(Vector3 point, Vector3 center, Vector3 linearVelocity, Vector3 angularVelocity)
    {
        GetVelocityOfPoint(point, center, linearVelocity, angularVelocity, out Vector3 velocity);
        return velocity;
    }

    /// <summary>Widens the box by a sweep: positive components move Max, the others Min. The sums wrap.</summary>
    public static void ExpandBoundingBox(ref BoundingBox box, in Vector3 sweep)
    {
        if (sweep.X > Fix64.Zero)
            box.Max.X += sweep.X;
        else
            box.Min.X += sweep.X;
        if (sweep.Y > Fix64.Zero)
            box.Max.Y += sweep.Y;
        else
            box.Min.Y += sweep.Y;
        if (sweep.Z > Fix64.Zero)
            box.Max.Z += sweep.Z;
        else
            box.Min.Z += sweep.Z;
    }

    public static void GetTriangleBoundingBox(in Vector3 a, in Vector3 b, in Vector3 c, out BoundingBox box)
    {
        Vector3.Min(a, b, out Vector3 min);
        Vector3.Min(min, c, out min);
        Vector3.Max(a, b, out Vector3 max);
        Vector3.Max(max, c, out max);
        box = new BoundingBox(min, max);
    }

    /// <summary>
    /// The time derivative of an orientation spinning with the angular momentum <paramref name="angularMomentum"/>
    /// of a body whose inverse inertia is <paramref name="localInverseInertia"/> in its own frame. The
    /// orientation is normalized first.
    /// </summary>
    public static void GetOrientationDerivative(in Quaternion orientation, in Matrix3x3 localInverseInertia, in Vector3 angularMomentum,
        out Quaternion derivative)
    {
        Quaternion.Normalize(orientation, out Quaternion normalized);
        Matrix3x3.CreateFromQuaternion(normalized, out Matrix3x3 rotation);
        Matrix3x3.MultiplyTransposed(rotation, localInverseInertia, out Matrix3x3 rotated);
        Matrix3x3.Multiply(rotated, rotation, out Matrix3x3 worldInverseInertia);
        Matrix3x3.Transform(angularMomentum, worldInverseInertia, out Vector3 angularVelocity);
        Vector3.Multiply(angularVelocity, FixedConstants.C13, out Vector3 halfVelocity);
        var spin = new Quaternion(halfVelocity.X, halfVelocity.Y, halfVelocity.Z, Fix64.Zero);
        Quaternion.Multiply(spin, normalized, out derivative);
    }

    /// <summary>One fourth-order Runge-Kutta step of length <paramref name="dt"/>; the result is normalized.</summary>
    public static void IntegrateOrientation(in Quaternion orientation, in Matrix3x3 localInverseInertia, in Vector3 angularMomentum, Fix64 dt,
        out Quaternion result)
    {
        Quaternion start = orientation;
        Fix64 half = FixedConstants.C13 * dt;
        GetOrientationDerivative(start, localInverseInertia, angularMomentum, out Quaternion k1);
        Step(start, k1, half, out Quaternion q2);
        GetOrientationDerivative(q2, localInverseInertia, angularMomentum, out Quaternion k2);
        Step(start, k2, dt * FixedConstants.C13, out Quaternion q3);
        GetOrientationDerivative(q3, localInverseInertia, angularMomentum, out Quaternion k3);
        Step(start, k3, dt, out Quaternion q4);
        GetOrientationDerivative(q4, localInverseInertia, angularMomentum, out Quaternion k4);

        Fix64 sixth = dt / FixedConstants.C6, third = dt / FixedConstants.C4;
        Step(start, k1, sixth, out Quaternion sum);
        Step(sum, k2, third, out sum);
        Step(sum, k3, third, out sum);
        Step(sum, k4, sixth, out sum);
        Quaternion.Normalize(sum, out result);
    }

    // from + derivative·scale
    private static void Step(in Quaternion from, in Quaternion derivative, Fix64 scale, out Quaternion to)
    {
        Quaternion.Multiply(derivative, scale, out Quaternion scaled);
        Quaternion.Add(from, scaled, out to);
    }
}
