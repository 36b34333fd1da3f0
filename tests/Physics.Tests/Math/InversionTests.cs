/*
 * Checks matrix inversion down to the raw bits: the 3x3 and 4x4 Gauss-Jordan inverters, the
 * adaptive 3x3 form that falls back to an invertible block, and the block determinant codes. The
 * 3x3 result is compared both with the production elimination run on a grid built here and with a
 * second elimination written out in Inverse, so a change in pivot choice or rounding shows up.
 * Other tests cover writing the result into the input and running inversions on two threads at
 * once.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Math;

public class InversionTests
{
    private const long One = 4294967296;

    private static Fix64 R(long raw) => Fix64.FromRaw(raw);

    /// <summary>
    /// Builds a matrix from whole numbers, row by row; the ints convert to Fix64 implicitly.
    /// </summary>
    private static Matrix3x3 Rows(int a, int b, int c, int d, int e, int f, int g, int h, int i) => new(a, b, c, d, e, f, g, h, i);

    [Fact]
    public void InvertibleMatrices()
    {
        Assert.True(Matrix3x3.Invert(Matrix3x3.GetIdentity(), out Matrix3x3 inverse));
        Assert.Equal(Matrix3x3.GetIdentity(), inverse);
        // The first element is 0, so elimination must swap rows before it can divide. A matrix
        // that swaps two axes is its own inverse.
        Assert.True(Matrix3x3.Invert(Rows(0, 1, 0, 1, 0, 0, 0, 0, 1), out inverse));
        Assert.Equal(Rows(0, 1, 0, 1, 0, 0, 0, 0, 1), inverse);
        Assert.True(Matrix3x3.Invert(Matrix3x3.CreateScale(2, 4, 8), out inverse));
        Assert.Equal(Matrix3x3.CreateScale(R(One / 2), R(One / 4), R(One / 8)), inverse);
        Assert.Equal(Matrix3x3.CreateScale(R(One / 2), R(One / 4), R(One / 8)), Matrix3x3.Invert(Matrix3x3.CreateScale(2, 4, 8)));
        // det 1 with integer entries: the inverse is exact.
        Assert.True(Matrix3x3.Invert(Rows(1, 0, 1, 1, 1, 0, 1, 0, 2), out inverse));
        Assert.Equal(Rows(2, 0, -1, -2, 1, 1, -1, 0, 1), inverse);

        Assert.Equal(Matrix.CreateScale(R(One / 2), R(One / 4), R(One / 8)), Matrix.Invert(Matrix.CreateScale(2, 4, 8)));
        Matrix swapped = new(0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        Matrix.Invert(swapped, out swapped);
        Assert.Equal(new Matrix(0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), swapped);
    }

    /// <summary>
    /// A row or column of zeros stays exactly zero through elimination whatever the rounding, so
    /// the pivot check sees a true 0. The result starts as identity to show that a refusal
    /// overwrites it with zeros.
    /// </summary>
    [Fact]
    public void SingularMatricesGiveFalseAndZero()
    {
        Matrix3x3 result = Matrix3x3.GetIdentity();
        Assert.False(Matrix3x3.Invert(Rows(1, 0, 1, 0, 0, 0, 1, 0, 2), out result));
        Assert.Equal(default, result);
        Assert.False(Matrix3x3.Invert(Rows(1, 2, 0, 3, 4, 0, 5, 6, 0), out result));
        Assert.Equal(default, result);
        Assert.False(Gauss4x4Inverter.Invert(new Matrix(1, 2, 3, 4, 0, 0, 0, 0, 5, 6, 7, 8, 1, 0, 0, 1), out Matrix big));
        Assert.Equal(default, big);
        Assert.Equal(default, Matrix.Invert(new Matrix(1, 0, 3, 4, 5, 0, 7, 8, 9, 0, 1, 2, 3, 0, 4, 1)));
    }

    /// <summary>
    /// Dividing one by a single raw unit would give 2^32, beyond the range, and clamps to MaxValue.
    /// There is no tolerance around zero, so callers can receive true together with a saturated
    /// inverse.
    /// </summary>
    [Fact]
    public void OnlyAZeroPivotIsSingular()
    {
        // A pivot of one raw unit is kept: its reciprocal saturates instead of the matrix being refused.
        Assert.True(Matrix3x3.Invert(Matrix3x3.CreateScale(R(1), 2, 4), out Matrix3x3 inverse));
        Assert.Equal(Matrix3x3.CreateScale(Fix64.MaxValue, R(One / 2), R(One / 4)), inverse);
        Assert.True(Gauss4x4Inverter.Invert(Matrix.CreateScale(R(1), 2, 4), out Matrix big));
        Assert.Equal(Matrix.CreateScale(Fix64.MaxValue, R(One / 2), R(One / 4)), big);
    }

    [Fact]
    public void ATieInThePivotColumnGoesToTheLaterRow()
    {
        // Pivot magnitudes tie in every column; the fractions make the choice of pivot rows visible in the bits.
        Matrix3x3 m = new(1, R(One / 3), R(2 * One / 7), -1, R(5 * One / 11), R(One / 13), 1, R(-One / 17), R(3 * One / 19));
        // The production elimination works in place on rows of the matrix followed by the
        // identity; afterwards the right half holds the inverse.
        Fix64[,] grid = Grid(m);
        Assert.True(Gauss3x3Inverter.Eliminate(grid, 3, 6));
        Matrix3x3.Invert(m, out Matrix3x3 inverse);
        Assert.Equal(RightHalf(grid), inverse);
        Assert.Equal(Inverse(m, laterRowWins: true), inverse);
        // Guards the test itself: if both tie rules gave the same bits, the equality above would
        // prove nothing about pivot choice.
        Assert.NotEqual(Inverse(m, laterRowWins: false), inverse);
        // With no rows there is no zero pivot to find, so elimination succeeds.
        Assert.True(Gauss3x3Inverter.Eliminate(new Fix64[0, 0], 0, 0));
    }

    /// <summary>
    /// Lays the matrix out as three rows of six: its elements on the left, the identity on the
    /// right.
    /// </summary>
    private static Fix64[,] Grid(in Matrix3x3 m)
    {
        var a = new Fix64[3, 6];
        Fix64[] elements = [m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33];
        // Index i runs through the elements by row, so i = 5 lands in row 1, column 2, which is
        // M23.
        for (int i = 0; i < 9; i++)
            a[i / 3, i % 3] = elements[i];
        for (int i = 0; i < 3; i++)
            a[i, 3 + i] = Fix64.One;
        return a;
    }

    private static Matrix3x3 RightHalf(Fix64[,] a) => new(a[0, 3], a[0, 4], a[0, 5], a[1, 3], a[1, 4], a[1, 5], a[2, 3], a[2, 4], a[2, 5]);

    /// <summary>Gauss-Jordan elimination written out, with either rule for ties between pivot candidates.</summary>
    private static Matrix3x3 Inverse(in Matrix3x3 m, bool laterRowWins)
    {
        Fix64[,] a = Grid(m);
        for (int i = 0; i < 3; i++)
        {
            // With column magnitudes 1, 1, 1 the later-row rule moves p from 0 to 1 to 2, while
            // the other rule leaves it at 0.
            int p = i;
            for (int j = i + 1; j < 3; j++)
            {
                Fix64 magnitude = Fix64.Abs(a[j, i]), best = Fix64.Abs(a[p, i]);
                if (magnitude > best || (laterRowWins && magnitude == best))
                    p = j;
            }
            for (int c = 0; c < 6; c++)
                (a[i, c], a[p, c]) = (a[p, c], a[i, c]);
            // Multiplying by a rounded reciprocal differs in the low bits from dividing each
            // element, so this must stay as it is for the results to match.
            Fix64 e = Fix64.One / a[i, i];
            // Column i is left as it was, here and in the subtraction below, because later steps
            // and the right half do not read it again.
            for (int j = i + 1; j < 6; j++)
                a[i, j] *= e;
            for (int r = 0; r < 3; r++)
            {
                // Subtracting the pivot row from itself would destroy the values just scaled.
                if (r == i)
                    continue;
                Fix64 f = a[r, i];
                for (int k = i + 1; k < 6; k++)
                    a[r, k] -= f * a[i, k];
            }
        }
        return RightHalf(a);
    }

    /// <summary>
    /// The fractional entries make a partly overwritten input visible in the result. For an
    /// invertible matrix the adaptive form must also agree with the plain one bit for bit.
    /// </summary>
    [Fact]
    public void InvertingInPlace()
    {
        Matrix3x3 m = new(R(3 * One + 17), R(-One / 3), R(7), R(One / 5), R(2 * One), R(-5 * One / 7), R(-1), R(One / 9), R(4 * One + 1));
        Matrix3x3.Invert(m, out Matrix3x3 separate);
        Matrix3x3 inPlace = m;
        Matrix3x3.Invert(inPlace, out inPlace);
        Assert.Equal(separate, inPlace);
        Matrix3x3.AdaptiveInvert(m, out Matrix3x3 adaptive);
        Assert.Equal(separate, adaptive);
    }

    /// <summary>
    /// Expected results hold the inverse of the largest usable block and zeros elsewhere. In the
    /// last case rows and columns 1 and 3 form 1, 1, 1, 2 with determinant 1, whose inverse 2, -1,
    /// -1, 1 goes back to the same four places.
    /// </summary>
    public static TheoryData<Matrix3x3, Matrix3x3> AdaptiveCases => new()
    {
        { Matrix3x3.CreateScale(0, 2, 4), Matrix3x3.CreateScale(0, R(One / 2), R(One / 4)) },
        { Matrix3x3.CreateScale(0, 0, 4), Matrix3x3.CreateScale(0, 0, R(One / 4)) },
        { Matrix3x3.CreateScale(2, 0, 0), Matrix3x3.CreateScale(R(One / 2), 0, 0) },
        { Matrix3x3.CreateScale(0, 4, 0), Matrix3x3.CreateScale(0, R(One / 4), 0) },
        { Matrix3x3.CreateScale(2, 4, 0), Matrix3x3.CreateScale(R(One / 2), R(One / 4), 0) },
        { default, default },
        { Rows(1, 0, 1, 0, 0, 0, 1, 0, 2), Rows(2, 0, -1, 0, 0, 0, -1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(AdaptiveCases))]
    public void AdaptiveInversionFallsBackToABlock(Matrix3x3 m, Matrix3x3 expected)
    {
        Matrix3x3.AdaptiveInvert(m, out Matrix3x3 result);
        Assert.Equal(expected, result);
        // Also into the input itself: the input is read before the output is cleared.
        Matrix3x3 inPlace = m;
        Matrix3x3.AdaptiveInvert(inPlace, out inPlace);
        Assert.Equal(expected, inPlace);
    }

    /// <summary>
    /// The code tells which block gave the determinant: 1 is the upper left 2x2, 2 the lower right,
    /// 3 the four corners, 4 to 6 a single diagonal element, and -1 none. For code 1 the value is 1
    /// * 4 - 2 * 3 = -2.
    /// </summary>
    [Fact]
    public void BlockDeterminantCodes()
    {
        (Matrix3x3 m, int code, Fix64 d)[] cases =
        [
            (Rows(1, 2, 0, 3, 4, 0, 0, 0, 0), 1, -2),
            (Matrix3x3.CreateScale(0, 2, 4), 2, 8),
            (Rows(1, 0, 1, 0, 0, 0, 1, 0, 2), 3, 1),
            (Matrix3x3.CreateScale(3, 0, 0), 4, 3),
            (Matrix3x3.CreateScale(0, 5, 0), 5, 5),
            (Matrix3x3.CreateScale(0, 0, 6), 6, 6),
            (default, -1, 0),
        ];
        foreach (var (m, code, d) in cases)
        {
            Assert.Equal(d, m.GetBlockDeterminant(out int actual));
            Assert.Equal(code, actual);
        }
    }

    /// <summary>
    /// Working storage shared between threads would let two concurrent inversions mix their rows,
    /// so the parallel results are compared exactly with a sequential run.
    /// </summary>
    [Fact]
    public async Task EachThreadHasItsOwnGrid()
    {
        var random = new Random(99);
        var matrices = new Matrix3x3[2000];
        var bigs = new Matrix[2000];
        for (int i = 0; i < matrices.Length; i++)
        {
            Fix64 F() => R(random.NextInt64(-8 * One, 8 * One));
            matrices[i] = new(F(), F(), F(), F(), F(), F(), F(), F(), F());
            bigs[i] = new(F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F());
        }
        (Matrix3x3, Matrix)[] Run(int from, int step)
        {
            // A run fills only its own indices and leaves the rest at default, so the final loop
            // takes even entries from the first task and odd ones from the second.
            var results = new (Matrix3x3, Matrix)[matrices.Length];
            for (int i = from; i < matrices.Length; i += step)
                results[i] = (Matrix3x3.Invert(matrices[i]), Matrix.Invert(bigs[i]));
            return results;
        }
        var sequential = Run(0, 1);
        var results = await Task.WhenAll(Task.Run(() => Run(0, 2)), Task.Run(() => Run(1, 2)));
        for (int i = 0; i < matrices.Length; i++)
            Assert.Equal(sequential[i], results[i % 2][i]);
    }
}
