using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Ik;

/// <summary>Direction helpers shared by the joints, limits and controls.</summary>
internal static class IkMath
{
    /// <summary>The vector divided by its length when its squared length is above 1e-7, else zero.</summary>
    public static Vector3 UnitOrZero(in Vector3 v)
    {
        Fix64 lengthSquared = v.LengthSquared();
        return lengthSquared > GeometryToolbox.Epsilon ? v / Fix64.Sqrt(lengthSquared) : default;
    }

    /// <summary>
    /// A unit vector perpendicular to <paramref name="axis"/>: cross((0, 1, 0), axis) when it is long enough, else
    /// cross((1, 0, 0), axis) normalized.
    /// </summary>
    public static Vector3 Perpendicular(in Vector3 axis)
    {
        Vector3 c = Vector3.Cross(GeometryToolbox.PositiveYVector, axis);
        Fix64 lengthSquared = c.LengthSquared();
        return lengthSquared > GeometryToolbox.Epsilon
            ? c / Fix64.Sqrt(lengthSquared)
            : Vector3.Normalize(Vector3.Cross(GeometryToolbox.PositiveXVector, axis));
    }

    /// <summary>Measurement axes across two bone axes: one perpendicular to A's axis, and its image under the turn from A's axis to B's.</summary>
    public static void ComputeTwistAxes(in Vector3 axisA, in Vector3 axisB, out Vector3 measurementA, out Vector3 measurementB)
    {
        measurementA = Perpendicular(axisA);
        Quaternion.CreateBetweenNormalizedVectors(axisA, axisB, out Quaternion turn);
        measurementB = Quaternion.Transform(measurementA, turn);
    }

    /// <summary>
    /// The twist between two bones: the angle between A's measurement axis and B's carried onto A's axis, never
    /// negative; <paramref name="negative"/> tells the sense of the twist about A's axis.
    /// </summary>
    public static Fix64 TwistAngle(in Vector3 axisA, in Vector3 axisB, in Vector3 measurementA, in Vector3 measurementB, out bool negative)
    {
        Quaternion.CreateBetweenNormalizedVectors(axisB, axisA, out Quaternion turn);
        Vector3 carried = Quaternion.Transform(measurementB, turn);
        negative = Vector3.Dot(Vector3.Cross(measurementA, carried), axisA) < Fix64.Zero;
        return AngleBetween(measurementA, carried);
    }

    /// <summary>The angle between two unit directions, the dot product clamped into [−1, 1] first.</summary>
    public static Fix64 AngleBetween(in Vector3 a, in Vector3 b) => Fix64.Acos(ScalarMath.Clamp(Vector3.Dot(a, b), -1, Fix64.One));
}
