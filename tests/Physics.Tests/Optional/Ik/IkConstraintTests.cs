/*
 * Tests the part that joints and limits share: softness and force settings, effective mass, the
 * velocity solve and the listing of joints on their bones. A solve by hand needs an order: inertia
 * tensors, then Preupdate, Jacobians and effective mass, which the Prepare fixture runs, and only
 * then WarmStart or SolveVelocity. The tests read the accumulated impulse and the bone velocities,
 * since positions do not change until a bone is updated.
 */
using Qor_EnginePhysics.Ik;
using Qor_EngineUtilities;

namespace Physics.Tests.Optional.Ik;

public class IkConstraintTests
{
    [Fact]
    public void TheDefaultsWithStepOneGiveSoftnessAndErrorCorrection()
    {
        IkPointJoint joint = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0), new Vector3(0, 0.5m, 0));
        Assert.Equal((Fix64)0.25m, joint.Rigidity);
        Assert.Equal((Fix64)16, joint.Damping);
        Assert.Equal(Fix64.MaxValue, joint.MaximumForce);
        // With step 1 the divisor is 4 × 1 + 16 = 20, where 16 is the damping and 4 equals
        // rigidity times damping. Softness is then 1/20 and the error correction 4/20.
        joint.Preupdate(1, 1);
        Fix64 f = Fix64.One / 20;
        Assert.Equal(f, joint.Softness);
        Assert.Equal((Fix64)4 * f, joint.ErrorCorrectionFactor);
        Assert.Equal(Fix64.MaxValue, joint.MaximumImpulse);
        // The square of the largest value does not fit, so it stays at the largest value and does
        // not wrap round.
        Assert.Equal(Fix64.MaxValue, joint.MaximumImpulseSquared);

        // A step of 0.5 comes with its inverse, 2. The divisor becomes 4 × 0.5 + 16 = 18 and the
        // softness 2/18, while the largest impulse is half the largest force.
        joint.Preupdate(0.5m, 2);
        Fix64 g = Fix64.One / (4 * (Fix64)0.5m + 16);
        Assert.Equal(g * 2, joint.Softness);
        Assert.Equal(Fix64.SaturatingMultiply((Fix64)0.5m * Fix64.MaxValue, (Fix64)0.5m * Fix64.MaxValue), joint.MaximumImpulseSquared);
    }

    [Fact]
    public void DampingAtOrBelowZeroIsRefusedAndAForceBelowZeroStoredAsZero()
    {
        IkFixedAngleJoint joint = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(0, 1, 0)) { Damping = 3 };
        Assert.Throws<ArgumentOutOfRangeException>(() => joint.Damping = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => joint.Damping = -1);
        // A refused value leaves the earlier damping of 3 in place.
        Assert.Equal((Fix64)3, joint.Damping);
        joint.MaximumForce = -5;
        Assert.Equal(Fix64.Zero, joint.MaximumForce);
    }

    [Fact]
    public void AJointWithoutForceDoesNothing()
    {
        IkPointJoint joint = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(1, 1, 0), new Vector3(0, 0.5m, 0)) { MaximumForce = 0 };
        IkFixtures.Prepare(joint);
        joint.SolveVelocity();
        Assert.Equal(default, joint.AccumulatedImpulse);
        Assert.Equal(default, joint.BoneA.LinearVelocity);
        Assert.Equal(default, joint.BoneB.AngularVelocity);
    }

    [Fact]
    public void APinnedBoneAddsNothingToTheEffectiveMassAndIsNeverMoved()
    {
        IkBone pinned = IkFixtures.Bone(0, 0, 0);
        pinned.Pinned = true;
        IkBone b = IkFixtures.Bone(1, 1, 0);
        IkPointJoint joint = new(pinned, b, new Vector3(0, 0.5m, 0));

        // A bone without inverse mass or inertia in its place gives the same effective mass.
        IkBone massless = new(pinned.Position, pinned.Orientation, 0, 1) { InverseMass = 0 };
        IkPointJoint reference = new(massless, IkFixtures.Bone(1, 1, 0), new Vector3(0, 0.5m, 0));
        IkFixtures.Prepare(joint);
        IkFixtures.Prepare(reference);
        Assert.Equal(reference.EffectiveMass, joint.EffectiveMass);
        // Rules out that the two masses agree only because both are zero.
        Assert.NotEqual(default, joint.EffectiveMass);

        // Moving the bone after the preparation gives the joint an error to correct, and the
        // Jacobians must be refreshed to see it. The stored impulse makes WarmStart act as well,
        // so the pinned bone is tested against both ways of being pushed.
        b.Position += new Vector3(0.5m, 0, 0);
        joint.UpdateJacobians();
        joint.AccumulatedImpulse = new Vector3(1, 0, 0);
        joint.WarmStart();
        joint.SolveVelocity();
        Assert.Equal(default, pinned.LinearVelocity);
        Assert.Equal(default, pinned.AngularVelocity);
        Assert.NotEqual(default, b.LinearVelocity);
    }

    [Fact]
    public void ALimitNeverPullsAndAppliesOnlyTheChange()
    {
        // Inside the range (2.5 of [1, 3]) the solved impulse pulls, so the accumulated impulse ends at 0.
        IkBone a = IkFixtures.Bone(0, 0, 0), b = IkFixtures.Bone(2.5m, 0, 0);
        IkDistanceRangeLimit limit = new(a, b, a.Position, b.Position, 1, 3);
        IkFixtures.Prepare(limit);
        // A stored impulse from before gives the limit something to take back. The solve clamps
        // the total at 0, so the change is 0 - 0.125 = -0.125.
        limit.AccumulatedImpulse = new Vector3(0.125m, 0, 0);
        limit.SolveVelocity();
        Assert.Equal(default, limit.AccumulatedImpulse);
        Vector3 change = new(-(Fix64)0.125m, 0, 0);
        // Both bones start at rest, so their velocities must equal this change alone, carried
        // through each bone's Jacobian and scaled by its inverse mass.
        Assert.Equal(Matrix3x3.Transform(change, limit.LinearJacobianB) * b.InverseMass, b.LinearVelocity);
        Assert.Equal(Matrix3x3.Transform(change, limit.LinearJacobianA) * a.InverseMass, a.LinearVelocity);

        // An equality joint in the same place keeps a negative impulse.
        IkFixedDistanceJoint joint = new(IkFixtures.Bone(0, 0, 0), IkFixtures.Bone(2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        // The joint was built for a distance of 2 and the bones are now 1.5 apart. It has to push
        // them apart, which is a negative impulse here; a limit would clamp that to 0.
        joint.BoneB.Position = new Vector3(1.5m, 0, 0);
        IkFixtures.Prepare(joint);
        joint.SolveVelocity();
        Assert.True(joint.AccumulatedImpulse.X < Fix64.Zero);
    }

    [Fact]
    public void EnablingListsTheJointOnceAndDisablingTakesItOut()
    {
        IkBone a = IkFixtures.Bone(0, 0, 0), b = IkFixtures.Bone(0, 1, 0);
        IkFixedAngleJoint joint = new(a, b);
        Assert.True(joint.Enabled);
        // The constructor has already enabled the joint and listed it on both bones, so setting it
        // again must not add a second entry. Disabling twice must be just as harmless.
        joint.Enabled = true;
        Assert.Equal([joint], a.Joints);
        Assert.Equal([joint], b.Joints);
        joint.Enabled = false;
        joint.Enabled = false;
        Assert.Empty(a.Joints);
        Assert.Empty(b.Joints);
        joint.Enabled = true;
        Assert.Equal([joint], a.Joints);
    }
}
