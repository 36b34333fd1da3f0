using Qor_EngineUtilities;

namespace Qor_EnginePhysics.Constraints;

/// <summary>A frame of two perpendicular axes fixed to a body, kept like <see cref="AxisBasis3D"/>.</summary>
public class AxisBasis2D
{
    private Vector3 localPrimaryAxis = new(0, 0, 1);
    private Vector3 localXAxis = new(1, 0, 0);
    private Vector3 primaryAxis = new(0, 0, 1);
    private Matrix3x3 rotationMatrix = Matrix3x3.GetIdentity();
    private Vector3 xAxis = new(1, 0, 0);

    public Vector3 LocalPrimaryAxis => localPrimaryAxis;

    public Vector3 LocalXAxis => localXAxis;

    /// <summary>The primary axis in world space.</summary>
    public Vector3 PrimaryAxis => primaryAxis;

    /// <summary>The perpendicular axis in world space.</summary>
    public Vector3 XAxis => xAxis;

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
    }

    /// <exception cref="ArgumentException">The axes are not perpendicular; the basis is left unchanged.</exception>
    public void SetLocalAxes(Vector3 primary, Vector3 x)
    {
        AxisChecks.CheckPerpendicular(primary, x);
        localPrimaryAxis = Vector3.Normalize(primary);
        localXAxis = Vector3.Normalize(x);
        ComputeWorldAxes();
    }

    public void SetLocalAxes(Vector3 primary, Vector3 x, Matrix3x3 matrix)
    {
        AxisChecks.CheckPerpendicular(primary, x);
        rotationMatrix = matrix;
        SetLocalAxes(primary, x);
    }

    /// <summary>Sets the local axes from the rows of <paramref name="matrix"/>: the third is the primary axis, the first x.</summary>
    public void SetLocalAxes(Matrix3x3 matrix) => SetLocalAxes(matrix.GetBackward(), matrix.GetRight());

    /// <exception cref="ArgumentException">The axes are not perpendicular; the basis is left unchanged.</exception>
    public void SetWorldAxes(Vector3 primary, Vector3 x)
    {
        AxisChecks.CheckPerpendicular(primary, x);
        primaryAxis = Vector3.Normalize(primary);
        xAxis = Vector3.Normalize(x);
        Matrix3x3.TransformTranspose(primaryAxis, rotationMatrix, out localPrimaryAxis);
        Matrix3x3.TransformTranspose(xAxis, rotationMatrix, out localXAxis);
    }

    public void SetWorldAxes(Vector3 primary, Vector3 x, Matrix3x3 matrix)
    {
        AxisChecks.CheckPerpendicular(primary, x);
        rotationMatrix = matrix;
        SetWorldAxes(primary, x);
    }

    /// <summary>Sets the world axes from the rows of <paramref name="matrix"/>: the third is the primary axis, the first x.</summary>
    public void SetWorldAxes(Matrix3x3 matrix) => SetWorldAxes(matrix.GetBackward(), matrix.GetRight());
}
