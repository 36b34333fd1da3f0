using HostMatrix = System.Numerics.Matrix4x4;
using HostQuaternion = System.Numerics.Quaternion;
using HostVector2 = System.Numerics.Vector2;
using HostVector3 = System.Numerics.Vector3;
using Material = Qor_EnginePhysics.Materials.Material;

namespace Qor_EngineUtilities;

/// <summary>The surface description of the host engine's physics materials.</summary>
public readonly record struct HostPhysicsMaterial(float Bounciness, float StaticFriction, float DynamicFriction);

/// <summary>
/// Converts between the engine's fixed-point values and the host's single-precision ones. Fixed to float
/// rounds the raw value once to the nearest float; float to fixed truncates value × 2^32 as
/// <see cref="Fix64"/>'s conversion does. Matrices are copied element by element, without transposing.
/// </summary>
public static class FloatMathConverter
{
    public static void ToFloatVector2(in Vector2 v, out HostVector2 result) => result = new(Fix64.ToFloat(v.X), Fix64.ToFloat(v.Y));

    public static HostVector2 ToFloatVector2(Vector2 v) => new(Fix64.ToFloat(v.X), Fix64.ToFloat(v.Y));

    public static void ToFixedVector2(in HostVector2 v, out Vector2 result) => result = new(v.X, v.Y);

    public static Vector2 ToFixedVector2(HostVector2 v) => new(v.X, v.Y);

    public static void ToFloatVector3(in Vector3 v, out HostVector3 result) =>
        result = new(Fix64.ToFloat(v.X), Fix64.ToFloat(v.Y), Fix64.ToFloat(v.Z));

    public static HostVector3 ToFloatVector3(Vector3 v) => new(Fix64.ToFloat(v.X), Fix64.ToFloat(v.Y), Fix64.ToFloat(v.Z));

    public static void ToFixedVector3(in HostVector3 v, out Vector3 result) => result = new(v.X, v.Y, v.Z);

    public static Vector3 ToFixedVector3(HostVector3 v) => new(v.X, v.Y, v.Z);

    public static HostVector3[] ToFloatVector3Array(Vector3[] vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        var result = new HostVector3[vectors.Length];
        for (int i = 0; i < vectors.Length; i++)
            result[i] = ToFloatVector3(vectors[i]);
        return result;
    }

    public static Vector3[] ToFixedVector3Array(HostVector3[] vectors)
    {
        ArgumentNullException.ThrowIfNull(vectors);
        var result = new Vector3[vectors.Length];
        for (int i = 0; i < vectors.Length; i++)
            result[i] = ToFixedVector3(vectors[i]);
        return result;
    }

    public static void ToFloatQuaternion(in Quaternion q, out HostQuaternion result) =>
        result = new(Fix64.ToFloat(q.X), Fix64.ToFloat(q.Y), Fix64.ToFloat(q.Z), Fix64.ToFloat(q.W));

    public static HostQuaternion ToFloatQuaternion(Quaternion q)
    {
        ToFloatQuaternion(q, out HostQuaternion result);
        return result;
    }

    public static void ToFixedQuaternion(in HostQuaternion q, out Quaternion result) => result = new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToFixedQuaternion(HostQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Host element (row r, column c) = M(r+1)(c+1); the translation row stays the fourth row.</summary>
    public static void ToFloatMatrix(in Matrix m, out HostMatrix result) =>
        result = new(
            Fix64.ToFloat(m.M11), Fix64.ToFloat(m.M12), Fix64.ToFloat(m.M13), Fix64.ToFloat(m.M14),
            Fix64.ToFloat(m.M21), Fix64.ToFloat(m.M22), Fix64.ToFloat(m.M23), Fix64.ToFloat(m.M24),
            Fix64.ToFloat(m.M31), Fix64.ToFloat(m.M32), Fix64.ToFloat(m.M33), Fix64.ToFloat(m.M34),
            Fix64.ToFloat(m.M41), Fix64.ToFloat(m.M42), Fix64.ToFloat(m.M43), Fix64.ToFloat(m.M44));

    public static HostMatrix ToFloatMatrix(Matrix m)
    {
        ToFloatMatrix(m, out HostMatrix result);
        return result;
    }

    /// <summary>M(r+1)(c+1) = host element (row r, column c).</summary>
    public static void ToFixedMatrix(in HostMatrix m, out Matrix result) =>
        result = new(
            m.M11, m.M12, m.M13, m.M14,
            m.M21, m.M22, m.M23, m.M24,
            m.M31, m.M32, m.M33, m.M34,
            m.M41, m.M42, m.M43, m.M44);

    public static Matrix ToFixedMatrix(HostMatrix m)
    {
        ToFixedMatrix(m, out Matrix result);
        return result;
    }

    /// <summary>A new material with the host's bounciness, static friction and dynamic (kinetic) friction.</summary>
    public static Material ToMaterial(HostPhysicsMaterial description)
    {
        var material = new Material();
        material.SetBounciness(description.Bounciness);
        material.SetStaticFriction(description.StaticFriction);
        material.SetKineticFriction(description.DynamicFriction);
        return material;
    }
}
