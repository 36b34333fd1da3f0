/*
 * Tests a single bone of the inverse-kinematics solver without running the solver. Each test sets
 * mass, size, velocity or impulse on a bone and calls its update methods by hand, then reads the
 * result. Values are compared exactly where the arithmetic allows it, and within a few raw units
 * where a rotation or normalisation rounds.
 */
using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Ik;

public class IkBoneTests
{
    /// <summary>
    /// Zero, a raw value just under 1e-7 (429 / 2^32), and -1.
    /// </summary>
    public static TheoryData<long> LightMassesRaw => [0, 429, -4294967296];

    [Theory]
    [MemberData(nameof(LightMassesRaw))]
    public void MassesAtOrBelowTheTinyEpsilonMakeTheLightestBone(long raw)
    {
        IkBone bone = IkFixtures.Bone(0, 0, 0);
        bone.Mass = Fix64.FromRaw(raw);
        // The inverse mass is capped at ten million, and reading the mass gives the inverse of
        // that cap, not the value that was set.
        Assert.Equal((Fix64)10000000, bone.InverseMass);
        Assert.Equal(Fix64.One / 10000000, bone.Mass);
        // One raw unit more is taken as it is: its inverse is about 9988296, just under the cap.
        bone.Mass = Fix64.FromRaw(430);
        Assert.Equal(Fix64.One / Fix64.FromRaw(430), bone.InverseMass);
    }

    [Fact]
    public void HeightIsTwiceTheStoredHalfHeight()
    {
        IkBone bone = IkFixtures.Bone(0, 0, 0);
        bone.Height = 3;
        Assert.Equal((Fix64)1.5m, bone.HalfHeight);
        Assert.Equal((Fix64)3, bone.Height);
        bone.HalfHeight = 2;
        Assert.Equal((Fix64)4, bone.Height);
    }

    [Fact]
    public void APurelyLinearPassMovesByExactlyTheVelocityAndClearsIt()
    {
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7m);
        IkBone bone = new(new Vector3(1, 2, 3), turned, 1, 2);
        // The raw value fills the low bits of X, so a move that dropped any of them would fail the
        // exact comparison below.
        Vector3 v = new(Fix64.FromRaw(123456789), -2, 0.25m);
        bone.LinearVelocity = v;
        bone.UpdatePosition();
        Assert.Equal(new Vector3(1, 2, 3) + v, bone.Position);
        Assert.Equal(Quaternion.Normalize(turned), bone.Orientation);
        // Normalising in fixed point rounds, so the squared length may miss one by a few raw
        // units.
        Assert.InRange(bone.Orientation.LengthSquared().RawValue, Fix64.One.RawValue - 64, Fix64.One.RawValue + 64);
        Assert.Equal(default, bone.LinearVelocity);
        Assert.Equal(default, bone.AngularVelocity);
    }

    [Fact]
    public void AnAngularPassTurnsTheBoneAboutTheVelocity()
    {
        IkBone bone = IkFixtures.Bone(0, 0, 0);
        bone.AngularVelocity = new Vector3(0, 0, 0.1m);
        bone.UpdatePosition();
        // A positive turn about Z carries the X axis toward +Y and must leave its Z at exactly
        // zero.
        Vector3 tip = Quaternion.Transform(new Vector3(1, 0, 0), bone.Orientation);
        Assert.True(tip.Y > Fix64.Zero);
        Assert.Equal(Fix64.Zero, tip.Z);
    }

    [Fact]
    public void TheInertiaFollowsTheCapsuleFormulaGroupedAsWritten()
    {
        IkBone bone = new(default, Quaternion.GetIdentity(), 1, 2, 1);
        // I11 = I33 = 2.5 × ((0.0833333333 × 2) × 2 + (0.25 × 1) × 1) and I22 = 2.5 × ((0.5 × 1) × 1), as raw values.
        Fix64 lateral = Fix64.FromRaw(6263493970), axial = Fix64.FromRaw(5368709120);
        // Each fixed-point product rounds, so another grouping of the same factors could change
        // the last bits. The raw values are about 1.4583 and 1.25.
        Assert.Equal((Fix64)2.5m * ((Fix64)0.0833333333m * 2 * 2 + (Fix64)0.25m * 1 * 1), lateral);
        Assert.Equal(Matrix3x3.Invert(Matrix3x3.CreateScale(lateral, axial, lateral)), bone.LocalInertiaTensorInverse);

        // The world tensor turns with the bone: a quarter turn about Z swaps the X and Y entries.
        bone.Orientation = Quaternion.CreateFromAxisAngle(new Vector3(0, 0, 1), Fix64.PiOver2);
        bone.UpdateInertiaTensor();
        // Turning the tensor rounds, hence the margin of 8 raw units.
        Assert.InRange((bone.InertiaTensorInverse.M11 - bone.LocalInertiaTensorInverse.M22).RawValue, -8, 8);
        Assert.InRange((bone.InertiaTensorInverse.M22 - bone.LocalInertiaTensorInverse.M11).RawValue, -8, 8);
    }

    [Fact]
    public void ABoneOfRadiusZeroHasNoInverseInertiaAndNeverTurns()
    {
        IkBone bone = new(default, Quaternion.GetIdentity(), 0, 2);
        // With radius 0 the axial inertia, 2.5 × (0.5 × 0 × 0), is zero and has no inverse. The
        // bone holds a zero tensor instead, so angular impulses have no effect while linear ones
        // still move it.
        Assert.Equal(default, bone.LocalInertiaTensorInverse);
        bone.UpdateInertiaTensor();
        bone.ApplyAngularImpulse(new Vector3(5, 5, 5));
        Assert.Equal(default, bone.AngularVelocity);
        bone.ApplyLinearImpulse(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), bone.LinearVelocity);
    }
}
