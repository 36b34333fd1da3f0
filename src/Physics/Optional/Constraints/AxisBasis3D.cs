using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>
/// A right-angled frame of three axes fixed to a body: the local axes are the persistent form, the world
/// axes follow from the body's orientation matrix, which the owning constraint copies in every step.
/// </summary>
public class AxisBasis3D
{
    private Vector3 localPrimaryAxis = new(0, 0, 1);
    private Vector3 localXAxis = new(1, 0, 0);
    private Vector3 localYAxis = new(0, 1, 0);
    private Vector3 primaryAxis = new(0, 0, 1);
    private Matrix3x3 rotationMatrix = Matrix3x3.GetIdentity();
    private Vector3 xAxis = new(1, 0, 0);
    private Vector3 yAxis = new(0, 1, 0);

    public Vector3 LocalPrimaryAxis => localPrimaryAxis;

    public Vector3 LocalXAxis => localXAxis;

    public Vector3 LocalYAxis => localYAxis;

    /// <summary>The primary axis in world space.</summary>
    public Vector3 PrimaryAxis => primaryAxis;

    /// <summary>The first perpendicular axis in world space.</summary>
    public Vector3 XAxis => xAxis;

    /// <summary>The second perpendicular axis in world space.</summary>
    public Vector3 YAxis => yAxis;

    /// <summary>The orientation matrix of the body the basis is fixed to; setting it recomputes the world axes.</summary>
    public Matrix3x3 RotationMatrix
    {
        get => rotationMatrix;
        set => SetRotationMatrix(value);
    }

    public void SetRotationMatrix(in Matrix3x3 matrix)
    {
        rotationMatrix = matrix;
        ComputeWorldAxes();
    }

    /// <summary>World axes = local axes × rotation matrix.</summary>
    public void ComputeWorldAxes()
    {
        Matrix3x3.Transform(localPrimaryAxis, rotationMatrix, out primaryAxis);
        Matrix3x3.Transform(localXAxis, rotationMatrix, out xAxis);
        Matrix3x3.Transform(localYAxis, rotationMatrix, out yAxis);
    }

    /// <summary>Sets the local axes (normalized) and recomputes the world ones.</summary>
    /// <exception cref="ArgumentException">The axes are not perpendicular; the basis is left unchanged.</exception>
    public void SetLocalAxes(Vector3 primary, Vector3 x, Vector3 y)
    {
        AxisChecks.CheckPerpendicular(primary, x, y);
        localPrimaryAxis = Vector3.Normalize(primary);
        localXAxis = Vector3.Normalize(x);
        localYAxis = Vector3.Normalize(y);
        ComputeWorldAxes();
    }

    /// <summary>Stores <paramref name="matrix"/> as the rotation matrix, then sets the local axes.</summary>
    public void SetLocalAxes(Vector3 primary, Vector3 x, Vector3 y, Matrix3x3 matrix)
    {
        AxisChecks.CheckPerpendicular(primary, x, y);
        rotationMatrix = matrix;
        SetLocalAxes(primary, x, y);
    }

    /// <summary>Sets the local axes from the rows of <paramref name="matrix"/>: the third is the primary axis, the first x, the second y.</summary>
    public void SetLocalAxes(Matrix3x3 matrix) => SetLocalAxes(matrix.GetBackward(), matrix.GetRight(), matrix.GetUp());

    /// <summary>Sets the world axes (normalized) and recomputes the local ones by the transposed rotation matrix.</summary>
    /// <exception cref="ArgumentException">The axes are not perpendicular; the basis is left unchanged.</exception>
    public void SetWorldAxes(Vector3 primary, Vector3 x, Vector3 y)
    {
        AxisChecks.CheckPerpendicular(primary, x, y);
        primaryAxis = Vector3.Normalize(primary);
        xAxis = Vector3.Normalize(x);
        yAxis = Vector3.Normalize(y);
        Matrix3x3.TransformTranspose(primaryAxis, rotationMatrix, out localPrimaryAxis);
        Matrix3x3.TransformTranspose(xAxis, rotationMatrix, out localXAxis);
        Matrix3x3.TransformTranspose(yAxis, rotationMatrix, out localYAxis);
    }

    /// <summary>Stores <paramref name="matrix"/> as the rotation matrix, then sets the world axes.</summary>
    public void SetWorldAxes(Vector3 primary, Vector3 x, Vector3 y, Matrix3x3 matrix)
    {
        AxisChecks.CheckPerpendicular(primary, x, y);
        rotationMatrix = matrix;
        SetWorldAxes(primary, x, y);
    }

    /// <summary>Sets the world axes from the rows of <paramref name="matrix"/>, taken as in <see cref="SetLocalAxes(Matrix3x3)"/>.</summary>
    public void SetWorldAxes(Matrix3x3 matrix) => SetWorldAxes(matrix.GetBackward(), matrix.GetRight(), matrix.GetUp());

    /// <summary>The matrix with rows local x, local y, local primary.</summary>
    public Matrix3x3 GetLocalTransform() => Rows(localXAxis, localYAxis, localPrimaryAxis);

    /// <summary>The world orientation of the basis: rows x, y, primary.</summary>
    public Matrix3x3 GetWorldTransform() => Rows(xAxis, yAxis, primaryAxis);

    private static Matrix3x3 Rows(in Vector3 first, in Vector3 second, in Vector3 third) =>
        new(first.X, first.Y, first.Z, second.X, second.Y, second.Z, third.X, third.Y, third.Z);
}

/// <summary>The perpendicularity checks of the axis bases, on the vectors as given.</summary>
internal static class AxisChecks
{
    public static void CheckPerpendicular(in Vector3 primary, in Vector3 x)
    {
        if (Fix64.Abs(Vector3.Dot(primary, x)) > GeometryToolbox.CoarseEpsilon)
            throw new ArgumentException("The primary axis and the x axis are not perpendicular.");
    }

    public static void CheckPerpendicular(in Vector3 primary, in Vector3 x, in Vector3 y)
    {
        CheckPerpendicular(primary, x);
        if (Fix64.Abs(Vector3.Dot(primary, y)) > GeometryToolbox.CoarseEpsilon)
            throw new ArgumentException("The primary axis and the y axis are not perpendicular.");
        if (Fix64.Abs(Vector3.Dot(x, y)) > GeometryToolbox.CoarseEpsilon)
            throw new ArgumentException("The x axis and the y axis are not perpendicular.");
    }
}
