/*
 * Compares two vectors by their distance, which must stay below the tolerance, 0.001 by default.
 */
using System.Numerics;

namespace Client.Tests.UI.Ext;

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}.");
}
