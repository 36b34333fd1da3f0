/*
 * Pins the starting values of the iteration limits and tolerances used by the GJK and portal
 * tests, and the way their setters treat bad input. The portal setters throw and keep the old
 * value, while the core scale factor is clamped. These settings are process-wide, so the tests
 * that change them restore them in a finally block and the class runs in the collection that is
 * kept apart from other tests.
 */
using Qor_EnginePhysics;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms;
using Qor_EnginePhysics.CollisionTests.CollisionAlgorithms.GJK;
using Qor_EngineUtilities;

namespace Physics.Tests.CollisionTests;

[Collection(CollisionToleranceCollection.Name)]
public class CollisionToleranceTests
{
    [Fact]
    public void TheIterationLimitsAndTolerancesStartAtTheirValues()
    {
        // Tolerances are compared as raw values, where 2^32 stands for 1: 429 is about 1e-7,
        // 429496 about 1e-4, and 3435973836 is 0.8 rounded down.
        Assert.Equal(
            (15, 8, 42L, 429L, 15, 15, 429L, 429496L, 4L, 3, 3435973836L),
            (GjkTests.MaximumIterations, GjkTests.ConvergenceIterationThreshold,
                PairSimplex.ProgressionEpsilon.RawValue, PairSimplex.DistanceConvergenceEpsilon.RawValue,
                MprTests.RefinementLimit, MprTests.DiscoveryLimit, MprTests.SurfaceEpsilon.RawValue,
                MprTests.RefinementDepthEpsilon.RawValue, MprTests.CastEpsilon.RawValue, MprTests.RefinementCount,
                MotionSettings.CoreScaleFactor.RawValue));
    }

    [Fact]
    public void ThePortalSettersRefuseValuesOutOfRangeAndKeepTheirs()
    {
        Assert.Throws<ArgumentException>(() => MprTests.SurfaceEpsilon = Fix64.Zero);
        Assert.Throws<ArgumentException>(() => MprTests.RefinementDepthEpsilon = -Fix64.One);
        Assert.Throws<ArgumentException>(() => MprTests.CastEpsilon = Fix64.FromRaw(-1));
        Assert.Throws<ArgumentException>(() => MprTests.RefinementCount = 0);
        Assert.Equal((429L, 429496L, 4L, 3), (MprTests.SurfaceEpsilon.RawValue, MprTests.RefinementDepthEpsilon.RawValue,
            MprTests.CastEpsilon.RawValue, MprTests.RefinementCount));

        Fix64 surface = MprTests.SurfaceEpsilon;
        try
        {
            // One raw unit is the smallest positive value, so this and a count of 1 show that the
            // setters accept everything down to the limit.
            MprTests.SurfaceEpsilon = Fix64.FromRaw(1);
            MprTests.RefinementCount = 1;
            Assert.Equal((1L, 1), (MprTests.SurfaceEpsilon.RawValue, MprTests.RefinementCount));
        }
        finally
        {
            MprTests.SurfaceEpsilon = surface;
            // The count is put back as a literal, which must stay equal to the starting value
            // pinned in the first test.
            MprTests.RefinementCount = 3;
        }
    }

    [Fact]
    public void TheCoreScaleFactorIsClampedToItsRange()
    {
        Fix64 original = MotionSettings.CoreScaleFactor;
        try
        {
            MotionSettings.CoreScaleFactor = 1.5m;
            // Values above the range end at 0.99 rather than 1, values below it at 0, and those
            // inside are kept as given.
            Assert.Equal((Fix64)0.99m, MotionSettings.CoreScaleFactor);
            MotionSettings.CoreScaleFactor = -1;
            Assert.Equal(Fix64.Zero, MotionSettings.CoreScaleFactor);
            MotionSettings.CoreScaleFactor = 0.5m;
            Assert.Equal((Fix64)0.5m, MotionSettings.CoreScaleFactor);
        }
        finally
        {
            MotionSettings.CoreScaleFactor = original;
        }
    }
}
