/*
 * Pins down how AxisBasis3D and AxisBasis2D validate, normalize and rotate their axes. Setters
 * test the dot products of the vectors as given against an epsilon, and a rejected call leaves the
 * earlier state in place. World axes become local ones through the transposed rotation, and
 * SetRotationMatrix derives the world axes again from the local ones. Most comparisons are exact,
 * down to one raw fixed-point unit.
 */
using Qor_EnginePhysics.Constraints;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Constraints;

public class AxisBasisTests
{
    private static readonly Vector3 unitX = new(1, 0, 0);
    private static readonly Vector3 unitY = new(0, 1, 0);
    private static readonly Vector3 unitZ = new(0, 0, 1);

    [Fact]
    public void DefaultBasesReportTheWorldAxesUntilTheFirstRotation()
    {
        var basis = new AxisBasis3D();
        Assert.Equal(unitZ, basis.PrimaryAxis);
        Assert.Equal(unitX, basis.XAxis);
        Assert.Equal(unitY, basis.YAxis);
        var flat = new AxisBasis2D();
        Assert.Equal(unitZ, flat.PrimaryAxis);
        Assert.Equal(unitX, flat.XAxis);

        // Expected axes are computed with the same matrix, so rounding in the quarter turn cannot
        // upset the exact comparison.
        Matrix3x3 turn = Matrix3x3.CreateFromAxisAngle(unitY, Fix64.PiOver2);
        basis.SetRotationMatrix(turn);
        Assert.Equal(Matrix3x3.Transform(unitZ, turn), basis.PrimaryAxis);
        Assert.Equal(Matrix3x3.Transform(unitX, turn), basis.XAxis);
        Assert.Equal(unitZ, basis.LocalPrimaryAxis);
    }

    [Fact]
    public void AxesExactlyAtTheEpsilonAreAcceptedAndOneRawUnitMoreIsRejected()
    {
        Fix64 epsilon = GeometryToolbox.CoarseEpsilon;
        // The cases below are derived from the epsilon and would move along with it, so its raw
        // value is fixed here.
        Assert.Equal(42950, epsilon.RawValue);
        var basis = new AxisBasis3D();
        // Primary·x is 1 × epsilon, exactly on the bound, and must pass.
        basis.SetLocalAxes(unitZ, new Vector3(0, 1, epsilon), new Vector3(1, 0, 0));
        Vector3 accepted = basis.LocalXAxis;

        Vector3 tooClose = new(0, 1, epsilon + Fix64.FromRaw(1));
        Assert.Throws<ArgumentException>(() => basis.SetLocalAxes(unitZ, tooClose, unitX));
        // The scale matrix differs from the identity, so the last check on RotationMatrix shows
        // that a rejected call does not store its rotation either.
        Assert.Throws<ArgumentException>(() => basis.SetWorldAxes(unitZ, tooClose, unitX, Matrix3x3.CreateScale(2)));
        Assert.Equal(accepted, basis.LocalXAxis);
        Assert.Equal(unitX, basis.LocalYAxis);
        Assert.Equal(Matrix3x3.GetIdentity(), basis.RotationMatrix);

        var flat = new AxisBasis2D();
        // Here the dot product is −epsilon, which shows that the bound applies to the absolute
        // value.
        flat.SetWorldAxes(unitZ, new Vector3(1, 0, -epsilon));
        Assert.Throws<ArgumentException>(() => flat.SetWorldAxes(unitZ, new Vector3(1, 0, -epsilon - Fix64.FromRaw(1))));
    }

    [Theory]
    // primary·x fails first, then primary·y, then x·y; the checks run on the vectors as given.
    [InlineData(1, 1, 1, "primary axis and the x axis")]
    [InlineData(0, 1, 1, "primary axis and the y axis")]
    [InlineData(0, 0, 1, "x axis and the y axis")]
    public void TheChecksRunInOrderOnTheGivenVectors(int primaryX, int primaryY, int xY, string named)
    {
        // The dot products come out as the small integers chosen, times 10 for an unnormalized primary axis.
        Vector3 primary = new(0, 0, 10);
        // For the row (0, 1, 1), primary·x is 0 while primary·y and x·y are both 10. Two checks
        // would fail, and the message must name the earlier one.
        Vector3 x = new(10, 0, primaryX);
        Vector3 y = new(xY, 10, primaryY);
        var basis = new AxisBasis3D();
        ArgumentException thrown = Assert.Throws<ArgumentException>(() => basis.SetWorldAxes(primary, x, y));
        Assert.Contains(named, thrown.Message);
    }

    [Fact]
    public void WorldAxesReadBackThroughTheTransposedRotation()
    {
        Matrix3x3 rotation = Matrix3x3.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(0.2m, -0.4m, 0.1m, 0.9m)));
        var basis = new AxisBasis3D();
        // Lengths 2, 3 and 0.5 show that axes need to be perpendicular but not of unit length.
        Vector3 primary = new(0, 0, 2), x = new(3, 0, 0), y = new(0, 0.5m, 0);
        basis.SetWorldAxes(primary, x, y, rotation);

        Assert.Equal(new Vector3(0, 0, 1), basis.PrimaryAxis);
        Matrix3x3 local = basis.GetLocalTransform();
        Assert.Equal(Matrix3x3.TransformTranspose(basis.XAxis, rotation), local.GetRight());
        Assert.Equal(Matrix3x3.TransformTranspose(basis.YAxis, rotation), local.GetUp());
        Assert.Equal(Matrix3x3.TransformTranspose(basis.PrimaryAxis, rotation), local.GetBackward());
        Matrix3x3 world = basis.GetWorldTransform();
        Assert.Equal(basis.XAxis, world.GetRight());
        Assert.Equal(basis.PrimaryAxis, world.GetBackward());
    }

    [Fact]
    public void AMatrixGivesThePrimaryAxisFromItsThirdRow()
    {
        // Row one is x, row two y and row three the primary axis. Reading columns instead would
        // give (0,1,0) as the primary axis and fail.
        var rows = new Matrix3x3(0, 1, 0, 0, 0, 1, 1, 0, 0);
        var basis = new AxisBasis3D();
        basis.SetLocalAxes(rows);
        Assert.Equal(unitX, basis.LocalPrimaryAxis);
        Assert.Equal(unitY, basis.LocalXAxis);
        Assert.Equal(unitZ, basis.LocalYAxis);
        var flat = new AxisBasis2D();
        flat.SetWorldAxes(rows);
        Assert.Equal(unitX, flat.PrimaryAxis);
        Assert.Equal(unitY, flat.XAxis);
    }

    [Fact]
    public void AZeroAxisPassesTheChecksAndStaysZero()
    {
        var basis = new AxisBasis2D();
        // A zero vector has a zero dot product with everything, so it counts as perpendicular, and
        // normalizing must leave it zero.
        basis.SetWorldAxes(Vector3.GetZero(), unitX);
        Assert.Equal(Vector3.GetZero(), basis.PrimaryAxis);
        Assert.Equal(unitX, basis.XAxis);
    }
}
