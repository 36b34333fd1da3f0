namespace Qor_EngineUtilities;

/// <summary>
/// Inverts a <see cref="Matrix3x3"/> by Gauss-Jordan elimination with partial pivoting, on a work grid
/// owned by the calling thread.
/// </summary>
public static class Gauss3x3Inverter
{
    [ThreadStatic]
    private static Fix64[,]? grid;

    /// <summary>True and the inverse, or false and the zero matrix when m is singular. result may be m.</summary>
    public static bool Invert(in Matrix3x3 m, out Matrix3x3 result)
    {
        Fix64[,] a = grid ??= new Fix64[3, 6];
        a[0, 0] = m.M11; a[0, 1] = m.M12; a[0, 2] = m.M13;
        a[1, 0] = m.M21; a[1, 1] = m.M22; a[1, 2] = m.M23;
        a[2, 0] = m.M31; a[2, 1] = m.M32; a[2, 2] = m.M33;
        WriteIdentity(a, 3);
        if (!Eliminate(a, 3, 6))
        {
            result = default;
            return false;
        }
        result = new(a[0, 3], a[0, 4], a[0, 5], a[1, 3], a[1, 4], a[1, 5], a[2, 3], a[2, 4], a[2, 5]);
        return true;
    }

    /// <summary>Writes the identity into the right half of an n × 2n grid.</summary>
    internal static void WriteIdentity(Fix64[,] a, int n)
    {
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                a[r, n + c] = r == c ? Fix64.One : Fix64.Zero;
    }

    /// <summary>
    /// Gauss-Jordan elimination of the left rows × rows block of the grid, applied to all its columns.
    /// The pivot of each column is the entry of largest magnitude from the diagonal down, the last one on
    /// ties; only an exactly zero pivot column counts as singular, and then the result is false.
    /// </summary>
    public static bool Eliminate(Fix64[,] a, int rows, int cols)
    {
        for (int i = 0; i < rows; i++)
        {
            int pivot = i;
            Fix64 best = Fix64.Abs(a[i, i]);
            for (int j = i + 1; j < rows; j++)
            {
                Fix64 magnitude = Fix64.Abs(a[j, i]);
                if (magnitude >= best)
                {
                    best = magnitude;
                    pivot = j;
                }
            }
            if (best == FixedConstants.C0)
                return false;
            if (pivot != i)
            {
                for (int c = 0; c < cols; c++)
                    (a[i, c], a[pivot, c]) = (a[pivot, c], a[i, c]);
            }

            Fix64 e = FixedConstants.C1 / a[i, i];
            a[i, i] = Fix64.One;
            for (int j = i + 1; j < cols; j++)
                a[i, j] *= e;

            for (int r = 0; r < rows; r++)
            {
                if (r == i)
                    continue;
                Fix64 f = a[r, i];
                for (int k = i + 1; k < cols; k++)
                    a[r, k] -= f * a[i, k];
                a[r, i] = Fix64.Zero;
            }
        }
        return true;
    }
}

/// <summary>
/// Inverts a 4×4 <see cref="Matrix"/> by Gauss-Jordan elimination with partial pivoting, on a work grid
/// owned by the calling thread.
/// </summary>
public static class Gauss4x4Inverter
{
    [ThreadStatic]
    private static Fix64[,]? grid;

    /// <summary>True and the inverse, or false and the zero matrix when m is singular. result may be m.</summary>
    public static bool Invert(in Matrix m, out Matrix result)
    {
        Fix64[,] a = grid ??= new Fix64[4, 8];
        a[0, 0] = m.M11; a[0, 1] = m.M12; a[0, 2] = m.M13; a[0, 3] = m.M14;
        a[1, 0] = m.M21; a[1, 1] = m.M22; a[1, 2] = m.M23; a[1, 3] = m.M24;
        a[2, 0] = m.M31; a[2, 1] = m.M32; a[2, 2] = m.M33; a[2, 3] = m.M34;
        a[3, 0] = m.M41; a[3, 1] = m.M42; a[3, 2] = m.M43; a[3, 3] = m.M44;
        Gauss3x3Inverter.WriteIdentity(a, 4);
        if (!Gauss3x3Inverter.Eliminate(a, 4, 8))
        {
            result = default;
            return false;
        }
        result = new(
            a[0, 4], a[0, 5], a[0, 6], a[0, 7],
            a[1, 4], a[1, 5], a[1, 6], a[1, 7],
            a[2, 4], a[2, 5], a[2, 6], a[2, 7],
            a[3, 4], a[3, 5], a[3, 6], a[3, 7]);
        return true;
    }
}
