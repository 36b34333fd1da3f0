namespace Qor_EngineUtilities;

/// <summary>
/// A linear map followed by a translation: a point p maps to p·LinearTransform + Translation. The linear
/// part may scale, shear or be singular. The out forms may write into one of their inputs.
/// </summary>
public struct AffineTransform
{
    public Vector3 Translation;
    public Matrix3x3 LinearTransform;

    public AffineTransform(in Vector3 translation)
        : this(Matrix3x3.GetIdentity(), translation)
    {
    }

    public AffineTransform(in Quaternion orientation, in Vector3 translation)
        : this(Matrix3x3.CreateFromQuaternion(orientation), translation)
    {
    }

    /// <summary>Scales first, then rotates, then translates.</summary>
    public AffineTransform(in Vector3 scaling, in Quaternion orientation, in Vector3 translation)
    {
        Matrix3x3.CreateFromQuaternion(orientation, out Matrix3x3 rotation);
        Matrix3x3.Multiply(Matrix3x3.CreateScale(scaling), rotation, out LinearTransform);
        Translation = translation;
    }

    public AffineTransform(in Matrix3x3 linearTransform, in Vector3 translation)
    {
        LinearTransform = linearTransform;
        Translation = translation;
    }

    public static AffineTransform GetIdentity() => new(Matrix3x3.GetIdentity(), default);

    /// <summary>The 4×4 matrix with the linear part in its upper-left 3×3 and the translation in its fourth row.</summary>
    public readonly Matrix GetMatrix()
    {
        Matrix3x3.ToMatrix4x4(LinearTransform, out Matrix m);
        m.SetTranslation(Translation);
        return m;
    }

    /// <summary>Takes the upper-left 3×3 and the fourth row of m; M14, M24, M34 and M44 are not read.</summary>
    public void SetMatrix(in Matrix m)
    {
        Matrix3x3.CreateFromMatrix(m, out LinearTransform);
        Translation = m.GetTranslation();
    }

    public static void Transform(in Vector3 position, in AffineTransform transform, out Vector3 result)
    {
        Matrix3x3.Transform(position, transform.LinearTransform, out Vector3 mapped);
        Vector3.Add(mapped, transform.Translation, out result);
    }

    public static Vector3 Transform(Vector3 position, AffineTransform transform)
    {
        Transform(position, transform, out Vector3 result);
        return result;
    }

    /// <summary>The inverse mapping; every point maps to zero when the linear part is singular.</summary>
    public static void TransformInverse(in Vector3 position, in AffineTransform transform, out Vector3 result)
    {
        Vector3.Subtract(position, transform.Translation, out Vector3 offset);
        Gauss3x3Inverter.Invert(transform.LinearTransform, out Matrix3x3 inverse);
        Matrix3x3.Transform(offset, inverse, out result);
    }

    /// <summary>The inverse transform; the all-zero transform when the linear part is singular.</summary>
    public static void Invert(in AffineTransform transform, out AffineTransform inverse)
    {
        Vector3 translation = transform.Translation;
        Gauss3x3Inverter.Invert(transform.LinearTransform, out Matrix3x3 linear);
        Matrix3x3.Transform(translation, linear, out translation);
        Vector3.Negate(translation, out translation);
        inverse = new(linear, translation);
    }

    /// <summary>a followed by b.</summary>
    public static void Multiply(in AffineTransform a, in AffineTransform b, out AffineTransform result)
    {
        Matrix3x3.Multiply(a.LinearTransform, b.LinearTransform, out Matrix3x3 linear);
        Matrix3x3.Transform(a.Translation, b.LinearTransform, out Vector3 translation);
        Vector3.Add(translation, b.Translation, out translation);
        result = new(linear, translation);
    }

    /// <summary>The rigid transform a followed by b.</summary>
    public static void MultiplyRigidByAffine(in RigidTransform a, in AffineTransform b, out AffineTransform result)
    {
        Matrix3x3.CreateFromQuaternion(a.Orientation, out Matrix3x3 rotation);
        Matrix3x3.Multiply(rotation, b.LinearTransform, out Matrix3x3 linear);
        Matrix3x3.Transform(a.Position, b.LinearTransform, out Vector3 translation);
        Vector3.Add(translation, b.Translation, out translation);
        result = new(linear, translation);
    }

    public static void CreateFromRigidTransform(in RigidTransform rigid, out AffineTransform result) =>
        result = new(Matrix3x3.CreateFromQuaternion(rigid.Orientation), rigid.Position);

    public static AffineTransform CreateFromRigidTransform(RigidTransform rigid)
    {
        CreateFromRigidTransform(rigid, out AffineTransform result);
        return result;
    }

    public override readonly string ToString() => $"{{Translation: {Translation}, LinearTransform: {LinearTransform}}}";
}
